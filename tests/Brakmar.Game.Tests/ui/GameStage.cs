/*
 * Runs the game's content on a headless engine and hands tests the few objects they drive. The
 * constructor attaches the client services, registers the content and one scene, then calls Load,
 * which steps the engine and fills Hud and Layer from what the scene built. Both properties keep
 * pointing at the objects found by the last Load, even after the game itself has switched or
 * reloaded a scene.
 */
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Engine.Testing;
using Brakmar.Game.Content;
using Brakmar.Game.Table;
using Brakmar.Game.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Tests.UI;

/// <summary>
/// The game's content on a headless engine, in a small scene of the given name with a camera, a HUD and the
/// popup layer; no server (the session is filled by hand).
/// </summary>
sealed class GameStage : IDisposable
{
    public EngineHarness H { get; }
    public Brakmar.Engine.Engine Engine => H.Engine;
    public ClientServices Services { get; }
    public ButtonsManager Hud { get; private set; } = null!;
    public PopupManager Layer { get; private set; } = null!;

    public GameStage(string sceneName = "Stage")
    {
        H = new EngineHarness();
        // PopupLayerTests compares the FAQ, store and contact values literally, so a change here
        // must be repeated in its expected URLs.
        Services = Brakmar.Game.Tests.Core.TestServices.Attach(Engine, new ClientSettings
        {
            DevelopmentBaseUrl = "https://127.0.0.1:9/api/",
            PushAppId = "5f0c3a1e-8d2b-4c6f-9a7e-1b2c3d4e5f60",
            FaqUrl = "https://brakmar.test/faq.html",
            AppStoreUrl = "https://store.test/brakmar",
            ContactEmail = "ayuda@brakmar.test",
        });
        GameContent.Register(Engine);
        Engine.Scenes.Register(sceneName, _ =>
        {
            var cam = new GameObject(Engine, "Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var hud = UiKit.ScreenCanvas(Engine, "CanvasHud", 30);
            var marquee = Engine.Instantiate(Brakmar.Game.Services.AssetsPathLibrary.MARQUEE, hud.Transform);
            cam.AddComponent<ButtonsManager>(b => b._marquee = marquee);
            // The layer is kept across scenes, so it is instantiated only when absent; building
            // the scene again would otherwise leave two.
            if (Engine.Find(PopupTemplates.LAYER) is null) Engine.Instantiate(PopupTemplates.LAYER).KeepAcrossScenes();
        });
        Load(sceneName);
    }

    /// <summary>
    /// The scene's builder must make a main camera carrying a ButtonsManager, and a popup layer
    /// must already exist or be built by it; the lookups below fail otherwise.
    /// </summary>
    public void Load(string sceneName)
    {
        H.LoadScene(sceneName);
        H.Step();
        Hud = Engine.MainCamera!.GetComponent<ButtonsManager>()!;
        Layer = Engine.Find(PopupTemplates.LAYER)!.GetComponent<PopupManager>()!;
    }

    public GameManager Session => GameManager.Instance;

    public void Settle(double seconds = 1) => H.Advance(seconds);

    /// <summary>A catalogue where message k reads "title k" / "message k".</summary>
    public static Settings SettingsWithCatalogue(int count = 30) => new()
    {
        isApiUp = true,
        user = new User { code = "PLAYER-7", credits = 1000 },
        messages = Enumerable.Range(1, count)
            .Select(k => new Message { key = k, value = new MessageValue { title = "title " + k, message = "message " + k } }).ToArray(),
        notifications = [],
    };

    /// <summary>
    /// A popup's child 1 holds its texts (0 the title, 1 the message) and child 2 its buttons,
    /// counted from zero. These throw while no popup is current.
    /// </summary>
    public Label TitleOfCurrent() => Layer.CurrentPopup!.Transform.GetChild(1).GetChild(0).GameObject.GetComponent<Label>()!;
    public Label MessageOfCurrent() => Layer.CurrentPopup!.Transform.GetChild(1).GetChild(1).GameObject.GetComponent<Label>()!;
    public Button ButtonOfCurrent(int i) => Layer.CurrentPopup!.Transform.GetChild(2).GetChild(i).GameObject.GetComponent<Button>()!;

    public void Dispose()
    {
        H.Dispose();
        (Services.Http as IDisposable)?.Dispose();
    }
}
