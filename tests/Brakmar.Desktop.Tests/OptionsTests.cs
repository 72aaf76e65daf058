/*
 * Pins down the desktop program's command line: what each option sets, how bad lines are refused
 * and what the help says. Most tests call DesktopOptions.Parse in process; Describe flattens the
 * result into one line of text, so a case is just a command line and its expected summary. The
 * last theory starts the built program through DesktopProcess, because exit codes, output streams
 * and files left on disk show only there.
 */
namespace Brakmar.Desktop.Tests;

public class OptionsTests
{
    /// <summary>
    /// Parts come in a fixed order whatever the order of the arguments, then the settings sorted by
    /// key, so Client:Environment precedes Client:Server. Unset parts are null and drop out, but a
    /// setting with an empty value stays as "Client:Environment=". AfterSeconds shows only beside a
    /// screenshot or a recording, so a new option needs a part here before these cases can see it.
    /// </summary>
    static string Describe(DesktopOptions o) => string.Join(" ", new[]
    {
        o.DataDirectory is null ? null : "data=" + o.DataDirectory,
        o.Window is { } w ? $"window={w.Width}x{w.Height}" : null,
        o.FullScreen ? "fullscreen" : null,
        o.ShowFps ? "fps" : null,
        o.ScreenshotFile is null ? null : $"shot={o.ScreenshotFile}@{o.AfterSeconds}",
        o.ExitAfterSeconds is { } e ? $"exit={e}" : null,
        o.TestCard ? "card" : null,
        o.RecordFile is null ? null : $"record={o.RecordFile}@{o.AfterSeconds}+{o.RecordSeconds}x{o.RecordFps}",
    }.Concat(o.Settings.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value}")).Where(x => x is not null));

    /// <summary>
    /// Without --after, a screenshot is taken at 1 and a recording starts at 0, so the default
    /// depends on the option it goes with. Names with a colon pass straight into Settings, and
    /// --server and --environment are short forms of two such keys.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("--data-dir /tmp/x --fps", "data=/tmp/x fps")]
    [InlineData("--data-dir=/tmp/x", "data=/tmp/x")]
    [InlineData("--window 720x1280 --fullscreen", "window=720x1280 fullscreen")]
    [InlineData("--window=1080X1920", "window=1080x1920")]
    [InlineData("--screenshot a.png", "shot=a.png@1")]
    [InlineData("--screenshot a.png --after 2.5 --exit-after 9", "shot=a.png@2.5 exit=9")]
    [InlineData("--server https://h:1/api/ --environment dev", "Client:Environment=dev Client:Server=https://h:1/api/")]
    [InlineData("--Client:DeviceInfoKey=abc --EmbeddedServer:Game:IsApiUp false", "Client:DeviceInfoKey=abc EmbeddedServer:Game:IsApiUp=false")]
    [InlineData("--environment= --test-card", "card Client:Environment=")]
    [InlineData("--record a.gif", "record=a.gif@0+5x20")]
    [InlineData("--record a.gif --after 2 --for 3 --record-fps 12", "record=a.gif@2+3x12")]
    public void Command_lines_set_their_options(string commandLine, string expected) =>
        Assert.Equal(expected, Describe(DesktopOptions.Parse(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries))));

