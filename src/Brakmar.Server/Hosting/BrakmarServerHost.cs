/*
 * Builds, starts and wraps the HTTPS game server, for the command line and for embedding programs
 * alike. StartAsync fixes the order: configuration, data directory, addresses, certificate and
 * keys come first, then the services, the request pipeline and the store, and only then do the
 * listeners open. ConfigureServices reads most settings at once, so many bad values stop the start
 * with an InvalidOperationException. ConfigurePipeline sets the middleware order and maps the
 * routes. The caller gets a BrakmarServer, which holds the running app and stops it when disposed.
 */
using Brakmar.Server.Accounts;
using Brakmar.Server.Api;
using Brakmar.Server.Machine;
using Brakmar.Server.Persistence;
using Brakmar.Server.Rewards;
using Brakmar.Server.Store;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;
using Npgsql;
using OpenTelemetry.Metrics;

namespace Brakmar.Server.Hosting;

/// <summary>How to start a server: what the command line gives, or what an embedding program sets.</summary>
public sealed class BrakmarServerOptions
{
    /// <summary>Command-line arguments: "--urls", "--data-dir DIR" and any "--Section:Key=value".</summary>
    public string[] Args { get; set; } = [];
    /// <summary>Listening URL(s), separated by ';'. Overrides "--urls". Port 0 picks a free port.</summary>
    public string? Urls { get; set; }
    /// <summary>Where the database, certificate and generated key live. Overrides "--data-dir".</summary>
    public string? DataDirectory { get; set; }
    /// <summary>The client key to expect; null reads "Security:ClientKey" or the key file of the data directory.</summary>
    public string? ClientKey { get; set; }
    /// <summary>Settings ("Section:Key" → value) that win over every other source.</summary>
    public IDictionary<string, string?> Settings { get; set; } = new Dictionary<string, string?>();
    /// <summary>
    /// The time source handed to the store, the daily streak and the services; null takes the
    /// system clock. One instance serves them all, so a substituted clock moves them together.
    /// </summary>
    public TimeProvider? Clock { get; set; }
    /// <summary>Last say over logging (for example to route it into the embedding program's log).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
    /// <summary>Inside another program, which owns Ctrl+C and the process's end: the server leaves the console's
    /// signals alone and gives requests in flight at most a second when it is stopped.</summary>
    public bool Embedded { get; set; }
}

/// <summary>A host lifetime that listens to no signal: the embedding program decides when the server stops.</summary>
sealed class EmbeddedLifetime : IHostLifetime
{
    /// <summary>
    /// Completes at once, so the host goes on starting without waiting for a signal.
    /// </summary>
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>A started server: where it listens and what a client needs to trust and address it.</summary>
public sealed class BrakmarServer : IAsyncDisposable
{
    /// <summary>
    /// Owned by this object: DisposeAsync stops and disposes it, and Services is no longer usable
    /// after that.
    /// </summary>
    readonly WebApplication _app;

    /// <summary>
    /// Called at the end of StartAsync, because the url must carry the port really bound, which is
    /// known only once the listeners are open.
    /// </summary>
    internal BrakmarServer(WebApplication app, Uri url, ServerCertificate certificate, ClientKey key, string dataDirectory, IGameStore store)
    {
        _app = app;
        Url = url;
        CertificatePath = certificate.CertificatePath;
        CertificateThumbprint = certificate.Thumbprint;
        ClientKey = key.Value;
        DataDirectory = dataDirectory;
        Store = store;
    }

    /// <summary>The first listening address, with the real port, ending in "/".</summary>
    public Uri Url { get; }
    /// <summary>The API base URL clients prefix their routes with.</summary>
    public Uri ApiBaseUrl => new(Url, "api/");
    public string CertificatePath { get; }
    /// <summary>SHA-256 of the certificate (uppercase hex), for pinning.</summary>
    public string CertificateThumbprint { get; }
    public string ClientKey { get; }
    /// <summary>The management listener's first address, with its real port, when it is on.</summary>
    public Uri? ManagementUrl { get; init; }
    /// <summary>The bearer key management requests carry, when the listener is on.</summary>
    public string? ManagementKey { get; init; }
    public string DataDirectory { get; }
    public IGameStore Store { get; }
    public IServiceProvider Services => _app.Services;

    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    /// <summary>
    /// Stops before disposing, so requests in flight get the host's shutdown time. Stopping an app
    /// that was already disposed throws ObjectDisposedException, which is swallowed here.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        try { await _app.StopAsync(); } catch (ObjectDisposedException) { }
        await _app.DisposeAsync();
    }
}

