using System.Collections;
using Brakmar.Game.Minigames;
using Brakmar.Game.Table;
using Brakmar.Protocol;

namespace Brakmar.Game.Developer;

/// <summary>
/// Development aid: asks a server whose play trap is on for a win that leads into a given minigame, so the
/// minigame can be opened straight from the home screen (screenshots, art review). A top win's selection is
/// sent too; when the server picks another minigame than the one asked for, that one is played out at once
/// and the next win is rigged.
/// </summary>
public static class MinigameRig
{
    /// <summary>The play trap's distributions that win the ball game on the bottom and the selection on the top.</summary>
    public const int TRAP_BOTTOM_MINIGAME = 34;
    public const int TRAP_TOP_MINIGAME = 35;
    /// <summary>Asks for a top win and stops before the selection screen's pick.</summary>
    public const string SELECTION = "selection";

    /// <summary>Every id the rig can open.</summary>
    public static readonly string[] Ids = [Constants.KRAKEN_MINIGAME_ID, Constants.MAP_MINIGAME_ID, Constants.LOOT_MINIGAME_ID,
        Constants.ABORDAJE_BOT_MINIGAME_ID, Constants.ABORDAJE_TOP_MINIGAME_ID, SELECTION];

    /// <summary>
    /// The server picks one of three top minigames at random, so a wanted one can take many wins: 12 tries missed
    /// it about once in 130 runs, 80 miss it about once in 10^14 (each try costs one top stake).
    /// </summary>
    public const int MAX_TRIES = 80;

    /// <summary>Leaves the session holding the pending minigame <paramref name="id"/> (or a top win before its pick).</summary>
    public static IEnumerator Rig(string id, int maxTries = MAX_TRIES)
    {
        var gm = GameManager.Instance;
        var api = gm.apiManager;
        var s = gm.gameStatus;
        bool bottom = id == Constants.ABORDAJE_BOT_MINIGAME_ID;
        // A minigame the server still holds (restored by the initial status) is the one to open.
        if (s.HasMinigame()) yield break;
        for (int tries = 0; tries < maxTries; tries++)
        {
            s.cameraIsDown = bottom;
            var body = new PlayTrapDistributionRequest
            {
                lines = bottom ? 1 : 5,
                betsPerLine = bottom ? s.Bet : s.Bet / 5,
                payLoad = new PlayTrapPayLoad { TrapDistribution = bottom ? TRAP_BOTTOM_MINIGAME : TRAP_TOP_MINIGAME, TrapMode = 0 },
            };
            s.UpdateMarqueeAfterPlay();
            yield return api.SendToServer(bottom ? APICommands.PreparePlayTrapDistribution(body) : APICommands.PreparePlayTopTrapDistribution(body),
                APICommands.KIND_PLAY_TRAP);
            if (!s.HasMinigame() || bottom || id == SELECTION) yield break;

            string playId = s.slotPlayResult!.playId ?? "";
            var selection = id == Constants.ABORDAJE_TOP_MINIGAME_ID
                ? APICommands.PrepareAbordajeSelectionPlay(new PlayAbordajeSelectorRequest { Payload = new AbordajePayLoad { playId = playId } })
                : APICommands.PrepareMinigameSelectionPlay(new PlayMinigameSelectorRequest
                {
                    Payload = new MinigameSelectorPayLoad { SelectedGame = TransitionManager.MINIGAMES - 1, playId = playId },
                });
            yield return api.SendToServer(selection, APICommands.KIND_PLAY);
            var got = s.slotPlayResult?.minigame?.minigameId;
            if (got == id || got is null) yield break;
            yield return PlayOut();
        }
    }

    /// <summary>Ends the pending minigame with the shortest valid answer: the Kraken and the Map collected at once,
    /// the Loot's first figure shown and taken, the ball game in its pocket.</summary>
    public static IEnumerator PlayOut()
    {
        var gm = GameManager.Instance;
        var r = gm.gameStatus.slotPlayResult;
        var m = r?.minigame;
        if (r is null || m is null) yield break;
        string PlayId() => gm.gameStatus.slotPlayResult?.playId ?? "";
        if (m.minigameId == Constants.LOOT_MINIGAME_ID)
        {
            yield return gm.apiManager.SendToServer(APICommands.PrepareLootMinigamePlay(m.minigameId,
                new PlayLootMinigameRequest { Payload = new LootPayLoad { playId = PlayId(), turn = 0, reveal = true } }), APICommands.KIND_PLAY);
            yield return gm.apiManager.SendToServer(APICommands.PrepareLootMinigamePlay(m.minigameId,
                new PlayLootMinigameRequest { Payload = new LootPayLoad { playId = PlayId(), turn = 0 } }), APICommands.KIND_PLAY);
            yield break;
        }
        GameRequest request = m.minigameId switch
        {
            Constants.KRAKEN_MINIGAME_ID => APICommands.PrepareKrakenMinigamePlay(m.minigameId,
                new PlayKrakenMinigameRequest { Payload = new KrakenPayLoad { playId = PlayId(), chosen = [] } }),
            Constants.MAP_MINIGAME_ID => APICommands.PrepareMapMinigamePlay(m.minigameId,
                new PlayMapMinigameRequest { Payload = new MapPayLoad { playId = PlayId(), chosen = 0 } }),
            _ => APICommands.PrepareMinigamePlay(Constants.ABORDAJE_BOT_MINIGAME_ID,
                new PlayMinigameRequest { payLoad = new PayLoad { turn = m.playAbordaje?.pocket ?? 0, playId = PlayId() } }),
        };
        yield return gm.apiManager.SendToServer(request, APICommands.KIND_PLAY);
    }
}