    /// <summary>
    /// A word starting with two dashes is not taken as a value, so "--server --fps" lacks one. A
    /// single dash is: -1 reaches --exit-after and is refused there as a number.
    /// </summary>
    [Theory]
    [InlineData("--widnow 720x1280", "Unknown option '--widnow'. Did you mean --window?")]
    [InlineData("--frobnicate", "Unknown option '--frobnicate'.")]
    [InlineData("game.db", "Unexpected argument 'game.db'")]
    [InlineData("-v", "Unexpected argument '-v'")]
    [InlineData("--data-dir", "--data-dir needs a value.")]
    [InlineData("--server --fps", "--server needs a value.")]
    [InlineData("--fps=yes", "--fps takes no value.")]
    [InlineData("--after 2", "--after goes with --screenshot FILE or --record FILE.")]
    [InlineData("--for 2", "--for goes with --record FILE.")]
    [InlineData("--record a.gif --for 0", "--for needs more than 0 seconds.")]
    [InlineData("--record a.gif --record-fps 60", "--record-fps needs a whole number from 1 to 50, not '60'.")]
    [InlineData("--record a.gif --screenshot a.png", "--screenshot and --record do not go together.")]
    [InlineData("--screenshot a.png --after soon", "--after needs a number of seconds, not 'soon'.")]
    [InlineData("--exit-after -1", "--exit-after needs a number of seconds, not '-1'.")]
    [InlineData("--window 720", "--window needs WIDTHxHEIGHT")]
    [InlineData("--window 100x100", "--window needs WIDTHxHEIGHT")]
    [InlineData("--window -720x1280", "--window needs WIDTHxHEIGHT")]
    [InlineData("--minigame kraken", "--minigame opens one of krakenMinigame,")]
    [InlineData("--autoplay 1 --trap 1/2", "--trap needs template numbers from 0 to 12, DISTRIBUTION:MODE pairs or reel stops R1/R2/R3")]
    [InlineData("--autoplay 1 --trap 0/14/100", "--trap needs template numbers from 0 to 12, DISTRIBUTION:MODE pairs or reel stops R1/R2/R3")]
    public void Bad_command_lines_are_refused_naming_the_fault(string commandLine, string message)
    {
        var e = Assert.Throws<UsageException>(() => DesktopOptions.Parse(commandLine.Split(' ')));
        // Compares only the start, so a row may stop before the part of the message that lists
        // choices or gives advice.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_trap_list_takes_templates_outcome_classes_and_reel_stops_in_turn()
    {
        // Commas part the entries and the form of each picks its list: slashes make reel stops, a
        // colon makes a pair, a bare number is a template. Thus 0/14/7 goes to Stops, 1:6 to Rigs
        // and 3 to Traps.
        var o = DesktopOptions.Parse(["--autoplay", "3", "--trap", "0/14/7,1:6,3"]);
        Assert.Equal([3], o.Traps);
        Assert.Equal([(1, 6)], o.Rigs);
        Assert.Equal([0, 14, 7], Assert.Single(o.Stops));
    }

    [Fact]
    public void Help_wins_over_a_bad_line_and_lists_every_option_on_one_line()
    {
        // The unknown option comes first, so Parse must not throw on it before it has seen --help.
        Assert.True(DesktopOptions.Parse(["--frobnicate", "--help"]).Help);
        var lines = DesktopOptions.HelpText().Split('\n');
        foreach (var row in DesktopOptions.Table)
        {
            // Single fails on no match as well as on two, so an option can be neither left out nor
            // listed twice. The closing space ends the match at a whole word, which keeps a longer
            // name with the same beginning from counting.
            var line = Assert.Single(lines, l => l.TrimStart().StartsWith(row.Name + (row.Argument is null ? "" : " " + row.Argument) + " ", StringComparison.Ordinal));
            Assert.Contains(row.Help, line);
        }
    }

    [Theory]
    [InlineData("--help", 0)]
    [InlineData("--frobnicate", 2)]
    [InlineData("--window big", 2)]
    public void Help_and_refusals_end_at_once_without_touching_the_disk(string commandLine, int exitCode)
    {
        using var p = new DesktopProcess();
        var dataDir = Path.Combine(p.Home, "never");
        // The data directory goes last and is valid, so the program has a place it could write to
        // and must still end without creating it.
        int code = p.Run([.. commandLine.Split(' '), "--data-dir", dataDir]);

        Assert.Equal(exitCode, code);
        Assert.False(Directory.Exists(dataDir));
        // DesktopProcess creates Home itself and points HOME and XDG_DATA_HOME into it, so an
        // empty Home also rules out files written to the default places.
        Assert.Empty(Directory.EnumerateFileSystemEntries(p.Home));
        // Help goes to standard output alone. A refusal goes to standard error alone and points to
        // --help, which keeps piped output free of error text.
        if (exitCode == 0)
        {
            Assert.Contains("--window WIDTHxHEIGHT", p.Output);
            Assert.Equal("", p.Errors);
        }
        else
        {
            Assert.Equal("", p.Output);
            Assert.Contains("--help", p.Errors);
        }
    }
}
