using System.Globalization;
using System.Net;
using Quarn;

namespace Vorn.Native;

/// <summary>
/// The one delivery connection of this device's user: a long poll of "push/{appId}/poll" that the backend
/// answers as soon as a push for the user is stored (or empty after a while). Asking for the messages after
/// an id tells the backend that those up to it have arrived. Notifications and data go to the
/// <see cref="NotificationCenter"/>; the loop ends when the world resets, with the process, or when the user is refused.
/// </summary>
internal static class PushDelivery
{
    /// <summary>How long the backend may hold one poll open, in seconds.</summary>
    public const int WaitSeconds = 25;
    const int MaxBackoffSeconds = 30;
    static readonly TimeSpan StopBound = TimeSpan.FromSeconds(15);

    static readonly HttpClient Client = new(new SocketsHttpHandler { UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(15) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    static readonly object Gate = new();
    static CancellationTokenSource? running;
    static string runningFor = "";
    static Task? loop;

    // A fresh world stands for a restarted process; a quitting one ends with its process.
    static PushDelivery() => Engine.OnReset(Stop);

    /// <summary>Whether a delivery connection is held now.</summary>
    public static bool IsRunning
    {
        get { lock (Gate) return loop is { IsCompleted: false }; }
    }

    /// <summary>Holds the connection for the state's user at that backend; one already held for the same one stays.</summary>
    public static void Start(string apiUrl, string appId, NativeState state)
    {
        string key = apiUrl + "\n" + appId + "\n" + state.FilePath + "\n" + state.UserId;
        lock (Gate)
        {
            if (key == runningFor && loop is { IsCompleted: false }) return;
            running?.Cancel();
            running?.Dispose();
            running = new CancellationTokenSource();
            runningFor = key;
            var token = running.Token;
            loop = Task.Run(() => Run(apiUrl, appId, state, token));
        }
    }

    /// <summary>Ends the connection and waits for a delivery being taken, which saves the device's state.</summary>
    public static void Stop()
    {
        Task? ending;
        lock (Gate)
        {
            running?.Cancel();
            running?.Dispose();
            running = null;
            runningFor = "";
            ending = loop;
            loop = null;
        }
        // Cancelled, it ends at its next await. A delivery being taken saves with a flush to disk, which on a
        // busy disk takes seconds: the wait is a bound for a loop that hangs, not a measure of a normal save.
        if (ending is { IsCompleted: false })
            ending.ContinueWith(_ => { }, TaskScheduler.Default).Wait(StopBound);
    }

    static async Task Run(string apiUrl, string appId, NativeState state, CancellationToken stop)
    {
        int failures = 0;
        string endpoint = apiUrl + "/push/" + Uri.EscapeDataString(appId) + "/poll";
        while (!stop.IsCancellationRequested)
        {
            string token = state.AccessToken;
            if (token.Length == 0) return;
            string url = endpoint + "?after=" + state.PushAfter.ToString(CultureInfo.InvariantCulture) + "&wait=" + WaitSeconds.ToString(CultureInfo.InvariantCulture);
            HttpStatusCode? refused = null;
            try
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, url);
                message.Headers.TryAddWithoutValidation("authorization", token);
                message.Headers.TryAddWithoutValidation("accept", "application/json");
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
                limit.CancelAfter(TimeSpan.FromSeconds(WaitSeconds + 20));
                using var response = await Client.SendAsync(message, limit.Token).ConfigureAwait(false);
                string text = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode && Json.TryParseObject(text, out var map, out _) && map!.GetValueOrDefault("result") is List<object?> messages)
                {
                    Take(messages, state);
                    failures = 0;
                    continue;
                }
                if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden or HttpStatusCode.NotFound) refused = response.StatusCode;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException) { }
            catch (Exception e)
            {
                Log.Warning("Native SDK: push delivery failed: " + e.GetType().Name + ": " + e.Message);
            }
            if (refused != null)
            {
                // A token or user the backend no longer takes: the next install starts again.
                Log.Info("Native SDK: push delivery stopped (" + (int)refused + ")");
                return;
            }
            failures++;
            try { await Task.Delay(TimeSpan.FromSeconds(Math.Min(MaxBackoffSeconds, 1 << Math.Min(failures, 5))), stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    static void Take(List<object?> messages, NativeState state)
    {
        long last = state.PushAfter;
        foreach (var item in messages)
        {
            if (item is not JsonMap m || m.GetValueOrDefault("messageId") is not long id || id <= last) continue;
            last = id;
            long sentAt = m.GetValueOrDefault("createdAt") as long? ?? 0;
            if (m.GetValueOrDefault("notification") is JsonMap shown)
                NotificationCenter.Deliver(new(id, shown.GetValueOrDefault("title") as string ?? "", shown.GetValueOrDefault("body") as string ?? "", null, sentAt));
            else
                NotificationCenter.Deliver(new(id, "", "", Json.Serialize(new JsonMap
                {
                    ["messageId"] = id,
                    ["senderId"] = m.GetValueOrDefault("senderId"),
                    ["data"] = m.GetValueOrDefault("data") as JsonMap ?? new JsonMap(),
                }), sentAt));
        }
        state.SetPushAfter(last);
    }
}
