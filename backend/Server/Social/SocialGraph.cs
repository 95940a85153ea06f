/*
 * Wires the social graph into the host and checks who sends its requests. Add binds and validates
 * the settings, then registers one store, the token check and a hosted service that migrates the
 * store's tables at start-up. Requests then pass through GraphAuth, which hashes the bearer token
 * and looks it up in that same store. TestUsers and NewAccountId make ids from separate ranges, so
 * a new account cannot take a test user's id.
 */
using Backend.Http;

namespace Backend.Social;

/// <summary>The social graph's services: its settings, its store beside the backend's, its start-up and the token check.</summary>
public static class SocialGraph
{
    public static void Add(WebApplicationBuilder builder, BackendSettings backend)
    {
        var settings = new GraphSettings();
        builder.Configuration.GetSection("Backend:Social").Bind(settings);
        // Validation runs before anything is registered, so a bad setting stops the start-up with
        // its message.
        settings.Validate();
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton<ISocialStore>(_ => CreateStore(backend.Storage));
        builder.Services.AddSingleton<GraphAuth>();
        builder.Services.AddHostedService<SocialStartup>();
    }

    public static ISocialStore CreateStore(StorageSettings storage) => storage.Provider switch
    {
        StorageProvider.Postgres => SqlSocialStore.Postgres(storage.ConnectionString, storage.Schema),
        _ => SqlSocialStore.Sqlite(Path.Combine(string.IsNullOrEmpty(storage.DataDir) ? Directory.GetCurrentDirectory() : storage.DataDir, storage.FileName), storage.Synchronous),
    };

    /// <summary>The sandbox test users of an application: fixed ids, test-user names and scores, so every start makes the same ones.</summary>
    public static List<TestUser> TestUsers(string appId, int count)
    {
        string[] first = ["Ava", "Ben", "Chloe", "Dev", "Elena", "Farid", "Grace", "Hugo", "Ines", "Jonas"];
        var users = new List<TestUser>();
        for (int i = 0; i < count; i++)
        {
            var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("test-user:" + appId + ":" + i));
            // The remainder is below 10^14 and D14 pads it with zeros, so with the leading 9 each
            // id has 15 digits. Changing the hashed text would add new test users beside those
            // already stored.
            ulong n = BitConverter.ToUInt64(hash, 0) % 100_000_000_000_000UL;
            string id = "9" + n.ToString("D14", System.Globalization.CultureInfo.InvariantCulture);
            // Scores run from 40 to 939.
            int score = 40 + (int)(BitConverter.ToUInt32(hash, 8) % 900);
            // Names repeat after ten with a number added: index 10 gives "Ava Test User 2".
            string name = first[i % first.Length] + " Test User" + (i >= first.Length ? " " + (i / first.Length + 1) : "");
            users.Add(new TestUser(id, name, score));
        }
        return users;
    }

    /// <summary>A new account id: 15 random digits, not starting with 9 (the test users' first digit).</summary>
    public static string NewAccountId()
    {
        Span<byte> bytes = stackalloc byte[8];
        System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
        // The range is 100000000000000 to 899999999999999, so the first digit is 1 to 8.
        ulong n = BitConverter.ToUInt64(bytes) % 800_000_000_000_000UL + 100_000_000_000_000UL;
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Who sends a Graph request: the social token of "authorization: Bearer ...", looked up by its hash.</summary>
public sealed class GraphAuth(ISocialStore store, TimeProvider clock)
{
    /// <summary>
    /// Returns null when the header is missing or empty, so callers can allow anonymous requests; a
    /// malformed, unknown or expired token throws instead.
    /// </summary>
    public async Task<SocialToken?> FindAsync(HttpContext context)
    {
        string? header = context.Request.Headers[Auth.TokenHeader];
        if (string.IsNullOrEmpty(header)) return null;
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal) || !Secrets.IsWellFormed(header[7..]))
            throw ApiException.Unauthorized("a valid social token is needed");
        var token = await store.FindTokenAsync(Secrets.Hash(header[7..])) ?? throw ApiException.Unauthorized("a valid social token is needed");
        // A token is already expired at the very millisecond of ExpiresAt.
        if (token.ExpiresAt <= clock.GetUtcNow().ToUnixTimeMilliseconds()) throw ApiException.Unauthorized("the social token has expired");
        return token;
    }

    public async Task<SocialToken> RequireAsync(HttpContext context) =>
        await FindAsync(context) ?? throw ApiException.Unauthorized("a valid social token is needed");
}

sealed class SocialStartup(ISocialStore store) : IHostedService
{
    /// <summary>
    /// The host awaits this, so a failed migration fails the start-up.
    /// </summary>
    public Task StartAsync(CancellationToken cancel) => store.MigrateAsync(cancel);
    public Task StopAsync(CancellationToken cancel) => Task.CompletedTask;
}
