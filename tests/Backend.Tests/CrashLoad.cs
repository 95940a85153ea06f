using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Backend.Tests;

/// <summary>
/// A value that one client overwrites, one write at a time: what it sent, in order, and the last write
/// answered with success. After any crash the store holds the last answered value or one sent after it
/// (whose answer the crash took); before any answer, the first value or anything sent.
/// </summary>
public sealed class Register<T>(T initial)
{
    readonly List<T> sent = [];
    int lastAnswered = -1;

    public int Send(T value)
    {
        sent.Add(value);
        return sent.Count - 1;
    }

    public void Answered(int write) => lastAnswered = Math.Max(lastAnswered, write);

    public int SentCount => sent.Count;

    public IEnumerable<T> Allowed => lastAnswered < 0 ? sent.Prepend(initial) : sent.Skip(lastAnswered);
}

public sealed class CrashUser(string userId, string credential, string token, string installName)
{
    public string UserId { get; } = userId;
    public string Credential { get; } = credential;
    /// <summary>Every token an install answered: each one must still be stored.</summary>
    public List<string> Tokens { get; } = [token];
    public string Token => Tokens[^1];
    public Register<(string? Name, string? Language)> Profile { get; } = new((installName, "english"));
    public Register<string?> AppName { get; } = new(null);
    /// <summary>Properties write n stores exactly <see cref="CrashLoad.Properties"/>(n); 0 is the empty object.</summary>
    public Register<long> Properties { get; } = new(0);
    public Dictionary<string, BoardLedger> Boards { get; } = [];
}

/// <summary>A user's score writes to one board: every value sent, and the best value answers named.</summary>
public sealed class BoardLedger
{
    public HashSet<int> Sent { get; } = [];
    public int? AnsweredBest { get; set; }
}

public sealed class SocialUser(string accountId, string name, string token)
{
    public string AccountId { get; } = accountId;
    public string Name { get; } = name;
    public string Token { get; } = token;
    public Register<int?> Score { get; } = new(null);
}

public sealed record MatchMove(string MatchId, string UserId, int? Score, bool Surrender);

/// <summary>
/// Everything the crash run's clients were answered with success, kept across the rounds: after each
/// restart the store must hold all of it.
/// </summary>
public sealed class CrashLedger
{
    public List<CrashClient> Clients { get; } = [];
    /// <summary>Refusals no write of the load should get: each one fails the run.</summary>
    public ConcurrentQueue<string> Unexpected { get; } = new();
    /// <summary>
    /// Answers of 500 and above: the write was not answered, so the store promises nothing of it, and the run
    /// logs them with what the server logged; errors under load are the load run's to count.
    /// </summary>
    public ConcurrentQueue<string> ServerErrors { get; } = new();

    public int Answered => Clients.Sum(c => c.Answered);
    public int Sent => Clients.Sum(c => c.Sent);
}

/// <summary>
/// One client of the write load: its own users and social accounts, one request at a time, a seeded choice
/// of writes. It records a write as sent before sending it and as answered only when a 200 and its whole
/// body arrived; it stops at the first request the server does not answer (the kill).
/// </summary>
public sealed class CrashClient(int index)
{
    public const string AppId = TestServer.AppId;
    public const string SocialAppId = "arena-social";
    const int MaxUsers = 6, MaxSocialUsers = 3, MaxWritesPerRound = 200_000;
    static readonly string[] BoardNames = ["crash-daily", "crash-weekly", "crash-all"];
    static readonly string[] Languages = ["english", "french", "german", "spanish"];

    public int Index { get; } = index;
    public List<CrashUser> Users { get; } = [];
    public List<SocialUser> SocialUsers { get; } = [];
    public List<(string MatchId, string UserId)> QuickPlays { get; } = [];
    public List<MatchMove> Moves { get; } = [];
    /// <summary>Pushes answered: from whom, to whom, and the sequence text of their data.</summary>
    public List<(string Sender, string Target, string Seq)> Pushes { get; } = [];
    public List<string> Events { get; } = [];
    public List<string> Requests { get; } = [];
    public int Sent { get; private set; }
    public int Answered { get; private set; }
    int serial;

    HttpClient http = null!;
    string url = "";
    CrashLedger ledger = null!;

    /// <summary>Writes until the server stops answering, the write count runs out or the time limit passes.</summary>
    public async Task RunAsync(HttpClient client, string baseUrl, CrashLedger into, Random random, TimeSpan limit)
    {
        (http, url, ledger) = (client, baseUrl, into);
        var end = DateTime.UtcNow + limit;
        for (int i = 0; i < MaxWritesPerRound && DateTime.UtcNow < end; i++)
        {
            try
            {
                await WriteAsync(random);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or System.Net.Sockets.SocketException or System.Text.Json.JsonException)
            {
                return;
            }
        }
    }

