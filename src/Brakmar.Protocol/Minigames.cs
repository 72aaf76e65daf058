using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Brakmar.Protocol;

public class MinigamePrize
{
    public int type;
    public string? minigameId;
    public int minigameType;
    public int lineNumber;
    public int[]? sequence;
    /// <summary>
    /// Typed as the base result, so turns inside "play" are not kept here; reading the reply as one
    /// of the slot play results below gets them.
    /// </summary>
    public MiniGamePlayResult? play;
    public BoardingShip? playAbordaje;
    public MapMinigame? playMap;
    public LootMinigame? playLoot;
    public KrakenMinigame? playKraken;
}

// Base-record fields carry a lower order so the writer puts them first.
public class MiniGamePlayResult
{
    /// <summary>
    /// Fields without the attribute have order 0, so -1 puts the base fields first: a BoardingShip
    /// is written as accumulated to playId, then turns, initialPrize and initialBonusPrize. A new
    /// base field needs the attribute too.
    /// </summary>
    [JsonPropertyOrder(-1)]
    public SlotPrize? accumulated;
    [JsonPropertyOrder(-1)]
    public int accumulatedBonus;
    [JsonPropertyOrder(-1)]
    public GameStatus? gameStatus;
    [JsonPropertyOrder(-1)]
    public bool jackpot;
    [JsonPropertyOrder(-1)]
    public string? playId;
}

public class SlotPrize
{
    public long credits;
    public int spins;
}

public class BoardingShip : MiniGamePlayResult
{
    public int[]? turns;
    public int initialPrize;
    public int initialBonusPrize;
    /// <summary>The slot the ball falls into, decided by the server when it deals the slots.</summary>
    public int pocket;
}

public class MapMinigame : MiniGamePlayResult
{
    /// <summary>The monuments revealed so far, in touch order; all nine once the stop is revealed.</summary>
    public MapTurn[]? turns;
    /// <summary>The sum of the eight prizes (the voices' thresholds), which tells nothing of their order.</summary>
    public int maxPrize;
}

public class MapTurn
{
    public int value;
    public int type;
}

public class LootMinigame : MiniGamePlayResult
{
    /// <summary>The figures revealed so far, in order.</summary>
    public LootTurn[]? turns;
}

public class LootTurn
{
    public int chosen;
}

public class KrakenMinigame : MiniGamePlayResult
{
    /// <summary>The shields revealed so far, in pick order.</summary>
    public KrakenTurn[]? turns;
    /// <summary>The five prizes as the paytable shows them, lowest first (the skull is the sixth shield).</summary>
    public int[]? paytable;
}

public class KrakenTurn
{
    public int chosen;
    public int symbol;
}

public class MinigameTestResult
{
    public MinigamePrize? minigame;
    public bool finished;
}

/// <summary>
/// Repeats the fields of MiniGamePlayResult instead of deriving from it, so a change to one does
/// not reach the other.
/// </summary>
public class MinigameSelectorPlayResult
{
    public GameStatus? gameStatus;
    public string? playId;
    public SlotPrize? accumulated;
    public int accumulatedBonus;
    public bool jackpot;
    public bool finished;
    public MinigamePrize? minigame;
}

// Detail records: the same reply read again to get typed minigame turns.

public class TemplateSlotPlayResult
{
    [JsonPropertyOrder(-1)]
    public GameStatus? gameStatus;
    [JsonPropertyOrder(-1)]
    public string? playId;
    [JsonPropertyOrder(-1)]
    public string? id;
    /// <summary>
    /// A number here but a SlotPrize object in MiniGamePlayResult. The field-mapping reader drops
    /// the kind that does not fit, so an object read into this field leaves 0.
    /// </summary>
    [JsonPropertyOrder(-1)]
    public long accumulated;
    [JsonPropertyOrder(-1)]
    public int freespins;
    [JsonPropertyOrder(-1)]
    public bool jackpot;
    [JsonPropertyOrder(-1)]
    public bool jackpotChance;
    /// <summary>
    /// Untyped, so JSON of any shape is kept, and an absent value stays null even after filling.
    /// </summary>
    [JsonPropertyOrder(-1)]
    public JsonNode? fiveOfAKindChance;
    [JsonPropertyOrder(-1)]
    public JsonNode? bonusChance;
    [JsonPropertyOrder(-1)]
    public int[]? reels;
    [JsonPropertyOrder(-1)]
    public int[]? grid;
    [JsonPropertyOrder(-1)]
    public List<PrizedLine>? lines;
    [JsonPropertyOrder(-1)]
    public JsonNode? buffer;
}

/// <summary>
/// The same five leading fields as MinigamePrize, without "play"; each derived record adds that
/// with its own type.
/// </summary>
public class TemplateMinigamePrize
{
    [JsonPropertyOrder(-1)]
    public int type;
    [JsonPropertyOrder(-1)]
    public string? minigameId;
    [JsonPropertyOrder(-1)]
    public int minigameType;
    [JsonPropertyOrder(-1)]
    public int lineNumber;
    [JsonPropertyOrder(-1)]
    public int[]? sequence;
}

/// <summary>
/// Typed turns are reached through minigame.play.turns, as in the Kraken, loot and map results that
/// follow.
/// </summary>
public class BoardingShipSlotPlayResult : TemplateSlotPlayResult
{
    public BoardingShipPrize? minigame;
}

public class BoardingShipPrize : TemplateMinigamePrize
{
    public BoardingShip? play;
}

public class KrakenSlotPlayResult : TemplateSlotPlayResult
{
    public KrakenMinigamePrize? minigame;
}

public class KrakenMinigamePrize : TemplateMinigamePrize
{
    public KrakenMinigame? play;
}

public class LootSlotPlayResult : TemplateSlotPlayResult
{
    public LootMinigamePrize? minigame;
}

public class LootMinigamePrize : TemplateMinigamePrize
{
    public LootMinigame? play;
}

public class MapSlotPlayResult : TemplateSlotPlayResult
{
    public MapMinigamePrize? minigame;
}

public class MapMinigamePrize : TemplateMinigamePrize
{
    public MapMinigame? play;
}
