using System.Collections;
using Brakmar.Engine;
using Brakmar.Game;
using Brakmar.Game.Content;
using Brakmar.Game.Developer;
using Brakmar.Game.Minigames;
using Brakmar.Game.UI;

namespace Brakmar.Desktop;

/// <summary>
/// Developer aid for reviewing the minigames in screenshots (--minigame ID): once the home screen is ready,
/// rigs the server's play trap into that minigame and opens its scene ("selection" opens the table on a top win).
/// </summary>
internal sealed class MinigameOnHome : Component
{
    public string minigameId = Constants.KRAKEN_MINIGAME_ID;

    protected override void Start() => StartRoutine(Open());

    private IEnumerator Open()
    {
        yield return Wait.Until(() =>
            Engine.Scenes.ActiveSceneName == "Login" && GameManager.Instance.gameStatus.GameIsLoaded
            && Engine.Find("CanvasButtons/BtnMenu")?.GetComponent<Button>() is { Interactable: true });
        // A reward waiting on the home screen is collected first, as a player would.
        var layer = Engine.Find(PopupTemplates.LAYER)?.GetComponent<PopupManager>();
        for (int tries = 0; tries < 600 && layer is not null && (layer.DeployingPopup || layer.CurrentPopup is not null); tries++)
        {
            if (layer.CurrentPopup is { } popup && !layer.DeployingPopup
                && layer.CurrentPopupName is PopupCatalog.DAILY or PopupCatalog.FREE_CREDITS)
                KeyPress.Click(popup.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name != "CloseButton"));
            yield return null;
        }
        yield return MinigameRig.Rig(minigameId);
        var state = GameManager.Instance.gameStatus;
        state.PreviousScene = "Login";
        string? scene = minigameId == MinigameRig.SELECTION ? "Main" : MinigameRoad.SceneOf(state.slotPlayResult?.minigame?.minigameId);
        if (scene is not null) Engine.Scenes.Load(scene);
        else Engine.Log.Error("The server did not rig " + minigameId);
        GameObject.Destroy(GameObject);
    }
}