/// <summary>Builds and starts the game server; used by the command line and by programs that embed it.</summary>
public static class BrakmarServerHost
{
    /// <summary>
    /// Loopback only: without a urls setting, the server cannot be reached from another machine.
    /// </summary>
    public const string DefaultUrls = "https://127.0.0.1:5443";
    public const string BuildVersionHeader = "BuildVersion";

    /// <summary>
    /// Returns once the server is listening. The token covers the store's initialisation and the
    /// app's start; cancelling it later does not stop a running server, which is what StopAsync is
    /// for.
    /// </summary>
    public static async Task<BrakmarServer> StartAsync(BrakmarServerOptions options, CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = options.Args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The last source added wins, so these values override settings files, environment
        // variables and the command line.
        if (options.Settings.Count > 0) builder.Configuration.AddInMemoryCollection(options.Settings);
        var config = builder.Configuration;

        // The option comes first, then the configuration, then the per-user default. The full path
        // is fixed here, so a later change of the working directory does not move the data.
        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? DataDirectoryFrom(config));
        Directory.CreateDirectory(dataDirectory);

        var urls = options.Urls ?? config["urls"] ?? DefaultUrls;
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The server listens over HTTPS only; '{url}' is not an https URL.");
        // The management listener is on exactly when Management:Urls holds something other than
        // blanks; its key is resolved only then.
        var management = config.GetSection("Management").Get<ManagementSettings>() ?? new ManagementSettings();
        var managed = !string.IsNullOrWhiteSpace(management.Urls);
        // With a management listener every endpoint is bound here, so each knows which one it is.
        if (!managed) builder.WebHost.UseUrls(urls);

        // Loaded before Kestrel is configured, since the HTTPS defaults below hand this
        // certificate to the endpoints.
        var certificate = ServerCertificate.Load(config["Https:CertificatePath"], config["Https:KeyPath"],
            config["Https:CertificatePassword"], dataDirectory);
        var clientKey = Accounts.ClientKey.Resolve(options.ClientKey ?? config["Security:ClientKey"], dataDirectory);
        var managementKey = managed ? Accounts.ClientKey.ResolveManagement(management.Key, management.KeyPath, dataDirectory) : null;

