using System.Diagnostics;
using Vorn.Sdk;
using Vorn.Sdk.Models;

namespace Backend.Load;

/// <summary>What one simulated player does next.</summary>
enum Step
{
    Install = 0,
    CheckName = 1,
    SetName = 2,
    SetProperties = 3,
    PostScore = 4,
    TopPage = 5,
    AroundMe = 6,
    ReadProperties = 7,
}

/// <summary>
/// One player as a client paces it: it starts the game (install), picks a name (checks it, sets it), sets
/// its properties, then plays rounds: after each a score post, the leaderboard screen's top page and the
/// page around the player, now and then its properties read or changed. One thing at a time, each after
/// the answer to the one before and a think time.
/// </summary>
sealed class Player(string name, Random random)
{
    public const int PageSize = VornApi.DEFAULT_LIMIT;

    public Device Device { get; } = new();
    public string Name { get; } = name;
    public Step Next { get; set; } = Step.Install;
    public bool Waiting { get; set; }
    /// <summary>The number of the request it waits for: a late answer to an earlier one is not taken for it.</summary>
    public int Serial { get; set; }
    /// <summary>When it acts next, and when it gives up waiting for an answer that does not come (Stopwatch ticks).</summary>
    public long ActAt { get; set; }
    public long GiveUpAt { get; set; }

    public int Score() => random.Next(1, 1_000_000);

    public int Level() => random.Next(1, 50);

    /// <summary>Seconds between two screens or clicks.</summary>
    public double Think(double scale) => scale * (0.5 + random.NextDouble() * 1.5);

    /// <summary>Seconds of a round before its score is posted (a short match).</summary>
    public double Round(double scale) => scale * (3 + random.NextDouble() * 3);

    public bool OneIn(int n) => random.Next(n) == 0;
}

/// <summary>Drives the players on the main thread through the SDK's own operations.</summary>
sealed class Driver(LoadTransport transport, Stats stats, Consistency consistency, double thinkScale, string board)
{
    readonly PriorityQueue<Player, long> due = new();

    /// <summary>A player named after the board, so that players of two drivers never ask for the same name.</summary>
    public Player NewPlayer(int index, Random random) => new(board + "-player-" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), random);

    public static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);

    public void Add(Player player, long at)
    {
        player.ActAt = at;
        due.Enqueue(player, at);
    }

    /// <summary>Runs every player whose turn has come, until <paramref name="stopAt"/> (no new request after it).</summary>
    public void RunDue(long now, long stopAt)
    {
        while (due.TryPeek(out var player, out long at) && at <= now)
        {
            due.Dequeue();
            if (player.Waiting && at == player.GiveUpAt)
            {
                // Its answer did not come in time: counted once, and the player goes on.
                stats.For(EndpointOf(player.Next)).NoAnswer++;
                player.Waiting = false;
                Advance(player);
                player.ActAt = at;
            }
            // A give-up time of a request that was answered, or a turn the player no longer has.
            if (player.Waiting || at != player.ActAt || now >= stopAt) continue;
            Act(player, now);
        }
    }

    static string EndpointOf(Step step) => step switch
    {
        Step.Install => "install",
        Step.CheckName => "name check",
        Step.SetName => "set name",
        Step.SetProperties => "set properties",
        Step.PostScore => "post score",
        Step.TopPage => "top page",
        Step.AroundMe => "around-me page",
        _ => "read properties",
    };

    void Act(Player player, long now)
    {
        var api = VornApi.Instance;
        transport.Current = player.Device;
        transport.Endpoint = EndpointOf(player.Next);
        player.Waiting = true;
        int serial = ++player.Serial;
        player.GiveUpAt = now + Ticks(30);
        due.Enqueue(player, player.GiveUpAt);
        try
        {
            switch (player.Next)
            {
                case Step.Install:
                    transport.ExpectInstall(player.Device, transport.Endpoint);
                    api.Install(VornSdk.AppId, VornSdk.ApiKey, r => Answered(player, serial, r));
                    break;
                case Step.CheckName:
                    api.IsAppUsernameAvailable(player.Name, _ => Answered(player, serial, null));
                    break;
                case Step.SetName:
                    api.SetAppUsername(player.Name, r => Answered(player, serial, r));
                    break;
                case Step.SetProperties:
                    api.SetUserDataProperties(new Dictionary<string, object?> { ["level"] = (long)player.Level(), ["fighter"] = "tank" }, r => Answered(player, serial, r));
                    break;
                case Step.PostScore:
                    int score = player.Score();
                    api.SetLeaderboardScore(board, score, r =>
                    {
                        if (!r.Error && transport.Find(r.CallbackId) is { } record) consistency.Wrote(player.Device.UserId, score, record.End);
                        Answered(player, serial, r);
                    });
                    break;
                case Step.TopPage:
                    // As the leaderboard controller asks for the top page.
                    api.GetLeaderboard(board, [], 0, Player.PageSize, r => Read(player, serial, r, top: true));
                    break;
                case Step.AroundMe:
                    api.GetLeaderboardForUser(board, api.UserId, [], LeaderboardSortType.None, 0, Player.PageSize, r => Read(player, serial, r, top: false));
                    break;
                default:
                    api.GetUserDataProperties(r => Answered(player, serial, r));
                    break;
            }
        }
        finally
        {
            transport.Current = null;
        }
    }

    void Read(Player player, int serial, VornApiLeaderboardResult result, bool top)
    {
        if (!result.Error && transport.Find(result.CallbackId) is { } record)
            consistency.Read(record.Start, player.Device.UserId, top, result);
        Answered(player, serial, result);
    }

    /// <summary>The answer reached the player's callback; <paramref name="result"/> is null where the SDK hands on only a yes or no.</summary>
    void Answered(Player player, int serial, VornApiResult? result)
    {
        if (!player.Waiting || serial != player.Serial) return;
        player.Waiting = false;
        string endpoint = EndpointOf(player.Next);
        var record = result == null ? player.Device.Last : transport.Find(result.CallbackId);
        var counts = stats.For(endpoint);
        bool error = result?.Error ?? (record != null && new VornApiResult(record.Text, null).Error);
        if (record != null && record.End > 0) counts.Add(Stopwatch.GetElapsedTime(record.Start, record.End).TotalMilliseconds);
        if (error) counts.Error(record?.Text ?? "");
        // A failed install is tried again after 2 s, as the SDK's retry does.
        if (error && player.Next == Step.Install)
        {
            Schedule(player, 2);
            return;
        }
        Advance(player);
        Schedule(player, player.Next == Step.PostScore ? player.Round(thinkScale) : player.Think(thinkScale));
    }

    void Schedule(Player player, double seconds) => Add(player, Stopwatch.GetTimestamp() + Ticks(seconds));

    void Advance(Player player)
    {
        player.Next = player.Next switch
        {
            Step.Install => Step.CheckName,
            Step.CheckName => Step.SetName,
            Step.SetName => Step.SetProperties,
            Step.SetProperties => Step.PostScore,
            Step.PostScore => Step.TopPage,
            Step.TopPage => Step.AroundMe,
            Step.AroundMe => player.OneIn(5) ? Step.ReadProperties : player.OneIn(4) ? Step.SetProperties : Step.PostScore,
            _ => Step.PostScore,
        };
    }
}
