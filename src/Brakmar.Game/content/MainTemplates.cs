using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Content;

/// <summary>
/// The table's object templates. Child layouts the controllers read:
/// <list type="bullet">
/// <item>"Global-Button": an image and a button (the caller gives the sprite).</item>
/// <item>"Global-DefaultCanvas": a screen canvas whose child 0 is a picture without a sprite.</item>
/// <item>"Main-BtnBet": child 0 the bet text. "Main-BtnBetTop": child 0 holds the coins text (0) and the bonos text (1).</item>
/// <item>"Main-Braklings": children 0 to 3 the woman, the man (each holding its picture as child 0), the boarding
/// title unlit and lit.</item>
/// <item>"Main-Paytable": one button; child 0 the tab shown when folded, child 1 the bottom paytable, child 2
/// the top one; in each, child 0 the bonos face (rows whose child 0 is the value) and child 1 the prizes face
/// (one value per child, the smallest prize first).</item>
/// <item>"Main-BottomShadow": a world canvas (child "Canvas") with "TopShadows" and "BottomShadows", one image per
/// bottom reel over the cells above and below the paying row.</item>
/// <item>"Particle": a world sprite. "Global-BigWin": a screen canvas; child 0 the panel, its child 0 the amount.</item>
/// </list>
/// </summary>
public static class MainTemplates
{
    public static readonly Color Shadow = new(1, 1, 1, 0.5f);

