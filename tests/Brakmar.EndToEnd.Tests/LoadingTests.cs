/*
 * Starts the headless game and follows it from loading to the home screen, along the good road and
 * along those where the push id, the server or the settings reply holds it up. Each test starts
 * its own GameUnderTest, steps frames with RunUntil until a state is reached, and then asserts on
 * the session, the loader and the popups. Loading waits for a push id, then counts replies from 0
 * to 3, and only then do the home buttons become usable. A reload creates a new loader, so tests
 * recognise it by comparing references.
 */
using Brakmar.Game;
using Brakmar.Game.Content;
using Brakmar.Game.Platform.Push;
using Brakmar.Game.Services;
using Brakmar.Game.Startup;
using Brakmar.Game.UI;

namespace Brakmar.EndToEnd.Tests;

/// <summary>
/// The three starts differ in what StartAsync is given: nothing, a push service that gives no id,
/// or an address used in place of a server.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LoadingTests
{
    [Fact]
    public async Task A_fresh_installation_loads_in_order_and_reaches_the_home_screen()
    {
        await using var game = await GameUnderTest.StartAsync();
        game.RunUntil(() => game.Engine.Scenes.ActiveSceneName == LoginScene.NAME, "the loading scene");

        var loader = game.Loader!;

        // The bar's marks, in order: each reply moves it to its mark, and it creeps in between.
        var marks = new List<(int counter, float fill)>();
        // Starting below zero makes the initial counter of 0 count as a change, so it becomes the
        // first mark.
        int last = -1;
        // The condition doubles as a probe: RunUntil calls it before every step, so it samples the
        // loader once per frame.
        game.RunUntil(() =>
        {
            // The mark is noted before the loaded flag is returned, so a last reply that also ends
            // the loading is still recorded. Two replies counted within one step would leave a gap
            // in the list and fail the order check.
            if (loader.ApiCallsCounter != last) { last = loader.ApiCallsCounter; marks.Add((last, loader.LoadingBarFill)); }
            return game.Session.gameStatus.GameIsLoaded;
        }, "the end of loading");
        Assert.Equal([0, 1, 2, 3], marks.Select(m => m.counter));
        // Ranges are used because the bar also creeps between replies, so the fill sampled at a
        // mark need not be exactly a third or two thirds.
        Assert.InRange(marks[1].fill, 0.33f, 0.66f);
        Assert.InRange(marks[2].fill, 0.66f, 1f);
        Assert.Equal(1f, loader.LoadingBarFill);

        var settings = game.Session.gameConfiguration.settings!;
        Assert.NotNull(settings.user?.code);
        Assert.NotNull(game.Session.gameStatus.slotPlayResult?.gameStatus);
        Assert.False(game.Harness.Find("CanvasVersion").Transform.GetChild(1).GameObject.ActiveSelf); // the code is hidden again

        game.RunUntil(() => game.HomeReady, "the home buttons");
        Assert.True(game.Harness.Log.Contains("CanShowCrossSelling"));
        Assert.True(game.Session.canShowCrossSelling);
        // The position is compared to one decimal place.
        Assert.Equal(DataLoader.LOADING_BAR_HIDDEN_Y, game.Harness.Find("CanvasHome/LoadingBar").Transform.LocalPosition.Y, 1);

        // The tip is one line of the tips file.
        string tip = game.Harness.Find("CanvasVersion/Tip").GetComponent<Brakmar.Engine.Label>()!.Text;
        // This is membership in the list of lines, so the label must equal one whole line and not
        // just a part of it.
        Assert.Contains(tip, LoadingTips.Split(game.Engine.Assets.Text(LoadingTips.ResourceName)!.Text));

        // The first id the push service gave is kept in its file, whole and alone.
        string idFile = Path.Combine(game.DataDirectory, UserIdPersister.FileName);
        string firstId = File.ReadAllText(idFile);
        // Exact equality also rules out a trailing newline or a second id in the file.
        Assert.Equal(game.Session.osUserId, firstId);

        // A second start of the same installation keeps that id and the same player.
        string code = settings.user!.code!;
        // Restart replaces the engine but keeps the data directory, the server and the services;
        // the settings captured above stay as the first start's values to compare with.
        game.Restart();
        game.RunUntil(() => game.HomeReady, "the home buttons after a restart");
        Assert.Equal(firstId, File.ReadAllText(idFile));
        Assert.Equal(code, game.Session.gameConfiguration.settings!.user!.code);
        Assert.Equal(settings.user.credits, game.Session.gameConfiguration.settings.user.credits);
    }

    [Fact]
    public async Task Without_a_push_id_the_bar_creeps_to_a_third_and_nothing_is_sent()
    {
        // The factory hands out this same instance, so the test can read afterwards how often the
        // id was asked for.
        var silent = new SilentPushService();
        await using var game = await GameUnderTest.StartAsync(configure: s => s.PushServiceFactory = _ => silent);
        game.RunUntil(() => game.Engine.Scenes.ActiveSceneName == LoginScene.NAME, "the loading scene");
        // These 240 frames let the bar creep as far as it will go; there is no event to wait for,
        // because nothing should happen.
        game.Frames(60 * 4);
        Assert.Equal(1, silent.Asked);
        Assert.False(game.Session.osUserIsSet);
        Assert.Equal(0, game.Loader!.ApiCallsCounter);
        // The bar stops just past a third: it creeps up to the first mark, but without a reply the
        // counter stays at 0 and the bar goes no further.
        Assert.InRange(game.Loader.LoadingBarFill, 0.33f, 0.34f);
        Assert.Null(game.Session.gameConfiguration.settings);
        Assert.False(game.Engine.Find("CanvasButtons/BtnPlay")!.GetComponent<Brakmar.Engine.Button>()!.Interactable);
    }

    /// <summary>
    /// IdsAvailable counts the call and drops the callback, so the game waits for an id that does
    /// not arrive; the other methods do nothing or return empty state.
    /// </summary>
    private sealed class SilentPushService : IPushService
    {
        public int Asked;
        public void Initialize(string appId, Action<string> notificationReceived, Action<string> notificationOpened) { }
        public void SetInFocusDisplaying(PushDisplayMode mode) { }
        public void AddPermissionObserver(Action<bool> onChanged) { }
        public void AddSubscriptionObserver(Action<bool> onChanged) { }
        public void AddEmailSubscriptionObserver(Action<bool> onChanged) { }
        public PushPermissionState GetPermissionSubscriptionState() => new(false, false, null);
        public void IdsAvailable(Action<string, string> onIds) => Asked++;
        public void SendTag(string key, string value) { }
        public IReadOnlyDictionary<string, string> Tags { get; } = new Dictionary<string, string>();
    }

    [Fact]
    public async Task With_no_server_the_loading_stops_on_connection_lost_and_its_button_loads_again()
    {
        // Passing an address keeps StartAsync from starting a server, so there is also no
        // certificate to pin and the first request fails to connect.
        await using var game = await GameUnderTest.StartAsync(serverUrl: "https://127.0.0.1:9/api/");
        // The limit is raised above the default of 30 seconds because the failing connection takes
        // real time, not frames.
        game.RunUntil(() => game.Popups?.PopupDeployed == true, "the connection-lost popup", 40);
        Assert.Equal(PopupCatalog.CONNECTION_LOST, game.Popups!.CurrentPopupName);
        // The popup is read by position: child 1 holds the title and then the message, and child 2
        // holds the buttons. Reordering the popup's children breaks these lookups.
        var texts = game.Popups.CurrentPopup!.Transform.GetChild(1);
        Assert.Equal(PopupCatalog.CONNECTION_LOST_TITLE, texts.GetChild(0).GameObject.GetComponent<Brakmar.Engine.Label>()!.Text);
        Assert.Equal(PopupCatalog.CONNECTION_LOST_MESSAGE, texts.GetChild(1).GameObject.GetComponent<Brakmar.Engine.Label>()!.Text);
        Assert.False(game.Session.gameStatus.HasConnection);
        Assert.Equal(0, game.Loader!.ApiCallsCounter);
        Assert.False(game.Session.gameStatus.GameIsLoaded);

        // Both references are kept from before the reload, to tell the new loader from the old one
        // and to check that the old popup layer is gone.
        var firstLoader = game.Loader;
        var firstLayer = game.Popups.GameObject;
        var reload = game.Popups.CurrentPopup.Transform.GetChild(2).GetChild(0).GameObject.GetComponent<Brakmar.Engine.Button>()!;
        Assert.True(reload.Press());
        // The loader can be absent while scenes change, hence the null check; the scene name would
        // not do, since the same scene is loaded again.
        game.RunUntil(() => game.Loader is { } l && !ReferenceEquals(l, firstLoader), "the loading scene again");
        Assert.True(firstLayer.IsDestroyed);
        // The reload resets the connection flag before the new request has had time to fail.
        Assert.True(game.Session.gameStatus.HasConnection);
        Assert.Equal(0, game.Loader!.ApiCallsCounter);
        Assert.NotNull(game.Popups); // a fresh layer
        Assert.False(game.Popups!.PopupDeployed);

        // The loading starts over and fails the same way: the settings request went out again.
        game.RunUntil(() => game.Popups?.PopupDeployed == true, "connection lost again", 40);
        Assert.Equal(PopupCatalog.CONNECTION_LOST, game.Popups!.CurrentPopupName);
    }
}

