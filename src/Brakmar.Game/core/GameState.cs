using System.Globalization;
using Brakmar.Protocol;

namespace Brakmar.Game;

/// <summary>The memory of the table: marquee money, the bet, the last server result and the coordination flags.</summary>
public class GameState
{
    public const string ADVANCES = "ADVANCES";
    public const string DOUBLE_OR_BONUS = "DOUBLE_OR_BONUS";
    public const string RETENTIONS = "RETENTIONS";
    public const string UP_OR_BONUS = "UP_OR_BONUS";

    public string Game = Constants.GAME_ID;
    public string User = "";
    public long Bank;
    public long Bonos;
    public long Loot;
    public int Bet;
    public int BetIndex;
    public string Status = "";
    public string OldStatus = "";
    public string PreviousScene = "";
    public int[] selectedAdvances = new int[3];
    public int[]? autoAdvancesSequence;
    public int usedAdvances;
    public bool autoAdvances;
    /// <summary>While holds are offered this is the very array <c>retentions.sugestedRetentions</c> of the last reply.</summary>
    public int[] selectedRetentions = new int[3];
    public int[]? retentionsGrid;
    public SlotPlayResult? slotPlayResult;
    public ErrorHandler? errorHandler;
    /// <summary>The last plays the server keeps for the player, as the history popup shows them (null until asked).</summary>
    public PlayHistory? lastPlays;
    /// <summary>The catalogue code the server refused the last purchase start with; the purchase error popup shows its text once.</summary>
    public int purchaseRefusal;
    /// <summary>When this session's table first opened, and when its next reminder is due (engine seconds).</summary>
    public double? sessionStartedAt;
    public double nextReminderAt;
    public bool GameIsLoaded;
    public bool mainSceneLoaded;
    public bool gameInProcess;
    public bool cameraIsDown = true;
    public bool cameraIsMoving;
    public bool paytableIsDeploying;
    public bool paytableIsDeployed;
    public bool hasNoticedNewOffers;
    public bool LootIsTruncated;
    public bool HasConnection = true;
    public bool HasBigWin;
    public bool HasResetedLoot;
    public bool GridUpdated = true;
    public bool IsInitStatus;
    public bool IsFastCollecting;
    public bool IsMouseDown;
    public bool alAbordaje;

    // ---- predicates on the last reply (absent records answer false) ----

    public bool HasAdvances() => !string.IsNullOrEmpty(slotPlayResult?.gameStatus?.advances?.playId);
    public bool HasDoubleOrBonus() => !string.IsNullOrEmpty(slotPlayResult?.gameStatus?.doubleOrBonus?.playId);
    public bool HasRetentions() => !string.IsNullOrEmpty(slotPlayResult?.gameStatus?.retentions?.playId);
    public bool HasUpOrBonus() => !string.IsNullOrEmpty(slotPlayResult?.gameStatus?.upOrBonus?.playId);
    public bool HasMinigame() => !string.IsNullOrEmpty(slotPlayResult?.minigame?.minigameId);

    public bool HasBoardingShipMode() =>
        slotPlayResult?.gameStatus?.boardingShipMode?.isActive is { } active
        && active.TryGetValue(Bet.ToString(CultureInfo.InvariantCulture), out var on) && on;

    public bool HasMoreLoot() => slotPlayResult?.gameStatus?.boardingShipMode is { lootIncrement: > 0 };
    public bool HasPrizedLines() => slotPlayResult?.lines is { Count: > 0 };
    public bool GridIsEmpty() => slotPlayResult?.grid is not { Length: > 0 };
    public bool HasWonBonus() => slotPlayResult?.gameStatus?.bonus is { won: >= Constants.BONO_UNITS };

    // ---- operations ----

    public void ActivateGameInProcess() => gameInProcess = true;
    public void DisableGameInProcess() => gameInProcess = false;

    /// <summary>Derives the feature status from the last reply; advances win over every other feature.</summary>
    public void UpdateStatus()
    {
        OldStatus = Status;
        Status = HasAdvances() ? ADVANCES
            : HasDoubleOrBonus() ? DOUBLE_OR_BONUS
            : HasRetentions() ? RETENTIONS
            : HasUpOrBonus() ? UP_OR_BONUS
            : "";
        Zor_Debug.Log("Status: " + Status);
        Zor_Debug.Log("OldStatus: " + OldStatus);
    }

    /// <summary>The starting bet from the session's downloaded settings.</summary>
    public void SetDefaultBetValues() =>
        SetDefaultBetValues(GameManager.Instance.gameConfiguration.settings
                            ?? throw new InvalidOperationException("The settings have not arrived yet."));