        // Filled by the callback below, which runs only when Kestrel's options are built, not at
        // this point. They are therefore read after StartAsync, when the endpoints also know their
        // real ports.
        List<Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions> playerEndpoints = [], managementEndpoints = [];
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = GameApi.MaxBodyBytes;
            // Caps all headers of one request together at 16384 bytes.
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // Must come before the Bind calls: Kestrel applies these defaults only to endpoints
            // added afterwards.
            k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate.Certificate);
            if (!managed) return;
            playerEndpoints = ManagementListener.Bind(k, urls, management: false);
            managementEndpoints = ManagementListener.Bind(k, management.Urls!, management: true);
        });

        // The framework's own request logs carry paths, and paths carry player codes. Off entirely: while that
        // category logs anything, every request opens a logging scope and a diagnostic activity it never uses.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // These two categories write information lines for ordinary requests; from here only
        // warnings and worse pass.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Result", LogLevel.Warning);
        // Called after the filters above, so a rule the embedding program adds for the same
        // category takes their place.
        options.ConfigureLogging?.Invoke(builder.Logging);

        ConfigureServices(builder, dataDirectory, clientKey, options.Clock ?? TimeProvider.System);
        // The last registration of a service is the one resolved, so this lifetime replaces the
        // default one that listens for Ctrl+C. The one-second limit keeps a stop from holding up
        // the embedding program.
        if (options.Embedded)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(1));
        }

        var app = builder.Build();
        // Runs before the store is initialised, so refused settings end the start before any
        // request is taken.
        SettingsChecks.Validate(app.Services);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Brakmar.Server");
        ConfigurePipeline(app, managementKey);

        var store = app.Services.GetRequiredService<IGameStore>();
        // Must finish before StartAsync, which opens the listeners and starts the hosted services;
        // otherwise a request, the recall pruner or the ledger audit could reach a store that is
        // not ready.
        await store.InitializeAsync(cancellationToken);
        // Fail at start, not at the first request.
        app.Services.GetRequiredService<SettingsService>();
        app.Services.GetRequiredService<PlayService>();
        app.Services.GetRequiredService<RewardService>();
        app.Services.GetRequiredService<PurchaseService>();

        await app.StartAsync(cancellationToken);
        // Read after the start, because only then does the address carry the real port: with port
        // 0 it shows the one picked.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = managed ? ManagementListener.UrlOf(playerEndpoints[0]) : new Uri(address.EndsWith('/') ? address : address + "/");
        var managementUrl = managed ? ManagementListener.UrlOf(managementEndpoints[0]) : null;

        if (certificate.Repaired is { } why)
            log.LogWarning("Made a new self-signed certificate because {Reason}; clients that pinned the old one need the new thumbprint", why);
        if (clientKey.Repaired is { } keyWhy)
            log.LogWarning("Made a new client key because {Reason}", keyWhy);
        log.LogInformation("Brakmar game server listening on {Url}", bound);
        if (managementUrl is not null)
            log.LogInformation("Management listener (/healthz, /metrics, /admin) on {Url}; its key kept in {Key}", managementUrl,
                managementKey!.FilePath ?? "the setting Management:Key");
        log.LogInformation("HTTPS certificate {Path} (SHA-256 {Thumbprint}){Generated}", certificate.CertificatePath,
            certificate.Thumbprint, certificate.Generated ? ", self-signed" : "");
        if (clientKey.FilePath is not null)
            log.LogInformation("Client key kept in {Path}", clientKey.FilePath);
        log.LogInformation("Data directory {DataDirectory}; database {Provider}", dataDirectory, store.Provider);
        // One write lane per shard, or the single SQL store itself. Any other store has no lanes,
        // and the loops below then log nothing.
        var lanes = store switch
        {
            ShardedSqliteStore sharded => sharded.Shards.Cast<SqlGameStore>().ToArray(),
            SqlGameStore one => [one],
            _ => Array.Empty<SqlGameStore>(),
        };
        // Fires when the shutdown begins, while the stores are still there to be read.
        app.Lifetime.ApplicationStopping.Register(() =>
        {
            // The metrics carry these figures while the server runs; the lines are for whoever measures by the log.
            foreach (var lane in lanes) log.LogDebug("Database writes: {Counters}", lane.Counters);
            // Checkpoint figures exist on SQLite lanes only, so PostgreSQL adds no such lines.
            foreach (var lane in lanes.OfType<SqliteGameStore>()) log.LogDebug("Database checkpoints: {Counters}", lane.Checkpoints);
        });

        // Without a management listener, both management values are null.
        return new BrakmarServer(app, bound, certificate, clientKey, dataDirectory, store) { ManagementUrl = managementUrl, ManagementKey = managementKey?.Value };
    }

    /// <summary>
    /// Registers everything the server needs, mostly as singletons shared by all requests. Settings
    /// read with Get are fixed here; the factories taking sp run later, when their service is first
    /// asked for, and may therefore depend on services registered further down.
    /// </summary>
    static void ConfigureServices(WebApplicationBuilder builder, string dataDirectory, ClientKey clientKey, TimeProvider clock)
    {
        var config = builder.Configuration;
        var services = builder.Services;

        var machineOptions = config.GetSection("Game").Get<MachineOptions>() ?? new MachineOptions();
        // Bets is read a second time on its own because the binder appends to an array that
        // already holds values: defaults of 1 and 2 with a configured 5 would come out as 1, 2, 5.
        // A missing or empty list leaves Bets as it was.
        var bets = config.GetSection("Game:Bets").Get<long[]>();
        if (bets is { Length: > 0 }) machineOptions.Bets = bets;
        ValidateBets(machineOptions);

        var database = config.GetSection("Database").Get<DatabaseSettings>() ?? new DatabaseSettings();
        var rateLimits = config.GetSection("RateLimits").Get<RateLimitSettings>() ?? new RateLimitSettings();

        services.AddChecked<ServiceSettings>(config.GetSection("Game"), SettingsChecks.Service);
        services.AddChecked<RewardSettings>(config.GetSection("Rewards"), SettingsChecks.Rewards);
        // PostConfigure runs after binding, so the default packs step in only when configuration
        // lists none and are never mixed with configured ones.
        services.AddChecked<StoreSettings>(config.GetSection("Store"), SettingsChecks.Store)
            .PostConfigure(s => { if (s.Packs.Count == 0) s.Packs = StoreSettings.DefaultPacks(); });
        services.Configure<CrossSellingSettingsOptions>(config.GetSection("CrossSelling"));
        services.AddSingleton(clock);
        services.AddSingleton(clientKey);
        services.AddSingleton(machineOptions);
        // The machine is built right here, not on first use, so options it refuses stop the start.
        services.AddSingleton(Machine(machineOptions));
        services.AddSingleton<IRandomSource>(CryptoRandomSource.Shared);
        // Lets a class take StoreSettings directly; going through Value means the default packs
        // are already in place.
        services.AddSingleton(sp => sp.GetRequiredService<IOptions<StoreSettings>>().Value);
        services.AddSingleton(sp =>
        {
            var store = sp.GetRequiredService<StoreSettings>();
            // The limit is put into the message texts with a decimal comma whatever the machine's
            // culture: 1234.5 with the symbol X becomes "1234,50 X". Zero or less passes null,
            // meaning no limit text.
            return new MessageCatalogue(MachineErrors.Texts, store.DailyPurchaseLimit > 0
                ? store.DailyPurchaseLimit.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture).Replace('.', ',') + " " + store.CurrencySymbol
                : null);
        });
        services.AddSingleton<StoreCatalogue>();
        services.AddSingleton(sp => new ServerMetrics(sp.GetService<System.Diagnostics.Metrics.IMeterFactory>()));
        services.AddSingleton<PaymentStore>();
        services.AddSingleton<PurchaseService>();
        var daily = config.GetSection("Rewards").Get<DailySettings>() ?? new DailySettings();
        // Read separately for the same reason as Bets: the configured prizes must replace the
        // default array, not be appended to it.
        if (config.GetSection("Rewards:DailyPrizes").Get<long[]>() is { } prizes) daily.DailyPrizes = prizes;
        services.AddSingleton(sp => new DailyStreak(sp.GetRequiredService<IGameStore>(), clock, daily));
        services.AddSingleton(sp =>
        {
            var store = CreateStore(database, dataDirectory, clock, sp.GetRequiredService<ILoggerFactory>());
            var metrics = sp.GetRequiredService<ServerMetrics>();
            // Every lane gets the metrics before the store is handed out, so no write by a caller
            // goes uncounted. A store of another kind has no lanes to set.
            foreach (var lane in store switch { ShardedSqliteStore sh => sh.Shards.Cast<SqlGameStore>(), SqlGameStore one => [one], _ => [] })
                lane.Metrics = metrics;
            return store;
        });
        var recall = config.GetSection("Recall").Get<Operations.RecallSettings>() ?? new Operations.RecallSettings();
        // A retention of zero is allowed and means that no pruner is registered below. The
        // interval must be above zero even then.
        if (recall.Retention < TimeSpan.Zero || recall.PruneInterval <= TimeSpan.Zero)
            throw new InvalidOperationException("Recall:Retention must not be negative and Recall:PruneInterval must be above zero.");
        services.AddSingleton(recall);
        if (recall.Retention > TimeSpan.Zero) services.AddHostedService<Operations.RecallPruner>();
        services.AddSingleton<PlayerAccess>();
        services.AddSingleton<SettingsService>();
        services.AddSingleton<PlayService>();
        services.AddSingleton<RewardService>();
        services.AddSingleton<PlayerDirectory>();
        services.AddSingleton(rateLimits);
        services.AddSingleton<RequestGate>();
        var metrics = config.GetSection("Metrics").Get<MetricsSettings>() ?? new MetricsSettings();
        // Refused at start, since without a management address the scraping endpoint would have no
        // listener to serve it.
        if (metrics.Prometheus && string.IsNullOrWhiteSpace(config["Management:Urls"]))
            throw new InvalidOperationException("Metrics:Prometheus serves on the management listener only: give it an address in Management:Urls " +
                                                "(for example https://127.0.0.1:9464).");
        services.AddSingleton(metrics);
        services.AddSingleton(config.GetSection("Metrics").Get<Operations.ReturnSettings>() ?? new Operations.ReturnSettings());
        services.AddSingleton(sp => new Operations.SlotMeters(sp.GetService<System.Diagnostics.Metrics.IMeterFactory>(), sp.GetRequiredService<SlotMachine>(),
            machineOptions, sp.GetRequiredService<Operations.ReturnSettings>(), clock));
        // An interval of zero or less leaves the recurring ledger audit out.
        if (metrics.AuditInterval > TimeSpan.Zero) services.AddHostedService<LedgerAuditService>();
        if (metrics.Prometheus)
        {
            RuntimeGauges.Start();
            services.AddOpenTelemetry().WithMetrics(m => m
                .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "System.Runtime", "Npgsql")
                .AddPrometheusExporter());
        }
        services.AddOpenApi();
        // The API document describes the wire records, whose members are public fields.
        services.ConfigureHttpJsonOptions(o =>
        {
            // Keys exactly as the fields are named, numbers only as numbers: what the protocol reader accepts.
            o.SerializerOptions.IncludeFields = true;
            // No naming policy, so a field such as isApiUp appears in the document exactly as
            // declared.
            o.SerializerOptions.PropertyNamingPolicy = null;
            o.SerializerOptions.NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict;
            o.SerializerOptions.TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver();
        });
    }

    /// <summary>
    /// Guarantees a ladder that is not empty, strictly ascending, and within 1 to int.MaxValue.
    /// SettingsService relies on the upper bound when it casts each bet to int.
    /// </summary>
    static void ValidateBets(MachineOptions o)
    {
        if (o.Bets.Length == 0) throw new InvalidOperationException("Game:Bets must list at least one bet.");
        for (var i = 0; i < o.Bets.Length; i++)
        {
            if (o.Bets[i] <= 0 || o.Bets[i] > int.MaxValue) throw new InvalidOperationException($"Game:Bets[{i}] = {o.Bets[i]} is not a usable bet.");
            // Equal neighbours are refused too: 1, 5, 5 fails at its third entry.
            if (i > 0 && o.Bets[i] <= o.Bets[i - 1]) throw new InvalidOperationException("Game:Bets must be listed lowest first.");
        }
        // Positions count from 1, so with four bets both must lie in 1 to 4. Minimum 2 with
        // default 4 passes; minimum 3 with default 2 does not.
        if (o.MinBetIndex < 1 || o.MinBetIndex > o.Bets.Length || o.DefaultBetIndex < o.MinBetIndex || o.DefaultBetIndex > o.Bets.Length)
            throw new InvalidOperationException("Game:MinBetIndex and Game:DefaultBetIndex must be ladder positions counted from 1, default not below minimum.");
    }

    /// <summary>
    /// Turns the machine's ArgumentException into the InvalidOperationException used for bad
    /// settings. The split drops the suffix .NET adds to the message: "Bad value (Parameter 'o')"
    /// becomes "Bad value". The first exception is kept as the inner one.
    /// </summary>
    static SlotMachine Machine(MachineOptions o)
    {
        try
        {
            return new SlotMachine(o);
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException($"Game settings refused: {e.Message.Split(" (Parameter")[0]}.", e);
        }
    }

    /// <summary>The data directory a command line or the settings name, else the default one.</summary>
    internal static string DataDirectoryFrom(IConfiguration config) =>
        config["data-dir"] ?? config["Server:DataDirectory"]
        ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "brakmar-server");

    /// <summary>
    /// Picks the store by provider name, ignoring case and surrounding blanks, so " SQLite " works.
    /// An unknown name throws instead of falling back to a default database.
    /// </summary>
    internal static IGameStore CreateStore(DatabaseSettings settings, string dataDirectory, TimeProvider clock, ILoggerFactory loggers)
    {
        var logger = loggers.CreateLogger("Brakmar.Server.Persistence");
        switch (settings.Provider.Trim().ToLowerInvariant())
        {
            case "sqlite":
                // The data directory matters to SQLite only, which also takes the shard count;
                // PostgreSQL takes a number of write lanes instead.
                var sqlite = ShardedSqliteStore.Open(settings.ConnectionString, dataDirectory, settings.Shards, settings.MaxBatch, clock, logger);
                logger.LogInformation("SQLite database {Path} in {Shards} shard(s)", sqlite.Shards[0].DatabasePath, sqlite.Shards.Count);
                return sqlite;
            case "postgresql" or "postgres" or "npgsql":
                if (string.IsNullOrWhiteSpace(settings.ConnectionString))
                    throw new InvalidOperationException("Database:ConnectionString is required with the PostgreSQL provider.");
                // Parsed only for the log line, so that it names database, host and port without
                // printing the whole connection string and its password.
                var pg = new NpgsqlConnectionStringBuilder(settings.ConnectionString);
                logger.LogInformation("PostgreSQL database {Database} on {Host}:{Port}", pg.Database, pg.Host, pg.Port);
                return new PostgresGameStore(settings.ConnectionString, settings.WriteLanes, settings.MaxBatch, clock, logger);
            default:
                throw new InvalidOperationException($"Database:Provider '{settings.Provider}' is not known; use Sqlite or PostgreSQL.");
        }
    }

    /// <summary>
    /// Order matters here: each middleware sees a request only after those added before it have
    /// passed it on, and the play shortcut can be made only after the routes are mapped.
    /// </summary>
    static void ConfigurePipeline(WebApplication app, ClientKey? managementKey)
    {
        // Comes first so that everything after it, the rate limits included, sees the player's
        // address instead of the proxy's.
        if (ForwardedHeadersFrom(app.Configuration) is { } forwarded) app.UseForwardedHeaders(forwarded);
        var exporter = app.Services.GetRequiredService<MetricsSettings>();
        // Stands ahead of the play shortcut and the routing, so the check of which listener a
        // request came in on applies to both.
        app.Use(ManagementListener.Gate(managementKey, exporter.PrometheusPath));
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Brakmar.Server.Api");
        var guard = new RequestGuard(app.Services.GetRequiredService<ServerMetrics>(), log);
        var gate = app.Services.GetRequiredService<RequestGate>();
        // Made once the routes below are mapped: it carries the routed play's endpoint.
        BottomPlayPath? bottom = null;
        // The lambda reads the variable at each request, not now. It is still null at this point,
        // but no request arrives before StartAsync, and by then the last line of this method has
        // set it.
        app.Use((ctx, next) => bottom!.InvokeAsync(ctx, next));
        app.Use(guard.InvokeAsync);
        app.UseRouting();
        // Placed after UseRouting, so the endpoint a request matched is already known when the
        // gate runs.
        app.Use(gate.InvokeAsync);

        // Answers 200 while the database responds to a ping and 503 when it does not, so a monitor
        // can go by the status code alone.
        app.MapGet("/healthz", async (IGameStore store) =>
                await store.PingAsync()
                    ? Results.Json(new { status = "ok", database = store.Provider })
                    : Results.Json(new { status = "database unavailable", database = store.Provider }, statusCode: 503))
            .WithName("health").ExcludeFromDescription();
        app.MapOpenApi();
        Operations.AdminApi.MapAdmin(app);
        app.MapGameApi();
        if (exporter.Prometheus) app.MapPrometheusScrapingEndpoint(exporter.PrometheusPath);
        // Must stay after MapGameApi, because BottomPlay searches the mapped endpoints for the one
        // named "play".
        bottom = BottomPlay(app, guard, gate);
    }

    /// <summary>
    /// The proxies whose X-Forwarded-For and X-Forwarded-Proto the server believes (Network:TrustedProxies: addresses
    /// or networks such as 10.0.0.0/8), so its rate limits and logs see the player's address; null when none is set,
    /// and then those headers are ignored.
    /// </summary>
    internal static Microsoft.AspNetCore.Builder.ForwardedHeadersOptions? ForwardedHeadersFrom(IConfiguration config)
    {
        var trusted = config.GetSection("Network:TrustedProxies").Get<string[]>() ?? [];
        if (trusted.Length == 0) return null;
        var options = new Microsoft.AspNetCore.Builder.ForwardedHeadersOptions
        {
            ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto,
        };
        // Only those named: the framework's defaults trust the loopback, which is no proxy here.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var entry in trusted.Select(t => t.Trim()).Where(t => t.Length > 0))
        {
            if (entry.Contains('/') && System.Net.IPNetwork.TryParse(entry, out var network)) options.KnownIPNetworks.Add(network);
            else if (System.Net.IPAddress.TryParse(entry, out var address)) options.KnownProxies.Add(address);
            else throw new InvalidOperationException($"Network:TrustedProxies: '{entry}' is neither an address nor a network (10.0.0.0/8).");
        }
        return options;
    }

    /// <summary>
    /// Builds the shortcut for plays. It stands ahead of the guard and the gate in the pipeline, so
    /// it is given both, along with the play service and the routed endpoint.
    /// </summary>
    static BottomPlayPath BottomPlay(WebApplication app, RequestGuard guard, RequestGate gate)
    {
        // Single throws when no endpoint, or more than one, is named "play", so renaming that
        // route breaks the start rather than the first play.
        var play = ((IEndpointRouteBuilder)app).DataSources.SelectMany(d => d.Endpoints)
            .Single(e => e.Metadata.GetMetadata<IEndpointNameMetadata>()?.EndpointName == "play");
        return new BottomPlayPath(guard, gate, app.Services.GetRequiredService<PlayService>(), play);
    }
}
