/*
 * Turns a press on a popup button into a named action. PopupManager, once it has built a popup,
 * calls the setter for that popup's kind, and the setter pairs buttons with action names through
 * Bind. A press first claims the popup's single action, then starts SetAction, which waits for the
 * popup to slide out before it calls the scene's HUD or ReloadGame. The reload also destroys the
 * persistent objects handed over through SetPersistentObjects.
 */
using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Table;

namespace Brakmar.Game.UI;

/// <summary>Wires the buttons of each popup to what they do, and runs the reload sequence.</summary>
public class PopupButtonActions : Component
{
    ClientServices Services => ClientServices.Of(Engine);

    /// <summary>
    /// Cached per scene; read it through Hud, which looks it up again once the component is
    /// destroyed.
    /// </summary>
    internal ButtonsManager? _buttonsManager;
    internal PopupManager? _popupManager;
    /// <summary>
    /// The persistent object that ReloadGame destroys, not the popup on screen, which PopupManager
    /// tracks in its own field.
    /// </summary>
    internal GameObject? _popup;
    internal GameObject? _errorHandler;
    internal GameObject? _shopManager;
    /// <summary>
    /// Buttons of the last menu or no-funds popup; the Shop action passes on the first, since both
    /// popups have the shop at index 0.
    /// </summary>
    internal Button[] _buttons = [];

    public const string RELOAD_SPRITE = "bt-recargar";

    protected override void Start()
    {
        _popupManager = GetComponent<PopupManager>();
        _buttonsManager ??= FindButtonsManager();
    }

    private static ButtonsManager? FindButtonsManager() => Camera.Main?.GetComponent<ButtonsManager>();

    /// <summary>The loading scene hands over the three objects that survive scene loads.</summary>
    public void SetPersistentObjects(GameObject popup, GameObject errorHandler, GameObject shopManager)
    {
        _popup = popup;
        _errorHandler = errorHandler;
        _shopManager = shopManager;
    }

    private ButtonsManager? Hud
    {
        get
        {
            // The HUD belongs to the scene; after a scene change the cached one is gone.
            if (_buttonsManager is null || _buttonsManager.IsDestroyed) _buttonsManager = FindButtonsManager();
            return _buttonsManager;
        }
    }

    public void SetMenuActions(Button[] btns)
    {
        _buttons = btns;
        // Names pair with buttons by position, so this order must match the template's row: index
        // 4 is RateUs. A hidden entry keeps its index, and the entries after it keep their
        // actions.
        string[] actions = ["Shop", "Help", "FAQs", "TermsAndConditions", "RateUs", "ContactUs", "Settings", "Privacy", "History"];
        var links = Services.Settings;
        for (int i = 0; i < btns.Length && i < actions.Length; i++)
        {
            // No shop from the home screen, and no entry for an address nobody configured.
            bool hidden = actions[i] switch
            {
                "Shop" => Engine.Scenes.ActiveSceneName == "Login",
                "FAQs" => string.IsNullOrWhiteSpace(links.FaqUrl),
                "RateUs" => string.IsNullOrWhiteSpace(links.AppStoreUrl),
                "ContactUs" => string.IsNullOrWhiteSpace(links.ContactEmail),
                _ => false,
            };
            if (hidden)
            {
                btns[i].GameObject.SetActive(false);
                continue;
            }
            Bind(btns[i], actions[i]);
        }
    }

    public void SetUpdatePopupAction(Button[] btns)
    {
        if (btns.Length > 0) Bind(btns[0], "Update");
    }

    public void SetNotFundsPopupAction(Button[] btns)
    {
        _buttons = btns;
        if (btns.Length > 0) Bind(btns[0], "Shop");
        // SetAction has no case for this name, so the button only closes the popup.
        if (btns.Length > 1) Bind(btns[1], "Nothing");
    }

    public void SetErrorPopupAction(Button[] btns, string errorType)
    {
        if (btns.Length == 0) return;
        bool reloads = errorType is PopupCatalog.CONNECTION_LOST or PopupCatalog.KNOWN_ERROR
            or PopupCatalog.CONNECTION_TIMEDOUT or PopupCatalog.API_IS_DOWN;
        // The empty name matches no case in SetAction: PURCHASE_SUCCEED and PURCHASE_ERROR just
        // close, while CONNECTION_LOST closes and then reloads.
        Bind(btns[0], reloads ? "ReloadGame" : "");
        // The shared error template says "accept"; a popup whose button reloads says so.
        if (reloads && btns[0].Image is { } img && Engine.Assets.Sprite(RELOAD_SPRITE) is { } reload) img.Sprite = reload;
    }

    private void Bind(Button button, string action)
    {
        // Binding again replaces the earlier action, so one press can't run two.
        button.OnClick.RemoveAllListeners();
        var popups = _popupManager ?? GetComponent<PopupManager>();
        // Captured at binding time, so PopupManager must set its current popup before it calls the
        // setters; TryAct later refuses the press if another popup has taken its place.
        var popup = popups?.CurrentPopup;
        button.OnClick.AddListener(() =>
        {
            // One action per popup: a second press, on this button or another, while it slides out is ignored.
            if (!button.Interactable || (popups is not null && !popups.TryAct(popup))) return;
            button.Interactable = false;
            StartRoutine(SetAction(action));
        });
    }

    public IEnumerator SetAction(string actionName)
    {
        var popups = _popupManager ?? GetComponent<PopupManager>();
        // Hiding comes first because HidePopup takes down whichever popup is current: one opened
        // by the action beforehand would be hidden instead of this one.
        if (popups is not null) yield return popups.HidePopup();
        Zor_Debug.Log("BanlAfterHidding: " + GameManager.Instance.gameStatus.Bank);
        // Looked up after the wait, so a scene change during the slide is noticed; without a HUD
        // its actions are skipped, but a reload still runs.
        var hud = Hud;
        switch (actionName)
        {
            case "Shop":
                hud?.AccessShop(_buttons.Length > 0 ? _buttons[0] : null);
                break;
            case "Help":
                hud?.DisplayHelp();
                break;
            case "FAQs":
                hud?.GoToFAQS();
                break;
            case "TermsAndConditions":
                hud?.GoToTermsAndConditions();
                break;
            case "RateUs":
                hud?.RateUs();
                break;
            case "ContactUs":
                hud?.ContactUs();
                break;
            case "Settings":
                hud?.DisplaySettings();
                break;
            case "Privacy":
                hud?.DisplayPopup(PopupCatalog.PRIVACY);
                break;
            case "History":
                hud?.ShowHistory();
                break;
            case "Update":
                hud?.RateUs();
                ReloadGame();
                break;
            case "ReloadGame":
                ReloadGame();
                break;
        }
    }

    /// <summary>Tears down what survives scene loads and starts the loading scene again with fresh state.</summary>
    public void ReloadGame()
    {
        var state = GameManager.Instance.gameStatus;
        state.GameIsLoaded = false;
        Engine.Scenes.Load("Login");
        // Undoes the false that PopupManager sets when it shows CONNECTION_LOST.
        state.HasConnection = true;
        state.GameIsLoaded = false;
        // A listener that throws is logged, so the persistent objects below are still destroyed.
        try { Services.RaiseReloading(); }
        catch (Exception e) { Zor_Debug.LogError("Reload step failed: " + e.Message); }
        // With no object handed over, the one carrying this component is destroyed instead.
        if (_popup is not null) GameObject.Destroy(_popup);
        else GameObject.Destroy(GameObject);
        if (_errorHandler is not null) GameObject.Destroy(_errorHandler);
        if (_shopManager is not null) GameObject.Destroy(_shopManager);
    }
}
