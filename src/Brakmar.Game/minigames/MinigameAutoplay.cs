namespace Brakmar.Game.Minigames;

/// <summary>
/// The fixed policy the autoplay follows inside the minigames. The autoplay driver switches it on; each
/// minigame controller then answers for the player through the same controls a click would press:
/// on the selection screen the minigames option, and the boarding option every third time; in the Kraken
/// and the Map two touches then collect; in the Loot no press, so the last figure is taken; in the ball game
/// throw whenever throwing is allowed.
/// </summary>
public static class MinigameAutoplay
{
    public const int KRAKEN_PICKS = 2;
    public const int MAP_TOUCHES = 2;

    /// <summary>Set by the autoplay driver for the whole run.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Selection screens met so far in this run.</summary>
    public static int SelectionsSeen { get; private set; }

    /// <summary>The option the policy takes on the next selection screen, and counts it.</summary>
    public static int NextSelection()
    {
        SelectionsSeen++;
        return SelectionsSeen % 3 == 0 ? TransitionManager.BOARDING : TransitionManager.MINIGAMES;
    }

    /// <summary>Minigames played to their end in this run, by id (the driver's summary reads it).</summary>
    public static Dictionary<string, int> Played { get; } = new(StringComparer.Ordinal);

    /// <summary>The last minigame played to its end and the coins its scene counted as the prize.</summary>
    public static (string Id, long Prize)? LastEnded { get; private set; }

    internal static void CountPlayed(string id, long prize)
    {
        Played[id] = Played.GetValueOrDefault(id) + 1;
        LastEnded = (id, prize);
    }

    /// <summary>Back to the start of a run.</summary>
    public static void Reset()
    {
        SelectionsSeen = 0;
        Played.Clear();
        LastEnded = null;
    }
}
