using Brakmar.Game.Minigames;
using Brakmar.Game.Table;

namespace Brakmar.Game.Developer;

/// <summary>
/// The fixed policy the autoplay follows inside the minigames, for one run. The autoplay driver (or the desktop's
/// --minigame with its autoplay) puts one in the game's services; each minigame controller then answers for the
/// player through the same controls a click would press: on the selection screen the minigames option, and the
/// boarding option every third time; in the Kraken and the Map two touches then collect; in the Loot no press, so
/// the last figure is taken; in the ball game throw whenever throwing is allowed.
/// </summary>
public sealed class MinigameAutoplay : IMinigamePlayer
{
    public MinigameAutoplay(bool playsItself = false) => PlaysItself = playsItself;

    /// <summary>The one in the engine's game, made (not playing by itself) when there is none.</summary>
    public static MinigameAutoplay Of(Brakmar.Engine.Engine engine)
    {
        var services = ClientServices.Of(engine);
        if (services.MinigamePlayer is MinigameAutoplay policy) return policy;
        policy = new MinigameAutoplay();
        services.MinigamePlayer = policy;
        return policy;
    }

    /// <summary>A fresh run in the engine's game.</summary>
    public static MinigameAutoplay Start(Brakmar.Engine.Engine engine, bool playsItself)
    {
        var policy = new MinigameAutoplay(playsItself);
        ClientServices.Of(engine).MinigamePlayer = policy;
        return policy;
    }

    public bool PlaysItself { get; set; }

    /// <summary>Selection screens met so far in this run.</summary>
    public int SelectionsSeen { get; private set; }

    public int NextSelection()
    {
        SelectionsSeen++;
        return SelectionsSeen % 3 == 0 ? TransitionManager.BOARDING : TransitionManager.MINIGAMES;
    }

    /// <summary>Minigames played to their end in this run, by id (the driver's summary reads it).</summary>
    public Dictionary<string, int> Played { get; } = new(StringComparer.Ordinal);

    /// <summary>The last minigame played to its end and the coins its scene counted as the prize.</summary>
    public (string Id, long Prize)? LastEnded { get; private set; }

    public void CountPlayed(string id, long prize)
    {
        Played[id] = Played.GetValueOrDefault(id) + 1;
        LastEnded = (id, prize);
    }
}
