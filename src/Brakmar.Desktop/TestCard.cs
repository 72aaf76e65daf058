/*
 * Builds a demonstration scene out of generated pictures and sounds and keeps it moving. Register
 * must run before the scene is loaded by name: it makes the media files, adds them to the engine's
 * assets and registers a builder that holds on to the two sprites. When the scene is built, Build
 * creates the cameras, the physics objects and the UI, then hands the parts that move to a
 * TestCardController. From its Start on, that component drives them with tweens, two endless
 * routines and a button listener, while Update refreshes the clock text.
 */
using System.Collections;
using System.Numerics;
using Brakmar.Engine;

namespace Brakmar.Desktop;

using Engine = Brakmar.Engine.Engine;

/// <summary>
/// A scene that exercises the engine in the window: sprites, text, tweens, a routine, a button with a particle
/// burst, and a ball falling onto a box under physics, seen by a perspective camera under the UI.
/// </summary>
internal static class TestCard
{
    public const string SceneName = "TestCard";
    /// <summary>
    /// A bit index, not a mask: the cameras below turn it into a mask with 1 &lt;&lt; 5, which is
    /// 32.
    /// </summary>
    private const int FlatLayer = 5;

    /// <summary>
    /// The pictures and tones are written under the data directory and reused on later runs. A
    /// change to a paint function or a tone's numbers therefore shows up after the old file there
    /// has been deleted.
    /// </summary>
    public static void Register(Engine engine)
    {
        var dir = Path.Combine(engine.Platform.DataDirectory, "testcard");
        var coin = MakeSprite(Path.Combine(dir, "coin.png"), 128, 128, (x, y) =>
        {
            // Maps pixel centres to about -0.99..0.99 on both axes, so r is the distance from the
            // centre with 1 at the coin's edge. The 63.5 is the middle of 0..127.
            float dx = (x - 63.5f) / 64f, dy = (y - 63.5f) / 64f, r = MathF.Sqrt(dx * dx + dy * dy);
            if (r > 1f) return Color.Clear;
            // Softens the outline: alpha is 1 up to r = 0.958 and falls to 0 at r = 1, a band of
            // about 2.7 pixels. At r = 0.98 it is 0.48.
            float edge = Math.Clamp((1f - r) * 24f, 0f, 1f);
            // A highlight centred off the middle at (-0.35, -0.35): full within 0.1 of that point,
            // fading to nothing at a distance of 1.1.
            float shine = Math.Clamp(1.1f - MathF.Sqrt((dx + 0.35f) * (dx + 0.35f) + (dy + 0.35f) * (dy + 0.35f)), 0f, 1f);
            bool rim = r > 0.78f;
            var gold = rim ? new Color(0.80f, 0.55f, 0.10f) : new Color(0.95f, 0.75f, 0.20f);
            // Alpha is set after the blend, so the highlight changes the colour but not the soft
            // edge.
            return Color.Lerp(gold, new Color(1f, 0.97f, 0.75f), shine * 0.6f) with { A = edge };
        });
        // Squares of 16 pixels whose colour follows the parity of column plus row: pixel (20, 5)
        // gives 1 + 0, which is odd, so it takes the darker blue.
        var tile = MakeSprite(Path.Combine(dir, "tile.png"), 64, 64, (x, y) =>
            ((x / 16 + y / 16) & 1) == 0 ? new Color(0.16f, 0.33f, 0.55f) : new Color(0.11f, 0.24f, 0.42f));
        engine.Assets.Add(coin);
        engine.Assets.Add(tile);
        var blipPath = Path.Combine(dir, "blip.wav");
        if (!File.Exists(blipPath)) WaveEncoder.Tone(blipPath, 880, 0.08f);
        var humPath = Path.Combine(dir, "hum.wav");
        if (!File.Exists(humPath)) WaveEncoder.Tone(humPath, 110, 0.5f, 0.05f);
        engine.Assets.Add(AudioClip.FromWave("testcard-blip", blipPath));
        engine.Assets.Add(AudioClip.FromWave("testcard-hum", humPath));
        engine.Scenes.Register(SceneName, _ => Build(engine, coin, tile));
    }

