/*
 * Carries a play from the button press to the repainted grid. PlayClick checks that a play may
 * start, animates the button and reels, and starts SendPlayClick, which pauses briefly and hands
 * over to SendClick. That routine picks one request from the pending feature or, with none
 * pending, takes a stake for a new play, then waits for the reply and tells the grid or the
 * advances controller to paint it. The request bodies are built from the shared game state and the
 * controllers that OnStartTable finds, so that hook has to run first. The remaining routines
 * animate the prizes.
 */
using System.Collections;
using System.Globalization;
using Brakmar.Engine;
using Brakmar.Game.Features;
using Brakmar.Game.Minigames;
using Brakmar.Game.Reels;
using Brakmar.Game.Services;
using Brakmar.Game.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Table;

/// <summary>The play cycle of the table: the play button, the choice of request, the send, the repaint.</summary>
public partial class ButtonsManager
{
    internal GridManager? _gridManager;
    internal MainManager? _mainManager;
    internal BetManager? _betManager;
    internal PaytableManager? _paytableManager;
    internal AdvancesManager? _advancesManager;
    internal RetentionsManager? _retentionsManager;
    internal UpOrBonusManager? _upOrBonusManager;
    internal DoubleOrBonusManager? _doubleOrBonusManager;
    internal ReelsManager? _reelsManager;
    internal AlAbordajeManager? _alAbordajeManager;
    internal CameraManager? _cameraManager;
    internal BigWinManager? _bigWinManager;
    internal AudioSource? _as;

    static GameManager Gm => GameManager.Instance;
    static GameState State => Gm.gameStatus;

    /// <summary>
    /// Caches the controllers that sit on the same object; an absent one stays null, which most
    /// callers tolerate through null checks. The audio source comes from the main camera instead.
    /// </summary>
    partial void OnStartTable()
    {
        _gridManager = GetComponent<GridManager>();
        _mainManager = GetComponent<MainManager>();
        _betManager = GetComponent<BetManager>();
        _paytableManager = GetComponent<PaytableManager>();
        _advancesManager = GetComponent<AdvancesManager>();
        _retentionsManager = GetComponent<RetentionsManager>();
        _upOrBonusManager = GetComponent<UpOrBonusManager>();
        _doubleOrBonusManager = GetComponent<DoubleOrBonusManager>();
        _reelsManager = GetComponent<ReelsManager>();
        _alAbordajeManager = GetComponent<AlAbordajeManager>();
        _cameraManager = GetComponent<CameraManager>();
        _as = Camera.Main?.GetComponent<AudioSource>();
    }

    /// <summary>The big-win controller on the popup layer; looked up again after a reload.</summary>
    public BigWinManager? BigWins
    {
        get
        {
            if (_bigWinManager is null || _bigWinManager.IsDestroyed)
                _bigWinManager = Engine.Find("Popup")?.GetComponent<BigWinManager>();
            return _bigWinManager;
        }
    }

    /// <summary>Writes bank, loot and bonos from the play state into the marquee's texts.</summary>
    public void RefreshMarquee()
    {
        // The direct update needs the marquee and its three labels; if one is missing, the
        // parameterless SetMarqueeValues takes over.
        if (_marqueeManager is null || _tmpBank is null || _tmpLoot is null || _tmpBonos is null) SetMarqueeValues();
        else _marqueeManager.SetMarqueeValues(_tmpBank, _tmpLoot, _tmpBonos);
    }

    // ---- the play button ----

    public void PlayClick(Button? btn)
    {
        var s = State;
        // Drops the press while the table is busy or a request can't be sent, before anything is
        // animated.
        if (s.gameInProcess || !Gm.apiManager.CanSendToServer) return;
        // Funds matter only for a new play. With a feature pending, Status is not empty and the
        // player may go on with a bank below the minimum.
        if (s.Bank < Constants.MIN_BET && s.Status == "")
        {
            DisplayPopup(PopupCatalog.NOT_FUNDS);
            return;
        }
        // OfType drops the entries that are null, so a missing camera manager or button does no
        // harm.
        var cameras = new[] { _cameraManager?.GoUpButton, _cameraManager?.GoDownButton }.OfType<Button>();
        StartRoutine(HideButtons(cameras));
        // Without a button neither the press nor the reels are animated here, but the request is
        // still sent.
        if (btn is not null)
        {
            StartRoutine(PressButton(btn));
            _reelsManager?.StartReelsAnimation();
        }
        StartRoutine(SendPlayClick());
    }

