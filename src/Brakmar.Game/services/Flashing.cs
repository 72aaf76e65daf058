namespace Brakmar.Game.Services;

/// <summary>
/// The one place every blinking lamp and flicker asks whether to alternate. With the player's "reduce flashing"
/// setting (<see cref="Brakmar.Engine.VirtualScreen.ReduceFlashing"/>) a blink holds its lit picture: its routine
/// keeps its timing and skips only the dark half.
/// </summary>
public static class Flashing
{
    public static bool Reduced => Brakmar.Engine.Engine.Current?.Screen.ReduceFlashing ?? false;

    /// <summary>Whether a two-phase blink shows its lit phase at step <paramref name="step"/> (even steps lit).</summary>
    public static bool Lit(int step) => Reduced || step % 2 == 0;
}
