using System.Text;
using System.Text.RegularExpressions;

namespace Brakmar.Engine;

/// <summary>
/// Log lines as a terminal shows them: the rich-text tags of the engine console (&lt;b&gt;, &lt;i&gt;,
/// &lt;color=NAME&gt;) become terminal escape codes when the stream is a terminal and disappear otherwise.
/// </summary>
public static partial class ConsoleText
{
    [GeneratedRegex(@"</?(?:b|i|color(?:=[#\w]+)?)>", RegexOptions.IgnoreCase)]
    private static partial Regex Tag();

    private const string Reset = "\e[0m";

    /// <summary>Colour for a stream: a terminal, and neither NO_COLOR nor TERM=dumb says otherwise.</summary>
    public static bool UseColour(bool redirected) =>
        !redirected
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"))
        && Environment.GetEnvironmentVariable("TERM") is not "dumb";

    /// <summary>The line with its tags turned into escape codes (<paramref name="colour"/>) or removed.</summary>
    public static string Render(string text, bool colour)
    {
        if (text.IndexOf('<') < 0) return text;
        if (!colour) return Tag().Replace(text, "");
        // Escape codes do not nest: after each closing tag, set again what is still open.
        var open = new List<string>();
        var sb = new StringBuilder(text.Length + 16);
        int at = 0;
        foreach (Match m in Tag().Matches(text))
        {
            sb.Append(text, at, m.Index - at);
            at = m.Index + m.Length;
            string tag = m.Value.ToLowerInvariant();
            if (tag.StartsWith("</", StringComparison.Ordinal))
            {
                string name = tag[2..^1];
                int i = open.FindLastIndex(c => c.StartsWith(name, StringComparison.Ordinal));
                if (i >= 0) open.RemoveAt(i);
                sb.Append(Reset);
                foreach (var c in open) sb.Append(Code(c));
            }
            else
            {
                string name = tag[1..^1];
                open.Add(name);
                sb.Append(Code(name));
            }
        }
        sb.Append(text, at, text.Length - at);
        if (open.Count > 0) sb.Append(Reset);
        return sb.ToString();
    }

    private static string Code(string tag) => tag switch
    {
        "b" => "\e[1m",
        "i" => "\e[3m",
        _ when tag.StartsWith("color=", StringComparison.Ordinal) => "\e[" + Colour(tag[6..]) + "m",
        _ => "",
    };

    private static string Colour(string name) => name switch
    {
        "black" => "30",
        "red" => "31",
        "green" => "32",
        "yellow" => "33",
        "blue" => "34",
        "magenta" or "purple" => "35",
        "cyan" => "36",
        "white" => "37",
        "grey" or "gray" => "90",
        "orange" => "38;5;208",
        _ when name.StartsWith('#') && name.Length >= 7 && int.TryParse(name.AsSpan(1, 6), System.Globalization.NumberStyles.HexNumber, null, out int rgb)
            => $"38;2;{(rgb >> 16) & 255};{(rgb >> 8) & 255};{rgb & 255}",
        _ => "39",
    };

    /// <summary>The level's prefix, coloured on a terminal ("[Warning] " in yellow, "[Error] " in red).</summary>
    public static string Prefix(LogLevel level, bool colour) => level switch
    {
        LogLevel.Info => "",
        LogLevel.Warning => colour ? "\e[33m[Warning]\e[0m " : "[Warning] ",
        _ => colour ? "\e[31m[Error]\e[0m " : "[Error] ",
    };
}
