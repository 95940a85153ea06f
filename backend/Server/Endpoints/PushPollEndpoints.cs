using System.Text.Json.Nodes;
using Backend.Http;
using Backend.Storage;

namespace Backend.Endpoints;

/// <summary>
/// The delivery connection of a running client: "push/{appId}/poll?after=N&amp;wait=S" answers the caller's
/// messages after N as soon as there are any, or an empty list after S seconds. Asking for those after N
/// acknowledges the ones up to N, which are then forgotten: the backend keeps a push until it is delivered.
/// </summary>
public static class PushPollEndpoints
{
    public const int DefaultWaitSeconds = 25;
    public const int MaxWaitSeconds = 30;
    public const int Limit = 50;

    // Stores shared by several servers (PostgreSQL) tell no one of another server's pushes: look again this often.
    // A store of this process alone needs no look but the first: every push stored wakes the poll.
    static readonly TimeSpan Recheck = TimeSpan.FromSeconds(1);

    public static void Map(RouteGroupBuilder api) => api.MapGet("push/{appId}/poll", PollAsync);

    static async Task<IResult> PollAsync(HttpContext context, Api api, IHostApplicationLifetime lifetime, string appId)
    {
        Api.PathId(appId, "appId");
        var caller = await api.Auth.RequireUserOfAsync(context, appId);
        var query = new QueryReader(context, "after", "wait");
        long after = query.Int("after", 0, 0, int.MaxValue);
        int wait = query.Int("wait", DefaultWaitSeconds, 0, MaxWaitSeconds);
        if (after > 0) await api.Store.DeletePushAsync(appId, caller.UserId, after);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(wait);
        while (true)
        {
            // Taken before the look, so a push stored between the look and the wait still wakes it.
            var woken = PushWaiters.Next(appId, caller.UserId);
            List<PushMessage> messages;
            try
            {
                messages = await api.Store.GetPushAsync(appId, caller.UserId, after, Limit);
                var left = deadline - DateTime.UtcNow;
                if (messages.Count == 0 && left > TimeSpan.Zero && !stop.IsCancellationRequested)
                {
                    // Woken, timed out or stopped alike: the next turn looks and decides, so nothing is thrown.
                    await woken.WaitAsync(api.Store.SharedByServers && left > Recheck ? Recheck : left, stop.Token)
                        .ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                    continue;
                }
            }
            finally
            {
                PushWaiters.Forget(appId, caller.UserId, woken);
            }
            var result = new JsonArray();
            foreach (var m in messages) result.Add(PushEndpoints.MessageJson(m));
            return Api.Json(new JsonObject { ["result"] = result });
        }
    }
}

/// <summary>Wakes the polls of the users a push was just stored for, in this process.</summary>
public static class PushWaiters
{
    // One signal per user, shared by the user's polls waiting at once (two devices, or a poll that outlives
    // its client's time-out); it goes when the last of them stops waiting or a push wakes them all.
    sealed class Signal
    {
        public readonly TaskCompletionSource Woken = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Polls;
    }

    static readonly Dictionary<(string App, string User), Signal> waiting = [];
    static readonly Lock gate = new();

    /// <summary>Completes at the next push stored for the user; the caller hands it back to <see cref="Forget"/>.</summary>
    public static Task Next(string appId, string userId)
    {
        lock (gate)
        {
            if (!waiting.TryGetValue((appId, userId), out var signal)) waiting[(appId, userId)] = signal = new Signal();
            signal.Polls++;
            return signal.Woken.Task;
        }
    }

    /// <summary>A poll no longer waits on the signal; it is dropped when no other poll does.</summary>
    public static void Forget(string appId, string userId, Task signal)
    {
        lock (gate)
        {
            if (waiting.TryGetValue((appId, userId), out var current) && current.Woken.Task == signal && --current.Polls == 0)
                waiting.Remove((appId, userId));
        }
    }

    public static void Wake(string appId, IEnumerable<string> userIds)
    {
        foreach (string userId in userIds)
        {
            Signal? signal;
            lock (gate) waiting.Remove((appId, userId), out signal);
            signal?.Woken.TrySetResult();
        }
    }
}
