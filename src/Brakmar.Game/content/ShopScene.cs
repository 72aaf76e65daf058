using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Store;
using Brakmar.Game.Table;

namespace Brakmar.Game.Content;

/// <summary>
/// The shop scene "Shop". Layout the controllers rely on: the main camera carries the HUD, the shop, its coin
/// counter and the hourly bonus. The shop canvas's child 0 is the backdrop, child 1 the back button, child 2 the
/// six pack rows, child 3 the offer banner (its child 0 the countdown). In every row: child 0 the background
/// (also the row's button graphic), 1 the coins label, 2 the price label, 3 the coin pile, 4 the extra-coins
/// badge, 5 the discount badge (each badge's child 0 its label), 6 the countdown tag of the hourly bonus
/// (its child 0 the time; shown on row 0 only), 7 the key that presses the row. Child 4 says what coins are worth.
/// </summary>
public static class ShopScene
{
    public const string NAME = "Shop";
    public const float ROW_SCALE = 0.857f;
    public const float ROW_HEIGHT = 190f;
    public const float FIRST_ROW_Y = 255f;
    public const float MARQUEE_Y = 640f;
    public const string NO_CASH_VALUE = "Las monedas no tienen valor monetario y no se pueden cambiar por dinero.";

    public static readonly Color Coins = new(1f, 0.86f, 0.38f, 1f);
    // Where the wall is cut for a tall window: 40 units below the centre the slats run plain.
    const float WALL_CUT_Y = -40f;

