/*
 * Assembles the web application in one pass: layered configuration, bound settings, singleton
 * services, the middleware chain and the routes. Create only builds; the caller must start the
 * app, and on start StoreStartup prepares the store. One BackendSettings instance, bound and
 * validated in Create, sets the server limits, picks the store and is injected into the services
 * that need it. CreateStore turns the storage settings into the store behind IBackendStore, and
 * Addresses is of use only once the server has started.
 */
using System.Threading.RateLimiting;
using Backend.Endpoints;
using Backend.Http;
using Backend.Seed;
using Backend.Social;
using Backend.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Backend;

/// <summary>
/// Builds the backend server. The backend executable runs it alone; the game hosts the same server in
/// its own process. Settings: backend.json beside the assembly, then environment variables prefixed
/// "BACKEND_", then the command line (--urls, --data-dir, --settings FILE, --Backend:Storage:Provider=Postgres, ...).
/// </summary>
public static class BackendApp
{
    public const string SettingsFileName = "backend.json";

    /// <summary>
    /// Short switches stand for full configuration keys; a switch not listed is taken as the key
    /// itself. So --data-dir sets the same key as --Backend:Storage:DataDir, or as the variable
    /// BACKEND_Backend__Storage__DataDir once its prefix is stripped and "__" is read as ":".
    /// </summary>
    static readonly Dictionary<string, string> SwitchMappings = new()
    {
        ["--data-dir"] = "Backend:Storage:DataDir",
        ["--urls"] = "Urls",
        ["--settings"] = "SettingsFile",
        ["--connection-string"] = "Backend:Storage:ConnectionString",
        ["--provider"] = "Backend:Storage:Provider",
    };

