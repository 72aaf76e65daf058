using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Minigames;

namespace Brakmar.Game.Content;

/// <summary>
/// The scene "LootMinigame": <see cref="LootMinigameManager"/> on the main camera. Children of the game canvas:
/// 0 the shore, 1 the ship (it rocks when a figure boards it), 2 the house, 3 the figure (image and animator with
/// the int "BraklingIndex" and the bool "SpotNewBrakling"; child 0 the loot it carries), 4 the chimney (child 0 the
/// smoke, with its animator), 5 the prize plate (its own image is the lit plate; children but the last are the
/// balls, the last the prize label), 6 the items bar (one icon per child), 7 the choose button.
/// The top canvas's child 0 is the marquee.
/// </summary>
public static class LootScene
{
    public const string BACKGROUND = "fondo-saqueo";
    public const string SHIP = "saqueo-barco";
    public const string HOUSE = "saqueo-casa";
    public const string FIGURE = "escape-brakling-01";
    public const int BALLS = 5;
    /// <summary>The painted house (460 × 520): its door centred 350 from its left edge, its chimney's top 270.</summary>
    public static readonly Vector2 HouseSize = new(460, 520);
    /// <summary>Where the door is in the scene: the figures step out of it. The house stands whole at the right edge.</summary>
    public const float DOOR_X = 430;
    public static readonly Vector2 HouseAt = new(DOOR_X - 350 + 230, -150);
    public static readonly Vector2 ChimneyAt = new(DOOR_X - 350 + 270, HouseAt.Y + 260);