    public static void Build(Scene scene)
    {
        var engine = Brakmar.Engine.Engine.RequireCurrent();
        var camera = UiKit.MainCamera(engine);

        var canvas = UiKit.ScreenCanvas(engine, "CanvasShop", 0);
        var t = canvas.Transform;
        var wall = UiKit.Picture(t, "Background", "fondo-tienda", Vector2.Zero, new Vector2(1080, 1920), UiKit.Night);
        TallWall(wall.Transform);
        var back = UiKit.MakeButton(t, "BtnBack", "bt-volver", new Vector2(0, -862), new Vector2(260, 120));
        back.GameObject.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Bottom);
        UiKit.KeyCap(back.Transform, UiKit.KEY_ESCAPE, new Vector2(190, 0));
        var rows = new GameObject(engine, "Products", t).Transform;
        GameObject? hourly = null;
        for (int i = 0; i < ShopManager.MAX_ROWS; i++)
        {
            var row = Row(rows, i);
            if (i == 0) hourly = row;
        }
        Banner(t);
        // What a player buys here is play, not money: said where the prices are.
        var worth = UiKit.Text(t, "CoinsWorth", NO_CASH_VALUE, new Vector2(0, -928), new Vector2(1000, 40), 28f, UiKit.Cream, TextAlign.Center, UiKit.Ink);
        worth.RaycastTarget = false;
        worth.GameObject.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Bottom);

        var hud = UiKit.ScreenCanvas(engine, "CanvasHud", 30);
        var marquee = engine.Instantiate(AssetsPathLibrary.MARQUEE, hud.Transform);
        marquee.Name = AssetsPathLibrary.MARQUEE;
        marquee.Transform.LocalPosition = new Vector3(0, MARQUEE_Y, 0);
        marquee.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Top);
        // Already in the shop: the marquee's own shop button would only open it again.
        MarqueeManager.ShopButtonOf(marquee)?.SetActive(false);

        camera.AddComponent<ButtonsManager>(b => b._marquee = marquee);
        camera.AddComponent<ShopManager>(s => s._canvasShop = canvas);
        camera.AddComponent<ShopChargeManager>();
        var hourlyAnim = hourly!.Transform.GetChild(0).GameObject.AddComponent<Animator>(a => a.Controller = HourlyGlow());
        var loyalty = camera.AddComponent<HourlyLoyalty>(h =>
        {
            h.recurring = hourly;
            h.recurringAnim = hourlyAnim;
        });
        hourly.GetComponent<Button>()!.OnClick.AddListener(loyalty.ReedemRecurring);
    }

    /// <summary>
    /// On a tall window the wall's upper part (the sign) keeps to the top edge with the marquee and the banner, its
    /// foot (the rail, the counter and the back button) to the bottom one, and plain slats fill the gap between;
    /// the rows stay in the middle. On the reference window the three pieces cover the wall exactly.
    /// </summary>
    static void TallWall(Transform wall)
    {
        Piece(wall, "Filler", WALL_CUT_Y, 1000f, null);
        Piece(wall, "Upper", (960f + WALL_CUT_Y) / 2, 960f - WALL_CUT_Y, ScreenEdge.Top);
        Piece(wall, "Foot", (-960f + WALL_CUT_Y) / 2, 960f + WALL_CUT_Y, ScreenEdge.Bottom);
        // The pieces cover the whole wall: drawing it under them as well would only paint the screen twice.
        if (wall.GetComponent<Image>() is { } picture && picture.Sprite?.Name != UiKit.WHITE) picture.Enabled = false;
    }

    /// <summary>The band of the wall's picture between <paramref name="centreY"/> ± height/2, cut out with a mask.</summary>
    static void Piece(Transform wall, string name, float centreY, float height, ScreenEdge? edge)
    {
        var band = new GameObject(wall.GameObject.Engine, name, wall);
        band.Transform.LocalPosition = new Vector3(0, centreY, 0);
        band.Transform.Size = new Vector2(1080, height);
        band.AddComponent<RectMask>();
        if (edge is { } e) band.AddComponent<ScreenAnchor>(a => a.Edge = e);
        UiKit.Picture(band.Transform, "Picture", "fondo-tienda", new Vector2(0, -centreY), new Vector2(1080, 1920)).RaycastTarget = false;
    }

    /// <summary>The hourly row breathes while the bonus is ready ("ON").</summary>
    static AnimatorController HourlyGlow() => new AnimatorController()
        .Bool("ON")
        .State("Idle", new AnimationClip("HourlyIdle", 1f, loop: true))
        .State("Ready", new AnimationClip("HourlyReady", 1.2f, loop: true)
            .Curve("", AnimProperty.ScaleX, (0, 1f), (0.6f, 1.03f), (1.2f, 1f))
            .Curve("", AnimProperty.ScaleY, (0, 1f), (0.6f, 1.06f), (1.2f, 1f)))
        .Transition("Idle", "Ready", Condition.If("ON"))
        .Transition("Ready", "Idle", Condition.IfNot("ON"))
        .Default("Idle");

    static GameObject Row(Transform rows, int i)
    {
        var engine = rows.GameObject.Engine;
        var row = new GameObject(engine, "Product" + i, rows);
        row.Transform.LocalPosition = new Vector3(0, FIRST_ROW_Y - i * ROW_HEIGHT, 0);
        row.Transform.LocalScale = new Vector3(ROW_SCALE, ROW_SCALE, 1);
        row.Transform.Size = new Vector2(960, 210);
        var bg = UiKit.Picture(row.Transform, "Background", "tienda-bt-oferta-azul", Vector2.Zero, new Vector2(960, 210), new Color(0.15f, 0.3f, 0.8f, 1f));
        row.AddComponent<Button>(b => b.TargetGraphic = bg);
        var coins = UiKit.Text(row.Transform, "Coins", "", new Vector2(-20, 18), new Vector2(420, 100), 80f, Coins, TextAlign.Center, UiKit.Ink);
        UiKit.Text(coins.Transform, "Caption", "MONEDAS", new Vector2(0, -68), new Vector2(300, 44), 34f, UiKit.Cream, TextAlign.Center, UiKit.Ink);
        UiKit.Text(row.Transform, "Price", "", new Vector2(262, -2), new Vector2(330, 110), 64f, UiKit.Cream, TextAlign.Center, UiKit.Ink);
        UiKit.Picture(row.Transform, "Pile", "tienda-monedas-" + (i + 1), new Vector2(-330, 0), new Vector2(220, 170));
        Badge(row.Transform, "ExtraCoins", "tienda-badge-extra");
        Badge(row.Transform, "Discount", "tienda-badge-descuento");
        var tag = UiKit.Panel(row.Transform, "Tag", new Vector2(262, 78), new Vector2(300, 58), new Color(0.05f, 0.03f, 0.12f, 0.92f));
        tag.RaycastTarget = false;
        UiKit.Text(tag.Transform, "Time", "", Vector2.Zero, new Vector2(290, 54), 42f, UiKit.Teal, TextAlign.Center);
        tag.GameObject.SetActive(false);
        UiKit.KeyCap(row.Transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-452, -72));
        return row;
    }

    static void Badge(Transform row, string name, string sprite)
    {
        var badge = UiKit.Picture(row, name, sprite, new Vector2(-420, 70), new Vector2(150, 150));
        UiKit.Text(badge.Transform, "Label", "", new Vector2(0, -8), new Vector2(130, 60), 44f, UiKit.Cream, TextAlign.Center, UiKit.Ink);
        badge.GameObject.SetActive(false);
    }

    static void Banner(Transform canvas)
    {
        var banner = UiKit.Picture(canvas, "OfferBanner", "tienda-banner-oferta", new Vector2(0, 448), new Vector2(900, 160), new Color(0.9f, 0.2f, 0.5f, 1f));
        UiKit.Text(banner.Transform, "Countdown", "", new Vector2(240, -6), new Vector2(340, 90), 62f, UiKit.Cream, TextAlign.Center, UiKit.Ink);
        UiKit.Text(banner.Transform, "EndsIn", "TERMINA EN", new Vector2(240, 50), new Vector2(300, 40), 28f, UiKit.Cream, TextAlign.Center, UiKit.Ink);
        banner.GameObject.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Top);
        banner.GameObject.AddComponent<OffersManager>();
    }
}