    /// <summary>
    /// Gives the press a tenth of a second before the request is chosen.
    /// </summary>
    public IEnumerator SendPlayClick()
    {
        yield return Wait.Seconds(0.1f);
        StartRoutine(SendClick());
    }

    /// <summary>Chooses the request the state calls for, sends it, waits for it to be applied and repaints the grid.</summary>
    public IEnumerator SendClick()
    {
        var gm = Gm;
        var api = gm.apiManager;
        // Checked again because the pause since PlayClick leaves time for another request to
        // start.
        if (!api.CanSendToServer) yield break;
        var s = State;
        // Stays null when the minigame branch sends for itself or when no branch matches; the send
        // below is then skipped, but the repaint still runs.
        GameRequest? request = null;
        string kind = "";
        bool advances = false;
        // The order of these tests decides which feature is answered first if several are pending,
        // and a new play is considered last.
        if (gm.HasMinigame())
        {
            yield return SendMinigameSelection(_mainManager?.GetAbordajeMinigameSelection() ?? 0);
        }
        else if (gm.HasRetentions())
        {
            _retentionsManager?.RemoveRetentions();
            request = APICommands.PreparePlayRetentions(SendPlayRetentions());
            kind = APICommands.KIND_PLAY_RETENTIONS;
        }
        else if (gm.HasAdvances())
        {
            request = APICommands.PreparePlayAdvances(SendPlayAdvances());
            kind = APICommands.KIND_PLAY_ADVANCES;
            // Remembered from the request because the reply can change the state that HasAdvances
            // reads.
            advances = true;
        }
        else if (gm.HasUpOrBonus())
        {
            request = APICommands.PreparePlayUpOrBonus(SendPlayUpOrBonus());
            kind = APICommands.KIND_PLAY_UP_OR_BONUS;
        }
        else if (gm.HasDoubleOrBonus())
        {
            request = APICommands.PreparePlayDoubleOrBonus(SendPlayDoubleOrBonus());
            kind = APICommands.KIND_PLAY_DOUBLE_OR_BONUS;
        }
        else if (s.Status == "")
        {
            var main = _mainManager;
            bool down = s.cameraIsDown;
            // Only a new play takes a stake; the feature branches above leave the bank alone.
            TakeStake();
            // All three trap values must be filled in. With only two, they are ignored and left in
            // place, and the play becomes a distribution play or, if its distribution or mode is
            // also empty, a normal one.
            if (main is not null && main.playTrap_1 != "" && main.playTrap_2 != "" && main.playTrap_3 != "")
            {
                Zor_Debug.Log(down ? "Sending Play Trap..." : "Sending Play Trap Top...");
                var body = SendPlayTrap();
                request = down ? APICommands.PreparePlayTrap(body) : APICommands.PreparePlayTopTrap(body);
                kind = APICommands.KIND_PLAY_TRAP;
            }
            else if (main is null || main.playTrapDistribution == "" || main.playTrapMode == "")
            {
                Zor_Debug.Log(down ? "Sending Bottom Normal Play..." : "Sending Top Normal Play...");
                request = down ? APICommands.PreparePlay(SendPlay()) : APICommands.PreparePlayTop(SendPlay());
                kind = APICommands.KIND_PLAY;
            }
            else
            {
                Zor_Debug.Log(down ? "Sending Bottom Play Trap Distribution..." : "Sending Top Play Trap Distribution...");
                var body = SendPlayTrapDistribution();
                request = down ? APICommands.PreparePlayTrapDistribution(body) : APICommands.PreparePlayTopTrapDistribution(body);
                kind = APICommands.KIND_PLAY_TRAP;
            }
        }

        if (request is not null)
        {
            yield return api.SendToServer(request, kind);
            // Lowered once the send has ended, whatever the status code, so that a refused play
            // doesn't leave the flag raised.
            if (advances && _advancesManager is not null) _advancesManager.SendingAdvances = false;
        }

        if (advances)
        {
            // The reels already show the nudged window; the advances controller paints the reply onto it. Asked
            // by the request, not by OldStatus: a refused play after nudges still lets its reels stop.
            if (api.serverResponse is { StatusCode: 200 }) _advancesManager?.PaintNudgedGrid();
            yield break;
        }
        yield return Wait.Seconds(0.1f);
        var grid = _gridManager;
        if (grid is null) yield break;
        // The response is judged only if this routine sent a request; after a minigame selection
        // it says nothing about a request made here.
        if (request is not null && api.serverResponse is not { StatusCode: 200 })
        {
            // A refused or failed play has no outcome: the reels stop on what they showed, behind its popup.
            grid.gridUpdated = true;
            yield break;
        }
        if (!s.cameraIsDown) grid.UpdateTopGrid();
        else if (gm.HasAdvances()) grid.UpdateBottomAdvancesGrid();
        else
        {
            // True when a play with retentions has led straight to the up-or-bonus gamble; the
            // grid is told so through its argument.
            bool hadRetentions = s.Status == GameState.UP_OR_BONUS && s.OldStatus == GameState.RETENTIONS;
            Zor_Debug.Log("Cast update bottom grid, hadRetentions: " + hadRetentions);
            grid.UpdateBottomGrid(hadRetentions);
        }
    }

