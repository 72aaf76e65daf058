using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.UI;

namespace Brakmar.Game.Table;

public partial class ButtonsManager
{
    /// <summary>The menu and the shop refuse to open while the table or the popup layer is busy.</summary>
    public bool IsBusy
    {
        get
        {
            var s = GameManager.Instance.gameStatus;
            var p = Popups;
            return (p is not null && (p.PopupDeployed || p.DeployingPopup))
                   || s.Status != "" || s.cameraIsMoving || s.paytableIsDeploying || s.gameInProcess;
        }
    }

    /// <summary>The home screen's play button: waits for the loading and for pending notifications, then opens the table.</summary>
    public void GoToMainScene(Button btn)
    {
        if (goingToMain) return;
        // Raised before the routine starts, so a second click during the press animation or the
        // waits does not start a second scene load.
        goingToMain = true;
        StartRoutine(GoToMainSceneRoutine(btn));
    }

    private IEnumerator GoToMainSceneRoutine(Button btn)
    {
        yield return PressButton(btn);
        yield return Wait.Until(() => GameManager.Instance.gameStatus.GameIsLoaded);
        yield return Wait.Until(() => GameManager.Instance.gameNotifications is not { } n || !n.HasNotifications());
        Engine.Scenes.Load("Main");
    }

    public void DeployMenu(Button? btn)
    {
        if (IsBusy) return;
        // Closes the gate that IsBusy reads while the press animation plays; it opens again once
        // the popup has been asked for.
        GameManager.Instance.gameStatus.ActivateGameInProcess();
        StartRoutine(DeployMenuRoutine(btn));
    }

    private IEnumerator DeployMenuRoutine(Button? btn)
    {
        Zor_Debug.Log("Deploying Menu...");
        if (btn is not null) yield return PressButton(btn);
        DisplayPopup(PopupCatalog.MENU);
        GameManager.Instance.gameStatus.DisableGameInProcess();
        // PressButton left the button shrunk to 0.9 and not interactable; ShowButtons brings it
        // back to full size and makes it clickable.
        if (btn is not null) StartRoutine(ShowButtons([btn]));
    }

    public void AccessShop(Button? btn)
    {
        _ = btn;
        if (IsBusy) return;
        var state = GameManager.Instance.gameStatus;
        // Read before the load, while the active scene is still the one being left.
        state.PreviousScene = Engine.Scenes.ActiveSceneName;
        state.DisableGameInProcess();
        Engine.Scenes.Load("Shop");
    }

    public void DisplayHelp() => DisplayPopup(PopupCatalog.HELP);

    public void GoToFAQS() => Engine.Platform.OpenUrl(Services.Settings.FaqUrl);

    /// <summary>The terms of use the game ships, in its own popup (there is no web site to send the player to).</summary>
    public void GoToTermsAndConditions() => DisplayPopup(PopupCatalog.TERMS);

    /// <summary>AJUSTES, from the menu or its key; refused like the menu while the table is busy.</summary>
    public void DisplaySettings()
    {
        if (IsBusy) return;
        DisplayPopup(PopupCatalog.SETTINGS);
    }

    /// <summary>ÚLTIMAS JUGADAS: asks the server for the player's last plays, then shows them.</summary>
    public void ShowHistory()
    {
        if (IsBusy) return;
        StartRoutine(ShowHistoryRoutine());
    }

    private IEnumerator ShowHistoryRoutine()
    {
        var gm = GameManager.Instance;
        var state = gm.gameStatus;
        // The table takes no play while the question is out: it would take the request's place.
        state.ActivateGameInProcess();
        state.lastPlays = null;
        yield return gm.apiManager.SendToServer(APICommands.PrepareGetHistory(), APICommands.KIND_HISTORY);
        state.DisableGameInProcess();
        // A refusal or a lost connection has shown its own popup.
        if (state.lastPlays is not null) DisplayPopup(PopupCatalog.HISTORY);
    }

    public void RateUs() => Engine.Platform.OpenUrl(Services.Settings.AppStoreUrl);

    public void ContactUs()
    {
        var gm = GameManager.Instance;
        string subject = MyEscapeURL("[" + gm.gameStatus.Game + "] Petición de soporte");
        string body = MyEscapeURL(string.Format("Nombre de usuario: {0} \n\nEscribe aquí tu problema...",
            gm.gameConfiguration.settings?.user?.code ?? ""));
        Engine.Platform.OpenUrl("mailto:" + gm.gameConfiguration.contactEmail + "?subject=" + subject + "&body=" + body);
    }
}
