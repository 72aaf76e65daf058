using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;

namespace Brakmar.Game.Content;

/// <summary>
/// Templates of the bar features' panels. Child layouts the controllers read:
/// <list type="bullet">
/// <item>"Main-Advances-DisplayAdvances2" (drawn at scale 1): child 0 the counter's face, child 1 its filled bar.</item>
/// <item>"Main-UpOrBonus-UpOrBonusPanel": lays its nine rungs out top to bottom in sibling order.
/// "Main-UpOrBonus-ObtainedPrize": the prize rung, figure child 0, value child 1.
/// "Main-UpOrBonus-UpOrBonusItem": a rung whose own image is its frame; figure child 0; the values shown above,
/// as the possible prize and below the prize are children 1, 2 and 3.
/// "Main-UpOrBonus-BonosPrize": the bonos box, its lit and unlit values children 0 and 1.</item>
/// <item>"Main-DoubleOrBonus-LeftPrize" and "-GamblingPrize": the value child 0; "-CoinsPrize" and "-BonosPrize":
/// the lit value child 0, the unlit one child 1; the three 560-wide boxes write their caption in their last child;
/// "-BtnChargeDoubleOrBonus": the collect button with its pointer events (hold to collect).</item>
/// </list>
/// </summary>
public static class FeaturePanels
{
    public static readonly Color Lit = new(1f, 0.86f, 0.36f, 1f);
    public static readonly Color Unlit = new(0.62f, 0.58f, 0.72f, 1f);
    /// <summary>Lettering on a lit plate (the orange prize, the cyan bonos): dark, with a light edge.</summary>
    public static readonly Color OnBright = new(0.22f, 0.09f, 0.03f, 1f), BrightEdge = new(1f, 0.95f, 0.8f, 0.55f);

    public static void Register(Brakmar.Engine.Engine engine)
    {
        var t = engine.Templates;
        t.Register(AssetsPathLibrary.DISPLAY_ADVANCES_2, root =>
        {
            // Painted at the size it shows: drawn at scale 1, the bar over the face's four dark segments.
            var face = UiKit.Picture(root.Transform, "Face", "avances-contador", Vector2.Zero, new Vector2(320, 130), new Color(0.1f, 0.3f, 0.15f, 1));
            face.RaycastTarget = false;
            var bar = UiKit.Picture(root.Transform, "Bar", "avances-contador-barra", new Vector2(0, -22), new Vector2(272, 48), new Color(0.3f, 1f, 0.4f, 1));
            bar.RaycastTarget = false;
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            bar.FillAmount = 0;
        });

        t.Register(AssetsPathLibrary.UP_OR_BONOS_PANEL, root =>
        {
            root.Transform.Size = new Vector2(560, 0);
            root.AddComponent<GridLayout>(g =>
            {
                g.Columns = 1;
                g.CellSize = new Vector2(504, 99);
                g.Spacing = new Vector2(0, 5);
                g.Center = false;
                g.PaddingLeft = 28;
                // The panel is placed high in its group; the ladder hangs from below the board's painted title.
                g.PaddingTop = LADDER_TOP;
            });
        });
        t.Register(AssetsPathLibrary.UP_OR_BONOS_OBTAINED_PRIZE, root =>
        {
            root.AddComponent<Image>(i => { i.Sprite = UiKit.SpriteOf(engine, "sube-premio-obtenido"); i.RaycastTarget = false; });
            Rung(root, withLabels: false);
        });
        t.Register(AssetsPathLibrary.UP_OR_BONOS_NORMAL_PRIZE, root =>
        {
            root.AddComponent<Image>(i => { i.Sprite = UiKit.SpriteOf(engine, "posible-premio-in"); i.RaycastTarget = false; i.Enabled = false; });
            Rung(root, withLabels: true);
        });
        t.Register(AssetsPathLibrary.UP_OR_BONOS_BONOS_PRIZE, root =>
        {
            root.Transform.Size = new Vector2(340, 170);
            root.AddComponent<Image>(i => { i.Sprite = UiKit.SpriteOf(engine, "posible-bono-in"); i.RaycastTarget = false; });
            BonosValues(root);
        });

        t.Register(AssetsPathLibrary.DOUBLE_OR_BONUS_LEFT_PRIZE, root => Box(root, "posible-premio-in", "QUEDA", Lit, null));
        t.Register(AssetsPathLibrary.DOUBLE_OR_BONUS_GAMBLING_PRIZE, root => Box(root, "posible-premio-out", "EN JUEGO", OnBright, null));
        t.Register(AssetsPathLibrary.DOUBLE_OR_BONUS_COINS_PRIZE, root => Box(root, "posible-premio-out", "DOBLE", OnBright, Unlit));
        t.Register(AssetsPathLibrary.DOUBLE_OR_BONUS_BONOS_PRIZE, root =>
        {
            root.Transform.Size = new Vector2(340, 170);
            root.AddComponent<Image>(i => { i.Sprite = UiKit.SpriteOf(engine, "posible-bono-in"); i.RaycastTarget = false; });
            BonosValues(root);
        });
        t.Register(AssetsPathLibrary.DOUBLE_OR_BONUS_CHARGE_BTN, root =>
        {
            var img = root.AddComponent<Image>(i => i.Sprite = UiKit.SpriteOf(engine, "bt-cobrar"));
            img.SetNativeSize();
            root.AddComponent<Button>(b => { b.TargetGraphic = img; b.DisabledTint = new Color(0.72f, 0.72f, 0.72f, 1f); });
            root.AddComponent<PointerEvents>();
        });
    }

