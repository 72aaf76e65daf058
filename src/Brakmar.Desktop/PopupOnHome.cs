using System.Collections;
using Brakmar.Engine;
using Brakmar.Game;
using Brakmar.Game.Table;
using Brakmar.Game.UI;

namespace Brakmar.Desktop;

/// <summary>
/// Developer aid for reviewing popups in screenshots (--show-popup NAME): once the home screen is ready,
/// opens the menu as its button would, or shows the named popup.
/// </summary>
internal sealed class PopupOnHome : Component
{
    public string popupName = PopupCatalog.MENU;

    protected override void Start() => StartRoutine(Show());

    private IEnumerator Show()
    {
        yield return Wait.Until(() =>
            Engine.Scenes.ActiveSceneName == "Login" && GameManager.Instance.gameStatus.GameIsLoaded
            && Engine.Find("CanvasButtons/BtnMenu")?.GetComponent<Button>() is { Interactable: true });
        var hud = Camera.Main?.GetComponent<ButtonsManager>();
        if (hud is null) yield break;
        if (popupName == PopupCatalog.MENU) hud.DeployMenu(Engine.Find("CanvasButtons/BtnMenu")?.GetComponent<Button>());
        // The history shows what the server answers, so it is asked for as its menu entry does.
        else if (popupName == PopupCatalog.HISTORY) hud.ShowHistory();
        else hud.DisplayPopup(popupName);
        GameObject.Destroy(GameObject);
    }
}
