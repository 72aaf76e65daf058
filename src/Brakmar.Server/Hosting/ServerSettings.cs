namespace Brakmar.Server.Hosting;

/// <summary>Operator settings of the service, bound from configuration at start.</summary>
public sealed class ServiceSettings
{
    /// <summary>false tells clients the service is down (they show their "service down" popup).</summary>
    public bool IsApiUp { get; set; } = true;
    /// <summary>Lowest client version that may play without being told to update; empty means no minimum.</summary>
    public string? MinimumClientVersion { get; set; }
    public long InitialCoins { get; set; } = 10_000;
    public long InitialBonosUnits { get; set; } = 5 * 250;
}

public sealed class RateLimitSettings
{
    /// <summary>Requests per second allowed from one address; 0 switches the limit off.</summary>
    public int PerAddressPerSecond { get; set; } = 400;
    public int PerAddressBurst { get; set; } = 800;
    /// <summary>Requests per second allowed for one player code; 0 switches the limit off.</summary>
    public int PerPlayerPerSecond { get; set; } = 30;
    public int PerPlayerBurst { get; set; } = 60;
    /// <summary>
    /// Requests per second allowed for one device (or address, when a request names no device) while it has not
    /// proven to be a player's: a wrong key, another device, an unknown code, a first status. 0 switches it off.
    /// </summary>
    public int PerDevicePerSecond { get; set; } = 30;
    public int PerDeviceBurst { get; set; } = 60;
}

public sealed class DatabaseSettings
{
    /// <summary>"Sqlite" (default) or "PostgreSQL".</summary>
    public string Provider { get; set; } = "Sqlite";
    /// <summary>For SQLite a file path or connection string; empty means brakmar.db in the data directory.</summary>
    public string? ConnectionString { get; set; }
    /// <summary>SQLite files a new data directory is spread over, each with its own writer; fixed once laid out.</summary>
    public int Shards { get; set; } = 4;
    /// <summary>
    /// Parallel write lanes on PostgreSQL; a player always goes to the same lane. Six make larger batches than eight,
    /// so fewer statements for the same plays, and still keep the database busy.
    /// </summary>
    public int WriteLanes { get; set; } = 6;
    /// <summary>Most plays committed by one transaction.</summary>
    public int MaxBatch { get; set; } = 256;
}

public sealed class RewardSettings
{
    public TimeSpan RecurringBonusInterval { get; set; } = TimeSpan.FromHours(1);
    public long RecurringBonusPrize { get; set; } = 2_500;
    public long TutorialPrize { get; set; } = 0;
}

public sealed class CrossSellingSettingsOptions
{
    public bool Enabled { get; set; }
    public string StoreUrl { get; set; } = "";
}

public sealed class MetricsSettings
{
    /// <summary>Serve the OpenTelemetry metrics in Prometheus text on <see cref="PrometheusPath"/>.</summary>
    public bool Prometheus { get; set; }
    public string PrometheusPath { get; set; } = "/metrics";
    /// <summary>How often the server audits every ledger against its balance; zero switches the audit off.</summary>
    public TimeSpan AuditInterval { get; set; } = TimeSpan.FromHours(1);
}