    /// <param name="configure">Last changes before the build (tests add log sinks or settings here).</param>
    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var config = builder.Configuration;
        // Drops the builder's default sources, so unprefixed environment variables and appsettings
        // files have no effect. Of the sources added below, a later one wins over an earlier one
        // for the same key.
        config.Sources.Clear();
        config.AddJsonFile(Path.Combine(AppContext.BaseDirectory, SettingsFileName), optional: true, reloadOnChange: false);
        config.AddEnvironmentVariables("BACKEND_");
        config.AddCommandLine(args, SwitchMappings);
        // The extra file's name is known only after the first three sources are read. Being added
        // last, the file would outrank the command line, so the command line is added again on
        // top. The final order, weakest first, is backend.json, environment, extra file, command
        // line. A relative path is taken from the current directory, and a missing file stops the
        // start.
        string? extra = config["SettingsFile"];
        if (!string.IsNullOrEmpty(extra))
        {
            config.AddJsonFile(Path.GetFullPath(extra), optional: false, reloadOnChange: false);
            config.AddCommandLine(args, SwitchMappings);
        }
        builder.Logging.ClearProviders();
        builder.Logging.AddConfiguration(config.GetSection("Logging"));
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; });
        // Must run before the settings are bound, or configuration added by the callback would not
        // reach them; it also runs after ClearProviders, so log sinks it adds stay.
        configure?.Invoke(builder);

        // Binding overwrites only the properties the configuration names; the others keep their
        // class defaults. Validation comes before any value is used below.
        var settings = new BackendSettings();
        config.GetSection("Backend").Bind(settings);
        settings.Validate();

        builder.WebHost.UseUrls(config["Urls"] is { Length: > 0 } urls ? urls : "http://127.0.0.1:5171");
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.AddServerHeader = false;
        });
        // On shutdown, requests still running get at most ten seconds to finish.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        // Made by a factory, so the store is built when first resolved, and the container that
        // made it also disposes of it.
        builder.Services.AddSingleton<IBackendStore>(_ => CreateStore(settings.Storage));
        builder.Services.AddSingleton<Auth>();
        builder.Services.AddSingleton<Api>();
        builder.Services.AddSingleton<BoardPages>();
        builder.Services.AddHostedService<StoreStartup>();
        builder.Services.AddRateLimiter(o => ConfigureRateLimits(o, settings.RateLimit));
        SocialGraph.Add(builder, settings);

        var app = builder.Build();
        // Each step wraps those added after it: the request logger is outermost, and the error
        // handler covers the target check, routing, the limiter and the endpoints. Without the
        // explicit UseRouting below, WebApplication would put routing ahead of them all.
        app.Use(Middleware.LogRequests(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Requests")));
        app.Use(Middleware.HandleErrorsAsync);
        app.UseStatusCodePages(context => Middleware.StatusCodeBodyAsync(context.HttpContext));
        app.Use(Middleware.CheckTargetAsync);
        app.Use(Middleware.OverrideMethodAsync);
        // Routing after the override, so that the endpoint is chosen by the method meant.
        app.UseRouting();
        app.UseRateLimiter();
        Routes.Map(app);
        return app;
    }

    /// <summary>
    /// A provider other than Postgres gets SQLite. An empty DataDir means the current directory,
    /// not the one beside the executable.
    /// </summary>
    public static IBackendStore CreateStore(StorageSettings storage) => storage.Provider switch
    {
        StorageProvider.Postgres => new PostgresBackendStore(storage.ConnectionString, storage.Schema),
        _ => new SqliteBackendStore(Path.Combine(
            string.IsNullOrEmpty(storage.DataDir) ? Directory.GetCurrentDirectory() : storage.DataDir, storage.FileName), storage.Synchronous),
    };

    /// <summary>The addresses the started server listens on (with the real port when 0 was asked for).</summary>
    public static IReadOnlyCollection<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];

    /// <summary>
    /// A request needs a permit from both limiters, the address first. Nothing queues, so a request
    /// over a limit is refused at once. Fixed windows do not give permits back: with PerKey at 10,
    /// the eleventh request of a window gets 429 and still uses up one permit of its address.
    /// </summary>
    static void ConfigureRateLimits(RateLimiterOptions o, RateLimitSettings limits)
    {
        var window = TimeSpan.FromSeconds(limits.WindowSeconds);
        // Requests without a remote address share one partition.
        var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = limits.PerAddress, Window = window }));
        var perKey = PartitionedRateLimiter.Create<HttpContext, string>(context =>
        {
            // Partitioned by a hash, so the limiter's table holds no key or token in the clear.
            string? secret = context.Request.Headers[Auth.TokenHeader];
            // The token goes before the API key, so a request with both counts against the token
            // alone. With neither, only the address limit applies.
            if (string.IsNullOrEmpty(secret)) secret = context.Request.Headers[Auth.ApiKeyHeader];
            if (string.IsNullOrEmpty(secret)) return RateLimitPartition.GetNoLimiter("");
            return RateLimitPartition.GetFixedWindowLimiter(Secrets.Hash(secret),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = limits.PerKey, Window = window });
        });
        o.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perKey);
        o.OnRejected = (context, _) => new ValueTask(
            Middleware.WriteErrorAsync(context.HttpContext, StatusCodes.Status429TooManyRequests, "too many requests"));
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
    }
}

/// <summary>Brings the schema up to date and seeds the settings' applications before the server listens.</summary>
sealed class StoreStartup(IBackendStore store, BackendSettings settings, TimeProvider clock, ILogger<StoreStartup> logger) : IHostedService
{
    public async Task StartAsync(CancellationToken cancel)
    {
        // Migration goes first because seeding writes through the same store. An exception from
        // either fails the host's start.
        await store.MigrateAsync(cancel);
        int seeded = await Seeder.SeedAsync(store, settings.Seed, clock.GetUtcNow().ToUnixTimeMilliseconds(),
            message => logger.LogWarning("{Message}", message));
        if (seeded > 0) logger.LogInformation("Seeded {Count} application(s)", seeded);
        if (store is SqliteBackendStore sqlite) logger.LogInformation("Storage: SQLite at {Path}", sqlite.Path);
        else logger.LogInformation("Storage: PostgreSQL");
    }

    public Task StopAsync(CancellationToken cancel) => Task.CompletedTask;
}
