using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Startup;

namespace Brakmar.Game.Content;

/// <summary>The first scene: the splash picture, the resource database and the controller that moves on to "Login".</summary>
public static class SplashScene
{
    public const string NAME = "Splash";

    /// <summary>How long the splash shows; tests shorten it.</summary>
    public static float Duration { get; set; } = 2.5f;

    public static void Build(Scene scene)
    {
        var engine = Brakmar.Engine.Engine.RequireCurrent();
        var camera = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 9.6f; c.BackgroundColor = UiKit.Night; });
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);

        var canvas = UiKit.ScreenCanvas(engine, "CanvasSplash", 0);
        var bg = UiKit.Picture(canvas.Transform, "Background", "fondo-splash", Vector2.Zero, new Vector2(1080, 1920), UiKit.Night);
        if (bg.Color.A == 0 || bg.Sprite?.Name != "fondo-splash")
        {
            // Without the painted splash, the logo on a plain night.
            bg.Color = UiKit.Night;
            var logo = UiKit.Picture(canvas.Transform, "Logo", "logo-brakmar", new Vector2(0, 200), new Vector2(900, 400));
            if (logo.Color.A == 0) Fallbacks.Logo(logo);
        }

        EnsureResourceDatabase(engine);

        var loader = new GameObject(engine, "SplashScreenLoader");
        loader.AddComponent<SplashScreenLoader>(l =>
        {
            l.canvas = canvas.GameObject;
            l.splashScreenDuration = Duration;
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
