using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Minigames;

namespace Brakmar.Game.Content;

/// <summary>Small helpers the scene and template builders use to lay out canvases, pictures, texts and buttons.</summary>
public static class UiKit
{
    public const string WHITE = "pixel-blanco";

    public static readonly Color Gold = new(1f, 0.84f, 0.35f, 1f);
    public static readonly Color Cream = new(1f, 0.96f, 0.86f, 1f);
    public static readonly Color Ink = new(0.08f, 0.05f, 0.12f, 1f);
    public static readonly Color Night = new(0.05f, 0.07f, 0.16f, 1f);
    public static readonly Color Teal = new(0.15f, 0.75f, 0.8f, 1f);

    /// <summary>The scene's main camera as the screens with a marquee have it: orthographic, 9.6 high, with a sound source.</summary>
    public static GameObject MainCamera(Brakmar.Engine.Engine engine)
    {
        var camera = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 9.6f; c.BackgroundColor = Night; });
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<AudioSource>();
        return camera;
    }

    /// <summary>A canvas fixed to the screen that draws with the main camera.</summary>
    public static Canvas ScreenCanvas(Brakmar.Engine.Engine engine, string name, int sortingOrder, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(engine, name) : new GameObject(engine, name, parent);
        var canvas = go.AddComponent<Canvas>(c =>
        {
            c.RenderMode = RenderMode.ScreenSpaceCamera;
            c.SortingOrder = sortingOrder;
        });
        go.AddComponent<CanvasScaler>();
        go.Transform.Size = new Vector2(1080, 1920);
        return canvas;
    }

    /// <summary>A canvas placed in the world: 100 canvas units per world unit.</summary>
    public static Canvas WorldCanvas(Brakmar.Engine.Engine engine, string name, int sortingOrder, Transform? parent = null, float scale = 0.01f)
    {
        var go = parent is null ? new GameObject(engine, name) : new GameObject(engine, name, parent);
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var canvas = go.AddComponent<Canvas>(c =>
        {
            c.RenderMode = RenderMode.WorldSpace;
            c.SortingOrder = sortingOrder;
        });
        go.Transform.Size = new Vector2(1080, 1920);
        return canvas;
    }

    private static readonly HashSet<string> _requested = new(StringComparer.Ordinal);

    /// <summary>Every sprite name the builders have asked for (the content tests check they all exist).</summary>
    public static IReadOnlyCollection<string> RequestedSprites { get { lock (_requested) return _requested.ToArray(); } }

    /// <summary>
    /// The first of <paramref name="wanted"/> that has been painted, else <paramref name="fallback"/>: lets a scene
    /// use a picture the art is still to paint without asking for a name that does not exist yet.
    /// </summary>
    public static string Prefer(Brakmar.Engine.Engine engine, string wanted, string fallback) =>
        engine.Assets.Sprite(wanted) is not null ? wanted : fallback;

    public static Sprite? SpriteOf(Brakmar.Engine.Engine engine, string? name)
    {
        if (name is null) return null;
        lock (_requested) _requested.Add(name);
        return engine.Assets.Sprite(name);
    }

    /// <summary>Rows of the picture's edge drawn out into each band (a smear of its last rows, like a clamped texture).</summary>
    const float EDGE_ROWS = 3f, EDGE_BAND = 900f;

    /// <summary>
    /// Continues a full-screen picture past its top and bottom edges for a tall window, by drawing its last rows
    /// stretched over a band beyond each edge (children "EdgeTop" and "EdgeBottom"), so the scene's colours go on
    /// instead of the camera's background showing there.
    /// </summary>
    public static void ExtendEdges(Image picture, bool top = true, bool bottom = true)
    {
        if (picture.Sprite is not { } sprite || sprite.Size.Y <= 0) return;
        var size = picture.Transform.Size;
        float share = EDGE_ROWS / sprite.Size.Y, tall = EDGE_BAND / share;
        foreach (bool up in new[] { true, false })
        {
            if (up ? !top : !bottom) continue;
            // A picture so tall that its filled share (the edge rows) is exactly the band.
            float y = up ? size.Y / 2 + EDGE_BAND - tall / 2 : -size.Y / 2 - EDGE_BAND + tall / 2;
            var band = Picture(picture.Transform, up ? "EdgeTop" : "EdgeBottom", null, new Vector2(0, y), new Vector2(size.X, tall));
            band.Sprite = sprite;
            band.Color = picture.Color;
            band.Type = ImageType.Filled;
            band.FillMethod = FillMethod.Vertical;
            band.FillOrigin = up ? 1 : 0;
            band.FillAmount = share;
            band.RaycastTarget = false;
            band.GameObject.AddComponent<ShownWithParent>();
        }
    }

    /// <summary>
    /// Stretches a 1920-tall layer (the road's planks) up and down to the screen's height, so on a tall window it
    /// still covers the whole screen; a reference-shaped window leaves it as built.
    /// </summary>
    public static void FillScreenHeight(GameObject layer) => layer.AddComponent<ScreenHeightStretch>();

    sealed class ScreenHeightStretch : Component
    {
        protected override void LateUpdate()
        {
            float k = MathF.Max(1f, Engine.Screen.Size.Y / 1920f);
            if (Transform.LocalScale.Y != k) Transform.LocalScale = new Vector3(1f, k, 1f);
        }
    }

    /// <summary>Keeps a picture or a text (and what it holds) shown exactly while <see cref="When"/> holds.</summary>
    public sealed class ShownWhile : Component
    {
        Graphic[] _parts = [];
        public Func<bool> When { get; set; } = () => true;

        protected override void Awake() => _parts = GameObject.GetComponentsInChildren<Graphic>().ToArray();

        protected override void LateUpdate()
        {
            bool show = When();
            foreach (var g in _parts) g.Enabled = show;
        }
    }

    /// <summary>Keeps a child picture shown exactly while its parent picture is (children draw on their own).</summary>
    sealed class ShownWithParent : Component
    {
        Image? _own, _parent;

        protected override void Awake()
        {
            _own = GetComponent<Image>();
            _parent = Transform.Parent?.GetComponent<Image>();
        }

        protected override void LateUpdate()
        {
            if (_own is not null && _parent is not null) _own.Enabled = _parent.Enabled;
        }
    }

    /// <summary>
    /// A picture. With a sprite and no size it takes the sprite's size; without the sprite (art not painted
    /// yet) it becomes a plain panel of <paramref name="fallback"/> colour so the layout still reads.
    /// </summary>
    public static Image Picture(Transform parent, string name, string? sprite, Vector2 position, Vector2? size = null, Color? fallback = null)
    {
        var engine = parent.GameObject.Engine;
        var go = new GameObject(engine, name, parent);
        go.Transform.LocalPosition = new Vector3(position, 0);
        var found = SpriteOf(engine, sprite);
        var image = go.AddComponent<Image>(img =>
        {
            if (found is not null)
            {
                img.Sprite = found;
                go.Transform.Size = size ?? found.Size;
            }
            else
            {
                img.Sprite = SpriteOf(engine, WHITE);
                img.Color = fallback ?? new Color(0, 0, 0, 0);
                go.Transform.Size = size ?? new Vector2(100, 100);
            }
        });
        return image;
    }

    /// <summary>The words the key caps print, as a Spanish keyboard prints them.</summary>
    public const string KEY_ENTER = "Intro", KEY_SPACE = "Espacio", KEY_ESCAPE = "Esc";

    /// <summary>Key plates painted by the forge: one-letter, short and long names, and the four arrows.</summary>
    public const string KEY_PLATE = "tecla", KEY_PLATE_SHORT = "tecla-media", KEY_PLATE_LONG = "tecla-ancha";
    public static readonly Color Engraving = new(0.23f, 0.13f, 0.02f, 1f);
    public const float KEY_CAP_HEIGHT = 52f;

    /// <summary>The word a key's plate shows for an input key name ("Space" reads "Espacio"); arrows show none.</summary>
    public static string KeyWord(string key) => key switch
    {
        "Space" => KEY_SPACE,
        "Enter" => KEY_ENTER,
        "Escape" => KEY_ESCAPE,
        "Up" or "Down" or "Left" or "Right" => "",
        _ => key,
    };

    static string? ArrowPlate(string key) => key switch
    {
        "Up" => "tecla-arriba",
        "Down" => "tecla-abajo",
        "Left" => "tecla-izquierda",
        "Right" => "tecla-derecha",
        _ => null,
    };

    /// <summary>
    /// The key plate naming the key that presses a control (an input key name such as "Space" or "Up", or the word to
    /// print); shown exactly while the control takes clicks. An empty word gives a one-letter plate for the caller
    /// to write on later (the menu numbers its entries).
    /// </summary>
    public static Image KeyCap(Transform control, string key, Vector2 at)
    {
        var engine = control.GameObject.Engine;
        string word = KeyWord(key);
        string sprite = ArrowPlate(key) ?? (word.Length <= 1 ? KEY_PLATE : word.Length <= 3 ? KEY_PLATE_SHORT : KEY_PLATE_LONG);
        float width = sprite == KEY_PLATE_LONG ? 150 : sprite == KEY_PLATE_SHORT ? 96 : 58;
        var cap = Picture(control, "Key", sprite, at, new Vector2(width, KEY_CAP_HEIGHT), new Color(0.88f, 0.69f, 0.29f, 1f));
        cap.RaycastTarget = false;
        // The plate's face is its upper part (its shadow falls below); the word sits on the face.
        Text(cap.Transform, "Text", word, new Vector2(0, 1), new Vector2(width - 14, KEY_CAP_HEIGHT - 12), 30f, Engraving, TextAlign.Center,
            shrinkToFit: true).RaycastTarget = false;
        cap.GameObject.AddComponent<KeyBadge>();
        // The same size on every screen, whatever the control's own scale (the marquee is drawn at 72 %).
        float k = 1;
        for (var t = control; t is not null && t.GetComponent<Canvas>() is null; t = t.Parent)
            if (t.LocalScale.X > 0) k *= t.LocalScale.X;
        if (k != 1) cap.Transform.LocalScale = new Vector3(1 / k, 1 / k, 1);
        return cap;
    }

    public static Image Panel(Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var img = Picture(parent, name, WHITE, position, size);
        img.Color = color;
        return img;
    }

    /// <summary>A label; with <paramref name="shrinkToFit"/> a long text shrinks (to half size) to stay in its rectangle.</summary>
    public static Label Text(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize,
        Color? color = null, TextAlign align = TextAlign.Center, Color? outline = null, bool shrinkToFit = false)
    {
        var go = new GameObject(parent.GameObject.Engine, name, parent);
        go.Transform.LocalPosition = new Vector3(position, 0);
        go.Transform.Size = size;
        return go.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color ?? Cream;
            l.Alignment = align;
            l.OutlineColor = outline;
            l.Wrap = true;
            l.AutoSize = shrinkToFit;
            l.MinFontSize = fontSize * 0.5f;
        });
    }

    /// <summary>A button with a picture and, when given, a caption drawn over it.</summary>
    public static Button MakeButton(Transform parent, string name, string? sprite, Vector2 position, Vector2? size = null,
        string? caption = null, float fontSize = 44f, Color? fallback = null)
    {
        var image = Picture(parent, name, sprite, position, size, fallback ?? new Color(0.55f, 0.12f, 0.16f, 1f));
        var go = image.GameObject;
        var button = go.AddComponent<Button>(b => b.TargetGraphic = image);
        if (caption is not null)
            Text(go.Transform, "Caption", caption, Vector2.Zero, go.Transform.Size - new Vector2(24, 16), fontSize, Cream, TextAlign.Center, Ink);
        return button;
    }
}