    /// <summary>
    /// Paints the file when it is missing, then takes the sprite's size from the PNG header rather
    /// than from w and h, so the size matches the file even if an older one is on disk. The sprite
    /// is named after the file without its extension.
    /// </summary>
    private static Sprite MakeSprite(string path, int w, int h, Func<int, int, Color> paint)
    {
        if (!File.Exists(path)) PngEncoder.Paint(path, w, h, paint);
        var (pw, ph) = MediaHeaders.ReadPngSize(path);
        return new Sprite(Path.GetFileNameWithoutExtension(path), pw, ph, path);
    }

    private static void Build(Engine engine, Sprite coin, Sprite tile)
    {
        // 3D: a perspective camera looking at a box; the ball falls on it and is dropped again every few seconds.
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 2.2f, -9f);
        camGo.Transform.LocalEulerAngles = new Vector3(8, 0, 0);
        // The mask takes in every layer except FlatLayer, so the flat camera's sprite is not drawn
        // a second time in perspective.
        camGo.AddComponent<Camera>(c => { c.Orthographic = false; c.FieldOfView = 55; c.BackgroundColor = new Color(0.07f, 0.09f, 0.16f); c.CullingMask = ~(1 << FlatLayer); });

        // A second, orthographic camera (the table's kind: 9.6 units half-height) draws a world sprite and a world canvas.
        var flatCam = new GameObject("Flat Camera") { Layer = FlatLayer };
        flatCam.Transform.Position = new Vector3(0, 0, -10);
        // Depth 1 with a depth-only clear lets this camera draw over the perspective picture
        // without wiping it.
        var flat = flatCam.AddComponent<Camera>(c => { c.Depth = 1; c.Clear = CameraClear.DepthOnly; c.CullingMask = 1 << FlatLayer; });
        var worldCoin = new GameObject("WorldCoin") { Layer = FlatLayer };
        worldCoin.Transform.Position = new Vector3(-3.9f, -6.9f, 0);
        worldCoin.AddComponent<SpriteRenderer>(r => { r.Sprite = coin; r.SortingOrder = 10; });
        var worldCanvas = new GameObject("WorldCanvas");
        worldCanvas.Transform.Position = new Vector3(1.2f, -6.9f, 0);
        // At this scale one canvas unit is 0.01 world units, so the 700 by 70 label below covers 7
        // by 0.7.
        worldCanvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        worldCanvas.AddComponent<Canvas>(c => { c.RenderMode = RenderMode.WorldSpace; c.Camera = flat; c.SortingOrder = 30; });
        var worldLabel = Text("WorldLabel", worldCanvas.Transform, Vector3.Zero, new Vector2(700, 70), "world sprite and world canvas", 34);
        worldLabel.Color = new Color(0.7f, 1f, 0.8f);

        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -1.5f, 0);
        floor.Transform.LocalScale = new Vector3(5, 0.6f, 3);
        floor.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Box; m.Color = new Color(0.55f, 0.36f, 0.2f); });
        floor.AddComponent<BoxCollider>();

        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0.4f, 4f, 0);
        ball.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Sphere; m.Color = new Color(0.85f, 0.15f, 0.12f); });
        ball.AddComponent<SphereCollider>(c => { c.Radius = 0.5f; c.Bounciness = 0.5f; });
        ball.AddComponent<Rigidbody>(r => r.Mass = 1);

        var dust = new GameObject("Dust");
        // 0.4 above the floor's centre at y = -1.5, so the bursts rise from about where the ball
        // lands.
        dust.Transform.Position = new Vector3(0, -1.1f, 0);
        var emitter = dust.AddComponent<ParticleEmitter>(p =>
        {
            p.Sprite = coin; p.StartSize = 0.35f; p.EndSize = 0.1f; p.SpeedMin = 2; p.SpeedMax = 5; p.Spread = 50;
            p.LifetimeMin = 0.6f; p.LifetimeMax = 1.2f; p.SortingOrder = 5; p.Seed = 3;
            p.EndColor = new Color(1, 1, 1, 0);
        });

        // UI on top.
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>(c => c.SortingOrder = 0);
        canvasGo.AddComponent<CanvasScaler>();
        var canvas = canvasGo.Transform;

        // UI positions are laid out for a 1080 by 1920 canvas with its origin in the middle: this
        // header, centred at 860 and 200 high, reaches up to 960.
        var header = Rect("Header", canvas, new Vector3(0, 860, 0), new Vector2(1080, 200), new Color(0, 0, 0, 0.55f));
        var title = Text("Title", header.Transform, Vector3.Zero, new Vector2(1040, 180), "Brakmar · engine test card", 64);
        title.OutlineColor = Color.Black;

        var strip = new GameObject("Tiles", canvas);
        strip.Transform.LocalPosition = new Vector3(0, 640, 0);
        for (int i = 0; i < 8; i++)
        {
            var t = new GameObject("Tile" + i, strip.Transform).AddComponent<Image>(im => im.Sprite = tile);
            t.SetNativeSize();
            // Must follow SetNativeSize, which would otherwise undo it. The 64-pixel tile grows to
            // 96, the cell size of the grid below.
            t.Transform.Size *= 1.5f;
        }
        // Eight cells of 96 and seven gaps of 12 take 852 units, which fits the strip's width of
        // 1000.
        strip.AddComponent<GridLayout>(g => { g.CellSize = new Vector2(96, 96); g.Spacing = new Vector2(12, 0); g.Columns = 8; });
        strip.Transform.Size = new Vector2(1000, 100);

        // Real art from the assets folder, when there is some: a few pictures fitted into cells.
        var art = engine.Assets.SpriteNames.Where(n => !n.Contains('/')).Order(StringComparer.Ordinal).Take(40).ToList();
        if (art.Count > 0)
        {
            var gallery = new GameObject("Gallery", canvas);
            gallery.Transform.LocalPosition = new Vector3(0, -220, 0);
            gallery.Transform.Size = new Vector2(1000, 170);
            for (int i = 0; i < 5; i++)
            {
                // Spreads five picks evenly over the list: 40 names give 0, 8, 16, 24 and 32. With
                // fewer than five, pictures repeat (three names give 0, 0, 1, 1, 2), and the index
                // always stays below the count.
                var sp = engine.Assets.Sprite(art[i * art.Count / 5]);
                new GameObject("Art" + i, gallery.Transform).AddComponent<Image>(im => { im.Sprite = sp; im.PreserveAspect = true; });
            }
            gallery.AddComponent<GridLayout>(g => { g.CellSize = new Vector2(180, 160); g.Spacing = new Vector2(16, 0); g.Columns = 5; });
        }

        var coinImg = new GameObject("Coin", canvas).AddComponent<Image>(im => im.Sprite = coin);
        coinImg.SetNativeSize();
        coinImg.Transform.LocalPosition = new Vector3(-380, 470, 0);

        var bar = Rect("BarBack", canvas, new Vector3(0, 320, 0), new Vector2(800, 40), new Color(1, 1, 1, 0.15f));
        // Same size as its backing and centred on it; the controller animates FillAmount from 0,
        // and the dimensions stay as they are.
        var fill = Rect("BarFill", bar.Transform, Vector3.Zero, new Vector2(800, 40), new Color(0.3f, 0.85f, 0.4f));
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0;

        var routineLabel = Text("RoutineLabel", canvas, new Vector3(0, 220, 0), new Vector2(1000, 80), "routine: 0", 48);
        var clock = Text("Clock", canvas, new Vector3(0, -880, 0), new Vector2(1040, 80), "", 36);
        clock.Color = new Color(0.8f, 0.85f, 1f);

        var button = Rect("TapButton", canvas, new Vector3(0, -580, 0), new Vector2(520, 150), new Color(0.9f, 0.45f, 0.1f));
        var buttonLabel = Text("Label", button.Transform, Vector3.Zero, new Vector2(500, 140), "Tap me", 60);
        buttonLabel.OutlineColor = new Color(0.3f, 0.1f, 0, 1);
        var btn = button.GameObject.AddComponent<Button>();
        var taps = Text("Taps", canvas, new Vector3(0, -40, 0), new Vector2(1000, 80), "taps: 0", 44);

        // Accents, ñ, guillemets and an inverted exclamation mark try out the font's glyphs, and
        // the sentence is long enough to try wrapping in a box 900 wide.
        var wrapped = Text("Wrapped", canvas, new Vector3(0, 90, 0), new Vector2(900, 160),
            "Texto largo con tildes y eñes: «¡Al abordaje, Braklings!» se parte en líneas dentro de su caja.", 38);
        wrapped.Color = new Color(1f, 0.9f, 0.6f);

        var hum = canvasGo.AddComponent<AudioSource>(a => { a.Clip = engine.Assets.Clip("testcard-hum"); a.Loop = true; a.PlayOnAwake = true; });
        // Comes last because it needs the objects made above. A new field on the controller has to
        // be filled here too, since its Start and routines use the fields without null checks.
        var controller = canvasGo.AddComponent<TestCardController>(c =>
        {
            c.Coin = coinImg; c.Fill = fill; c.RoutineLabel = routineLabel; c.Clock = clock; c.Taps = taps;
            c.Button = btn; c.Ball = ball.GetComponent<Rigidbody>()!; c.Dust = emitter;
        });
    }

    private static Image Rect(string name, Transform parent, Vector3 pos, Vector2 size, Color color)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        go.Transform.Size = size;
        return go.AddComponent<Image>(i => i.Color = color);
    }

    /// <summary>
    /// Position is relative to the parent, and the size is the box the text is laid out in,
    /// separate from the font size.
    /// </summary>
    private static Label Text(string name, Transform parent, Vector3 pos, Vector2 size, string text, float fontSize)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        go.Transform.Size = size;
        return go.AddComponent<Label>(l => { l.Text = text; l.FontSize = fontSize; });
    }
}

