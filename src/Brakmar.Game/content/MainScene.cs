using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Features;
using Brakmar.Game.Minigames;
using Brakmar.Game.Reels;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Content;

/// <summary>
/// The table, scene "Main". What the controllers rely on:
/// <list type="bullet">
/// <item>"Main Camera" carries every table controller (MainManager, ButtonsManager, ReelsManager, GridManager,
/// ShadowsManager, BetManager, PaytableManager, CameraManager, AlAbordajeManager, the five bar-feature
/// controllers, ReelsFrameManager, PaylineDisplay, WinPresenter, KeyboardMap) and three audio sources: the first plays the gamble themes,
/// the last the counters' coin loop.</item>
/// <item>"CanvasWorld" (world, sorting 0): the backdrop, one picture from world y −9.6 to 22.6, and the machine's
/// sign over the bottom reels.</item>
/// <item>"CanvasBackground" (screen, 5): the Braklings and the boarding title go here.</item>
/// <item>"CanvasReels" (world, 10): "BottomCabinet" at world y −1.7 with the three masked windows
/// "BottomReelWindow1..3" (each: drum, reel "Reel1..3" of 8 figures, slot 6 in the paying row at the
/// window's centre when the reel's local y is 724, blur image "Blur1..3" with its "Spin" animator), the frame,
/// the five hold chains, the paying row's two marks and its lit line; "TopCabinet" at world y 13.6 with
/// "TopReelWindow1..3" (reels "TopReel1..3" of 3 figures, blur "TopBlur1..3"), its frame, the eight lit lines
/// ("PrizeLines") and the eight line lamps (child k of "LineLamps" is line k + 1).</item>
/// <item>"CanvasButtons" (screen, 20): the play button "BtnPlay", the reel buttons "BtnReel1..3" (their names end
/// in the reel's number), the menu button, the bet buttons' container "BetButtons"; the camera, bet and advances
/// buttons are added at start.</item>
/// <item>"CanvasHud" (screen, 30): the marquee and the "PREMIO" plate (<see cref="WinMeter"/>); the paytable and
/// the black fade image are added at start, under the two.</item>
/// <item>"CanvasDoubleOrBonus" (world, 40): child 0 the panel's picture; the boxes and buttons are added at start.</item>
/// <item>"CanvasTransition", the road into the minigames; "PlayTrap" in a development build.</item>
/// </list>
/// </summary>
public static class MainScene
{
    public const string NAME = MainManager.SCENE;

    // Canvas units (= virtual-screen pixels at camera y 0); world y × 100.
    public const float BOTTOM_CABINET_Y = -170f;
    public const float SIGN_Y = 250f;
    public const float TOP_CABINET_Y = 1360f;
    public static readonly float[] BottomReelX = [-261f, 0f, 261f];
    public static readonly float[] TopReelX = [-269f, 0f, 269f];
    public static readonly Vector2 BottomWindow = new(170, 490);
    public static readonly Vector2 TopWindow = new(186, 546);
    public const float BOTTOM_REEL_SCALE = 0.72f;
    public const float BOTTOM_CELL = 150f;
    public const float TOP_CELL = 182f;
    public const float TOP_FIGURE = 165f;
    public const float FRAME_SCALE = 0.8f;
    public const float CHAIN_Y = -205f, CHAIN_SCALE = 0.9f;
    public static readonly Vector2 PlayAt = new(0, -668);
    public const float REEL_BUTTON_Y = -492f;
    /// <summary>The bet buttons' container: their resting height leaves the whole button on screen.</summary>
    public const float BET_BUTTONS_Y = 30f;
    // Inside the corner where the woman stands in the top game; the development button beside the bottom reels.
    public static readonly Vector2 MenuAt = new(-300, -878);
    public static readonly Vector2 PlayTrapButtonAt = new(-462, -330);

    /// <summary>Whether this build shows the play-trap panel (development environments only).</summary>
    public static bool PlayTrapAvailable(Brakmar.Engine.Engine engine) => ClientServices.Of(engine).Environment is { Length: > 0 } env && env != "int";

    public static void Register(Brakmar.Engine.Engine engine)
    {
        MainTemplates.Register(engine);
        FeaturePanels.Register(engine);
        engine.Scenes.Register(NAME, Build);
    }

