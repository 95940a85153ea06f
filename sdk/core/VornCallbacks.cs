using Vorn.Sdk.Models;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk;

/// <summary>
/// The pending callbacks by id. An id is the class, the operation and the UTC ticks, in lower case; two
/// registrations in one tick share one id and the second callback is not stored. Main thread only.
/// </summary>
public static class VornCallbacks
{
    public static string TAG = "VornCallbacks";

    static readonly Dictionary<string, Action<object>> _callbacks = new(StringComparer.Ordinal);

    static VornCallbacks() => Quarn.Engine.OnReset(_callbacks.Clear);

    internal static int PendingCount => _callbacks.Count;

    public static string GetCallbackId(string className, string apiMethod) =>
        (className + "-" + apiMethod + "-" + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToLowerInvariant();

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