[Collection(GameCollection.Name)]
public sealed class ServerStateTests
{
    /// <summary>
    /// Each row gives a server setting, its value, the popup it must raise and the number of the
    /// message shown in it.
    /// </summary>
    public static TheoryData<string, string, string, int> Replies => new()
    {
        { "Game:IsApiUp", "false", PopupCatalog.CONNECTION_TIMEDOUT, 6 },
        { "Game:MinimumClientVersion", "99.0.0", PopupCatalog.UPDATE, 23 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task A_settings_reply_can_stop_the_player_with_its_popup(string setting, string value, string popup, int message)
    {
        await using var game = await GameUnderTest.StartAsync(new Dictionary<string, string?> { [setting] = value });
        game.RunUntil(() => game.Popups?.PopupDeployed == true, "the popup");
        Assert.Equal(popup, game.Popups!.CurrentPopupName);
        var catalogue = game.Session.gameConfiguration.settings!.messages!;
        var texts = game.Popups.CurrentPopup!.Transform.GetChild(1);
        // Message numbers start at 1 and the list at 0, so message 6 is read from index 5 and
        // message 23 from index 22.
        Assert.Equal(catalogue[message - 1].value!.title, texts.GetChild(0).GameObject.GetComponent<Brakmar.Engine.Label>()!.Text);
        Assert.Equal(catalogue[message - 1].value!.message, texts.GetChild(1).GameObject.GetComponent<Brakmar.Engine.Label>()!.Text);
        // Without this, an empty catalogue text would match an empty label and the comparisons
        // above would still pass.
        Assert.False(string.IsNullOrWhiteSpace(catalogue[message - 1].value!.message));

        // The loading goes on behind the popup; its button starts the game over.
        game.RunUntil(() => game.Session.gameStatus.GameIsLoaded, "the end of loading");
        var button = game.Popups.CurrentPopup.Transform.GetChild(2).GetChild(0).GameObject.GetComponent<Brakmar.Engine.Button>()!;
        // Taken before the press, so that the loader made by the restart can be recognised as a
        // different object.
        var loader = game.Loader;
        Assert.True(button.Press());
        game.RunUntil(() => game.Loader is { } l && !ReferenceEquals(l, loader), "the loading scene again");
        Assert.False(game.Session.gameStatus.GameIsLoaded);
        // The update popup's button must also open the store address, exactly once, besides
        // starting the game over.
        if (popup == PopupCatalog.UPDATE) Assert.Equal([ClientSettingsStore(game)], game.Harness.Urls.Opened);
    }

    private static string ClientSettingsStore(GameUnderTest game) => game.Services.Settings.AppStoreUrl;
}

[Collection(GameCollection.Name)]
public sealed class HomeScreenTests
{
    /// <summary>
    /// Turns a canvas point, measured from the centre with Y upwards, into a screen point measured
    /// from the top left with Y downwards. The centre is at 540, 960, so canvas (100, 200) becomes
    /// screen (640, 760).
    /// </summary>
    private static System.Numerics.Vector2 ScreenPoint(System.Numerics.Vector2 canvas) => new(540 + canvas.X, 960 - canvas.Y);

    [Fact]
    public async Task Play_and_shop_leave_the_home_screen_and_coming_back_skips_the_loading()
    {
        await using var game = await GameUnderTest.StartAsync();
        game.RunUntil(() => game.HomeReady, "the home buttons");
        var code = game.Session.gameConfiguration.settings!.user!.code;

        // The player taps the play button where it is drawn.
        game.Harness.Click(ScreenPoint(LoginScene.PlayAt));
        game.RunUntil(() => game.Engine.Scenes.ActiveSceneName == "Main", "the table");
        // The scene being active is not enough: the table must have completed a pass and have no
        // game in process before the test leaves it.
        game.RunUntil(() => game.Engine.MainCamera?.GetComponent<Brakmar.Game.Table.MainManager>() is { PassesDone: > 0 }
                            && !game.Session.gameStatus.gameInProcess, "the table ready to play");

        // Back on the home screen (the table has no way back; the shop's back button is the usual road)
        // nothing is downloaded again and the buttons are there at once.
        game.Engine.Scenes.Load(LoginScene.NAME);
        game.RunUntil(() => game.Engine.Scenes.ActiveSceneName == LoginScene.NAME, "the home screen");
        // RunUntil returns the frames it stepped, which is how the test tells buttons that are
        // there at once from buttons that waited for a loading.
        int frames = game.RunUntil(() => game.HomeReady, "the home buttons again");
        Assert.True(frames < 30, $"the buttons took {frames} frames");
        // The new loader has counted no reply, while the loaded flag and the player are still
        // those of the first visit.
        Assert.Equal(0, game.Loader!.ApiCallsCounter);
        Assert.True(game.Session.gameStatus.GameIsLoaded);
        Assert.Equal(code, game.Session.gameConfiguration.settings!.user!.code);
        // The loading bar still has to move away after the buttons are ready, so its position is
        // waited for rather than asserted at once.
        game.RunUntil(() => game.Harness.Find("CanvasHome/LoadingBar").Transform.LocalPosition.Y < -1000, "the bar out of the way");

        game.ButtonOf("CanvasButtons/BtnShop").Press();
        game.RunUntil(() => game.Engine.Scenes.ActiveSceneName == "Shop", "the shop");
        Assert.Equal("Login", game.Session.gameStatus.PreviousScene);
    }
}
