using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Backend.Http;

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
            var messages = await api.Store.GetPushAsync(appId, caller.UserId, after, Limit);
            var left = deadline - DateTime.UtcNow;
            if (messages.Count > 0 || left <= TimeSpan.Zero || stop.IsCancellationRequested)
            {
                PushWaiters.Forget(appId, caller.UserId, woken);
                var result = new JsonArray();
                foreach (var m in messages) result.Add(PushEndpoints.MessageJson(m));
                return Api.Json(new JsonObject { ["result"] = result });
            }
            try { await woken.WaitAsync(left < Recheck ? left : Recheck, stop.Token); }
            catch (TimeoutException) { }
            catch (OperationCanceledException) { }
        }
    }
}

/// <summary>Wakes the polls of the users a push was just stored for, in this process.</summary>
public static class PushWaiters
{
    static readonly ConcurrentDictionary<(string App, string User), TaskCompletionSource> waiting = new();

    /// <summary>Completes at the next push stored for the user.</summary>
    public static Task Next(string appId, string userId) =>
        waiting.GetOrAdd((appId, userId), _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    /// <summary>Drops the user's signal if it is still the one given and nobody has been woken by it.</summary>
    public static void Forget(string appId, string userId, Task signal)
    {
        if (waiting.TryGetValue((appId, userId), out var current) && current.Task == signal)
            waiting.TryRemove(new KeyValuePair<(string, string), TaskCompletionSource>((appId, userId), current));
    }

    public static void Wake(string appId, IEnumerable<string> userIds)
    {
        foreach (string userId in userIds)
            if (waiting.TryRemove((appId, userId), out var signal)) signal.TrySetResult();
    }
}