    /// <summary>The stake leaves the marquee before the reply.</summary>
    void TakeStake()
    {
        // The play state is changed first, since the marquee is written from it.
        State.UpdateMarqueeAfterPlay();
        RefreshMarquee();
    }

    // ---- request bodies ----

    public static int GetPlayRequestLines() => State.cameraIsDown ? 1 : 5;
    /// <summary>
    /// The top reels spread the bet over 5 lines and the bottom reels put it on one: a bet of 1000
    /// is sent as 5 lines of 200 or 1 line of 1000.
    /// </summary>
    public static int GetPlayRequestBetsPerLine() => State.cameraIsDown ? State.Bet : State.Bet / 5;

    public PlayRequest SendPlay() => new() { lines = GetPlayRequestLines(), betsPerLine = GetPlayRequestBetsPerLine() };

    /// <summary>
    /// Builds a play from the three trap texts and then clears them, so that they apply to one
    /// play. The main manager must exist; SendClick checks that before calling.
    /// </summary>
    public PlayTrapRequest SendPlayTrap()
    {
        var m = _mainManager!;
        var body = new PlayTrapRequest
        {
            lines = GetPlayRequestLines(),
            betsPerLine = GetPlayRequestBetsPerLine(),
            result = [ParseTrap(m.playTrap_1), ParseTrap(m.playTrap_2), ParseTrap(m.playTrap_3)],
        };
        // Must follow the building of the body, which reads the texts this empties.
        ResetPlayTrapValues();
        return body;
    }

    /// <summary>
    /// Works like SendPlayTrap, with the distribution and mode as its values, and clears the trap
    /// texts in the same way.
    /// </summary>
    public PlayTrapDistributionRequest SendPlayTrapDistribution()
    {
        var m = _mainManager!;
        var body = new PlayTrapDistributionRequest
        {
            lines = GetPlayRequestLines(),
            betsPerLine = GetPlayRequestBetsPerLine(),
            payLoad = new PlayTrapPayLoad { TrapDistribution = ParseTrap(m.playTrapDistribution), TrapMode = ParseTrap(m.playTrapMode) },
        };
        ResetPlayTrapValues();
        return body;
    }

