using System.Collections;
using System.Globalization;
using Brakmar.Engine;
using Brakmar.Game.Table;

namespace Brakmar.Game.Store;

/// <summary>
/// The shop's clock, on an object that lives across scenes: every <see cref="time"/> seconds it refreshes the
/// status from the server (on the second client, so a play in flight is never disturbed), lets the purchaser
/// pick up a changed catalogue, and makes the table's shop button call attention when the hourly bonus is
/// ready or an offer has not been seen.
/// </summary>
public class ShopEvent : Component
{
    ClientServices Services => ClientServices.Of(Engine);

    public const string HAS_NOTICED_OFFERS = "HasNoticedOffers";
    static readonly string[] NoRefreshScenes = ["AlAbordaje", "KrakenMinigame", "LootMinigame", "MapMinigame"];

    public float time = 20f;
    internal MarqueeManager? _marqueeManager;
    Routine? _pass;

    protected override void Start() => StartRoutine(WaitForUser());

    IEnumerator WaitForUser()
    {
        yield return Wait.Until(() => GameManager.Instance.userIsSet);
        InvokeRepeating(CountDownClock, time, time);
    }

    static readonly string[] NotificationScenes = ["Login", "Main", "Shop"];

    /// <summary>
    /// Shows notifications that a refreshed status brought in after the scene's own pass had ended (a restored
    /// purchase, an operator's gift): left unshown they would hold the home screen's play button for good.
    /// </summary>
    public static IEnumerator ShowNewNotifications()
    {
        var gm = GameManager.Instance;
        var engine = gm.Engine;
        if (gm.gameNotifications is not { IsRedeeming: false, CanReedemNotification: true } queue || !queue.HasNotifications()) yield break;
        if (!gm.gameStatus.GameIsLoaded || !NotificationScenes.Contains(engine.Scenes.ActiveSceneName)) yield break;
        if (engine.MainCamera?.GetComponent<ButtonsManager>() is null || gm.gameStatus.Status != "" || gm.gameStatus.gameInProcess) yield break;
        yield return queue.ReedemNotifications();
    }

    /// <summary>One tick; a pass still waiting for its reply is not doubled.</summary>
    public void CountDownClock()
    {
        if (_pass is { IsRunning: true }) return;
        _pass = StartRoutine(Pass());
    }

    IEnumerator Pass()
    {
        var gm = GameManager.Instance;
        var scene = Engine.Scenes.ActiveSceneName;
        if (gm.gameStatus.GameIsLoaded && !NoRefreshScenes.Contains(scene) && Camera.Main?.GetComponent<ButtonsManager>() is not null)
        {
            yield return gm.refreshStatusApi.SendToServer(APICommands.PrepareRefreshStatus(), APICommands.KIND_STATUS, "getStatusEvent");
            Purchaser.Instance.CheckIfProductsChanged();
            yield return ShowNewNotifications();
        }
        var settings = gm.gameConfiguration.settings;
        var prefs = Engine.Platform.Preferences;

        bool counting = settings?.user?.lastRecurringBonusRedeemDate is { } last
                        && DateTime.TryParse(last, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)
                        && TimeSpan.TryParse(settings.mobile?.recurringBonusInterval, CultureInfo.InvariantCulture, out var interval)
                        && at + interval > Services.UtcNow();
        prefs.SetInt(HourlyLoyalty.RECURRING_PREF, counting ? 1 : 0);

        bool offer = !string.IsNullOrEmpty(settings?.store?.offerId);
        prefs.SetInt(HAS_NOTICED_OFFERS, !offer || gm.gameStatus.hasNoticedNewOffers ? 1 : 0);
        if (!offer) gm.gameStatus.hasNoticedNewOffers = false;

        if (prefs.GetInt(HourlyLoyalty.RECURRING_PREF, 0) == 1 && prefs.GetInt(HAS_NOTICED_OFFERS, 0) == 1) yield break;
        if (Engine.Scenes.ActiveSceneName != "Main") yield break;
        if (_marqueeManager is null || _marqueeManager.IsDestroyed)
            _marqueeManager = Engine.FindWithTag(MarqueeManager.TAG)?.GetComponent<MarqueeManager>();
        _marqueeManager?.CheckForActiveOffers();
    }
}
