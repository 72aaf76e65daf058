/*
 * Describes the reply to a slot play, with SlotPlayResult as its root and GameStatus gathering the
 * state of each game feature in a nested record. These are plain data whose field names are the
 * wire names. ProtocolJson decides what an absent part looks like: null after a full read, an
 * empty record or list after a mapped one.
 */
using System.Text.Json.Nodes;

namespace Brakmar.Protocol;

public class SlotPlayResult
{
    public int credits;
    public GameStatus? gameStatus;
    public string? playId;
    public string? id;
    public long accumulated;
    public int freespins;
    public bool jackpot;
    public bool jackpotChance;
    public bool finished;
    /// <summary>
    /// Kept as raw JSON, so callers must look at its kind; it may be null after either reader.
    /// </summary>
    public JsonNode? fiveOfAKindChance;
    public JsonNode? bonusChance;
    public int[]? reels;
    public int[]? grid;
    public List<PrizedLine>? lines;
    public MinigamePrize? minigame;
    public JsonNode? buffer;
}

/// <summary>
/// After a mapped read each nested record here is present, so a null test tells whether a feature
/// was sent only after a full read.
/// </summary>
public class GameStatus
{
    public Ui? ui;
    public Increment8Lines? increment8Lines;
    public ImproveYourPrize? improveYourPrize;
    public FixWild? fixWild;
    public Bonus? bonus;
    public Progressive? progressive;
    public Retentions? retentions;
    public Advances? advances;
    public DoubleOrBonus? doubleOrBonus;
    public UpOrBonus? upOrBonus;
    public BoardingShipMode? boardingShipMode;
    public User? user;
    public Notification[]? notifications;
}

public class Ui
{
    public int betsPerLine;
}

public class Bonus
{
    public long total;
    public int won;
    public int[]? sequence;
}

public class Retentions
{
    public string? playId;
    /// <summary>
    /// The spelling is the key on the wire, so correcting it would leave the field unread.
    /// </summary>
    public int[]? sugestedRetentions;
    public int[]? grid;
}

public class Advances
{
    public string? playId;
    public int totalAdvances;
    public int[]? reelsAutomaticSequence;
    public int[]? grid;
}

public class DoubleOrBonus
{
    public string? playId;
    public int accumulated;
    public int remaining;
    public int doubledPrize;
    public int prizeToGamble;
}

public class UpOrBonus
{
    public string? playId;
    public int multiplier;
    public bool up;
}

public class BoardingShipMode
{
    /// <summary>
    /// The mapped reader drops entries whose value is not true or false and keeps the rest.
    /// </summary>
    public Dictionary<string, bool>? isActive;
    public int loot;
    public int lootIncrement;
    public bool isLoot;
}

public class Progressive
{
    public int total;
    public int won;
    public int[]? grid;
    public int wonSymbol;
    public List<PrizedLine>? prizedLines;
}

public class Increment8Lines
{
    public int total;
    public int won;
    public int[]? sequence;
}

public class FixWild
{
    public int wildPosition;
    public int spinsRemaining;
}

public class ImproveYourPrize
{
    public bool active;
    public int[]? grids;
}

/// <summary>
/// Shared by SlotPlayResult, TemplateSlotPlayResult and Progressive, so a change here alters all
/// three.
/// </summary>
public class PrizedLine
{
    public int lineNumber;
    public long payout;
    public int freeSpins;
    public long freeSpinsPayout;
    public List<int>? sequence;
    public List<Wild>? wild;
    public int symbol;
}

public class Wild
{
    public int position;
    public int from;
    public int to;
}
