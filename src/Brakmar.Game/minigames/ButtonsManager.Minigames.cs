using Brakmar.Engine;
using System.Collections;
using Brakmar.Protocol;

namespace Brakmar.Game.Table;

// The minigames' requests: the top-minigame choice and one step per minigame, each sent as "play".
public partial class ButtonsManager
{
    /// <summary>
    /// Sends the selection screen's pick (1 or less boarding, 2 or more the minigames) and ends once its reply has
    /// been applied; the play cycle's first two cases are this.
    /// </summary>
    public IEnumerator SendMinigameSelection(int selection)
    {
        var api = GameManager.Instance.apiManager;
        // The pick waits for a request still on its way rather than being dropped (the connection popup, if the
        // link is lost meanwhile, offers the reload).
        yield return Wait.Until(() => api.CanSendToServer || !GameManager.Instance.gameStatus.HasConnection);
        if (!api.CanSendToServer) yield break;
        var request = selection <= 1
            ? APICommands.PrepareAbordajeSelectionPlay(SendPlayAbordajeSelection())
            : APICommands.PrepareMinigameSelectionPlay(SendPlayMinigameSelection(selection));
        yield return api.SendToServer(request, APICommands.KIND_PLAY);
    }

    public PlayMinigameSelectorRequest SendPlayMinigameSelection(int selection)
    {
        Zor_Debug.Log("GameSel: " + selection);
        return new PlayMinigameSelectorRequest
        {
            lines = 0,
            betsPerLine = 0,
            Payload = new MinigameSelectorPayLoad { SelectedGame = selection - 1, playId = CurrentPlayId },
        };
    }

    public PlayAbordajeSelectorRequest SendPlayAbordajeSelection() => new()
    {
        lines = 0,
        betsPerLine = 0,
        Payload = new AbordajePayLoad { playId = CurrentPlayId },
    };

    public IEnumerator PlayKrakenMinigame(PlayKrakenMinigameRequest request) =>
        GameManager.Instance.apiManager.SendToServer(APICommands.PrepareKrakenMinigamePlay(Constants.KRAKEN_MINIGAME_ID, request), APICommands.KIND_PLAY);

    public IEnumerator PlayMapMinigame(PlayMapMinigameRequest request) =>
        GameManager.Instance.apiManager.SendToServer(APICommands.PrepareMapMinigamePlay(Constants.MAP_MINIGAME_ID, request), APICommands.KIND_PLAY);

    public IEnumerator PlayLootMinigame(PlayLootMinigameRequest request) =>
        GameManager.Instance.apiManager.SendToServer(APICommands.PrepareLootMinigamePlay(Constants.LOOT_MINIGAME_ID, request), APICommands.KIND_PLAY);

    static string? CurrentPlayId => GameManager.Instance.gameStatus.slotPlayResult?.playId;
}
