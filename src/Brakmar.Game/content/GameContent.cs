/*
 * Gives the engine named builder methods for templates and scenes, passing the scene builders as
 * delegates rather than calling them here.
 */
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.UI;

namespace Brakmar.Game.Content;

/// <summary>Registers the game's scenes and templates with an engine.</summary>
public static class GameContent
{
    public const string FIRST_SCENE = SplashScene.NAME;

    public static void Register(Brakmar.Engine.Engine engine)
    {
        // LoginScene.Build instantiates the marquee and the popup layer by name, so their
        // templates must be registered before that scene is built.
        HudTemplates.Register(engine);
        PopupTemplates.Register(engine);
        engine.Scenes.Register(SplashScene.NAME, SplashScene.Build);
        engine.Scenes.Register(LoginScene.NAME, LoginScene.Build);
        MainScene.Register(engine);
        MinigameScenes.Register(engine);
        engine.Scenes.Register(ShopScene.NAME, ShopScene.Build);
        Store.Purchaser.RegisterTemplate(engine);
    }
}