    /// <summary>The starting bet from the settings: position <c>defaultBetIndex</c> of the ladder, counted from 1.</summary>
    public void SetDefaultBetValues(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var bets = settings.mobile?.bets;
        int index = (settings.games?.brakmar?.defaultBetIndex ?? 0) - 1;
        if (bets is not { Length: > 0 })
        {
            Zor_Debug.LogError("Settings carry no bet ladder; the bet stays at " + Bet);
            return;
        }
        if (index < 0 || index >= bets.Length)
        {
            // A server fault must not crash the table: fall back to the nearest ladder entry.
            Zor_Debug.LogError($"defaultBetIndex {index + 1} is outside the bet ladder of {bets.Length} entries");
            index = Math.Clamp(index, 0, bets.Length - 1);
        }
        BetIndex = index;
        Bet = bets[index];
    }

    /// <summary>The stake leaves the marquee as soon as a normal play is sent; the top game also costs bet / 250 bonos.</summary>
    public void UpdateMarqueeAfterPlay()
    {
        _stakeShown = (Bet, cameraIsDown ? 0 : BonosFromUnits(Bet));
        Bank -= _stakeShown.Coins;
        Bonos -= _stakeShown.Bonos;
    }

    // The stake shown as leaving for the play in flight, until a reply says what became of it.
    (long Coins, long Bonos) _stakeShown;

    /// <summary>A reply with an outcome has replaced the marquee's values: the stake is accounted for.</summary>
    public void StakeSettled() => _stakeShown = default;

    /// <summary>The play was refused or failed: the stake shown as leaving comes back to the marquee.</summary>
    public void GiveBackStake()
    {
        Bank += _stakeShown.Coins;
        Bonos += _stakeShown.Bonos;
        _stakeShown = default;
    }

    /// <summary>The marquee takes the balances of a machine state read from the server.</summary>
    public void ShowBalances(SlotPlayResult held)
    {
        _stakeShown = default;
        Bank = held.accumulated >= 1 ? held.credits - held.accumulated : held.credits;
        if (held.gameStatus?.bonus is { } bonus) Bonos = BonosFromUnits(bonus.total);
        if (held.gameStatus?.boardingShipMode is { } mode)
        {
            // The result the table still holds speaks for the server from now on, or its loot would win again.
            if (slotPlayResult?.gameStatus is { } shown) shown.boardingShipMode = mode;
            long cap = (long)Bet * 500;
            LootIsTruncated = !mode.isLoot && mode.loot > cap;
            Loot = mode.isLoot ? 0 : Math.Min(mode.loot, cap);
        }
    }

    /// <summary>Bank, bonos and loot from a play reply that has not finished.</summary>
    public void UpdateMarqueeValues()
    {
        var r = slotPlayResult;
        if (r is null) return;
        Bank = r.accumulated >= 1 ? unchecked(r.credits - (int)r.accumulated) : r.credits;
        if (r.gameStatus?.bonus is { } bonus)
            Bonos = unchecked((int)BonosFromUnits(bonus.total));
        SetLootValue();
    }

    /// <summary>Marquee loot: zero once paid, capped at 500 bets, still while no loot has started or been reset.</summary>
    public void SetLootValue()
    {
        var mode = slotPlayResult?.gameStatus?.boardingShipMode;
        if (mode is { isLoot: true })
        {
            Loot = 0;
            return;
        }
        // Still while no loot has started, unless the mode is on at this bet: then the server's loot is shown as it grows.
        if (Loot == 0 && !HasResetedLoot && !HasBoardingShipMode()) return;
        if (mode is null) return; // a reply without the mode says nothing about the loot
        int cap = unchecked(Bet * 500);
        int loot = mode.loot;
        if (cap < loot)
        {
            Loot = cap;
            LootIsTruncated = true;
        }
        else
        {
            LootIsTruncated = false;
            if (!HasMinigame()) Loot = loot;
        }
        HasResetedLoot = false;
    }

    public void SetAlAbordaje() => alAbordaje = HasBoardingShipMode();

    /// <summary>Whole bonos from server units, truncated toward zero.</summary>
    public static long BonosFromUnits(long units) => units / Constants.BONO_UNITS;

    /// <summary>The marquee's bonos before a bonus's win and after it (its total, read as the 32-bit value the counters take).</summary>
    public static (long Before, long After) BonosAcross(Bonus? bonus)
    {
        if (bonus is null) return (0, 0);
        long after = BonosFromUnits(unchecked((int)bonus.total));
        return (after - BonosFromUnits(bonus.won), after);
    }
}
