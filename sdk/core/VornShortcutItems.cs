using Vorn.Sdk.Models;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk;

/// <summary>The platform's shortcut component: which shortcut item launched the application.</summary>
public interface IVornShortcutItems
{
    void GetShortcutItem(string callbackId);
}

/// <summary>
/// Tells the game which home-screen shortcut item launched it. Android and the desktop have no shortcut
/// component, so the answer there is always none, given at once.
/// </summary>
public class VornShortcutItems : VornSingletonMonoAutoCreate<VornShortcutItems>
{
    public static new string TAG = "VornShortcutItems";

    static IVornShortcutItems? _shortcutItemsNative;

    static VornShortcutItems() => Quarn.Engine.OnReset(() => _shortcutItemsNative = null);

    /// <summary>A platform with a shortcut component plugs it in here.</summary>
    internal static IVornShortcutItems? Native
    {
        get => _shortcutItemsNative;
        set => _shortcutItemsNative = value;
    }

    public void GetShortcutItem(Action<VornSdkShortcutItemResult>? callback)
    {
        VornLogger.Log(TAG, "GetShortcutItem");
        if (_shortcutItemsNative is { } native)
        {
            native.GetShortcutItem(VornCallbacks.RegisterCallback(TAG, "GetShortcutItem", callback));
            return;
        }
        callback?.Invoke(new VornSdkShortcutItemResult());
    }

    public void OnGetShortcutItemFromNative(string shortcutItemJson)
    {
        VornLogger.Log(TAG, "OnGetShortcutItemFromNative shortcutItemJson = " + shortcutItemJson);
        var plain = new VornApiResult(shortcutItemJson, null);
        VornCallbacks.CallApiCallback(new VornSdkShortcutItemResult(plain.ResponseText, plain.CallbackId));
    }
}
