using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Startup;
using Brakmar.Game.Table;
using Brakmar.Game.UI;

namespace Brakmar.Game.Content;

/// <summary>
/// The loading scene "Login", which is also the home screen. Layout the controllers rely on:
/// the home canvas's child 5 is the loading bar (child 0 its frame holding the fill, child 1 the
/// "loading" lettering); the buttons canvas holds play, shop and menu at children 0, 1, 2; the version
/// canvas holds the tip (child 0) and the player's code (child 1); the HUD canvas holds the marquee.
/// </summary>
public static class LoginScene
{
    public const string NAME = "Login";
    public const string LETTERING_SPRITE = "texto-cargando";

    public static readonly Vector2 PlayAt = new(0, -410);
    public static readonly Vector2 ShopAt = new(-330, -590);
    public static readonly Vector2 MenuAt = new(330, -590);
    public const float LOADING_BAR_Y = -430f;
    public const float TIP_Y = -835f;

    public static void Build(Scene scene)
    {
        var engine = Brakmar.Engine.Engine.RequireCurrent();

        var camera = UiKit.MainCamera(engine);

        var home = BuildHome(engine);
        var hud = UiKit.ScreenCanvas(engine, "CanvasHud", 30);
        var marquee = engine.Instantiate(AssetsPathLibrary.MARQUEE, hud.Transform);
        marquee.Name = AssetsPathLibrary.MARQUEE;
        marquee.Transform.LocalPosition = new Vector3(0, ButtonsManager.MARQUEE_HIDDEN_Y, 0);
        // On a tall window the marquee keeps to the top edge, so that hidden it stays out of sight.
        marquee.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Top);

        var buttonsManager = camera.AddComponent<ButtonsManager>(b => b._marquee = marquee);
        var buttons = BuildButtons(engine, buttonsManager);
        // Space plays, S opens the shop, Escape opens the menu (or closes the popup on screen).
        camera.AddComponent<KeyboardMap>(k => k
            .Bind(KeyboardMap.SPACE, () => buttons.Transform.Find("BtnPlay")?.GetComponent<Button>())
            .Bind(KeyboardMap.SHOP, () => buttons.Transform.Find("BtnShop")?.GetComponent<Button>())
            .Bind(KeyboardMap.ESCAPE, () => buttons.Transform.Find("BtnMenu")?.GetComponent<Button>()));
        var version = BuildVersion(engine);
        if (MarqueeManager.ShopButtonOf(marquee)?.GetComponent<Button>() is { } marqueeShop)
            marqueeShop.OnClick.AddListener(() => buttonsManager.AccessShop(marqueeShop));

        // The three objects that outlive the scene: reuse the ones a previous visit kept.
        var popup = engine.Find(PopupTemplates.LAYER) is { IsKeptAcrossScenes: true } keptPopup
            ? keptPopup
            : engine.Instantiate(PopupTemplates.LAYER);
        var errorHandler = engine.Find("ErrorHandler") is { IsKeptAcrossScenes: true } keptErrors ? keptErrors : BuildErrorHandler(engine);
        var shopManager = engine.Find("ShopManager") is { IsKeptAcrossScenes: true } keptShop ? keptShop : NewShopManager(engine);
        _ = Brakmar.Game.Store.Purchaser.Instance; // from the first start, so that open purchases are offered again
        CrossSellingContent.Build(engine);

