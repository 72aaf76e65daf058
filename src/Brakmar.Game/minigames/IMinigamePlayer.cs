namespace Brakmar.Game.Minigames;

/// <summary>
/// A developer's autoplay as the minigame controllers see it (the game's <see cref="ClientServices.MinigamePlayer"/>):
/// with <see cref="PlaysItself"/> each controller answers for the player through the same controls a click would
/// press; the counts tell the driver what was played.
/// </summary>
public interface IMinigamePlayer
{
    /// <summary>The controllers take their autoplay step every frame (else a driver steps them).</summary>
    bool PlaysItself { get; }

    /// <summary>The option to take on the next selection screen (<see cref="TransitionManager.MINIGAMES"/> or the boarding one).</summary>
    int NextSelection();

    /// <summary>A minigame played to its end and the coins its scene counted as the prize.</summary>
    void CountPlayed(string id, long prize);
}

/// <summary>The autoplay's fixed policy inside the minigames.</summary>
public static class MinigamePolicy
{
    /// <summary>Shields the Kraken's policy picks before it collects.</summary>
    public const int KRAKEN_PICKS = 2;
    /// <summary>Monuments the Map's policy touches before it collects.</summary>
    public const int MAP_TOUCHES = 2;
}
