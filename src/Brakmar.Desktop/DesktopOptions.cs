/*
 * Turns the command line into a DesktopOptions object, refusing with a UsageException what it
 * cannot accept. Parse walks the arguments, finds each one's row in Table and runs that row's
 * Apply, which checks the text through helpers such as Seconds or TrapList and stores the result.
 * Rules between options are checked after the walk, so the order on the line does not matter to
 * them. Options that stand for a setting only fill Settings, which DesktopSettings.Load lays over
 * the file and the environment. HelpText is built from the same Table, and ToEngineOptions hands
 * the directories to the engine.
 */
using System.Globalization;
using System.Text;
using Brakmar.Engine;
using Brakmar.Game.Developer;
using Brakmar.Game.Minigames;

namespace Brakmar.Desktop;

/// <summary>One option of the command line: its name, its argument's name (null for a switch), its help line
/// and what it sets. Adding an option is adding a row to <see cref="DesktopOptions.Table"/>.</summary>
public sealed record OptionRow(string Name, string? Argument, string Help, Action<DesktopOptions, string> Apply);

/// <summary>A command line the program refuses: the message names the option; the exit code is 2.</summary>
public sealed class UsageException(string message) : ArgumentException(message);

/// <summary>
/// The program's command line. Every option is a row of <see cref="Table"/>; <c>--Section:Key=value</c> sets any
/// setting of appsettings.json. Anything else is refused, so a mistyped option never starts the game.
/// </summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// When Parse sets this or Version, it returns at once: the other properties keep their
    /// defaults, whatever else the line held.
    /// </summary>
    public bool Help { get; set; }
    public bool Version { get; set; }
    /// <summary>The least level the log file keeps.</summary>
    public Brakmar.Engine.LogLevel LogLevel { get; set; } = Brakmar.Engine.LogLevel.Info;
    /// <summary>Development: an unhandled exception once the game has started, to see the crash report.</summary>
    public bool Crash { get; set; }
    public string? DataDirectory { get; set; }
    public string? AssetsDirectory { get; set; }
    /// <summary>
    /// Null when --window was not given; otherwise within the limits WindowSize checks.
    /// </summary>
    public (int Width, int Height)? Window { get; set; }
    public bool FullScreen { get; set; }
    public bool ShowFps { get; set; }
    /// <summary>Draws as fast as possible instead of at 60 frames per second (frame-rate measurement).</summary>
    public bool Uncapped { get; set; }
    /// <summary>
    /// Null means no limit was given; zero is a valid value, since Seconds accepts it.
    /// </summary>
    public double? ExitAfterSeconds { get; set; }
    public string? ScreenshotFile { get; set; }
    /// <summary>Game time at which the screenshot is taken or the recording starts.</summary>
    public double? AfterSeconds { get; set; }
    public bool TestCard { get; set; }
    public string? RecordFile { get; set; }
    /// <summary>
    /// Stays null without --record; with it, Parse fills in 5 when --for is missing and refuses
    /// zero.
    /// </summary>
    public double? RecordSeconds { get; set; }
    public int RecordFps { get; set; } = 20;
    /// <summary>Normal plays the developer driver makes, from the home screen on.</summary>
    public int? Autoplay { get; set; }
    public bool Top { get; set; }
    /// <summary>The driver risks every gamble up to the server's limit instead of collecting it.</summary>
    public bool Risk { get; set; }
    /// <summary>
    /// Traps, Rigs and Stops are replaced together by each --trap, so the last one on the line
    /// counts. Order is kept only within each kind: 3,1:2,5 gives Traps 3 and 5 and Rigs (1, 2).
    /// </summary>
    public int[] Traps { get; set; } = [];
    /// <summary>Outcome classes given as DISTRIBUTION:MODE in --trap, rigged after the templates.</summary>
    public (int Distribution, int Mode)[] Rigs { get; set; } = [];
    /// <summary>Reel stops given as R1/R2/R3 in --trap (0 to 99 each), rigged after the outcome classes.</summary>
    public int[][] Stops { get; set; } = [];
    /// <summary>Screenshot aid: what the table shows after the --autoplay rounds (see the option's help).</summary>
    public string? ShowTable { get; set; }
    /// <summary>Game seconds per real second.</summary>
    public double Speed { get; set; } = 1;
    /// <summary>Settings given on the command line, by configuration key ("Client:Server" ...).</summary>
    public Dictionary<string, string?> Settings { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The --show-table row compares with these exactly, case included, and lists them in this
    /// order when it refuses a word. The row's help spells the words out in its own text, so a new
    /// one has to be added there too.
    /// </summary>
    static readonly string[] ShowTables = ["idle", "top", "paytable", "trap", "bigwin", "spin", "lines", "counting", "won", "meter", "show", "feature", "collect"];

    /// <summary>
    /// Row order is the order of the help text. Names must be unique, because Parse takes the first
    /// match. The lambdas run only when Parse meets their option; when the same option comes twice,
    /// the later value replaces the earlier one.
    /// </summary>
    public static readonly OptionRow[] Table =
    [
        Flag("--help", "print this help and exit", o => o.Help = true),
        Flag("--version", "print the game's version and exit", o => o.Version = true),
        Value("--log-level", "LEVEL", "what the log file (logs/brakmar.log in the data directory) keeps: info (default), warning or error", (o, v) => o.LogLevel = LogFile.ParseLevel(v)),
        Value("--data-dir", "DIR", "keep the player's data there (default: Brakmar in the system's folder for application data)", (o, v) => o.DataDirectory = v),
        Value("--assets", "DIR", "sprites, sounds and texts (default: the assets folder beside or above the program)", (o, v) => o.AssetsDirectory = v),
        Value("--window", "WIDTHxHEIGHT", "window size in pixels (default 540x960); F11 switches full screen", (o, v) => o.Window = WindowSize("--window", v)),
        Flag("--fullscreen", "start full screen (F11 goes back to the window)", o => o.FullScreen = true),
        Setting("--server", "URL", "Client:Server", "play against that server (https://host:port/api/) instead of the embedded one"),
        Setting("--pin-certificate", "FILE", "Client:PinCertificate", "trust that server's self-signed certificate (PEM or DER file)"),
        Setting("--payments", "URL", "Client:Payments", "with --server: buy through that payment service (https://host:port/store/)"),
        Setting("--pin-payments-certificate", "FILE", "Client:PinPaymentsCertificate", "trust that payment service's self-signed certificate"),
        Setting("--environment", "NAME", "Client:Environment", "empty: release; int: integration; anything else (dev) prints the debug log"),
        Flag("--fps", "show the frame rate, and print a summary line on exit", o => o.ShowFps = true),
        Flag("--uncapped", "draw as fast as possible instead of at 60 frames per second", o => o.Uncapped = true),
        Value("--exit-after", "SECONDS", "quit after that much game time", (o, v) => o.ExitAfterSeconds = Seconds("--exit-after", v)),
        Value("--screenshot", "FILE", "save a PNG of the window at --after seconds of game time (default 1), then quit", (o, v) => o.ScreenshotFile = v),
        Value("--after", "SECONDS", "game time at which --screenshot is taken or --record starts", (o, v) => o.AfterSeconds = Seconds("--after", v)),
        Value("--record", "FILE", "record the window into an animated GIF from --after for --for seconds of game time, then quit", (o, v) => o.RecordFile = v),
        Value("--for", "SECONDS", "how much game time --record takes (default 5)", (o, v) => o.RecordSeconds = Seconds("--for", v)),
        Value("--record-fps", "N", "frames per second of game time in the recording (default 20, at most 50)", (o, v) => o.RecordFps = Whole("--record-fps", v, 1, 50)),
        Flag("--test-card", "show the engine's test card instead of the game", o => o.TestCard = true),
        Setting("--show-popup", "NAME", "Client:ShowPopup", "open a popup on the home screen (MENU, HELP, ...), for screenshots"),
        Value("--autoplay", "N", "play N rounds from the home screen as a cautious player, then compare the bank and bonos with the server's (exit 3 when they differ)", (o, v) => o.Autoplay = Count("--autoplay", v)),
        Flag("--top", "with --autoplay: play the top game whenever the bonos allow", o => o.Top = true),
        Flag("--risk", "with --autoplay: risk every gamble as far as the server allows instead of collecting it", o => o.Risk = true),
        Value("--trap", "T1,T2,...", "with --autoplay: apply these play-trap templates (0 to 12, DISTRIBUTION:MODE, or reel stops R1/R2/R3) in turn, one before each normal play (development environment)", (o, v) => (o.Traps, o.Rigs, o.Stops) = TrapList("--trap", v)),
        Value("--show-table", "WHAT", "for screenshots: after the --autoplay rounds (none by default) show WHAT and take --screenshot then: idle, top, paytable, trap, bigwin, or one more round's spin, lines, counting, won (its win counted and its lines held), meter (halfway through that count), show (a win tier's show) or collect (a gamble collected, its coins counting), or with --trap the feature it brings, waiting for the player", (o, v) => o.ShowTable = ShowTables.Contains(v) ? v : throw new UsageException($"--show-table shows {string.Join(", ", ShowTables)}, not '{v}'.")),
        Value("--speed", "X", "run the game's clock X times faster (animations, waits, physics in its fixed steps)", (o, v) => o.Speed = Factor("--speed", v)),
        Flag("--crash", "development: stop on an unhandled exception once the game has started, writing a crash report", o => o.Crash = true),
        Value("--minigame", "ID", "development: rig the embedded server into a minigame (krakenMinigame, mapMinigame, lootMinigame, boardingShipMinigame, boardingShipTopMinigame, or selection: a top win before its pick) and open it from the home screen, for screenshots",
            (o, v) =>
            {
                // An unknown id would have the rig play top wins until the server's rate limit stops it.
                if (!MinigameRig.Ids.Contains(v)) throw new UsageException($"--minigame opens one of {string.Join(", ", MinigameRig.Ids)}; '{v}' is none of them.");
                // These keys are assigned, not added, so they replace an earlier --Section:Key for
                // the same setting, and a later one on the line replaces them.
                o.Settings["Client:Minigame"] = v;
                // GameHost sets this back to false when the environment is empty or int, so it
                // takes effect only in another one, such as dev.
                o.Settings["EmbeddedServer:Game:PlayTrapEnabled"] = "true";
                // A new player can then pay for the top wins the rig may need.
                o.Settings["EmbeddedServer:Game:InitialBonosUnits"] = "250000";
            }),
    ];

    /// <summary>A switch: takes no argument.</summary>
    public static OptionRow Flag(string name, string help, Action<DesktopOptions> set) => new(name, null, help, (o, _) => set(o));

    /// <summary>An option with an argument; <paramref name="set"/> checks and stores it.</summary>
    public static OptionRow Value(string name, string argument, string help, Action<DesktopOptions, string> set) => new(name, argument, help, set);

    /// <summary>An option that is a short name for a setting of appsettings.json.</summary>
    public static OptionRow Setting(string name, string argument, string key, string help) =>
        new(name, argument, help, (o, v) => o.Settings[key] = v);

    /// <summary>
    /// Reads the arguments from left to right and stops at the first one it refuses, so a caller
    /// gets either a complete, checked object or an exception.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // --help wins over everything else on the line, so it never touches the disk or complains.
        if (args.Any(a => a is "--help" or "-h" or "-?")) { o.Help = true; return o; }
        // Tested after --help, so a line with both prints the help. Like --help it is looked for
        // anywhere on the line, before any other argument is checked.
        if (args.Any(a => a == "--version")) { o.Version = true; return o; }
        // NextValue also moves i: "--after 2 --fps" takes two passes, not three.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Refuses plain words, single-dash options and a bare "--", which has no name after
            // the dashes.
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                throw new UsageException($"Unexpected argument '{a}': options start with --.");
            int eq = a.IndexOf('=');
            string name = eq < 0 ? a : a[..eq];
            string? inline = eq < 0 ? null : a[(eq + 1)..];

            if (name.Contains(':'))
            {
                // A setting of appsettings.json: --Section:Key=value or --Section:Key value.
                o.Settings[name[2..]] = inline ?? NextValue(args, ref i, name);
                continue;
            }
            // The match is exact, case included: --Server is unknown, and the message then
            // suggests --server.
            var row = Array.Find(Table, r => r.Name == name)
                ?? throw new UsageException($"Unknown option '{name}'.{Suggestion(name)}");
            // A switch with a value, as in --fps=false, is refused, because ignoring the value
            // would switch on what the user meant to leave off.
            if (row.Argument is null)
            {
                if (inline is not null) throw new UsageException($"{name} takes no value.");
                row.Apply(o, "");
            }
            else row.Apply(o, inline ?? NextValue(args, ref i, name));
        }
        // From here on options are checked against each other, which has to wait until the whole
        // line is read: --after may come before the --screenshot it belongs to.
        if (o.AfterSeconds is not null && o.ScreenshotFile is null && o.RecordFile is null)
            throw new UsageException("--after goes with --screenshot FILE or --record FILE.");
        if (o.RecordSeconds is not null && o.RecordFile is null) throw new UsageException("--for goes with --record FILE.");
        if (o.ScreenshotFile is not null && o.RecordFile is not null) throw new UsageException("--screenshot and --record do not go together.");
        // Fills in only a missing time, so an explicit --after 0 stays 0.
        if (o.ScreenshotFile is not null) o.AfterSeconds ??= 1.0;
        if (o.RecordFile is not null)
        {
            // A recording starts at 0 by default, where a screenshot waits for second 1.
            o.AfterSeconds ??= 0;
            o.RecordSeconds ??= 5;
            // Seconds lets zero through because it is valid for --after; a recording of no length
            // is caught here.
            if (o.RecordSeconds <= 0) throw new UsageException("--for needs more than 0 seconds.");
        }
        // All three lists are tested because one --trap may fill only one of them: 1:2 leaves
        // Traps and Stops empty.
        if (o.Autoplay is null && o.ShowTable is null && (o.Top || o.Risk || o.Traps.Length > 0 || o.Rigs.Length > 0 || o.Stops.Length > 0))
            throw new UsageException("--top, --risk and --trap go with --autoplay N or --show-table.");
        return o;
    }

    /// <summary>
    /// Takes the following argument as the value of an option written without =. One that starts
    /// with -- counts as the next option, so "--screenshot --fps" is refused instead of saving to a
    /// file named --fps. A single dash passes: "--after -5" gets as far as Seconds, which refuses
    /// it.
    /// </summary>
    private static string NextValue(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{name} needs a value.");
        // Leaves i on the value just taken, so the loop's own step lands on the next option.
        return args[++i];
    }

    /// <summary>
    /// Gives a hint only when exactly one row is near; with several candidates it stays silent
    /// rather than pick one.
    /// </summary>
    private static string Suggestion(string name)
    {
        // Near means at most two edits away, or beginning with what was typed: --full finds
        // --fullscreen, while --pin fits both certificate options and gives no hint.
        var near = Table.Select(r => r.Name).Where(n => Distance(n, name) <= 2 || n.StartsWith(name, StringComparison.Ordinal)).ToList();
        return near.Count == 1 ? $" Did you mean {near[0]}?" : "";
    }

    /// <summary>
    /// Levenshtein distance: the fewest insertions, deletions and replacements that turn a into b.
    /// Two swapped letters cost 2, so --fsp is still near --fps.
    /// </summary>
    private static int Distance(string a, string b)
    {
        // One row of the usual table is enough: after pass i, d[j] is the distance between the
        // first i characters of a and the first j of b. It starts as the row for an empty a, where
        // reaching j characters takes j insertions.
        var d = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) d[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            // Holds the previous row's value one column to the left, which the writes to d would
            // otherwise have destroyed.
            int prev = d[0];
            d[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cur = d[j];
                // The cheapest of dropping a's character, inserting b's, and going on from the
                // diagonal, which is free when the characters match and costs 1 when they differ.
                d[j] = Math.Min(Math.Min(d[j] + 1, d[j - 1] + 1), prev + (a[i - 1] == b[j - 1] ? 0 : 1));
                prev = cur;
            }
        }
        return d[b.Length];
    }

    /// <summary>
    /// Both limits are included. NumberStyles.None takes digits only, so a sign, a space or a
    /// separator is refused, and so is a number too large for an int.
    /// </summary>
    public static int Whole(string name, string v, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new UsageException($"{name} needs a whole number from {min} to {max}, not '{v}'.");
        return n;
    }

    /// <summary>
    /// Same digits-only reading as Whole, but bounded above only by int; zero rounds are refused.
    /// </summary>
    public static int Count(string name, string v)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new UsageException($"{name} needs a whole number of rounds of at least 1, not '{v}'.");
        return n;
    }

    /// <summary>
    /// Sorts the comma-separated parts by shape: "3, 2:1, 10/20/30" gives template 3, the pair (2,
    /// 1) and the stops 10, 20, 30. One bad part refuses the whole list.
    /// </summary>
    public static (int[] Templates, (int, int)[] Rigs, int[][] Stops) TrapList(string name, string v)
    {
        var templates = new List<int>();
        var rigs = new List<(int, int)>();
        var stops = new List<int[]>();
        // Spaces around a part are trimmed, but empty parts are kept, so a trailing comma as in
        // "3," ends in the refusal below.
        foreach (var part in v.Split(',', StringSplitOptions.TrimEntries))
        {
            var pair = part.Split(':');
            var reels = part.Split('/');
            // Split returns a single piece when its separator is absent, so the two lengths tell
            // the shapes apart. 13 is over the limit and fits no other shape, so it is refused.
            // The numbers of a pair have no upper limit here.
            if (pair.Length == 1 && reels.Length == 1 && int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int t) && t <= 12) templates.Add(t);
            else if (pair.Length == 2 && int.TryParse(pair[0], NumberStyles.None, CultureInfo.InvariantCulture, out int d)
                     && int.TryParse(pair[1], NumberStyles.None, CultureInfo.InvariantCulture, out int m)) rigs.Add((d, m));
            else if (reels.Length == 3 && reels.All(r => int.TryParse(r, NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s <= 99))
                stops.Add(reels.Select(r => int.Parse(r, CultureInfo.InvariantCulture)).ToArray());
            else throw new UsageException($"{name} needs template numbers from 0 to 12, DISTRIBUTION:MODE pairs or reel stops R1/R2/R3 (0 to 99), separated by commas, not '{v}'.");
        }
        return (templates.ToArray(), rigs.ToArray(), stops.ToArray());
    }

    /// <summary>
    /// Accepts fractions, so 0.5 runs the clock at half speed, and 100 itself. The decimal sign is
    /// a point whatever the system's language.
    /// </summary>
    public static double Factor(string name, string v)
    {
        // Written as !(x > 0) because NaN, which TryParse can return, fails every comparison and
        // would slip past x <= 0.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !(x > 0) || x > 100 || !double.IsFinite(x))
            throw new UsageException($"{name} needs a speed above 0 and up to 100, not '{v}'.");
        return x;
    }

    /// <summary>
    /// Zero is allowed. The IsFinite test is needed for NaN, which is not below 0, and for
    /// infinity.
    /// </summary>
    public static double Seconds(string name, string v)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || !double.IsFinite(s))
            throw new UsageException($"{name} needs a number of seconds, not '{v}'.");
        return s;
    }

    /// <summary>
    /// Width comes first, with x or X between: 540x960 gives (540, 960). Both limits of each range
    /// are included, and digits only are read, so "540 x 960" is refused.
    /// </summary>
    public static (int, int) WindowSize(string name, string v)
    {
        var parts = v.Split('x', 'X');
        // The count is tested first, so parts[1] is read only when it exists.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 180 and <= 16384 && h is >= 320 and <= 16384)
            return (w, h);
        throw new UsageException($"{name} needs WIDTHxHEIGHT in pixels (at least 180x320), not '{v}'.");
    }

    /// <summary>The help text: one line per option.</summary>
    public static string HelpText()
    {
        var rows = Table.Select(r => (Left: r.Argument is null ? r.Name : $"{r.Name} {r.Argument}", r.Help)).ToList();
        // This form has no row in Table, since Parse recognises it by its colon, so its help line
        // is added by hand.
        rows.Add(("--Section:Key=value", "any setting of appsettings.json, e.g. --Client:DeviceInfoKey=KEY for another server"));
        // The longest left column plus two spaces, so the help texts line up:
        // "--pin-payments-certificate FILE" has 31 characters and makes the width 33.
        int width = rows.Max(r => r.Left.Length) + 2;
        var sb = new StringBuilder();
        sb.AppendLine("Brakmar: the Spanish bar slot machine. Starts its own game server unless --server names another.");
        sb.AppendLine();
        sb.AppendLine("Usage: Brakmar.Desktop [options]");
        sb.AppendLine();
        foreach (var (left, help) in rows) sb.Append("  ").Append(left.PadRight(width)).AppendLine(help);
        sb.AppendLine();
        sb.AppendLine("F11 switches full screen; Ctrl+C in the terminal quits like closing the window.");
        return sb.ToString();
    }

    /// <summary>
    /// Carries over the two directories and no other option. One that was not given leaves the
    /// value in baseOptions, or the engine's default, as it is.
    /// </summary>
    public EngineOptions ToEngineOptions(EngineOptions? baseOptions = null)
    {
        var e = baseOptions ?? new EngineOptions();
        if (DataDirectory is not null) e.DataDirectory = DataDirectory;
        if (AssetsDirectory is not null) e.AssetsDirectory = AssetsDirectory;
        return e;
    }
}
