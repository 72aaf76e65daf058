using System.Collections;
using Brakmar.Engine;
using Brakmar.Game;
using Brakmar.Game.Minigames;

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
        yield return MinigameRig.Rig(minigameId);
        var state = GameManager.Instance.gameStatus;
        state.PreviousScene = "Login";
        string? scene = minigameId == MinigameRig.SELECTION ? "Main" : MinigameRoad.SceneOf(state.slotPlayResult?.minigame?.minigameId);
        if (scene is not null) Engine.Scenes.Load(scene);
        else Engine.Log.Error("The server did not rig " + minigameId);
        GameObject.Destroy(GameObject);
    }
}
