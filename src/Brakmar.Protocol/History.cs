namespace Brakmar.Protocol;

/// <summary>The player's last plays, newest first (reply of the history route).</summary>
public class PlayHistory
{
    public HistoryEntry[]? plays;
    /// <summary>What this session played, when asked for ("?session=true"): since the game's start that opened it.</summary>
    public PlaySession? session;
}

/// <summary>The plays of a session: since the status by push id that opened it (the game's start).</summary>
public class PlaySession
{
    /// <summary>When the session opened, in universal time ("yyyy-MM-ddTHH:mm:ssZ").</summary>
    public string? since;
    public long plays;
    /// <summary>Coins the session's plays took and paid; bonos in server units.</summary>
    public long staked;
    public long won;
    public long stakedBonos;
    public long wonBonos;
}

/// <summary>
/// One answered play or feature or minigame step as the server recorded it. Coins and bonos are in server units
/// (250 units a bono); the window and lines are those of the step's own reply.
/// </summary>
public class HistoryEntry
{
    public long id;
    /// <summary>When the server answered it, in universal time ("yyyy-MM-ddTHH:mm:ssZ").</summary>
    public string? at;
    /// <summary>"play", "top", "trap", "topTrap", "advances", "retentions", "doubleOrBonus", "upOrBonus", "selection", "minigame".</summary>
    public string? kind;
    /// <summary>The feature or minigame the step answered, or the one the play opened; empty for a plain play.</summary>
    public string? feature;
    /// <summary>What the player chose, in a few words ("keep", "risk", "holds 1,0,1", "figure 2" …).</summary>
    public string? choice;
    public int bet;
    public int stake;
    public int stakeBonos;
    public int prize;
    public int prizeBonos;
    /// <summary>Coins and bono units after the step.</summary>
    public int credits;
    public int bonos;
    /// <summary>The window the reply showed (12 bottom, 9 top or 24 while advancing); empty for a minigame step.</summary>
    public int[]? grid;
    public List<PrizedLine>? lines;
}
