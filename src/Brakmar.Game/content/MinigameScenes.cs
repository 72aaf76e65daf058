using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Content;

/// <summary>What every minigame scene is framed with.</summary>
public sealed class MinigameFrame
{
    public required Camera MainCamera { get; init; }
    public required Camera SecondCamera { get; init; }
    public required Canvas MainCanvas { get; init; }
    public required Canvas TopCanvas { get; init; }
    public required Canvas FinalPrizeCanvas { get; init; }
    public required GameObject Marquee { get; init; }
    public required ButtonsManager Hud { get; init; }
    public required WoodPieceAnimation Wood { get; init; }
}

/// <summary>
/// Registers the four minigame scenes and their templates, and builds the frame they share: the main camera
/// (two audio sources: 0 the theme, the last one the counters' coins) with the HUD controller; the game canvas;
/// the top canvas with the marquee at the child the scene asks for; the final-prize canvas (child 0 its panel,
/// child 1 the prize label) shown by the second camera; and the wood that opens the scene.
/// </summary>
public static class MinigameScenes
{
    public const int GAME_SORTING = 10;
    public const int TOP_SORTING = 40;
    public const int FINAL_SORTING = 60;
    public const int WOOD_SORTING = 90;
    public const int DUST_SORTING = 95;
    public const float MARQUEE_Y = ButtonsManager.MARQUEE_DEPLOYED_Y;
    public const string FINAL_PRIZE_PANEL = "gran-premio";

    public static void Register(Brakmar.Engine.Engine engine)
    {
        engine.Scenes.Register(MinigameRoad.KRAKEN_SCENE, _ => KrakenScene.Build(engine));
        KrakenScene.RegisterTemplates(engine);
        engine.Scenes.Register(MinigameRoad.MAP_SCENE, _ => MapScene.Build(engine));
        MapScene.RegisterTemplates(engine);
        engine.Scenes.Register(MinigameRoad.LOOT_SCENE, _ => LootScene.Build(engine));
        engine.Scenes.Register(MinigameRoad.ABORDAJE_SCENE, _ => AbordajeScene.Build(engine));
    }

    /// <param name="marqueeChild">the marquee's child index in the top canvas (the Kraken's is 1, the others' 0)</param>
    /// <param name="title">the sign at the top canvas's other child (empty when the scene has its own)</param>
    public static MinigameFrame Frame(Brakmar.Engine.Engine engine, string background, int marqueeChild, string title, Camera? mainCamera = null)
    {
        var camera = mainCamera ?? MainCamera(engine);
        camera.GameObject.GetOrAddComponent<AudioSource>();
        camera.GameObject.AddComponent<AudioSource>();

        var main = GameCanvas(engine, "CanvasMain", GAME_SORTING, camera);
        var backdrop = UiKit.Picture(main.Transform, "Background", background, Vector2.Zero, new Vector2(1080, 1920), UiKit.Night);
        backdrop.RaycastTarget = false;
        UiKit.ExtendEdges(backdrop);

        var top = GameCanvas(engine, "CanvasTop", TOP_SORTING, camera);
        GameObject marquee = null!;
        for (int i = 0; i < 2; i++)
        {
            if (i == marqueeChild)
            {
                marquee = engine.Instantiate(AssetsPathLibrary.MARQUEE, top.Transform);
                marquee.Name = AssetsPathLibrary.MARQUEE;
                marquee.Transform.LocalPosition = new Vector3(0, MARQUEE_Y, 0);
                Anchor(marquee, ScreenEdge.Top);
            }
            else Title(top.Transform, title);
        }
        var hud = camera.GameObject.AddComponent<ButtonsManager>(b => b._marquee = marquee);

        var second = new GameObject(engine, "SecondCamera");
        second.Transform.LocalPosition = new Vector3(0, 0, -10);
        var secondCamera = second.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 9.6f;
            c.Depth = 10;
            c.BackgroundColor = UiKit.Night;
        });
        second.AddComponent<AudioSource>();
        secondCamera.Enabled = false;
        var final = FinalPrize(engine, background, secondCamera);

        var woodCanvas = GameCanvas(engine, "CanvasWood", WOOD_SORTING, camera.Orthographic ? camera : null);
        var wood = WoodContent.Build(woodCanvas.Transform, DUST_SORTING);
        return new MinigameFrame
        {
            MainCamera = camera, SecondCamera = secondCamera, MainCanvas = main, TopCanvas = top, FinalPrizeCanvas = final,
            Marquee = marquee, Hud = hud, Wood = wood,
        };
    }

    public static Camera MainCamera(Brakmar.Engine.Engine engine)
    {
        var go = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        go.Transform.LocalPosition = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 9.6f;
            c.BackgroundColor = UiKit.Night;
        });
    }

    /// <summary>Keeps a screen element at its distance from that edge of a tall window.</summary>
    public static void Anchor(GameObject element, ScreenEdge edge) => element.AddComponent<ScreenAnchor>(a => a.Edge = edge);

    /// <summary>A screen canvas drawn by the given camera only, so the second camera's swap leaves it out.</summary>
    public static Canvas GameCanvas(Brakmar.Engine.Engine engine, string name, int sortingOrder, Camera? camera)
    {
        var canvas = UiKit.ScreenCanvas(engine, name, sortingOrder);
        canvas.Camera = camera;
        return canvas;
    }

    static void Title(Transform parent, string title)
    {
        var sign = new GameObject(parent.GameObject.Engine, "Title", parent);
        if (title.Length == 0) return;
        sign.Transform.LocalPosition = new Vector3(0, 750, 0);
        sign.Transform.Size = new Vector2(900, 90);
        Anchor(sign, ScreenEdge.Top);
        UiKit.Text(sign.Transform, "Text", title, Vector2.Zero, new Vector2(900, 90), 64f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
    }

    /// <summary>The final prize: the scene's background dimmed, the prize panel and the amount in its window.</summary>
    static Canvas FinalPrize(Brakmar.Engine.Engine engine, string background, Camera secondCamera)
    {
        var canvas = GameCanvas(engine, "CanvasFinalPrize", FINAL_SORTING, secondCamera);
        var t = canvas.Transform;
        var panel = UiKit.Picture(t, "Panel", background, Vector2.Zero, new Vector2(1080, 1920), UiKit.Night);
        UiKit.Panel(panel.Transform, "Dim", Vector2.Zero, new Vector2(1080, 1920), new Color(0.03f, 0.02f, 0.08f, 0.72f));
        var plate = UiKit.Picture(panel.Transform, "Plate", FINAL_PRIZE_PANEL, new Vector2(0, 60), new Vector2(990, 770));
        plate.RaycastTarget = false;
        UiKit.Text(panel.Transform, "Caption", "¡HAS GANADO!", new Vector2(0, 560), new Vector2(1000, 120), 92f, UiKit.Cream, TextAlign.Center, UiKit.Ink);
        UiKit.Text(t, "Prize", "", new Vector2(0, -42), new Vector2(700, 150), 112f, UiKit.Gold, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        UiKit.Text(panel.Transform, "Coins", "MONEDAS", new Vector2(0, -300), new Vector2(800, 80), 56f, UiKit.Cream, TextAlign.Center, UiKit.Ink);
        canvas.GameObject.AddComponent<MinigameManager>();
        canvas.GameObject.SetActive(false);
        return canvas;
    }
}