    public static void Build(Scene scene)
    {
        var engine = Brakmar.Engine.Engine.RequireCurrent();

        var camera = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        // The backdrop's own edge colour, for the world beyond it that a tall window shows.
        camera.AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 9.6f; c.BackgroundColor = new Color(6 / 255f, 6 / 255f, 17 / 255f, 1); });
        for (int i = 0; i < 3; i++) camera.AddComponent<AudioSource>();

        BuildBackdrop(engine);
        var background = UiKit.ScreenCanvas(engine, "CanvasBackground", 5);
        var paylines = camera.AddComponent<PaylineDisplay>();
        var reels = BuildReels(engine, paylines);
        var buttons = BuildButtons(engine, out var play, out var reelButtons, out var menu);
        var hud = UiKit.ScreenCanvas(engine, "CanvasHud", 30);
        var marquee = engine.Instantiate(AssetsPathLibrary.MARQUEE, hud.Transform);
        marquee.Name = AssetsPathLibrary.MARQUEE;
        marquee.Transform.LocalPosition = new Vector3(0, ButtonsManager.MARQUEE_DEPLOYED_Y, 0);
        marquee.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Top);
        var meter = WinContent.BuildMeter(hud.Transform);
        var doubleOrBonus = BuildDoubleOrBonusCanvas(engine);
        TransitionContent.Build(engine);

        camera.AddComponent<MainManager>(m =>
        {
            m._canvasHUD = hud;
            m._doubleOrBonusCanvas = doubleOrBonus;
            m._canvasBG = background;
            m.canvasButtons = buttons;
            m.btnPlayContainer = play.GameObject;
        });
        var hudManager = camera.AddComponent<ButtonsManager>(b => { b._marquee = marquee; b.MarqueeIsDeployed = true; });
        camera.AddComponent<Brakmar.Game.UI.SessionClock>();
        camera.AddComponent<ReelsManager>(r =>
        {
            for (int i = 0; i < 3; i++)
            {
                r._bottomReels[i] = reels.BottomReels[i];
                r._topReels[i] = reels.TopReels[i];
                r._bottomBlurAnimators[i] = reels.BottomBlurs[i].GameObject.GetComponent<Animator>()!;
                r._bottomBlurImages[i] = reels.BottomBlurs[i];
                r._topBlurAnimators[i] = reels.TopBlurs[i].GameObject.GetComponent<Animator>()!;
                r._topBlurImages[i] = reels.TopBlurs[i];
                r.bottomReelButtons[i] = reelButtons[i];
            }
            for (int k = 0; k < Constants.TOP_PRIZED_LINES; k++)
            {
                r._topPrizedLineNumbersImages[k] = reels.Lamps[k];
                r._lampOff[k] = LampSprite(k, false);
                r._lampOn[k] = LampSprite(k, true);
            }
        });
        camera.AddComponent<GridManager>(g =>
        {
            (g.reel1, g.reel2, g.reel3) = (reels.BottomReels[0], reels.BottomReels[1], reels.BottomReels[2]);
            (g.topReel1, g.topReel2, g.topReel3) = (reels.TopReels[0], reels.TopReels[1], reels.TopReels[2]);
        });
        camera.AddComponent<WinPresenter>(w => w._meter = meter);
        camera.AddComponent<ShadowsManager>();
        camera.AddComponent<BetManager>();
        camera.AddComponent<PaytableManager>();
        camera.AddComponent<CameraManager>(c =>
        {
            c._movingTransforms = reelButtons.Select(b => b.Transform).ToArray();
            c._bottomWorld = [engine.Find("CanvasReels/BottomCabinet")!, engine.Find("CanvasWorld/Sign")!];
            c._topWorld = [engine.Find("CanvasReels/TopCabinet")!];
        });
        camera.AddComponent<AlAbordajeManager>();
        camera.AddComponent<AdvancesManager>();
        camera.AddComponent<ArrowsManager>();
        camera.AddComponent<RetentionsManager>(r => r._retentionChains = reels.Chains);
        camera.AddComponent<UpOrBonusManager>();
        camera.AddComponent<DoubleOrBonusManager>();
        camera.AddComponent<ReelsFrameManager>(f =>
        {
            f.reelsFrameImg = reels.Frame;
            f.reelsFrameSprites = [UiKit.SpriteOf(engine, "marco-rodillos"), UiKit.SpriteOf(engine, "marco-rodillos-light")];
        });

        menu.OnClick.AddListener(() => hudManager.DeployMenu(menu));
        if (MarqueeManager.ShopButtonOf(marquee)?.GetComponent<Button>() is { } shop)
            shop.OnClick.AddListener(() => hudManager.AccessShop(shop));

        GameObject? trap = PlayTrapAvailable(engine) ? PlayTrapPanel.Build(engine) : null;
        camera.AddComponent<KeyboardMap>(k => TableKeys(k, camera, trap, marquee));
    }

    /// <summary>
    /// Space plays, B raises the bet in view, P folds or unfolds the paytable, Up and Down move the camera, S opens the
    /// shop, Escape opens the menu, T the play trap; the bar features' keys follow. Each button carries its key's plate.
    /// </summary>
    static void TableKeys(KeyboardMap k, GameObject camera, GameObject? trap, GameObject marquee)
    {
        // A plate shows while its button's click would do something: each predicate is the refusal its handler applies
        // (the play and camera buttons carry theirs, so they also look pressable only then).
        static GameState S() => GameManager.Instance.gameStatus;
        Func<bool> free = () => !S().gameInProcess && S().Status == "";
        Func<bool> menus = () => camera.GetComponent<ButtonsManager>() is not { IsBusy: true };
        k.Bind(KeyboardMap.SPACE, () => camera.GetComponent<MainManager>()?.btnPlay, PlayPlateAt)
         .Bind(KeyboardMap.BET, () => camera.GetComponent<BetManager>()?.BetButtonInView)
         .Plate(KeyboardMap.BET, () => camera.GetComponent<BetManager>()?.BottomBetButton, BetPlateAt, free)
         .Plate(KeyboardMap.BET, () => camera.GetComponent<BetManager>()?.TopBetButton, TopBetPlateAt, free)
         .Bind(KeyboardMap.PAYTABLE, () => camera.GetComponent<PaytableManager>()?.Paytable?.GetComponent<Button>(), PaytablePlateAt,
                () => !S().paytableIsDeploying && !S().cameraIsMoving)
         .Bind(KeyboardMap.UP, () => camera.GetComponent<CameraManager>()?.GoUpButton, CameraPlateAt)
         .Bind(KeyboardMap.DOWN, () => camera.GetComponent<CameraManager>()?.GoDownButton, CameraPlateAt)
         .Bind(KeyboardMap.SHOP, () => MarqueeManager.ShopButtonOf(marquee)?.GetComponent<Button>(), ShopPlateAt, menus)
         .Bind(KeyboardMap.ESCAPE, () => camera.Engine.Find("CanvasButtons/BtnMenu")?.GetComponent<Button>(), MenuPlateAt, menus);
        if (trap is not null) k.Bind("T", () => trap.Transform.Find("BtnPlayTrap")?.GetComponent<Button>(), new Vector2(110, 0));
        FeatureKeys.Bind(k, camera);
    }

    // Where each table button carries its key plate, in the button's own units: beside it, on the cabinet.
    static readonly Vector2 PlayPlateAt = new(150, -92), BetPlateAt = new(196, -6), TopBetPlateAt = new(226, -6),
        PaytablePlateAt = new(190, 32), CameraPlateAt = new(0, -118), ShopPlateAt = new(0, -96), MenuPlateAt = new(0, 76);

    public static string LampSprite(int line, bool on) => "lampara-linea-" + (line + 1) + (on ? "-light" : "");

    static void BuildBackdrop(Brakmar.Engine.Engine engine)
    {
        var world = UiKit.WorldCanvas(engine, "CanvasWorld", 0);
        // From world y −9.6 (bottom of the bottom game) to 22.6 (top of the top game).
        UiKit.Picture(world.Transform, "Backdrop", AssetsPathLibrary.MAIN_BACKGROUND, new Vector2(0, 650), new Vector2(1080, 3220), UiKit.Night);
        // Beyond the backdrop's ends, seen only in a tall window: its edge colours and side rails carried on.
        BackdropEnd(world.Transform, "BackdropFoot", -960 - 600, new Color(8 / 255f, 8 / 255f, 13 / 255f, 1));
        BackdropEnd(world.Transform, "BackdropCap", 2260 + 600, new Color(4 / 255f, 5 / 255f, 22 / 255f, 1));
        // The machine's own lit sign over the bottom reels; the boarding title shows just above it.
        var sign = UiKit.Picture(world.Transform, "Sign", "logo-brakmar", new Vector2(0, SIGN_Y), new Vector2(900, 400) * 0.5f);
        sign.RaycastTarget = false;
        sign.GameObject.AddComponent<Animator>(a => a.Controller = new AnimatorController()
            .State("Glow", new AnimationClip("SignGlow", 3f, loop: true).Curve("", AnimProperty.Alpha, (0, 1f), (1.5f, 0.82f), (3f, 1f)))
            .Default("Glow"));
    }

    static void BackdropEnd(Transform world, string name, float y, Color colour)
    {
        var end = UiKit.Panel(world, name, new Vector2(0, y), new Vector2(1080, 1200), colour);
        end.RaycastTarget = false;
        foreach (var x in new[] { -535f, 535f })
            UiKit.Panel(end.Transform, "Rail", new Vector2(x, 0), new Vector2(10, 1200), new Color(0.42f, 0.43f, 0.47f, 1)).RaycastTarget = false;
    }

    internal sealed record ReelParts(GameObject[] BottomReels, GameObject[] TopReels, Image[] BottomBlurs, Image[] TopBlurs,
        Image[] Lamps, Image?[] Chains, Image Frame);

    static ReelParts BuildReels(Brakmar.Engine.Engine engine, PaylineDisplay paylines)
    {
        var canvas = UiKit.WorldCanvas(engine, "CanvasReels", 10);
        var t = canvas.Transform;

        var bottom = new GameObject(engine, "BottomCabinet", t);
        bottom.Transform.LocalPosition = new Vector3(0, BOTTOM_CABINET_Y, 0);
        var bottomReels = new GameObject[3];
        var bottomBlurs = new Image[3];
        for (int r = 0; r < 3; r++)
        {
            var window = Window(bottom.Transform, "BottomReelWindow" + (r + 1), BottomReelX[r], BottomWindow, "fondo-rodillo");
            var reel = new GameObject(engine, "Reel" + (r + 1), window);
            reel.Transform.LocalPosition = new Vector3(0, 724, 0);
            reel.Transform.LocalScale = new Vector3(BOTTOM_REEL_SCALE, BOTTOM_REEL_SCALE, 1);
            for (int s = 0; s < GridManager._bottomFiguresPerReel; s++)
            {
                // Slot s sits (6 − s) cells above the paying row, which is the window's centre.
                float y = (-724f + (6 - s) * BOTTOM_CELL) / BOTTOM_REEL_SCALE;
                Figure(reel.Transform, "Figure" + s, y, new Vector2(200, 200));
            }
            bottomReels[r] = reel;
            bottomBlurs[r] = Blur(window, "Blur" + (r + 1), "blur-rodillo-" + (r + 1), BottomWindow.X, 1240f / 220f);
        }
        var frame = UiKit.Picture(bottom.Transform, "ReelsFrame", "marco-rodillos", Vector2.Zero, new Vector2(960, 720) * FRAME_SCALE);
        var chains = new Image?[5];
        for (int c = 0; c < 5; c++)
        {
            bool link = c % 2 == 1;
            float x = link ? (BottomReelX[c / 2] + BottomReelX[c / 2 + 1]) / 2 : BottomReelX[c / 2];
            // Across the foot of the held window, over its darkened lower cell, where silver reads against the shade.
            var chain = UiKit.Picture(bottom.Transform, "Chain" + c, link ? "cadena-enlace" : "cadena-rodillo",
                new Vector2(x, CHAIN_Y), (link ? new Vector2(120, 70) : new Vector2(240, 90)) * CHAIN_SCALE);
            chain.Enabled = false;
            chains[c] = chain;
        }
        WinContent.BuildBottomPayline(bottom.Transform, paylines);

        var top = new GameObject(engine, "TopCabinet", t);
        top.Transform.LocalPosition = new Vector3(0, TOP_CABINET_Y, 0);
        var topReels = new GameObject[3];
        var topBlurs = new Image[3];
        for (int r = 0; r < 3; r++)
        {
            var window = Window(top.Transform, "TopReelWindow" + (r + 1), TopReelX[r], TopWindow, "fondo-rodillo-top");
            var reel = new GameObject(engine, "TopReel" + (r + 1), window);
            for (int row = 0; row < GridManager._topFiguresPerReel; row++)
                Figure(reel.Transform, "Figure" + row, (1 - row) * TOP_CELL, new Vector2(TOP_FIGURE, TOP_FIGURE));
            topReels[r] = reel;
            topBlurs[r] = Blur(window, "TopBlur" + (r + 1), "blur-rodillo-top-" + (r + 1), TopWindow.X, 1380f / 240f);
        }
        UiKit.Picture(top.Transform, "TopReelsFrame", "marco-rodillos-top", Vector2.Zero, new Vector2(1000, 790) * FRAME_SCALE);
        WinContent.BuildTopPaylines(top.Transform, paylines);
        var lampsRoot = new GameObject(engine, "LineLamps", top.Transform).Transform;
        var lamps = new Image[Constants.TOP_PRIZED_LINES];
        for (int k = 0; k < lamps.Length; k++)
            lamps[k] = UiKit.Picture(lampsRoot, "Lamp" + (k + 1), LampSprite(k, false), LampAt[k], new Vector2(72, 72));
        return new ReelParts(bottomReels, topReels, bottomBlurs, topBlurs, lamps, chains, frame);
    }

    /// <summary>Line lamps beside the top window, each where its line starts (left) or ends (right).</summary>
    static readonly Vector2[] LampAt =
    [
        new(-447, 0),    // 1: middle row
        new(-447, 205),  // 2: top row
        new(-447, -205), // 3: bottom row
        new(-447, 120),  // 4: top left to bottom right
        new(-447, -120), // 5: bottom left to top right
        new(447, 160),   // 6: top, dip, top
        new(447, -160),  // 7: bottom, rise, bottom
        new(447, 0),     // 8: middle, up, middle
    ];

    static Transform Window(Transform cabinet, string name, float x, Vector2 size, string drum)
    {
        var window = new GameObject(cabinet.GameObject.Engine, name, cabinet);
        window.Transform.LocalPosition = new Vector3(x, 0, 0);
        window.Transform.Size = size;
        window.AddComponent<RectMask>();
        var d = UiKit.Picture(window.Transform, "Drum", drum, Vector2.Zero, size, UiKit.Cream);
        d.RaycastTarget = false;
        return window.Transform;
    }

    /// <summary>A figure cell: empty until the grid paints it, at the unlit 90 %.</summary>
    static void Figure(Transform reel, string name, float y, Vector2 size)
    {
        var go = new GameObject(reel.GameObject.Engine, name, reel);
        go.Transform.LocalPosition = new Vector3(0, y, 0);
        go.Transform.Size = size;
        go.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        go.AddComponent<Image>(img => { img.RaycastTarget = false; img.Enabled = false; });
    }

    /// <summary>The blurred strip drawn over a spinning reel; its animator scrolls it down in a loop.</summary>
    static Image Blur(Transform window, string name, string sprite, float width, float aspect)
    {
        float height = width * aspect;
        var img = UiKit.Picture(window, name, sprite, Vector2.Zero, new Vector2(width, height), new Color(0.9f, 0.9f, 0.95f, 1));
        img.RaycastTarget = false;
        img.Enabled = false;
        float travel = (height - window.Size.Y) / 2;
        img.GameObject.AddComponent<Animator>(a =>
        {
            a.Controller = new AnimatorController()
                .State(ReelsManager.BLUR_STATE, new AnimationClip(name + "Spin", 0.16f, loop: true)
                    .Curve("", AnimProperty.PositionY, (0, travel), (0.16f, -travel)))
                .Default(ReelsManager.BLUR_STATE);
            a.Enabled = false;
        });
        return img;
    }

    static Canvas BuildButtons(Brakmar.Engine.Engine engine, out Button play, out Button[] reelButtons, out Button menu)
    {
        var canvas = UiKit.ScreenCanvas(engine, "CanvasButtons", 20);
        var t = canvas.Transform;
        play = TableButton(t, "BtnPlay", "bt-jugar", PlayAt, new Vector2(260, 260));
        reelButtons = new Button[3];
        for (int r = 0; r < 3; r++)
            reelButtons[r] = TableButton(t, "BtnReel" + (r + 1), "bt-rodillo", new Vector2(BottomReelX[r], REEL_BUTTON_Y), new Vector2(240, 90) * FRAME_SCALE);
        menu = TableButton(t, "BtnMenu", "bt-menu", MenuAt, new Vector2(200, 110) * 0.85f);
        var bets = new GameObject(engine, MainManager.BET_BUTTONS, t);
        bets.Transform.LocalPosition = new Vector3(0, BET_BUTTONS_Y, 0);
        // The deck keeps to the screen's bottom edge in a tall window; the reel buttons stay with the reels.
        foreach (var deck in new[] { play.GameObject, menu.GameObject, bets })
            deck.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Bottom);
        return canvas;
    }

    /// <summary>A table button: pressed or disabled it darkens instead of turning see-through.</summary>
    internal static Button TableButton(Transform parent, string name, string sprite, Vector2 at, Vector2 size)
    {
        var b = UiKit.MakeButton(parent, name, sprite, at, size);
        b.DisabledTint = new Color(0.72f, 0.72f, 0.72f, 1f);
        return b;
    }

    static Canvas BuildDoubleOrBonusCanvas(Brakmar.Engine.Engine engine)
    {
        var canvas = UiKit.WorldCanvas(engine, "CanvasDoubleOrBonus", 40);
        canvas.Transform.LocalPosition = new Vector3(0, DoubleOrBonusManager.HIDDEN_Y, 0);
        UiKit.Picture(canvas.Transform, "Panel", "doble-panel", Vector2.Zero, new Vector2(900, 980), new Color(0.16f, 0.09f, 0.25f, 0.97f));
        return canvas;
    }
}
