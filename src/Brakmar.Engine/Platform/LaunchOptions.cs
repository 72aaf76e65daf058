/*
 * Turns the command line into typed settings in one left-to-right pass, then checks how the
 * screenshot options fit together once everything has been read. A repeated option overwrites its
 * earlier value, and bad input leaves Parse as an ArgumentException. ToEngineOptions carries over
 * just the two directories; the other settings are read from the properties.
 */
using System.Globalization;

namespace Brakmar.Engine;

/// <summary>The desktop program's command line: --data-dir DIR, --assets DIR, --screenshot FILE --after SECONDS,
/// --exit-after SECONDS, --fps, --uncapped. Unknown arguments are kept for the program.</summary>
public sealed class LaunchOptions
{
    public string? DataDirectory { get; private set; }
    public string? AssetsDirectory { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public double? ScreenshotAfterSeconds { get; private set; }
    public double? ExitAfterSeconds { get; private set; }
    public bool ShowFps { get; private set; }
    /// <summary>Draws as fast as possible instead of at 60 frames per second (frame-rate measurement).</summary>
    public bool Uncapped { get; private set; }
    public List<string> Rest { get; } = new();

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index forward, so the value is not read again as an argument. A
            // following "--" word counts as a missing value: "--assets --fps" throws.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            double Seconds()
            {
                var v = Value();
                // The invariant culture makes "1.5" mean the same in every locale. Zero passes;
                // "-1" and "NaN" do not.
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsNaN(s) || double.IsInfinity(s))
                    throw new ArgumentException($"{a} needs a number of seconds, not '{v}'.");
                return s;
            }
            switch (a)
            {
                case "--data-dir": o.DataDirectory = Value(); break;
                case "--assets": o.AssetsDirectory = Value(); break;
                case "--screenshot": o.ScreenshotFile = Value(); break;
                case "--after": o.ScreenshotAfterSeconds = Seconds(); break;
                case "--exit-after": o.ExitAfterSeconds = Seconds(); break;
                case "--fps": o.ShowFps = true; break;
                case "--uncapped": o.Uncapped = true; break;
                default: o.Rest.Add(a); break;
            }
        }
        // Tested after the loop so that --after may come before --screenshot.
        if (o.ScreenshotAfterSeconds is not null && o.ScreenshotFile is null)
            throw new ArgumentException("--after goes with --screenshot FILE.");
        // Fills in one second only when --after was absent; "--after 0" stays 0.
        if (o.ScreenshotFile is not null) o.ScreenshotAfterSeconds ??= 1.0;
        return o;
    }

    /// <summary>Engine options with the data and assets directories from the command line.</summary>
    public EngineOptions ToEngineOptions(EngineOptions? baseOptions = null)
    {
        // Changes the caller's object in place and returns it; directories not given keep their
        // values there.
        var e = baseOptions ?? new EngineOptions();
        if (DataDirectory is not null) e.DataDirectory = DataDirectory;
        if (AssetsDirectory is not null) e.AssetsDirectory = AssetsDirectory;
        return e;
    }
}
