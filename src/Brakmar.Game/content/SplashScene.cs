using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Startup;

namespace Brakmar.Game.Content;

/// <summary>The first scene: the splash picture, the resource database and the controller that moves on to "Login".</summary>
public static class SplashScene
{
    public const string NAME = "Splash";

    /// <summary>The home screen's pictures that take longest to decode, largest first.</summary>
    public static readonly string[] HomeFirstPictures =
        [AssetsPathLibrary.MAIN_BACKGROUND, "marquee", "brakling-hombre", "brakling-mujer", LoginScene.LETTERING_SPRITE, "bt-jugar"];

    public static void Build(Scene scene)
    {
        var engine = Brakmar.Engine.Engine.RequireCurrent();
        var camera = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 9.6f; c.BackgroundColor = UiKit.Night; });
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);

        var canvas = UiKit.ScreenCanvas(engine, "CanvasSplash", 0);
        var bg = UiKit.Picture(canvas.Transform, "Background", "fondo-splash", Vector2.Zero, new Vector2(1080, 1920), UiKit.Night);
        bool painted = bg.Color.A > 0 && bg.Sprite?.Name == "fondo-splash";
        if (!painted) bg.Color = UiKit.Night; // without the painted splash, the logo on a plain night
        // The logo breathes over the painted one, so the splash is alive while the game starts.
        var logo = UiKit.Picture(canvas.Transform, "Logo", "logo-brakmar", painted ? new Vector2(0, 500) : new Vector2(0, 200),
            painted ? new Vector2(910, 404) : new Vector2(900, 400));
        if (logo.Color.A == 0) Fallbacks.Logo(logo);
        logo.Transform.TweenScale(1.05f, 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        EnsureResourceDatabase(engine);

        // The layout for tall windows lives for the whole run from here on (it only acts while the window is tall).
        _ = Brakmar.Game.Minigames.PanoramicManager.instance;

        // The home screen's largest pictures are decoded while the splash shows, not in the home screen's first frame.
        engine.Assets.Prefetch(HomeFirstPictures);

        var loader = new GameObject(engine, "SplashScreenLoader");
        loader.AddComponent<SplashScreenLoader>(l =>
        {
            l.canvas = canvas.GameObject;
            l.splashScreenDuration = ClientServices.Of(engine).SplashDuration;
        });
    }

    /// <summary>The resource database, made once: it indexes itself when it wakes and survives every later scene.</summary>
    public static void EnsureResourceDatabase(Brakmar.Engine.Engine engine)
    {
        if (engine.FindObjectOfType<GameResourcesDatabase>(includeInactive: true) is not null) return;
        var database = new GameObject(engine, "GameResourcesDatabase");
        database.AddComponent<GameResourcesDatabase>(db =>
        {
            db.sprites = engine.Assets.SpriteNames.Distinct().Select(n => engine.Assets.Sprite(n)).OfType<Sprite>()
                .GroupBy(s => s.Path ?? s.Name).Select(g => g.First()).ToList();
            db.prefabDatabase = engine.Templates.Names.Order(StringComparer.Ordinal).ToList();
        });
    }
}
