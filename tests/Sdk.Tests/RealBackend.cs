using System.Collections.Concurrent;
using Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Quarn;

namespace Sdk.Tests;

/// <summary>
/// The real backend in this process on a free loopback port, with its own database folder, recording every
/// request as it reached the server (before the method override), as <see cref="LoopbackServer.Received"/>.
/// </summary>
public sealed class RealBackend : IDisposable
{
    readonly WebApplication app;
    readonly TempFolder data = new();

    public ConcurrentQueue<LoopbackServer.Received> Requests { get; } = new();
    public string Url { get; }
    public string AppId { get; }
    public string ApiKey { get; }

    public RealBackend()
    {
        // The application the server seeds from its settings file, as the game's settings asset names it.
        var seed = (JsonMap)((List<object?>)((JsonMap)((JsonMap)((JsonMap)Json.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, BackendApp.SettingsFileName)))!)["Backend"]!)["Seed"]!)["Applications"]!)[0]!;
        AppId = (string)seed["AppId"]!;
        ApiKey = (string)seed["ApiKey"]!;
        app = BackendApp.Create(
            ["--urls", "http://127.0.0.1:0", "--data-dir", data.Path, "--Backend:RateLimit:PerAddress=100000", "--Backend:RateLimit:PerKey=100000",
             "--Logging:LogLevel:Default=Warning"],
            builder => builder.Services.AddSingleton<IStartupFilter>(new Recorder(Requests)));
        app.StartAsync().GetAwaiter().GetResult();
        Url = BackendApp.Addresses(app).First();
    }

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        data.Dispose();
    }

    sealed class Recorder(ConcurrentQueue<LoopbackServer.Received> requests) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (context, nextStep) =>
            {
                var request = context.Request;
                request.EnableBuffering();
                using var body = new MemoryStream();
                await request.Body.CopyToAsync(body);
                request.Body.Position = 0;
                var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
                // The target as sent, still escaped.
                string target = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "";
                int query = target.IndexOf('?');
                string path = query < 0 ? target : target[..query];
                requests.Enqueue(new LoopbackServer.Received(request.Method, path, headers, body.ToArray()) { Query = query < 0 ? "" : target[query..] });
                await nextStep(context);
            });
            next(app);
        };
    }
}