    public static void Build(Brakmar.Engine.Engine engine)
    {
        var frame = MinigameScenes.Frame(engine, BACKGROUND, marqueeChild: 0, title: "EL SAQUEO");
        var c = frame.MainCanvas.Transform;

        var ship = UiKit.Picture(c, "Ship", UiKit.Prefer(engine, SHIP, "mapa-drakkar-normal"), new Vector2(-330, -160), new Vector2(560, 520));
        ship.RaycastTarget = false;
        var house = UiKit.Picture(c, "House", UiKit.Prefer(engine, HOUSE, "mapa-almacen-normal"), HouseAt, HouseSize);
        house.RaycastTarget = false;

        var figure = UiKit.Picture(c, "Brakling", FIGURE, new Vector2(LootMinigameManager.ResetPosition.X, LootMinigameManager.ResetPosition.Y));
        figure.Enabled = false;
        figure.RaycastTarget = false;
        var item = UiKit.Picture(figure.Transform, "Item", "saqueo-icon-barril", new Vector2(60, -10), new Vector2(120, 120));
        item.RaycastTarget = false;
        item.Color = new Color(1, 1, 1, 0);
        figure.GameObject.AddComponent<Animator>(a => a.Controller = FigureController(engine));

        var chimney = new GameObject(engine, "Chimney", c);
        chimney.Transform.LocalPosition = new Vector3(ChimneyAt, 0);
        bool puff = engine.Assets.Sprite("saqueo-humo") is not null;
        var smoke = UiKit.Picture(chimney.Transform, "Smoke", puff ? "saqueo-humo" : "kraken-cogidos-sombra", Vector2.Zero, puff ? new Vector2(160, 160) : new Vector2(150, 60));
        if (!puff) smoke.Color = new Color(0.92f, 0.92f, 0.95f, 0.7f);
        smoke.RaycastTarget = false;
        smoke.GameObject.AddComponent<Animator>(a => a.Controller = new AnimatorController()
            .State("Smoke", new AnimationClip("Smoke", 2.4f, loop: true)
                .Curve("", AnimProperty.PositionY, (0, 0f), (2.4f, 180f))
                .Curve("", AnimProperty.PositionX, (0, 0f), (1.2f, -18f), (2.4f, 10f))
                .Curve("", AnimProperty.ScaleX, (0, 0.5f), (2.4f, 1.6f))
                .Curve("", AnimProperty.ScaleY, (0, 0.5f), (2.4f, 1.6f))
                .Curve("", AnimProperty.Alpha, (0, 0f), (0.4f, 0.7f), (2.4f, 0f)))
            .Default("Smoke"));

        // 5: the prize just over the figure's head, below the chimney so the smoke rises clear: the balls fill, then the
        // amount; the lit plate blinks behind it.
        var plate = UiKit.Picture(c, "Prize", "posible-premio-out", new Vector2(200, -30), new Vector2(560, 120));
        plate.Enabled = false;
        plate.RaycastTarget = false;
        UiKit.Picture(plate.Transform, "Base", "posible-premio-in", Vector2.Zero, new Vector2(540, 110)).RaycastTarget = false;
        var baseImg = plate.Transform.GetChild(0);
        baseImg.SetAsFirstSibling();
        for (int i = 0; i < BALLS; i++)
        {
            var ball = UiKit.Picture(plate.Transform, "Ball" + i, "bola", new Vector2((i - 2) * 90, 100), new Vector2(60, 60));
            ball.Enabled = false;
            ball.RaycastTarget = false;
        }
        var label = UiKit.Text(plate.Transform, "Value", "", Vector2.Zero, new Vector2(520, 100), 80f, UiKit.Gold, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        label.Enabled = false;

        // 6: the items bar.
        var bar = UiKit.Panel(c, "Items", new Vector2(0, -800), new Vector2(1040, 190), new Color(0.06f, 0.04f, 0.12f, 0.7f));
        bar.RaycastTarget = false;
        MinigameScenes.Anchor(bar.GameObject, ScreenEdge.Bottom);
        for (int i = 0; i < LootMinigameManager.Kinds.Count; i++)
        {
            var icon = UiKit.Picture(bar.Transform, "Icon" + i, LootMinigameManager.Kinds[i].iconPath + "-off", new Vector2((i - 2.5f) * 170, 0), new Vector2(160, 160));
            icon.Enabled = false;
            icon.RaycastTarget = false;
        }

        // 7: choose.
        var choose = UiKit.MakeButton(c, "BtnChoose", LootMinigameManager.CHOOSE, new Vector2(0, -580), new Vector2(420, 160));
        choose.Interactable = false;
        choose.DisabledTint = Color.White;
        choose.Image!.Enabled = false;
        MinigameScenes.Anchor(choose.GameObject, ScreenEdge.Bottom);
        UiKit.KeyCap(choose.Transform, UiKit.KEY_SPACE, new Vector2(0, -105));

        frame.MainCamera.GameObject.AddComponent<LootMinigameManager>(m =>
        {
            m.mainCanvas = frame.MainCanvas;
            m.canvasTop = frame.TopCanvas;
            m.finalPrizeCanvas = frame.FinalPrizeCanvas;
            m.secondCamera = frame.SecondCamera;
        });
    }

    /// <summary>One arrival per kind: the figure walks out of the house with its loot in its hands.</summary>
    static AnimatorController FigureController(Brakmar.Engine.Engine engine)
    {
        var walk = new[] { UiKit.SpriteOf(engine, "escape-brakling-01"), UiKit.SpriteOf(engine, "escape-brakling-02") };
        var controller = new AnimatorController()
            .Int(LootMinigameManager.BRAKLING_INDEX)
            .Bool(LootMinigameManager.SPOT_NEW_BRAKLING)
            .State("Waiting", null);
        // Out of the door to the spot in front of the house where the prize is shown.
        float x0 = DOOR_X, x1 = LootMinigameManager.ResetPosition.X, y = LootMinigameManager.ResetPosition.Y;
        foreach (var (key, kind) in LootMinigameManager.Kinds)
        {
            // The kind's own painting once it exists; until then the plain Brakling with the loot's icon in its hands.
            var own = engine.Assets.Sprite(FigureSprite(key));
            var icon = UiKit.SpriteOf(engine, kind.iconPath);
            var clip = new AnimationClip(kind.name + "Arrives", 1f);
            if (own is not null) clip.SpriteKeys("", (0f, own)).Curve("Item", AnimProperty.Alpha, (0f, 0f));
            else clip.SpriteSequence("", 0.15f, walk[0], walk[1], walk[0], walk[1], walk[0], walk[1], walk[0])
                .SpriteKeys("Item", (0f, icon))
                .Curve("Item", AnimProperty.Alpha, (0f, 1f));
            controller.State("Arrive" + key, clip
                .Curve("", AnimProperty.PositionX, (0f, x0), (0.9f, x1))
                .Curve("", AnimProperty.PositionY, (0f, y), (0.15f, y + 14), (0.3f, y), (0.45f, y + 14), (0.6f, y), (0.75f, y + 14), (0.9f, y)));
            controller.Transition("Any", "Arrive" + key, Condition.If(LootMinigameManager.SPOT_NEW_BRAKLING), Condition.Equal(LootMinigameManager.BRAKLING_INDEX, key));
        }
        return controller.Default("Waiting");
    }

    /// <summary>The painting of a figure of kind <paramref name="key"/> carrying its loot.</summary>
    public static string FigureSprite(int key) => "saqueo-brakling-" + LootMinigameManager.Kinds[key].iconPath["saqueo-icon-".Length..];
}