    /// <summary>The panel writes only decimal integers; anything else counts as 0 rather than stopping the play.</summary>
    static int ParseTrap(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>
    /// Answers the pending retentions with the player's selection; the play id ties it to the play
    /// that granted them and is null if no such play is held.
    /// </summary>
    public static PlayRetentionsRequest SendPlayRetentions() => new()
    {
        id = State.slotPlayResult?.gameStatus?.retentions?.playId,
        selectedRetentions = State.selectedRetentions,
    };

    /// <summary>
    /// Sends the selected and the used advances along with the id of the play that granted them.
    /// </summary>
    public static PlayAdvanceRequest SendPlayAdvances() => new()
    {
        id = State.slotPlayResult?.gameStatus?.advances?.playId,
        selectedAdvances = State.selectedAdvances,
        usedAdvances = State.usedAdvances,
    };

    /// <summary>
    /// Takes the player's choice from the gamble's controller; without a controller the answer is
    /// to keep.
    /// </summary>
    public PlayUpOrBonusRequest SendPlayUpOrBonus() => new()
    {
        id = State.slotPlayResult?.gameStatus?.upOrBonus?.playId,
        keep = _upOrBonusManager?.Keep ?? true,
    };

    /// <summary>
    /// Builds its answer as SendPlayUpOrBonus does, from the other gamble's id and controller.
    /// </summary>
    public PlayDoubleOrBonusRequest SendPlayDoubleOrBonus() => new()
    {
        id = State.slotPlayResult?.gameStatus?.doubleOrBonus?.playId,
        keep = _doubleOrBonusManager?.Keep ?? true,
    };

    public void ResetPlayTrapValues()
    {
        if (_mainManager is not { } m) return;
        // An empty string is what SendClick reads as "not set", so these must be emptied rather
        // than set to "0".
        m.playTrap_1 = m.playTrap_2 = m.playTrap_3 = "";
        m.playTrapDistribution = m.playTrapMode = "";
    }

    // ---- prizes ----

    /// <summary>The big-win panel when a gamble ends in a jackpot; waits until it has gone.</summary>
    public IEnumerator DisplayBigWin()
    {
        var gm = Gm;
        var s = State;
        var r = s.slotPlayResult;
        var d = r?.gameStatus?.doubleOrBonus;
        var big = BigWins;
        // Without a panel or a result there is nothing to show or wait for.
        if (big is null || r is null) yield break;
        // Holds when the double-or-bonus gamble has its whole accumulated prize remaining and is a
        // jackpot, with no minigame pending and no big win already flagged. Otherwise a jackpot
        // reached from up-or-bonus is tried, with the result's own total.
        if (!gm.HasMinigame() && s.Status == GameState.DOUBLE_OR_BONUS && d is not null && d.remaining == d.accumulated && r.jackpot && !s.HasBigWin)
            big.ShowBigWin(d.accumulated);
        else if (s.OldStatus == GameState.UP_OR_BONUS && r.jackpot)
            big.ShowBigWin(unchecked((int)r.accumulated));
        else yield break;
        // Also ends when the panel object itself is destroyed, since its flag might then never be
        // raised.
        yield return Wait.Until(() => big.IsDestroyed || big.BigWinIsDestroyed);
        // Reset for the next prize, whose wait would otherwise end at once.
        big.BigWinIsDestroyed = false;
    }

    /// <summary>Counts the marquee bonos up by the bonos just won.</summary>
    public IEnumerator AnimateBonosPrize()
    {
        var bonus = State.slotPlayResult?.gameStatus?.bonus;
        if (bonus is null || _tmpBonos is null) yield break;
        // The total already includes the bonos just won, so the count starts from the total less
        // the win.
        long total = unchecked((int)bonus.total);
        int won = bonus.won;
        // The step grows with the win: 1500 won gives speed 1 and step 4, while 10000 won is 40
        // bonos, giving speed 3 and step 12.
        long step = 4L * BonosSpeed(won);
        // Amounts are held at 250 units to one bono: a total of 5000 with 1500 won counts from 20
        // - 6 = 14 up to 20.
        yield return Odometer.OdometerItSelf(_tmpBonos, total / 250 - won / 250, total / 250, 0.15f, step, false);
    }

    /// <summary>1 below 2750 won, else the smallest k with (won / 250) / (10 k) at most 1.</summary>
    public static int BonosSpeed(int won) => won < 2750 ? 1 : won / 250 / 20 + 1;
}
