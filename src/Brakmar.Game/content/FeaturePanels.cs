using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;

namespace Brakmar.Game.Content;

/// <summary>
/// Templates of the bar features' panels. Child layouts the controllers read:
/// <list type="bullet">
/// <item>"Main-Advances-DisplayAdvances2" (placed at scale 5): child 0 the counter's face, child 1 its filled bar.</item>
/// <item>"Main-UpOrBonus-UpOrBonusPanel": lays its nine rungs out top to bottom in sibling order.
/// "Main-UpOrBonus-ObtainedPrize": the prize rung, figure child 0, value child 1.
/// "Main-UpOrBonus-UpOrBonusItem": a rung whose own image is its frame; figure child 0; the values shown above,
/// as the possible prize and below the prize are children 1, 2 and 3.
/// "Main-UpOrBonus-BonosPrize": the bonos box, its lit and unlit values children 0 and 1.</item>
/// <item>"Main-DoubleOrBonus-LeftPrize" and "-GamblingPrize": the value child 0; "-CoinsPrize" and "-BonosPrize":
/// the lit value child 0, the unlit one child 1; "-BtnChargeDoubleOrBonus": the collect button.</item>
/// </list>
/// </summary>
public static class FeaturePanels
{
    public static readonly Color Lit = new(1f, 0.86f, 0.36f, 1f);
    public static readonly Color Unlit = new(0.62f, 0.58f, 0.72f, 1f);

    public static void Register(Brakmar.Engine.Engine engine)
    {
        var t = engine.Templates;
        t.Register(AssetsPathLibrary.DISPLAY_ADVANCES_2, root =>
        {
            // Placed at scale 5: everything inside is drawn at a fifth so that the counter shows at its painted size.
            var inner = 0.2f;
            var face = UiKit.Picture(root.Transform, "Face", "avances-contador", Vector2.Zero, new Vector2(320, 130) * inner, new Color(0.1f, 0.3f, 0.15f, 1));
            face.RaycastTarget = false;
            var bar = UiKit.Picture(root.Transform, "Bar", "avances-contador-barra", new Vector2(0, -14 * inner), new Vector2(272, 48) * inner, new Color(0.3f, 1f, 0.4f, 1));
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
                // The panel is placed high in its group; the ladder hangs from well below that point.
                g.PaddingTop = 425.5f;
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
            UiKit.Text(root.Transform, "On", "", new Vector2(0, -10), new Vector2(300, 110), 64f, Lit, TextAlign.Center, UiKit.Ink, shrinkToFit: true).Enabled = false;
            UiKit.Text(root.Transform, "Off", "", new Vector2(0, -10), new Vector2(300, 110), 64f, Unlit, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        });

        t.Register(AssetsPathLibrary.DOUBLE_OR_BONUS_LEFT_PRIZE, root => Box(root, "posible-premio-in", new Vector2(560, 120), lit: true, twoValues: false));
        t.Register(AssetsPathLibrary.DOUBLE_OR_BONUS_GAMBLING_PRIZE, root => Box(root, "posible-premio-out", new Vector2(560, 120), lit: true, twoValues: false));
        t.Register(AssetsPathLibrary.DOUBLE_OR_BONUS_COINS_PRIZE, root => Box(root, "posible-premio-out", new Vector2(560, 120), lit: true, twoValues: true));
        t.Register(AssetsPathLibrary.DOUBLE_OR_BONUS_BONOS_PRIZE, root => Box(root, "posible-bono-in", new Vector2(340, 170), lit: false, twoValues: true));
        t.Register(AssetsPathLibrary.DOUBLE_OR_BONUS_CHARGE_BTN, root =>
        {
            var img = root.AddComponent<Image>(i => i.Sprite = UiKit.SpriteOf(engine, "bt-cobrar"));
            img.SetNativeSize();
            root.AddComponent<Button>(b => { b.TargetGraphic = img; b.DisabledTint = new Color(0.72f, 0.72f, 0.72f, 1f); });
            root.AddComponent<PointerEvents>();
        });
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
        UiKit.Text(root.Transform, "Possible", "", new Vector2(70, 0), new Vector2(300, 80), 52f, Lit, TextAlign.Center, UiKit.Ink, shrinkToFit: true).Enabled = false;
        UiKit.Text(root.Transform, "Lost", "", new Vector2(70, 0), new Vector2(300, 80), 48f, Unlit, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        _ = engine;
    }

    static void Box(GameObject root, string sprite, Vector2 size, bool lit, bool twoValues)
    {
        var engine = root.Engine;
        root.Transform.Size = size;
        root.AddComponent<Image>(i => { i.Sprite = UiKit.SpriteOf(engine, sprite); i.RaycastTarget = false; });
        var on = UiKit.Text(root.Transform, "On", "", new Vector2(0, 0), size - new Vector2(60, 30), 60f, Lit, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        if (!twoValues) return;
        var off = UiKit.Text(root.Transform, "Off", "", new Vector2(0, 0), size - new Vector2(60, 30), 60f, Unlit, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        on.Enabled = lit;
        off.Enabled = !lit;
    }
}
