namespace Brakmar.Server.Machine;

/// <summary>What the machine is waiting for.</summary>
public enum Pending
{
    None = 0,
    Advances,
    Retentions,
    DoubleOrBonus,
    UpOrBonus,
    /// <summary>A minigame: the selection of the top one, or a minigame whose turns are fixed.</summary>
    Minigame,
}

/// <summary>
/// Per-player machine state, plain data for System.Text.Json. The service stores it as it is and never
/// looks inside; the machine never changes an instance it was given.
/// </summary>
public sealed class MachineState
{
    public int Version { get; set; } = 1;

    public Pending Pending { get; set; }
    /// <summary>Identifier of the offered feature or minigame; empty when nothing is pending.</summary>
    public string PlayId { get; set; } = "";

    /// <summary>Bet of the last play (and of the pending feature), in coins; 0 before the first play.</summary>
    public long Bet { get; set; }
    /// <summary>The last play was on the top reels.</summary>
    public bool Top { get; set; }
    /// <summary>Strip set of the last play: true = rich.</summary>
    public bool Rich { get; set; }
    /// <summary>Reel stops of the window shown (bottom or top, as <see cref="Top"/> says).</summary>
    public int[] Stops { get; set; } = [0, 0, 0];
    /// <summary>Whether a window has been shown at all (the client paints its default grid before).</summary>
    public bool HasGrid { get; set; }

    // ---- advances and holds ----
    public int TotalAdvances { get; set; }
    public int[] AdvancesSequence { get; set; } = [0, 0, 0];
    public int[] SuggestedHolds { get; set; } = [0, 0, 0];

    // ---- gambles ----
    /// <summary>Up-or-bonus: ladder rung index of the prize; double-or-bonus: unused.</summary>
    public int Rung { get; set; }
    /// <summary>The last up-or-bonus risk went up.</summary>
    public bool Up { get; set; }
    /// <summary>Double-or-bonus: prize still in play, in coins.</summary>
    public long Remaining { get; set; }
    /// <summary>Double-or-bonus: stake of one step (the last one may be smaller).</summary>
    public long Chunk { get; set; }
    /// <summary>Double-or-bonus: the whole prize of the gamble as it opened.</summary>
    public long GambleTotal { get; set; }
    /// <summary>Double-or-bonus: coins the last step doubled to (0 when it did not double).</summary>
    public long Doubled { get; set; }
    /// <summary>Consecutive risks taken in this gamble.</summary>
    public int Risks { get; set; }
    public bool Jackpot { get; set; }

    // ---- minigames ----
    /// <summary>The minigame's id, one of <see cref="Brakmar.Protocol.GameIds"/>' minigame ids.</summary>
    public string MinigameId { get; set; } = "";
    /// <summary>The top minigame is still waiting for the player's selection.</summary>
    public bool AwaitingSelection { get; set; }
    /// <summary>The prize the minigame replaces, in coins.</summary>
    public long MinigameBase { get; set; }
    /// <summary>The deal: ball slot values, Kraken, Map or Loot prizes in reveal order.</summary>
    public int[] Turns { get; set; } = [];
    /// <summary>Map: the kind of each turn (0 prize, 1 stop, 2 doubles, 3 halves).</summary>
    public int[] TurnTypes { get; set; } = [];
    /// <summary>Kraken, Map, Loot: turns revealed so far; the client is sent only these.</summary>
    public int Revealed { get; set; }
    /// <summary>Ball game: the slot the ball falls into, decided with the deal.</summary>
    public int Pocket { get; set; }
    /// <summary>The prized lines and grid positions shown with the winning play, replayed by the initial status.</summary>
    public int[] WinSequence { get; set; } = [];

