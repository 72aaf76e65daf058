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

/// <summary>The purchaser's side of the purchase replies (the shop fills it in).</summary>
public interface IPurchaseReplies
{
    /// <summary>The token of the purchase under way, kept for its receipts.</summary>
    PurchaseToken? purchaseToken { get; set; }

    void PurchaseValidationCallbackSuccess(string body);

    /// <summary>Any reply but 200; the status tells a final refusal (4xx) from one that may pass later.</summary>
    void PurchaseValidationCallbackError(int statusCode, string body);
}

/// <summary>The hourly-bonus controller's side of the recurring-bonus reply.</summary>
public interface IRecurringReplies
{
    Recurring? recurringResponse { get; set; }

    /// <summary>The server's time (UTC) from the reply's "Date" header.</summary>
    DateTime serverTime { get; set; }
}

/// <summary>Holds the last recurring-bonus reply and the server's time for the hourly-bonus controller.</summary>
public sealed class RecurringReplies : IRecurringReplies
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

