/*
 * Checks how ConsoleText.Render turns rich-text tags into terminal escape codes, or strips them
 * when colour is off.
 */
using Brakmar.Engine;

namespace Brakmar.Engine.Tests;

public class ConsoleTextTests
{
    /// <summary>
    /// Closing a tag resets everything, so a bold still open is switched on again; unknown tags
    /// stay as text.
    /// </summary>
    [Theory]
    [InlineData("<b><color=yellow>[18:59:32]</color></b> Status: 200", false, "[18:59:32] Status: 200")]
    [InlineData("<b><color=yellow>[18:59:32]</color></b> Status: 200", true, "\e[1m\e[33m[18:59:32]\e[0m\e[1m\e[0m Status: 200")]
    [InlineData("<color=#FF8000>hot</color>", true, "\e[38;2;255;128;0mhot\e[0m")]
    [InlineData("<i>open to the end", true, "\e[3mopen to the end\e[0m")]
    [InlineData("a < b and <size=3> stay", false, "a < b and <size=3> stay")]
    public void Markup_becomes_escape_codes_on_a_terminal_and_disappears_elsewhere(string text, bool colour, string expected) =>
        Assert.Equal(expected, ConsoleText.Render(text, colour));
}