        var loader = new GameObject(engine, "DataLoader");
        loader.AddComponent<DataLoader>(d =>
        {
            d._popup = popup;
            d._errorHandler = errorHandler;
            d._shopManager = shopManager;
            d._canvasHome = home.canvas;
            d._canvasHud = hud;
            d._canvasButtons = buttons;
            d._canvasVersion = version;
            d._backgroundAnim = home.background;
            d._logoAnim = home.logo;
            d._leftBraklingAnim = home.left;
            d._rightBraklingAnim = home.right;
        });
    }

    /// <summary>The shop controller's object that outlives scenes: it carries the shop's clock.</summary>
    private static GameObject NewShopManager(Brakmar.Engine.Engine engine)
    {
        var go = new GameObject(engine, "ShopManager");
        go.AddComponent<Brakmar.Game.Store.ShopEvent>(e => e.time = 20f);
        return go;
    }

    private static GameObject BuildErrorHandler(Brakmar.Engine.Engine engine)
    {
        var go = new GameObject(engine, "ErrorHandler");
        go.AddComponent<ErrorManager>();
        go.AddComponent<ConnectivityManager>();
        return go;
    }

    private static (Canvas canvas, Animator background, Animator logo, Animator left, Animator right) BuildHome(Brakmar.Engine.Engine engine)
    {
        var canvas = UiKit.ScreenCanvas(engine, "CanvasHome", 0);
        var t = canvas.Transform;

        // 0: background, breathing slowly: the top of the table's backdrop (rays and rivets).
        var bg = UiKit.Picture(t, "Background", AssetsPathLibrary.MAIN_BACKGROUND, Vector2.Zero, null, UiKit.Night);
        if (bg.Sprite is { Height: > 1920 } tall)
        {
            // Show only its top screenful: fill from the top, the rectangle hanging from the screen's top edge.
            bg.Transform.Size = new Vector2(1080, tall.Height * 1080f / tall.Width);
            bg.Transform.LocalPosition = new Vector3(0, 960 - bg.Transform.Size.Y / 2, 0);
            bg.Type = ImageType.Filled;
            bg.FillMethod = FillMethod.Vertical;
            bg.FillOrigin = 1;
            // A little more than a screenful, kept to the top edge: a tall window shows more of it, not a band.
            bg.FillAmount = MathF.Min(1f, 2600f / bg.Transform.Size.Y);
            bg.GameObject.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Top);
        }
        else bg.Transform.Size = new Vector2(1080, 1920);
        var bgAnim = bg.GameObject.AddComponent<Animator>(a => a.Controller = new AnimatorController()
            // Sampled 8 times a second: each step changes the brightness by under 1 %, and the frames in between
            // need not be drawn again.
            .State("Idle", new AnimationClip("BackgroundIdle", 4f, loop: true)
                .Curve("", AnimProperty.Alpha, (0, 1f), (2, 0.86f), (4, 1f)).Sampled(8))
            .Default("Idle"));

        // 1: the logo drops in once; the buttons wait for it.
        var logo = UiKit.Picture(t, "Logo", "logo-brakmar", new Vector2(0, 560), new Vector2(900, 400));
        if (logo.Sprite is null || logo.Color.A == 0) Fallbacks.Logo(logo);
        var logoAnim = logo.GameObject.AddComponent<Animator>(a => a.Controller = new AnimatorController()
            .State("Intro", new AnimationClip("LogoIntro", 0.8f)
                .Curve("", AnimProperty.ScaleX, (0, 0.2f), (0.47f, 1.08f), (0.67f, 0.97f), (0.8f, 1f))
                .Curve("", AnimProperty.ScaleY, (0, 0.2f), (0.47f, 1.08f), (0.67f, 0.97f), (0.8f, 1f))
                .Curve("", AnimProperty.Alpha, (0, 0f), (0.33f, 1f))
                .Curve("", AnimProperty.PositionY, (0, 760f), (0.47f, 540f), (0.8f, 560f)))
            .Default("Intro"));

        // 2, 3: the two Braklings slide in from the sides and sway.
        var left = Brakling(t, "LeftBrakling", "brakling-mujer", new Vector2(-265, -20), new Vector2(399, 608), -1);
        var right = Brakling(t, "RightBrakling", "brakling-hombre", new Vector2(265, -20), new Vector2(437, 627), +1);

        // 4: the box at the foot where the tip is written.
        var box = UiKit.Panel(t, "TipBox", new Vector2(0, TIP_Y), new Vector2(980, 176), UiKit.Teal);
        box.RaycastTarget = false;
        UiKit.Panel(box.Transform, "Inside", Vector2.Zero, new Vector2(970, 166), new Color(0.06f, 0.04f, 0.13f, 0.94f)).RaycastTarget = false;

        // 5: the loading bar.
        var bar = new GameObject(engine, "LoadingBar", t);
        bar.Transform.LocalPosition = new Vector3(0, LOADING_BAR_Y, 0);
        bar.Transform.Size = new Vector2(820, 70);
        var frame = UiKit.Picture(bar.Transform, "Frame", "barra-carga", Vector2.Zero, new Vector2(820, 70), new Color(0.1f, 0.06f, 0.2f, 1f));
        var fill = UiKit.Picture(frame.Transform, "Fill", "barra-carga-relleno", Vector2.Zero, new Vector2(796, 46), UiKit.Gold);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var lettering = UiKit.Picture(bar.Transform, "LoadingText", LETTERING_SPRITE, new Vector2(0, 78), new Vector2(420, 70));
        lettering.Type = ImageType.Filled;
        lettering.FillMethod = FillMethod.Horizontal;
        lettering.FillAmount = 0.85f;
        if (lettering.Color.A == 0) Fallbacks.Lettering(lettering);

        return (canvas, bgAnim, logoAnim, left, right);
    }

    private static Animator Brakling(Transform parent, string name, string sprite, Vector2 at, Vector2 size, int side)
    {
        var img = UiKit.Picture(parent, name, sprite, at, size);
        float off = at.X + side * 700;
        return img.GameObject.AddComponent<Animator>(a => a.Controller = new AnimatorController()
            .State("Enter", new AnimationClip(name + "Enter", 0.9f)
                .Curve("", AnimProperty.PositionX, (0, off), (0.4f, off), (0.9f, at.X)))
            // The sway is slow (a few pixels a second): sampled 20 times a second it moves as smoothly.
            .State("Idle", new AnimationClip(name + "Idle", 2.4f, loop: true)
                .Curve("", AnimProperty.PositionY, (0, at.Y), (1.2f, at.Y + 14), (2.4f, at.Y))
                .Curve("", AnimProperty.RotationZ, (0, 0f), (1.2f, side * -2f), (2.4f, 0f)).Sampled(20))
            .TransitionAfter("Enter", "Idle", 1f)
            .Default("Enter"));
    }

    private static Canvas BuildButtons(Brakmar.Engine.Engine engine, ButtonsManager hud)
    {
        var canvas = UiKit.ScreenCanvas(engine, "CanvasButtons", 20);
        var t = canvas.Transform;
        var play = UiKit.MakeButton(t, "BtnPlay", "bt-jugar", PlayAt, new Vector2(340, 340));
        var shop = UiKit.MakeButton(t, "BtnShop", MarqueeManager.SHOP_SPRITE, ShopAt, new Vector2(220, 165));
        UiKit.Text(shop.Transform, "Caption", "TIENDA", new Vector2(0, -104), new Vector2(240, 48), 38f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
        UiKit.KeyCap(shop.Transform, KeyboardMap.SHOP, new Vector2(104, 62));
        var menu = UiKit.MakeButton(t, "BtnMenu", "bt-menu", MenuAt + new Vector2(0, 10), new Vector2(250, 138));
        UiKit.KeyCap(play.Transform, UiKit.KEY_SPACE, new Vector2(0, -196));
        UiKit.KeyCap(menu.Transform, UiKit.KEY_ESCAPE, new Vector2(0, -100));
        foreach (var b in new[] { play, shop, menu })
        {
            b.Transform.LocalScale = new Vector3(0, 0, 1);
            b.Interactable = false;
        }
        play.OnClick.AddListener(() => hud.GoToMainScene(play));
        shop.OnClick.AddListener(() => hud.AccessShop(shop));
        menu.OnClick.AddListener(() => hud.DeployMenu(menu));
        return canvas;
    }

    private static Canvas BuildVersion(Brakmar.Engine.Engine engine)
    {
        var canvas = UiKit.ScreenCanvas(engine, "CanvasVersion", 25);
        var t = canvas.Transform;
        var tip = UiKit.Text(t, "Tip", "", new Vector2(0, LoginScene.TIP_Y), new Vector2(920, 150), 38f, UiKit.Cream, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        tip.Wrap = true;
        UiKit.Text(t, "UserId", "", new Vector2(0, -560), new Vector2(960, 60), 40f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
        // Inside the cabinet's frame and large enough to read out to support.
        UiKit.Text(t, "Version", "v" + engine.Platform.AppVersion, new Vector2(380, -926), new Vector2(260, 44), 30f,
            new Color(1, 1, 1, 0.8f), TextAlign.Right, UiKit.Ink);
        return canvas;
    }
}

/// <summary>Stand-ins drawn with labels while a picture is not painted yet.</summary>
internal static class Fallbacks
{
    public static void Logo(Image logo)
    {
        logo.Color = new Color(0, 0, 0, 0);
        UiKit.Text(logo.Transform, "Name", "BRAKMAR", Vector2.Zero, new Vector2(880, 260), 190f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
    }

    public static void Lettering(Image lettering)
    {
        UiKit.Text(lettering.Transform, "Text", "CARGANDO...", Vector2.Zero, new Vector2(420, 70), 46f, UiKit.Cream, TextAlign.Center, UiKit.Ink);
    }
}
