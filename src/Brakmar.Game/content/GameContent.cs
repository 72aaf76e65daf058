using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.UI;

namespace Brakmar.Game.Content;

/// <summary>Registers the game's scenes and templates with an engine and points the session's services at them.</summary>
public static class GameContent
{
    public const string FIRST_SCENE = SplashScene.NAME;

    public static void Register(Brakmar.Engine.Engine engine)
    {
        HudTemplates.Register(engine);
        PopupTemplates.Register(engine);
        engine.Scenes.Register(SplashScene.NAME, SplashScene.Build);
        engine.Scenes.Register(LoginScene.NAME, LoginScene.Build);
        MainScene.Register(engine);
        MinigameScenes.Register(engine);
        engine.Scenes.Register(ShopScene.NAME, ShopScene.Build);
        Store.Purchaser.RegisterTemplate(engine);

        ClientServices.Popups = new PopupService();
        ClientServices.Recurring = Store.HourlyLoyalty.Replies;
        ClientServices.PushTags = new PushTagsThroughService();
    }

    /// <summary>The session's tags go to the push wrapper of the running engine.</summary>
    private sealed class PushTagsThroughService : IPushTags
    {
        public void SetPushTag(PushTagKind kind, string value) => PushServiceManager.Instance.SetPushTag(kind, value);
    }
}
