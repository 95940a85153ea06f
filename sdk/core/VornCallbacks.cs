using Vorn.Sdk.Models;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk;

/// <summary>
/// The pending callbacks by id. An id is the class, the operation and the UTC ticks, in lower case; ids made
/// within one tick take the following ticks, so two requests sent at once never share an id and lose a
/// callback. Main thread only.
/// </summary>
public static class VornCallbacks
{
    public static string TAG = "VornCallbacks";

    static readonly Dictionary<string, Action<object>> _callbacks = new(StringComparer.Ordinal);

    static VornCallbacks() => Quarn.Engine.OnReset(_callbacks.Clear);

    internal static int PendingCount => _callbacks.Count;

    static long _lastTicks;

    // The clock the ids read; a coarse clock (some platforms tick every 15 ms) is what makes ids meet.
    internal static Func<long> UtcTicks = () => DateTime.UtcNow.Ticks;

    public static string GetCallbackId(string className, string apiMethod) =>
        (className + "-" + apiMethod + "-" + NextTicks().ToString(System.Globalization.CultureInfo.InvariantCulture)).ToLowerInvariant();

    // The clock's ticks, or one past the last id's when the clock has not moved on since.
    static long NextTicks()
    {
        while (true)
        {
            long last = Interlocked.Read(ref _lastTicks);
            long next = Math.Max(UtcTicks(), last + 1);
            if (Interlocked.CompareExchange(ref _lastTicks, next, last) == last) return next;
        }
    }

    /// <summary>The id the answer must carry; the empty string (and nothing stored) when there is no callback.</summary>
    public static string RegisterCallback<T>(string className, string apiMethod, Action<T>? callback) where T : class
    {
        if (callback == null) return "";
        string id = GetCallbackId(className, apiMethod);
        _callbacks.TryAdd(id, result =>
        {
            if (result is T typed) callback(typed);
        });
        return id;
    }

    /// <summary>Runs and forgets the callback the result names; a result naming none, or an unknown one, is dropped.</summary>
    public static void CallApiCallback(IVornApiResult response)
    {
        string? id = response.CallbackId;
        if (string.IsNullOrEmpty(id) || !_callbacks.TryGetValue(id, out var action)) return;
        VornLogger.Log(TAG, "Calling callbackId : " + id);
        // Forgotten first, so that even a callback that hands the same result on again runs only once.
        _callbacks.Remove(id);
        action(response);
    }
}
