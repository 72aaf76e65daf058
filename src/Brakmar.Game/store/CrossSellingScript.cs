/*
 * Offers another game through a banner and a popup, both driven by one routine that Start
 * launches. The routine waits for the session's canShowCrossSelling flag, stops if the settings do
 * not enable the offer, then shows the banner and sets it pulsing. Only once pending notifications
 * and other popups are out of the way does it decide on the daily popup. Whether the popup is open
 * is held solely in its canvas's Enabled flag, which the pulse, the keys and the button handlers
 * share.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.UI;

namespace Brakmar.Game.Store;

/// <summary>
/// The banner of our sibling game on the home screen: a pulsing button when the server's settings enable it, and
/// once a calendar day an offer popup whose button opens the sibling game's store page. Keys: V opens the offer
/// like the banner; in the offer Enter goes to the store and Escape closes it.
/// </summary>
public class CrossSellingScript : Component
{
    ClientServices Services => ClientServices.Of(Engine);

    /// <summary>
    /// Preference key holding the UTC time of the last automatic showing, in round-trip ("o")
    /// format.
    /// </summary>
    public const string LAST_SHOWN = "lastShownPopupDate";
    public const string BANNER_KEY = "V";

    public Canvas? crossSellingCanvasBtn;
    public Canvas? crossSellingCanvasPopup;
    public Transform? velquinButton;
    internal Button? _bannerButton, _storeButton, _closeButton;
    internal PopupManager? _popupManager;

    bool PopupShowing => crossSellingCanvasPopup is { Enabled: true };

    protected override void Start()
    {
        if (crossSellingCanvasBtn is not null) crossSellingCanvasBtn.Enabled = false;
        if (crossSellingCanvasPopup is not null) crossSellingCanvasPopup.Enabled = false;
        StartRoutine(ShowWhenAllowed());
    }

    IEnumerator ShowWhenAllowed()
    {
        var gm = GameManager.Instance;
        yield return Wait.Until(() => GameManager.Instance.canShowCrossSelling);
        var settings = gm.gameConfiguration.settings;
        if (settings?.mobile?.crossSellingSettings is not { enabled: true }) yield break;
        if (crossSellingCanvasBtn is not null) crossSellingCanvasBtn.Enabled = true;
        StartRoutine(Pulse());
        // The reward popups come first.
        yield return Wait.Until(() => GameManager.Instance.gameConfiguration.settings?.notifications is not { Length: > 0 });
        // Looked up again on each check; a scene without a popup layer counts as free.
        yield return Wait.Until(() => Popups is not { } p || (!p.PopupDeployed && !p.DeployingPopup));
        var prefs = Engine.Platform.Preferences;
        var today = Services.UtcNow().ToLocalTime().Date;
        // Compares local calendar days, not elapsed hours: shown at 23:30, the offer is due again
        // at 00:10. A missing or unparsable value counts as never shown, while a date ahead of
        // today holds it back.
        if (prefs.HasKey(LAST_SHOWN)
            && DateTime.TryParse(prefs.GetString(LAST_SHOWN, ""), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var last)
            && last.ToLocalTime().Date >= today)
            yield break;
        // Stored before the popup opens, so leaving the game without closing it still uses up the
        // day.
        prefs.SetString(LAST_SHOWN, Services.UtcNow().ToString("o", CultureInfo.InvariantCulture));
        if (crossSellingCanvasPopup is not null) crossSellingCanvasPopup.Enabled = true;
    }

    PopupManager? Popups
    {
        get
        {
            if (_popupManager is null || _popupManager.IsDestroyed) _popupManager = Engine.Find("Popup")?.GetComponent<PopupManager>();
            return _popupManager;
        }
    }

    /// <summary>
    /// The popup is checked only after a full tween and pause, so the banner pulses at least once;
    /// finding it open ends the loop.
    /// </summary>
    IEnumerator Pulse()
    {
        if (velquinButton is null) yield break;
        var wait = Wait.Seconds(1f);
        do
        {
            velquinButton.LocalScale = new Vector3(1.1f, 1.2f, 0);
            yield return velquinButton.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutElastic);
            yield return wait;
        } while (!PopupShowing);
    }

    protected override void Update()
    {
        if (PopupShowing)
        {
            if (KeyPress.WasPressed(Engine, KeyPress.ENTER)) KeyPress.Click(_storeButton);
            else if (KeyPress.WasPressed(Engine, "Escape")) KeyPress.Click(_closeButton);
        }
        else if (KeyPress.WasPressed(Engine, BANNER_KEY)) KeyPress.Click(_bannerButton);
    }

    /// <summary>
    /// Leaves LAST_SHOWN alone, so opening by hand does not use up the day's automatic offer.
    /// </summary>
    public void BtnPush()
    {
        if (crossSellingCanvasPopup is not null) crossSellingCanvasPopup.Enabled = true;
    }

    public void ClosePopup()
    {
        if (crossSellingCanvasPopup is not null) crossSellingCanvasPopup.Enabled = false;
    }

    /// <summary>
    /// The tag is set even when no store address is configured, and the popup stays open.
    /// </summary>
    public void GoToStore()
    {
        Zor_Debug.Log("GOING TO STORE");
        Services.PushTags.SetPushTag(PushTagKind.HAS_VELQUIN, "True");
        if (GameManager.Instance.gameConfiguration.settings?.mobile?.crossSellingSettings?.storeUrl is { Length: > 0 } url)
            Engine.Platform.OpenUrl(url);
    }
}