    public static void Register(Brakmar.Engine.Engine engine)
    {
        var t = engine.Templates;
        t.Register(AssetsPathLibrary.BUTTON, root =>
        {
            var img = root.AddComponent<Image>(i => i.Sprite = UiKit.SpriteOf(engine, UiKit.WHITE));
            root.AddComponent<Button>(b => { b.TargetGraphic = img; b.DisabledTint = new Color(0.72f, 0.72f, 0.72f, 1f); });
        });
        t.Register(AssetsPathLibrary.DEFAULT_CANVAS, root =>
        {
            root.Transform.Size = new Vector2(1080, 1920);
            root.AddComponent<Canvas>(c => c.RenderMode = RenderMode.ScreenSpaceCamera);
            root.AddComponent<CanvasScaler>();
            var bg = new GameObject(engine, "Background", root.Transform);
            bg.AddComponent<Image>(i => { i.RaycastTarget = false; i.Color = new Color(1, 1, 1, 0); });
        });
        t.Register(AssetsPathLibrary.BET_BUTTON, root =>
        {
            var img = root.AddComponent<Image>();
            root.AddComponent<Button>(b => { b.TargetGraphic = img; b.DisabledTint = new Color(0.72f, 0.72f, 0.72f, 1f); });
            UiKit.Text(root.Transform, "BetValue", "", new Vector2(-1, -18), new Vector2(190, 46), 38f, UiKit.Gold, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        });
        t.Register(AssetsPathLibrary.TOP_BET_BUTTON, root =>
        {
            var img = root.AddComponent<Image>();
            root.AddComponent<Button>(b => { b.TargetGraphic = img; b.DisabledTint = new Color(0.72f, 0.72f, 0.72f, 1f); });
            var values = new GameObject(engine, "Values", root.Transform).Transform;
            UiKit.Text(values, "Coins", "", new Vector2(-55, -20), new Vector2(142, 46), 34f, UiKit.Gold, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
            UiKit.Text(values, "Bonos", "", new Vector2(82, -20), new Vector2(88, 46), 34f, new Color(1f, 0.55f, 0.8f, 1), TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        });
        t.Register(AssetsPathLibrary.NEW_BRAKLINGS, BuildBraklings);
        t.Register(AssetsPathLibrary.PAYTABLE, BuildPaytable);
        t.Register(AssetsPathLibrary.NEW_BOTTOM_SHADOW, BuildShadows);
        t.Register(AssetsPathLibrary.NEW_ADVANCES_ARROWS, root =>
        {
            // The root is placed and scaled in world units by the table; the picture lives in a world canvas under it.
            var canvas = UiKit.WorldCanvas(engine, "Canvas", 13, root.Transform);
            UiKit.Picture(canvas.Transform, "Arrows", "flechas-avances", Vector2.Zero, new Vector2(160, 120)).RaycastTarget = false;
        });
        t.Register(AssetsPathLibrary.PARTICLE, root => root.AddComponent<SpriteRenderer>(s => s.SortingOrder = ParticlesManager.SORTING_ORDER));
        t.Register(BigWinManager.TEMPLATE, BuildBigWin);
        t.Register(PanoramicManager.TEMPLATE, root => root.AddComponent<PanoramicManager>());
    }

    static void BuildBraklings(GameObject root)
    {
        var t = root.Transform;
        // Each figure holds its picture as child 0, so the picture can stand higher in the top game's view.
        Figure(t, "Woman", "brakling-mujer", new Vector2(-955, 0), new Vector2(420, 640) * 0.55f);
        Figure(t, "Man", "brakling-hombre", new Vector2(1060, 26.5f), new Vector2(460, 660) * 0.55f);
        var off = UiKit.Picture(t, "TitleOff", "titulo-abordaje-off", new Vector2(0, 295), new Vector2(780, 220) * 0.55f);
        var on = UiKit.Picture(t, "TitleOn", "titulo-abordaje-on", new Vector2(0, 295), new Vector2(780, 220) * 0.55f);
        foreach (var title in new[] { off, on })
        {
            title.RaycastTarget = false;
            title.Enabled = false;
        }
        on.Color = new Color(1, 1, 1, 0);
    }

    static void Figure(Transform parent, string name, string sprite, Vector2 at, Vector2 size)
    {
        var figure = new GameObject(parent.GameObject.Engine, name, parent);
        figure.Transform.LocalPosition = new Vector3(at, 0);
        UiKit.Picture(figure.Transform, "Picture", sprite, Vector2.Zero, size).RaycastTarget = false;
    }

    // Faces are the 460 × 620 paintings drawn at this scale (the bottom game's bonos face is 560 tall, for its
    // notes); their value slots are the right part of each row.
    public const float PAYTABLE_FACE_SCALE = 0.55f;
    public const float PAYTABLE_FACE_X = 60f, PAYTABLE_FACE_TOP = 60f;
    public static readonly Vector2 PaytableFace = new(460, 620), BottomBonosFace = new(460, 560);
    // Painted: the title band, the rows below it, and one band per note at the bottom of a face.
    const float FaceBand = 90f, NoteBand = 110f;
    /// <summary>Values are written at least this big (canvas units): 12 px in the default 540 × 960 window.</summary>
    public const float PAYTABLE_VALUE_FONT = 24f;

    /// <summary>What the notes under the bonos rows say: the wild, and what bonos are for.</summary>
    public const string WILD_NOTE = "COMODÍN: VALE POR TODAS MENOS EL BONO", BONOS_NOTE = "BONOS: PARA JUGAR ARRIBA",
        TOP_BONOS_NOTE = "TRES EN LÍNEA: TUS BONOS DE VUELTA";

    static void BuildPaytable(GameObject root)
    {
        var engine = root.Engine;
        var t = root.Transform;
        float s = PAYTABLE_FACE_SCALE;
        // The button's hit area is the prizes face's rectangle (the tab lies inside it).
        root.Transform.Size = PaytableFace * s;
        root.Transform.Pivot = new Vector2(0.5f - PAYTABLE_FACE_X / (PaytableFace.X * s), 1f - PAYTABLE_FACE_TOP / (PaytableFace.Y * s));
        var hit = root.AddComponent<Image>(i => { i.Sprite = UiKit.SpriteOf(engine, UiKit.WHITE); i.Color = new Color(0, 0, 0, 0); });
        root.AddComponent<Button>(b => b.TargetGraphic = hit);
        root.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Top);

        var tab = UiKit.Panel(t, "Tab", new Vector2(PAYTABLE_FACE_X - PaytableFace.X * s / 2 + 100, 32), new Vector2(200, 52), new Color(0.1f, 0.06f, 0.22f, 0.92f));
        tab.RaycastTarget = false;
        UiKit.Text(tab.Transform, "Caption", "PREMIOS", Vector2.Zero, new Vector2(190, 46), 30f, UiKit.Teal, TextAlign.Center, UiKit.Ink);

        Paytable(t, "BottomPaytable", "paytable-bonos-inferior", "paytable-premios-inferior", bonosRows: 3, prizeRows: 9, smallestFirst: true,
            [WILD_NOTE, BONOS_NOTE], BottomBonosFace);
        Paytable(t, "TopPaytable", "paytable-bonos-superior", "paytable-premios-superior", bonosRows: 1, prizeRows: 6, smallestFirst: false,
            [TOP_BONOS_NOTE], PaytableFace);
    }

    /// <summary>
    /// One paytable. The painted faces list the best prize at the top; the bottom game's labels go bottom to top
    /// (its ladder starts at the smallest prize), the top game's top to bottom (its first three pay the same).
    /// Faces are laid out at their drawn size (scale 1), since folding and unfolding animate their scale. The bonos
    /// face's notes (the wild, what bonos are for) sit in its bottom bands, each in an object whose first child is no
    /// label, so the controller's rows stay the face's rows.
    /// </summary>
    static void Paytable(Transform parent, string name, string bonosSprite, string prizesSprite, int bonosRows, int prizeRows, bool smallestFirst,
        string[] bonosNotes, Vector2 bonosFace)
    {
        var engine = parent.GameObject.Engine;
        var pt = new GameObject(engine, name, parent).Transform;
        float s = PAYTABLE_FACE_SCALE;

        var bonos = Face(pt, "BonosFace", bonosSprite, new Vector2(PaytableManagerFoldedX, PAYTABLE_FACE_TOP), s, bonosFace);
        bonos.GameObject.SetActive(false);
        float bonosRowsH = RowsHeight(bonosNotes.Length, bonosFace);
        for (int i = 0; i < bonosRows; i++)
        {
            // Row i (child i) pays for i + 1 bonos figures; the painting shows the most figures at the top.
            int fromTop = bonosRows - 1 - i;
            var row = new GameObject(engine, "Row" + i, bonos).Transform;
            row.LocalPosition = new Vector3(0, RowY(fromTop, bonosRows, bonosRowsH) * s, 0);
            row.Size = new Vector2(460, bonosRowsH / bonosRows) * s;
            UiKit.Text(row, "Value", "", new Vector2(120 * s, 0), new Vector2(170 * s, 62 * s), PAYTABLE_VALUE_FONT + 4, new Color(1f, 0.5f, 0.75f, 1), TextAlign.Center, UiKit.Ink);
        }
        for (int n = 0; n < bonosNotes.Length; n++) Note(bonos, bonosNotes[n], bonosFace, bonosNotes.Length - n);

        var prizes = Face(pt, "PrizesFace", prizesSprite, new Vector2(PAYTABLE_FACE_X, PAYTABLE_FACE_TOP), s, PaytableFace);
        float prizeRowsH = RowsHeight(0, PaytableFace);
        for (int i = 0; i < prizeRows; i++)
        {
            int fromTop = smallestFirst ? prizeRows - 1 - i : i;
            float rowH = prizeRowsH / prizeRows;
            // The short form is five characters at most ("12,5K"), which fit at this size: no shrinking below it.
            UiKit.Text(prizes, "Value" + i, "", new Vector2(120, RowY(fromTop, prizeRows, prizeRowsH)) * s, new Vector2(166, rowH * 0.86f - 2) * s,
                Math.Max(PAYTABLE_VALUE_FONT, rowH * 0.62f * s), UiKit.Cream, TextAlign.Center, UiKit.Ink);
        }
    }

    static float RowsHeight(int notes, Vector2 face) => notes == 0 ? face.Y - FaceBand - 10 : face.Y - FaceBand - notes * NoteBand - 12;

    /// <summary>
    /// A note in one of a face's bottom bands (<paramref name="fromBottom"/> 1 is the lowest): right of the figure
    /// painted there (child 0 a spacer, child 1 the words).
    /// </summary>
    static void Note(Transform face, string text, Vector2 painted, int fromBottom)
    {
        var engine = face.GameObject.Engine;
        float s = PAYTABLE_FACE_SCALE;
        var note = new GameObject(engine, "Note", face).Transform;
        float centre = painted.Y - 16 - fromBottom * NoteBand + 6 + (NoteBand - 10) / 2;
        note.LocalPosition = new Vector3(0, -centre * s, 0);
        new GameObject(engine, "Figure", note);
        UiKit.Text(note, "Text", text, new Vector2(52, 0) * s, new Vector2(330, 104) * s, 21f, UiKit.Cream, TextAlign.Left, UiKit.Ink, shrinkToFit: true)
            .RaycastTarget = false;
    }

    const float PaytableManagerFoldedX = Brakmar.Game.Reels.PaytableManager.BONOS_FOLDED_X;

    /// <summary>A face hanging from its top edge, so that collapsing its height folds it up into the tab.</summary>
    static Transform Face(Transform parent, string name, string sprite, Vector2 top, float scale, Vector2 painted)
    {
        var face = UiKit.Picture(parent, name, sprite, top, painted * scale, new Color(0.1f, 0.06f, 0.22f, 0.95f));
        face.RaycastTarget = false;
        face.Transform.Pivot = new Vector2(0.5f, 1f);
        return face.Transform;
    }

    /// <summary>Centre of row k (from the top) of n rows under the face's title band, measured down from the top edge, in painted pixels.</summary>
    static float RowY(int k, int n, float rowsHeight)
    {
        float band = rowsHeight / n;
        return -FaceBand - band * (k + 0.5f);
    }

    static void BuildShadows(GameObject root)
    {
        var engine = root.Engine;
        // The root is placed in world units by the table; the shadows live in a world canvas under it.
        var canvas = UiKit.WorldCanvas(engine, "Canvas", 12, root.Transform);
        // The container sits at world y −0.7; the bottom windows are centred 100 units lower, the paying cell ±75 round it.
        float centre = MainScene.BOTTOM_CABINET_Y + 70f;
        float half = MainScene.BottomWindow.Y / 2, cell = MainScene.BOTTOM_CELL / 2;
        float height = half - cell;
        var top = new GameObject(engine, "TopShadows", canvas.Transform).Transform;
        var bottom = new GameObject(engine, "BottomShadows", canvas.Transform).Transform;
        for (int r = 0; r < 3; r++)
        {
            var size = new Vector2(MainScene.BottomWindow.X, height);
            var up = UiKit.Picture(top, "Shadow" + (r + 1), "sombra-rodillo-top", new Vector2(MainScene.BottomReelX[r], centre + cell + height / 2), size, new Color(0, 0, 0, 1));
            var down = UiKit.Picture(bottom, "Shadow" + (r + 1), "sombra-rodillo", new Vector2(MainScene.BottomReelX[r], centre - cell - height / 2), size, new Color(0, 0, 0, 1));
            foreach (var img in new[] { up, down })
            {
                img.RaycastTarget = false;
                img.Color = Shadow;
            }
        }
    }

    static void BuildBigWin(GameObject root)
    {
        var engine = root.Engine;
        root.Transform.Size = new Vector2(1080, 1920);
        root.AddComponent<Canvas>(c => { c.RenderMode = RenderMode.ScreenSpaceCamera; c.SortingOrder = 120; });
        root.AddComponent<CanvasScaler>();
        var panel = UiKit.Picture(root.Transform, "Panel", "gran-premio", new Vector2(0, 60), new Vector2(900, 700), new Color(0.5f, 0.1f, 0.15f, 1));
        panel.RaycastTarget = false;
        UiKit.Text(panel.Transform, "Amount", "0", new Vector2(0, -100), new Vector2(600, 130), 96f, UiKit.Gold, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        panel.GameObject.AddComponent<Animator>(a => a.Controller = new AnimatorController()
            .State("Pop", new AnimationClip("BigWinPop", 0.5f)
                .Curve("", AnimProperty.ScaleX, (0, 0.3f), (0.35f, 1.08f), (0.5f, 1f))
                .Curve("", AnimProperty.ScaleY, (0, 0.3f), (0.35f, 1.08f), (0.5f, 1f)))
            .Default("Pop"));
    }
}
