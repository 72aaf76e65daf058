/*
 * Describes the build to the rest of the program: its platform, version and back-office settings.
 * ProjectSettingsRuntimeAsset holds the values and derives labels from them through PlatformUtils,
 * while SemVer parses and orders version texts. Records must be registered with
 * ProjectSettingsAsset before Load can pick one; Load initializes its choice and caches it until
 * it is unregistered or a forced Load chooses again. Registration, loading and the cached record
 * share one lock per settings type.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Kestrix.SDK.Core;

/// <summary>
/// Some values contain others: Web (96 = 64 + 32) and Facebook (160 = 128 + 32) include the WebGL
/// bit, and GooglePlayOnPC (258 = 256 + 2) includes Android. GetDeviceType depends on the shared
/// WebGL bit.
/// </summary>
[Flags]
public enum Platform
{
    Unsupported = 1,
    Android = 2,
    Amazon = 5,
    Huawei = 8,
    Ios = 16,
    WebGL = 32,
    Web = 96,
    Facebook = 160,
    GooglePlayOnPC = 258,
}

public enum DeviceType
{
    Unsupported = -1,
    Flash = 0,
    Android = 1,
    Ios = 2,
    UWP = 3,
    HTML5 = 4,
}

public enum BackOfficeEnvironment
{
    Production = 0,
    Demo = 1,
    Dev = 2,
}

public sealed class UnknownPlatformException : Exception
{
    public UnknownPlatformException(Platform platform) : base(string.Format("{0} has no DeviceType set", platform))
    {
        Platform = platform;
    }

    public Platform Platform { get; }
}

public static class PlatformUtils
{
    static readonly ConcurrentDictionary<Platform, string> Labels = new();

    public static DeviceType GetDeviceType(Platform platform)
    {
        // Testing the bit covers WebGL, Web and Facebook at once. The switch below compares whole
        // values instead, so Unsupported or a combination such as Android | Ios (18) throws.
        if (((int)platform & (int)Platform.WebGL) != 0) return DeviceType.HTML5;
        return platform switch
        {
            Platform.Android or Platform.Amazon or Platform.Huawei or Platform.GooglePlayOnPC => DeviceType.Android,
            Platform.Ios => DeviceType.Ios,
            _ => throw new UnknownPlatformException(platform),
        };
    }

    public static string ToPlatformString(Platform platform)
    {
        // GooglePlayOnPC gets the label ANDROID, in line with GetDeviceType, which also treats it
        // as Android.
        if (platform == Platform.GooglePlayOnPC) platform = Platform.Android;
        return Labels.GetOrAdd(platform, static p => p.ToString().ToUpperInvariant());
    }
}

public sealed class InvalidVersion : Exception
{
    public InvalidVersion(string? text) : base($"Invalid version text '{text}'") { }
}

/// <summary>major.minor.patch with an optional pre-release ("-rc") and build ("+build") part.</summary>
public sealed class SemVer : IComparable<SemVer>, IEquatable<SemVer>
{
    public const string VERSION_REGEX = @"^(\d+)\.(\d+)\.(\d+)(?:-([0-9a-zA-Z.-]+))?(?:\+([0-9a-zA-Z.-]+))?$";
    static readonly Regex Pattern = new(VERSION_REGEX, RegexOptions.CultureInvariant);

    public int major;
    public int minor;
    public int patch;
    public string rc = "";
    public string build = "";
    public string bundleVersion = "";
    public string fullVersion = "";
    public int? intVersion;

    public static SemVer Parse(string? text)
    {
        var m = text is null ? null : Pattern.Match(text);
        if (m is null || !m.Success) throw new InvalidVersion(text);
        try
        {
            var v = new SemVer
            {
                major = int.Parse(m.Groups[1].Value),
                minor = int.Parse(m.Groups[2].Value),
                patch = int.Parse(m.Groups[3].Value),
                rc = m.Groups[4].Value,
                build = m.Groups[5].Value,
                fullVersion = text!,
            };
            v.bundleVersion = $"{v.major}.{v.minor}.{v.patch}";
            // Packs minor and patch into three decimal digits each: 1.12.3 gives 1012003. A minor
            // or patch of 1000 would spill into the digits of the part before it, so intVersion
            // then stays null.
            if (v.major < 2148 && v.minor < 1000 && v.patch < 1000) v.intVersion = v.major * 1_000_000 + v.minor * 1000 + v.patch;
            return v;
        }
        catch (OverflowException)
        {
            // A part too big for int matches the pattern but overflows int.Parse; turning that
            // into InvalidVersion lets TryParse answer false for it too.
            throw new InvalidVersion(text);
        }
    }

    public static bool TryParse(string? text, out SemVer? version)
    {
        try
        {
            version = Parse(text);
            return true;
        }
        catch (InvalidVersion)
        {
            version = null;
            return false;
        }
    }

    // Precedence as usual for semantic versions: a pre-release sorts before its release; build text is ignored.
    public int CompareTo(SemVer? other)
    {
        if (other is null) return 1;
        int c = major.CompareTo(other.major);
        if (c == 0) c = minor.CompareTo(other.minor);
        if (c == 0) c = patch.CompareTo(other.patch);
        if (c != 0) return c;
        if (rc.Length == 0) return other.rc.Length == 0 ? 0 : 1;
        if (other.rc.Length == 0) return -1;
        var a = rc.Split('.');
        var b = other.rc.Split('.');
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            bool an = int.TryParse(a[i], out var ai), bn = int.TryParse(b[i], out var bi);
            // Numbers compare by value and sort before text, so rc.2 comes before rc.10, and 1
            // before alpha; two texts compare by character code. CompareOrdinal can return any
            // difference, which Math.Sign then reduces to -1 or 1.
            c = an && bn ? ai.CompareTo(bi) : an ? -1 : bn ? 1 : string.CompareOrdinal(a[i], b[i]);
            if (c != 0) return Math.Sign(c);
        }
        // The shared pieces are equal here, so the longer list is the greater: rc sorts before
        // rc.1.
        return a.Length.CompareTo(b.Length);
    }

    /// <summary>
    /// Follows CompareTo, so 1.0.0+a and 1.0.0+b are equal.
    /// </summary>
    public bool Equals(SemVer? other) => other is not null && CompareTo(other) == 0;
    public override bool Equals(object? obj) => obj is SemVer v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(major, minor, patch, rc);

    /// <summary>
    /// Parse fills bundleVersion; in a SemVer made with new it is empty, and just the three numbers
    /// are written, giving 0.0.0 by default.
    /// </summary>
    public override string ToString() =>
        bundleVersion.Length == 0 ? $"{major}.{minor}.{patch}" :
        bundleVersion + (rc.Length > 0 ? "-" + rc : "") + (build.Length > 0 ? "+" + build : "");
}

public class AdminMenuSettings
{
    public bool openOnStartup;
}

public class BackOfficeSettings
{
    public string gameHost = "";
    public string gameHostDemo = "";
    public string gameHostDev = "";
    public string adminHost = "";
    public string adminHostDemo = "";
    public string adminHostDev = "";
    public string microServicesGateway = "";
    public string gameName = "";
}

public class GooglePlayPlatformRuntimeSettings
{
    public string publicKey = "";
}

/// <summary>
/// A settings record supplied with the build. Loaded records register themselves; <see cref="Load"/>
/// prefers one marked as placed in the running scene, else the first loaded one.
/// </summary>
public abstract class ProjectSettingsAsset<T> where T : ProjectSettingsAsset<T>
{
    static T? _instance;
    static readonly List<T> Loaded = new();
    static readonly object Gate = new();

    /// <summary>True for a record the running scene carries (it wins over other loaded records).</summary>
    public bool placedInScene;

    /// <summary>
    /// Leaves the cached record alone: one registered after a successful Load is considered at a
    /// forced Load, or once the cached one is unregistered.
    /// </summary>
    public static void Register(T settings)
    {
        lock (Gate) Loaded.Add(settings);
    }

    public static void Unregister(T settings)
    {
        lock (Gate)
        {
            Loaded.Remove(settings);
            if (ReferenceEquals(_instance, settings)) _instance = null;
        }
    }

    /// <summary>
    /// Returns the cached record unless there is none or force is set. A forced call runs
    /// Initialize again, even when it chooses the same record; with no record registered the result
    /// is null.
    /// </summary>
    public static T? Load(bool force = false)
    {
        lock (Gate)
        {
            if (_instance is null || force)
            {
                var found = Loaded.FirstOrDefault(s => s.placedInScene) ?? Loaded.FirstOrDefault();
                if (found is not null)
                {
                    // Runs before the record is cached, so if Initialize throws, the cache stays
                    // as it was.
                    found.Initialize();
                    _instance = found;
                }
            }
            return _instance;
        }
    }

    protected virtual void Initialize() { }
}

public sealed class ProjectSettingsRuntimeAsset : ProjectSettingsAsset<ProjectSettingsRuntimeAsset>
{
    /// <summary>
    /// Until this is set, Device throws UnknownPlatformException, while EnvironmentLabel gives
    /// UNSUPPORTED.
    /// </summary>
    public Platform platform = Platform.Unsupported;
    /// <summary>
    /// Production until set, as the enum's zero value.
    /// </summary>
    public BackOfficeEnvironment backOfficeEnvironment;
    public string gameName = "";
    public string companyName = "";
    public int gameId;
    public SemVer version = new();
    public int gameVersion;
    public int versionCode;
    public string bundleIdentifier = "";
    public GooglePlayPlatformRuntimeSettings googlePlayPlatformRuntimeSettings = new();
    public AdminMenuSettings adminMenuSettings = new();
    public BackOfficeSettings backOfficeSettings = new();

    public string EnvironmentLabel => PlatformUtils.ToPlatformString(platform);
    public DeviceType Device => PlatformUtils.GetDeviceType(platform);
    public string BackofficeGameName => string.IsNullOrWhiteSpace(backOfficeSettings.gameName) ? gameName : backOfficeSettings.gameName;
}
