namespace Brakmar.Game.Startup;

/// <summary>The tips of the loading screen: one per line of the text resource "Files/TipsBrakmar".</summary>
public static class LoadingTips
{
    public const string ResourceName = "Files/TipsBrakmar";

    /// <summary>
    /// The tips of a file's text. Blank lines (a trailing line feed, a Windows line end) are not
    /// tips: drawing one would leave the loading screen with an empty caption.
    /// </summary>
    public static string[] Split(string? text) =>
        (text ?? "").Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Trim().Length > 0).ToArray();

    /// <summary>One tip picked uniformly at random; empty when there is none.</summary>
    public static string Pick(string? text, Random random)
    {
        var tips = Split(text);
        return tips.Length == 0 ? "" : tips[random.Next(tips.Length)];
    }
}