    /// <summary>Where the first rung starts below the panel's anchor: under the title painted on "base-sube-premio".</summary>
    public const float LADDER_TOP = 485.5f;

    /// <summary>The bonos box's two values under its painted "BONOS": child 0 on the lit box, child 1 on the dark one.</summary>
    static void BonosValues(GameObject root)
    {
        UiKit.Text(root.Transform, "On", "", new Vector2(0, -18), new Vector2(300, 100), 64f, OnBright, TextAlign.Center, BrightEdge, shrinkToFit: true).Enabled = false;
        UiKit.Text(root.Transform, "Off", "", new Vector2(0, -18), new Vector2(300, 100), 64f, Unlit, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
    }

    /// <summary>A ladder rung: figure on the left, value on the right.</summary>
    static void Rung(GameObject root, bool withLabels)
    {
        var engine = root.Engine;
        root.Transform.Size = new Vector2(504, 99);
        var figure = UiKit.Picture(root.Transform, "Figure", null, new Vector2(-170, 0), new Vector2(135, 99));
        figure.Color = Color.White;
        figure.RaycastTarget = false;
        figure.PreserveAspect = true;
        if (!withLabels)
        {
            UiKit.Text(root.Transform, "Value", "", new Vector2(70, 0), new Vector2(300, 80), 56f, Lit, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
            return;
        }
        UiKit.Text(root.Transform, "Future", "", new Vector2(70, 0), new Vector2(300, 80), 48f, UiKit.Cream, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        UiKit.Text(root.Transform, "Possible", "", new Vector2(70, 0), new Vector2(300, 80), 52f, OnBright, TextAlign.Center, BrightEdge, shrinkToFit: true).Enabled = false;
        UiKit.Text(root.Transform, "Lost", "", new Vector2(70, 0), new Vector2(300, 80), 48f, Unlit, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        _ = engine;
    }

    /// <summary>
    /// A gamble box of 560 × 120: its caption on the left, the value (child 0) right of it, and for a box that
    /// lights up a second value (child 1) for its dark form. The caption is the last child.
    /// </summary>
    static void Box(GameObject root, string sprite, string caption, Color shown, Color? dark)
    {
        var engine = root.Engine;
        var size = new Vector2(560, 120);
        root.Transform.Size = size;
        root.AddComponent<Image>(i => { i.Sprite = UiKit.SpriteOf(engine, sprite); i.RaycastTarget = false; });
        bool bright = shown.R + shown.G + shown.B < 1f;
        var valueAt = new Vector2(60, 0);
        var valueSize = new Vector2(380, 90);
        UiKit.Text(root.Transform, "On", "", valueAt, valueSize, 60f, shown, TextAlign.Center, bright ? BrightEdge : UiKit.Ink, shrinkToFit: true);
        if (dark is { } d) UiKit.Text(root.Transform, "Off", "", valueAt, valueSize, 60f, d, TextAlign.Center, UiKit.Ink, shrinkToFit: true).Enabled = false;
        // The coins box goes dark and lit in turn: a cream caption with a dark edge reads on both.
        UiKit.Text(root.Transform, "Caption", caption, new Vector2(-168, 0), new Vector2(150, 70), 30f, UiKit.Cream, TextAlign.Left, UiKit.Ink, shrinkToFit: true);
    }
}
