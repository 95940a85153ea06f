using Backend;
using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Quarn;

namespace Faults.Tests;

/// <summary>The real backend in this process on a free loopback port with a database folder of its own.</summary>
public sealed class Upstream : IDisposable
{
    readonly WebApplication app;
    readonly TempFolder data = new();

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Url { get; }
    public string AppId { get; }
    public string ApiKey { get; }

    public Upstream()
    {
        // The application the server seeds from its settings file, as the game's settings asset names it.
        var seed = (JsonMap)((List<object?>)((JsonMap)((JsonMap)((JsonMap)Json.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, BackendApp.SettingsFileName)))!)["Backend"]!)["Seed"]!)["Applications"]!)[0]!;
        AppId = (string)seed["AppId"]!;
        ApiKey = (string)seed["ApiKey"]!;
        app = BackendApp.Create(["--urls", "http://127.0.0.1:0", "--data-dir", data.Path, "--Backend:RateLimit:PerAddress=100000",
            "--Backend:RateLimit:PerKey=100000", "--Logging:LogLevel:Default=None"]);
        app.StartAsync().GetAwaiter().GetResult();
        Url = BackendApp.Addresses(app).First().TrimEnd('/');
    }

    /// <summary>Every stored row of the backend and of its social graph, as text: equal dumps, equal stores.</summary>
    public string Dump()
    {
        var store = (SqlBackendStore)app.Services.GetRequiredService<IBackendStore>();
        var social = (Backend.Social.SqlSocialStore)app.Services.GetRequiredService<Backend.Social.ISocialStore>();
        return store.DumpAsync().GetAwaiter().GetResult() + social.DumpAsync().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        data.Dispose();
    }
}