    // ---- boarding-ship mode, keyed by the bet as a decimal text ----
    public Dictionary<string, bool> BoardingActive { get; set; } = new();
    public Dictionary<string, long> Loot { get; set; } = new();
    /// <summary>Loot added by the last play (shown by the ball game).</summary>
    public long LootIncrement { get; set; }
    /// <summary>The last play paid the loot.</summary>
    public bool LootPaid { get; set; }

    /// <summary>How the player's reported minigame choices compare with chance.</summary>
    public ChoiceAudit Audit { get; set; } = new();

    public static MachineState New() => new();

    public MachineState Clone()
    {
        // Stored state comes back through JSON: a missing or null field reads as its empty value.
        var c = (MachineState)MemberwiseClone();
        c.PlayId ??= "";
        c.MinigameId ??= "";
        c.Stops = Three(Stops);
        c.AdvancesSequence = Three(AdvancesSequence);
        c.SuggestedHolds = Three(SuggestedHolds);
        c.Turns = (int[]?)Turns?.Clone() ?? [];
        c.TurnTypes = (int[]?)TurnTypes?.Clone() ?? [];
        c.WinSequence = (int[]?)WinSequence?.Clone() ?? [];
        c.BoardingActive = BoardingActive is null ? new() : new Dictionary<string, bool>(BoardingActive);
        c.Loot = Loot is null ? new() : new Dictionary<string, long>(Loot);
        c.Audit = Audit?.Clone() ?? new();
        return c;
    }

    static int[] Three(int[]? a) => a is { Length: 3 } ? (int[])a.Clone() : [0, 0, 0];

    /// <summary>
    /// The copy a turn works on: its own fields, but the arrays, dictionaries and audit of this state, which the turn
    /// replaces before it changes them, so a turn copies only what it changes. Read as <see cref="Clone"/> reads a
    /// stored state.
    /// </summary>
    internal MachineState Successor()
    {
        var c = (MachineState)MemberwiseClone();
        c.PlayId ??= "";
        c.MinigameId ??= "";
        if (Stops is not { Length: 3 }) c.Stops = [0, 0, 0];
        if (AdvancesSequence is not { Length: 3 }) c.AdvancesSequence = [0, 0, 0];
        if (SuggestedHolds is not { Length: 3 }) c.SuggestedHolds = [0, 0, 0];
        c.Turns ??= [];
        c.TurnTypes ??= [];
        c.WinSequence ??= [];
        c.BoardingActive ??= new();
        c.Loot ??= new();
        if (Audit is null || !Audit.IsWellFormed) c.Audit = Audit?.Clone() ?? new();
        return c;
    }

    public static string BetKey(long bet) =>
        bet % 250 == 0 && (ulong)(bet / 250) < (ulong)KnownKeys.Length ? KnownKeys[bet / 250] ??= Key(bet) : Key(bet);

    // A play asks for the key of every bet of the ladder several times: the texts of bets (multiples of 250) are kept.
    static readonly string?[] KnownKeys = new string?[4096];

    static string Key(long bet) => bet.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsBoarding(long bet) => BoardingActive.TryGetValue(BetKey(bet), out var on) && on;

    public long LootAt(long bet) => Loot.TryGetValue(BetKey(bet), out var l) ? l : 0;

    /// <summary>Drops the pending feature or minigame.</summary>
    public void ClearPending()
    {
        Pending = Pending.None;
        PlayId = "";
        TotalAdvances = 0;
        if (!IsZero(AdvancesSequence)) AdvancesSequence = [0, 0, 0];
        if (!IsZero(SuggestedHolds)) SuggestedHolds = [0, 0, 0];
        Rung = 0;
        Up = false;
        Remaining = 0;
        Chunk = 0;
        GambleTotal = 0;
        Doubled = 0;
        Risks = 0;
        Jackpot = false;
        MinigameId = "";
        AwaitingSelection = false;
        MinigameBase = 0;
        Turns = [];
        TurnTypes = [];
        Revealed = 0;
        Pocket = 0;
    }

    static bool IsZero(int[] a) => a is [0, 0, 0];
}
