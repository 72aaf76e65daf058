using System.Text.Json.Serialization;

namespace Brakmar.Protocol;

// Base-record fields carry a lower order so the writer puts them first, as the wire format wants.
public class PlayRequest
{
    [JsonPropertyOrder(-1)]
    public int lines;
    [JsonPropertyOrder(-1)]
    public int betsPerLine;
}

public class PlayTrapTemplate
{
    [JsonPropertyOrder(-1)]
    public int lines;
    [JsonPropertyOrder(-1)]
    public int betsPerLine;
}

public class PlayTrapRequest : PlayTrapTemplate
{
    public int[]? result;
}

public class PlayTrapDistributionRequest : PlayTrapTemplate
{
    /// <summary>
    /// TrapRoute looks for this exact spelling, payLoad with a small p; anything but null here
    /// makes the body this record, otherwise it is read as PlayTrapRequest.
    /// </summary>
    public PlayTrapPayLoad? payLoad;
}

public class PlayTrapPayLoad
{
    public int TrapDistribution;
    public int TrapMode;
}

public class PlayRetentionsRequest
{
    public string? id;
    public int[]? selectedRetentions;
}

public class PlayAdvanceRequest
{
    public string? id;
    public int[]? selectedAdvances;
    public int usedAdvances;
}

public class PlayUpOrBonusRequest
{
    public string? id;
    public bool keep;
}

public class PlayDoubleOrBonusRequest
{
    public string? id;
    public bool keep;
}

public class PlayMinigameSelectorRequest : PlayRequest
{
    public MinigameSelectorPayLoad? Payload;
}

public class MinigameSelectorPayLoad
{
    /// <summary>
    /// HasSelectedGame only checks that this key exists inside Payload, so a value of 0 still
    /// selects this record over PlayAbordajeSelectorRequest.
    /// </summary>
    public int SelectedGame;
    public string? playId;
}

public class PlayAbordajeSelectorRequest : PlayRequest
{
    public AbordajePayLoad? Payload;
}

public class AbordajePayLoad
{
    public string? playId;
}

public class PlayKrakenMinigameRequest : PlayRequest
{
    public KrakenPayLoad? Payload;
}

public class KrakenPayLoad
{
    public string? playId;
    public int[]? chosen;
    /// <summary>True asks for the next shield's prize (chosen: the shields picked, this one included); false ends
    /// the game with the shields revealed (chosen: one entry per shield picked).</summary>
    public bool reveal;
}

public class PlayMapMinigameRequest : PlayRequest
{
    public MapPayLoad? Payload;
}

public class MapPayLoad
{
    public string? playId;
    public int chosen;
    /// <summary>True asks for the next monument's turn (chosen: the monuments touched, this one included); false
    /// ends the game (chosen: the monuments touched).</summary>
    public bool reveal;
}

public class PlayLootMinigameRequest : PlayRequest
{
    public LootPayLoad? Payload;
}

public class LootPayLoad
{
    public string? playId;
    public int turn;
    /// <summary>True asks for figure <c>turn</c>'s prize (the next figure); false takes figure <c>turn</c> (the one on show).</summary>
    public bool reveal;
}

public class PlayMinigameRequest : PlayRequest
{
    /// <summary>
    /// Spelled payLoad, while the kraken, map and loot requests use Payload; JSON keys are the
    /// field names, so the two cannot be unified without changing the wire format.
    /// </summary>
    public PayLoad? payLoad;
}

public class PayLoad
{
    public int turn;
    public string? playId;
}

public class UserAgent
{
    public string? IP;
    public string? OS;
    public string? Device;
}