    Task WriteAsync(Random random)
    {
        if (Users.Count == 0) return InstallAsync();
        var user = Users[random.Next(Users.Count)];
        int pick = random.Next(100);
        return pick switch
        {
            < 4 => Users.Count < MaxUsers ? InstallAsync() : ReinstallAsync(user),
            < 7 => ReinstallAsync(user),
            < 15 => ProfileAsync(user, random),
            < 23 => AppNameAsync(user),
            < 35 => PropertiesAsync(user),
            < 60 => ScoreAsync(user, random),
            < 70 => MatchAsync(user, random),
            < 78 => PushAsync(user, random),
            < 81 => SocialUsers.Count < MaxSocialUsers ? SocialAccountAsync() : SocialScoreAsync(random),
            < 88 => SocialUsers.Count == 0 ? SocialAccountAsync() : SocialScoreAsync(random),
            < 94 => SocialUsers.Count == 0 ? SocialAccountAsync() : EventAsync(random),
            _ => SocialUsers.Count == 0 ? SocialAccountAsync() : AppRequestAsync(random),
        };
    }

    string Serial() => $"c{Index}-{++serial}";

    /// <summary>The properties object the n-th write leaves: every member set by it, "odd" only after an odd one.</summary>
    public static JsonObject Properties(long n)
    {
        var o = new JsonObject();
        if (n == 0) return o;
        o["seq"] = n;
        o["a"] = n * 7;
        o["b"] = "v" + n;
        if (n % 2 == 1) o["odd"] = true;
        return o;
    }