/// <summary>
/// Animates the parts that TestCard.Build assigns to its fields; the null! initialisers merely
/// quiet the compiler until then.
/// </summary>
internal sealed class TestCardController : Component
{
    public Image Coin = null!, Fill = null!;
    public Label RoutineLabel = null!, Clock = null!, Taps = null!;
    public Button Button = null!;
    public Rigidbody Ball = null!;
    public ParticleEmitter Dust = null!;
    private int _taps;

    protected override void Start()
    {
        // Build places the coin at x = -380, so the endless yoyo sweeps it evenly across the
        // middle, 1.6 s each way. The half turn below takes 0.8 s, so the coin turns there and
        // back during one crossing.
        Coin.Transform.TweenLocalMoveX(380, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Coin.Transform.TweenLocalRotate(new Vector3(0, 0, 180), 0.8f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Fill.TweenFill(1f, 2f).SetEase(Ease.Linear).SetLoops(-1);
        // The tween starts from the current angle, so setting -8 first makes the label swing
        // evenly between -8 and 8 degrees.
        Taps.Transform.LocalEulerAngles = new Vector3(0, 0, -8);
        Taps.Transform.TweenLocalRotate(new Vector3(0, 0, 8), 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Button.OnClick.AddListener(() =>
        {
            Taps.Text = $"taps: {++_taps}";
            Dust.Emit(25);
            // Jumps to 1.1 at once so that the tween has something to spring back from; without it
            // a button at rest would go from 1 to 1 and not move.
            Button.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1);
            Button.Transform.TweenScale(1f, 0.4f).SetEase(Ease.OutElastic);
        });
        StartRoutine(Count());
        StartRoutine(DropBall());
    }

    /// <summary>
    /// Waits before counting, so the label keeps its initial "routine: 0" for the first half
    /// second, then goes up by one with a blip at each step.
    /// </summary>
    private IEnumerator Count()
    {
        var wait = Wait.Seconds(0.5f);
        for (int n = 1; ; n++)
        {
            yield return wait;
            RoutineLabel.Text = $"routine: {n}";
            Engine.Audio.PlayClip("testcard-blip");
        }
    }

    private IEnumerator DropBall()
    {
        while (true)
        {
            // The wait comes first because Build has already put the ball at its starting height;
            // the position below repeats that one, so change both together.
            yield return Wait.Seconds(4f);
            Ball.Transform.Position = new Vector3(0.4f, 4f, 0);
            // Moving the ball does not stop it: without clearing both velocities it would begin
            // the new fall with the speed and spin left from the last one.
            Ball.Velocity = Vector3.Zero;
            Ball.AngularVelocity = Vector3.Zero;
            Dust.Emit(15);
        }
    }

    protected override void Update()
    {
        Clock.Text = $"t = {Engine.Time.Now:0.00} s · frame {Engine.Time.FrameCount} · {Engine.Platform.AppVersion}";
    }
}
