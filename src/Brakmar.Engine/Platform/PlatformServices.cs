using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Brakmar.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierData, ReachableViaLocalArea }

/// <summary>Opens web pages, mail and store links with the system handler.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Launches xdg-open (Linux), open (macOS) or the shell (Windows). Only http, https and mailto links are opened.</summary>
public sealed class SystemUrlOpener(EngineLog? log = null) : IUrlOpener
{
    public void Open(string url)
    {
        // Must come before the launch: the Windows shell would also open a file path or start a
        // program given in place of a link.
        if (!PlatformServices.IsOpenableUrl(url)) { log?.Warning($"Refused to open '{url}': only http, https and mailto links are opened."); return; }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                // ArgumentList hands over the link as one argument with no shell parsing, so
                // characters such as "&" arrive unchanged.
                psi.ArgumentList.Add(url);
            }
            // Disposing releases only the process handle; the handler keeps running and its exit
            // code is not read. A failed start is logged below and does not reach the caller.
            using var p = Process.Start(psi);
        }
        catch (Exception ex) { log?.Error($"Could not open '{url}': {ex.Message}"); }
    }
}

/// <summary>Remembers the links instead of opening them (tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened => _opened;
    public void Open(string url) => _opened.Add(url);
}

/// <summary>The values the game reads from the phone's native runtime.</summary>
public interface INativeBridge
{
    /// <summary>The platform's secure device identifier.</summary>
    string SecureDeviceId { get; }
    /// <summary>The OS API level (SDK version).</summary>
    int ApiLevel { get; }
}

/// <summary>Desktop answers: the engine's device id and the kernel's major version as the level.</summary>
public sealed class DesktopNativeBridge(string deviceId) : INativeBridge
{
    public string SecureDeviceId { get; } = deviceId;
    public int ApiLevel { get; } = Environment.OSVersion.Version.Major;
}

/// <summary>Application and device facts, the persistent data directory and the preferences in it.</summary>
public sealed class PlatformServices
{
    private readonly EngineOptions _options;
    private readonly EngineLog _log;
    private string? _dataDirectory;
    private Preferences? _preferences;
    private string? _deviceId;
    private INativeBridge? _native;

    internal PlatformServices(EngineOptions options, EngineLog log)
    {
        _options = options;
        _log = log;
        UrlOpener = options.UrlOpener ?? new SystemUrlOpener(log);
        AppVersion = options.AppVersion ?? BuildVersion();
        DeviceModel = ReadDeviceModel();
        OperatingSystem = RuntimeInformation.OSDescription.Trim();
    }

    public IUrlOpener UrlOpener { get; set; }
    public string AppVersion { get; }
    public string DeviceModel { get; }
    public string OperatingSystem { get; }
    /// <summary>
    /// The "System." prefix is needed because this class's own OperatingSystem string property
    /// hides the type of that name.
    /// </summary>
    public string Platform => System.OperatingSystem.IsLinux() ? "Linux" : System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "macOS" : "Other";

    /// <summary>The persistent data directory (created on first use): the setting, else where the system keeps an
    /// application's data (<see cref="DefaultDataDirectory"/>).</summary>
    public string DataDirectory
    {
        get
        {
            if (_dataDirectory is null)
            {
                // The field is set only after the directory exists, so a failed creation throws
                // and is tried again on the next read. The full path is fixed here, so a later
                // change of working directory does not move a relative setting.
                var dir = _options.DataDirectory ?? DefaultDataDirectory();
                Directory.CreateDirectory(dir);
                _dataDirectory = Path.GetFullPath(dir);
            }
            return _dataDirectory;
        }
    }

    /// <summary>Windows: %APPDATA%\Brakmar; macOS: ~/Library/Application Support/Brakmar; elsewhere
    /// $XDG_DATA_HOME/Brakmar, else ~/.local/share/Brakmar.</summary>
    public static string DefaultDataDirectory()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (System.OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Brakmar");
        if (System.OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "Brakmar");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "Brakmar");
    }

    /// <summary>
    /// The first read creates the data directory if needed and loads the file, so it does disk
    /// work.
    /// </summary>
    public Preferences Preferences => _preferences ??= new Preferences(Path.Combine(DataDirectory, "preferences.json"), _log);

    /// <summary>
    /// A stable identifier of this installation: the setting, else a hash of the machine id (never the raw id),
    /// else a random one kept in the data directory.
    /// </summary>
    public string DeviceUniqueIdentifier => _deviceId ??= _options.DeviceId ?? ReadDeviceId();

    /// <summary>
    /// A bridge from the options short-circuits this, and the device id is then not worked out
    /// here.
    /// </summary>
    public INativeBridge Native => _native ??= _options.NativeBridge ?? new DesktopNativeBridge(DeviceUniqueIdentifier);

    public NetworkReachability Reachability
    {
        get
        {
            // Detection runs anew on each read and yields only local area or not reachable;
            // carrier data can come only from the options. An available network means an interface
            // is up, not that the internet answers.
            if (_options.Reachability is { } fixedValue) return fixedValue;
            try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable; }
            catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }

    public void OpenUrl(string url) => UrlOpener.Open(url);

    internal static bool IsOpenableUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeMailto);

    /// <summary>The program's version as the build stamped it (the Version property), without the commit.</summary>
    public static string BuildVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) { int plus = info.IndexOf('+'); return plus > 0 ? info[..plus] : info; }
        return asm?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static string ReadDeviceModel()
    {
        // Takes the first file with any text; a missing, blank or unreadable one passes the turn
        // to the next. Device-tree strings end in a NUL, hence the '\0' in the trim.
        foreach (var f in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (File.Exists(f))
                {
                    var s = File.ReadAllText(f).Trim('\0', ' ', '\n', '\r');
                    if (s.Length > 0) return s;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return "Desktop " + RuntimeInformation.OSArchitecture;
    }

    private string ReadDeviceId()
    {
        foreach (var f in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(f))
                {
                    var id = File.ReadAllText(f).Trim();
                    if (id.Length > 0)
                        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("brakmar-device:" + id)))[..32];
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        var path = Path.Combine(DataDirectory, "device.id");
        if (File.Exists(path)) { var s = File.ReadAllText(path).Trim(); if (s.Length > 0) return s; }
        var fresh = Guid.NewGuid().ToString("N");
        Brakmar.Storage.AtomicFile.Write(path, fresh);
        return fresh;
    }
}