    /// <summary>Sends one write; the answer's JSON when it was a 200, null when it was a refusal <paramref name="allowed"/> lets pass.</summary>
    async Task<JsonObject?> SendAsync(HttpMethod method, string path, JsonNode? body, string? token = null, bool apiKey = false,
        string? credential = null, HttpContent? content = null, Func<HttpStatusCode, bool>? allowed = null)
    {
        using var request = new HttpRequestMessage(method, url + path);
        if (token != null) request.Headers.TryAddWithoutValidation("authorization", token);
        if (apiKey) request.Headers.TryAddWithoutValidation("VORN-API-KEY", TestServer.ApiKey);
        if (credential != null) request.Headers.TryAddWithoutValidation("VORN-DEVICE-CREDENTIAL", credential);
        request.Content = content ?? (body == null ? null : new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        Sent++;
        using var response = await http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        if (response.StatusCode == HttpStatusCode.OK)
        {
            var json = JsonNode.Parse(text) as JsonObject ?? throw new System.Text.Json.JsonException("not an object");
            Answered++;
            return json;
        }
        string line = $"{method} {path.Split('?')[0]}: {(int)response.StatusCode} {text}";
        if ((int)response.StatusCode >= 500) ledger.ServerErrors.Enqueue(line);
        else if (allowed?.Invoke(response.StatusCode) != true) ledger.Unexpected.Enqueue(line);
        return null;
    }

    static JsonObject InstallBody(JsonObject sdk) => new()
    {
        ["sdk"] = sdk, ["apps"] = new JsonObject(), ["device"] = new JsonObject(), ["display"] = new JsonObject(),
        ["network"] = new JsonObject(), ["system"] = new JsonObject(),
    };

    async Task InstallAsync()
    {
        string credential = Secrets.NewToken(), name = "i-" + Serial();
        var answer = await SendAsync(HttpMethod.Post, $"/api/v1/applications/{AppId}/auth/user",
            InstallBody(new JsonObject { ["runtimeVersion"] = "crash", ["username"] = name, ["language"] = "english" }),
            apiKey: true, credential: credential);
        if (answer != null)
            Users.Add(new CrashUser(answer["userId"]!.GetValue<string>(), credential, answer["accessToken"]!.GetValue<string>(), name));
    }

    async Task ReinstallAsync(CrashUser user)
    {
        // Only the runtime version: the profile's register stays the PATCH's alone.
        var answer = await SendAsync(HttpMethod.Post, $"/api/v1/applications/{AppId}/auth/user/{user.UserId}",
            InstallBody(new JsonObject { ["runtimeVersion"] = "crash-again" }), apiKey: true, credential: user.Credential);
        if (answer == null) return;
        if (answer["userId"]!.GetValue<string>() != user.UserId) ledger.Unexpected.Enqueue($"a re-install of {user.UserId} made another user");
        else user.Tokens.Add(answer["accessToken"]!.GetValue<string>());
    }

    async Task ProfileAsync(CrashUser user, Random random)
    {
        (string?, string?) profile = ("p-" + Serial(), Languages[random.Next(Languages.Length)]);
        int write = user.Profile.Send(profile);
        if (await SendAsync(HttpMethod.Patch, $"/api/v1/users/{user.UserId}",
                new JsonObject { ["username"] = profile.Item1, ["language"] = profile.Item2 }, user.Token) != null)
            user.Profile.Answered(write);
    }

    async Task AppNameAsync(CrashUser user)
    {
        string name = "a-" + Serial();
        int write = user.AppName.Send(name);
        if (await SendAsync(HttpMethod.Patch, $"/api/v1/users/{user.UserId}/applications/{AppId}/properties/username",
                new JsonObject { ["username"] = name }, user.Token) != null)
            user.AppName.Answered(write);
    }

    async Task PropertiesAsync(CrashUser user)
    {
        long n = user.Properties.SentCount + 1;
        var patch = Properties(n);
        if (n % 2 == 0) patch["odd"] = null;
        int write = user.Properties.Send(n);
        if (await SendAsync(HttpMethod.Patch, $"/api/v1/users/{user.UserId}/applications/{AppId}/properties",
                new JsonObject { ["properties"] = patch }, user.Token) != null)
            user.Properties.Answered(write);
    }

    async Task ScoreAsync(CrashUser user, Random random)
    {
        string board = BoardNames[random.Next(BoardNames.Length)];
        if (!user.Boards.TryGetValue(board, out var ledgerOfBoard)) user.Boards[board] = ledgerOfBoard = new BoardLedger();
        int value = random.Next(1_000_000);
        ledgerOfBoard.Sent.Add(value);
        var answer = await SendAsync(HttpMethod.Put, $"/api/v1/leaderboards/entries/{user.UserId}?name={board}&appId={AppId}",
            new JsonObject { ["value"] = value }, user.Token);
        if (answer == null) return;
        int best = answer["value"]!.GetValue<int>();
        ledgerOfBoard.AnsweredBest = Math.Max(ledgerOfBoard.AnsweredBest ?? int.MinValue, best);
    }

    async Task MatchAsync(CrashUser user, Random random)
    {
        var match = await SendAsync(HttpMethod.Get, $"/api/v1/matches/quickplay?appId={AppId}", null, user.Token);
        if (match == null) return;
        string matchId = match["matchId"]!.GetValue<string>();
        QuickPlays.Add((matchId, user.UserId));
        // The other side may have surrendered or changed the match meanwhile: a 409 then is an answer too.
        static bool Raced(HttpStatusCode s) => s == HttpStatusCode.Conflict;
        if (random.Next(8) == 0)
        {
            if (await SendAsync(HttpMethod.Post, $"/api/v1/matches/{matchId}/surrender", new JsonObject(), user.Token, allowed: Raced) != null)
                Moves.Add(new MatchMove(matchId, user.UserId, null, true));
            return;
        }
        int score = random.Next(1000);
        if (await SendAsync(HttpMethod.Patch, $"/api/v1/matches/{matchId}", new JsonObject { ["score"] = score }, user.Token, allowed: Raced) != null)
            Moves.Add(new MatchMove(matchId, user.UserId, score, false));
    }

    async Task PushAsync(CrashUser user, Random random)
    {
        var target = Users[random.Next(Users.Count)];
        string seq = Serial();
        if (await SendAsync(HttpMethod.Post, $"/api/v1/push/{AppId}/data",
                new JsonObject { ["userIds"] = target.UserId, ["data"] = new JsonObject { ["seq"] = seq } }, user.Token) != null)
            Pushes.Add((user.UserId, target.UserId, seq));
    }

    async Task SocialAccountAsync()
    {
        string name = "s-" + Serial();
        var answer = await SendAsync(HttpMethod.Post, "/social/accounts",
            new JsonObject { ["appId"] = SocialAppId, ["name"] = name, ["permissions"] = new JsonArray("public_profile", "user_friends") });
        if (answer != null)
            SocialUsers.Add(new SocialUser(answer["account"]!["id"]!.GetValue<string>(), name, answer["accessToken"]!.GetValue<string>()));
    }

    async Task SocialScoreAsync(Random random)
    {
        var user = SocialUsers[random.Next(SocialUsers.Count)];
        int score = random.Next(100_000);
        int write = user.Score.Send(score);
        var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("score", score.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        if (await SendAsync(HttpMethod.Post, "/me/scores", null, "Bearer " + user.Token, content: form) != null)
            user.Score.Answered(write);
    }

    async Task EventAsync(Random random)
    {
        var user = SocialUsers[random.Next(SocialUsers.Count)];
        string name = "e-" + Serial();
        if (await SendAsync(HttpMethod.Post, "/social/events",
                new JsonObject { ["appId"] = SocialAppId, ["name"] = name, ["valueToSum"] = 1.5 }, "Bearer " + user.Token) != null)
            Events.Add(name);
    }

    async Task AppRequestAsync(Random random)
    {
        var user = SocialUsers[random.Next(SocialUsers.Count)];
        // Every account is a friend of the application's first test user.
        string friend = Social.SocialGraph.TestUsers(SocialAppId, 1)[0].AccountId;
        var answer = await SendAsync(HttpMethod.Post, "/social/apprequests",
            new JsonObject { ["message"] = "join " + Serial(), ["to"] = friend }, "Bearer " + user.Token);
        if (answer != null) Requests.Add(answer["request"]!.GetValue<string>());
    }
}
