using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Brakmar.Game.Platform.Analytics;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Platform.Push;
using Brakmar.Protocol;

namespace Brakmar.Game;

/// <summary>Shows a named popup (queued by the popup layer when another one is showing).</summary>
public interface IPopupService
{
    void ShowPopup(string name);
}

/// <summary>Keeps the names of the popups asked for; used by tests and until the popup layer is attached.</summary>
public sealed class RecordingPopupService : IPopupService
{
    readonly List<string> _shown = new();

    public IReadOnlyList<string> Shown => _shown;

    public void ShowPopup(string name)
    {
        _shown.Add(name);
        Zor_Debug.Log("Popup requested: " + name);
    }

    public void Clear() => _shown.Clear();
}

/// <summary>The purchaser's side of the purchase replies (the shop fills it in).</summary>
public interface IPurchaseReplies
{
    /// <summary>The token of the purchase under way, kept for its receipts.</summary>
    PurchaseToken? purchaseToken { get; set; }

    void PurchaseValidationCallbackSuccess(string body);

    /// <summary>Any reply but 200; the status tells a final refusal (4xx) from one that may pass later.</summary>
    void PurchaseValidationCallbackError(int statusCode, string body);
}

/// <summary>Keeps the token and the validation outcomes; used by tests and until the purchaser is attached.</summary>
public sealed class PurchaseRepliesRecorder : IPurchaseReplies
{
    public PurchaseToken? purchaseToken { get; set; }
    public List<string> Succeeded { get; } = new();
    public List<string> Failed { get; } = new();

    public void PurchaseValidationCallbackSuccess(string body) => Succeeded.Add(body);
    public void PurchaseValidationCallbackError(int statusCode, string body) => Failed.Add(body);
}

/// <summary>The hourly-bonus controller's side of the recurring-bonus reply.</summary>
public interface IRecurringReplies
{
    Recurring? recurringResponse { get; set; }

    /// <summary>The server's time (UTC) from the reply's "Date" header.</summary>
    DateTime serverTime { get; set; }
}

public sealed class RecurringRepliesRecorder : IRecurringReplies
{
    public Recurring? recurringResponse { get; set; }
    public DateTime serverTime { get; set; }
}

public enum PushTagKind
{
    GAME_VERSION,
    UUID,
    CODE,
    HAS_VELQUIN,
}

/// <summary>Sets the push service's player tags.</summary>
public interface IPushTags
{
    void SetPushTag(PushTagKind kind, string value);
}

/// <summary>Tags through the push service, under the keys the back office reads.</summary>
public sealed class PushServiceTags : IPushTags
{
    readonly Func<IPushService?> _service;

    public PushServiceTags(Func<IPushService?> service) => _service = service;

    public static string KeyOf(PushTagKind kind) => kind switch
    {
        PushTagKind.GAME_VERSION => "gameVersion",
        PushTagKind.UUID => "uuid",
        PushTagKind.CODE => "code",
        PushTagKind.HAS_VELQUIN => "hasVelquin",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public void SetPushTag(PushTagKind kind, string value) => _service()?.SendTag(KeyOf(kind), value ?? "");
}

/// <summary>Keeps the tags set; for tests.</summary>
public sealed class RecordingPushTags : IPushTags
{
    public Dictionary<PushTagKind, string> Tags { get; } = new();
    public void SetPushTag(PushTagKind kind, string value) => Tags[kind] = value;
}

/// <summary>What the client tells the server about the device.</summary>
public interface IDeviceFacts
{
    string ApplicationVersion { get; }
    string DeviceModel { get; }
    string OperatingSystem { get; }
    /// <summary>The operating system's API level / major version, as decimal text.</summary>
    string OsApiLevel { get; }
    /// <summary>A stable identifier of this device or installation.</summary>
    string SecureDeviceId { get; }
    /// <summary>The first IPv4 address of the device's own host name, or empty.</summary>
    string HostIPv4Address { get; }
}

/// <summary>Device facts of a desktop process.</summary>
public sealed class DesktopDeviceFacts : IDeviceFacts
{
    public DesktopDeviceFacts(string applicationVersion, string secureDeviceId, string? deviceModel = null)
    {
        ApplicationVersion = applicationVersion;
        SecureDeviceId = secureDeviceId;
        DeviceModel = deviceModel ?? $"Desktop {RuntimeInformation.OSArchitecture}";
    }

    public string ApplicationVersion { get; }
    public string DeviceModel { get; }
    public string OperatingSystem => RuntimeInformation.OSDescription;
    public string OsApiLevel => Environment.OSVersion.Version.Major.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string SecureDeviceId { get; }

    public string HostIPv4Address
    {
        get
        {
            try
            {
                return Dns.GetHostAddresses(Dns.GetHostName())
                    .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)?.ToString() ?? "";
            }
            catch (SocketException)
            {
                return "";
            }
        }
    }
}

/// <summary>
/// The process-wide services the session core talks to. The composition root sets them; until then the
/// popup, purchase and recurring sides record what they receive.
/// </summary>
public static class ClientServices
{
    public static IHttpTransport? Http { get; set; }
    public static IPopupService Popups { get; set; } = new RecordingPopupService();
    public static IAnalyticsService Analytics { get; set; } = new RecordingAnalyticsService();
    public static IPurchaseReplies Purchases { get; set; } = new PurchaseRepliesRecorder();
    public static IRecurringReplies Recurring { get; set; } = new RecurringRepliesRecorder();
    /// <summary>The platform's purchase service; null leaves purchasing uninitialised (every buy shows the purchase error).</summary>
    public static Platform.Purchasing.IPurchasePlatform? PurchasePlatform { get; set; }
    public static IPushTags PushTags { get; set; } = new RecordingPushTags();
    public static IDeviceFacts? Device { get; set; }
    /// <summary>UTC clock for dates the client needs when the server gave none.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;
}
