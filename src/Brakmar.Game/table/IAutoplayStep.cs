namespace Brakmar.Game.Table;

/// <summary>
/// A controller of a scene or panel that can take the decision a cautious player takes when the driver asks
/// (a minigame, the selection screen). Return true when it acted this frame. A developer's autoplay driver calls it; the
/// minigames also call it themselves while the game's <see cref="ClientServices.MinigamePlayer"/> plays by itself.
/// </summary>
public interface IAutoplayStep
{
    /// <param name="risk">The run gambles instead of collecting (the driver's --risk).</param>
    bool AutoplayStep(bool risk);
}
