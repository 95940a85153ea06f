using Quarn.Bridge;

namespace Vorn.Native;

/// <summary>What the desktop stand-in of the SDK's native library is told at registration.</summary>
public sealed class NativeOptions
{
    /// <summary>The package names <c>getInstalledApps</c> reports as installed on this device.</summary>
    public IReadOnlyCollection<string> InstalledPackages { get; init; } = [];

    /// <summary>Whether an installed device holds a delivery connection to the backend for its pushes.</summary>
    public bool PushDelivery { get; init; }
}

/// <summary>
/// The desktop stand-in of the SDK's native Android library: it registers the SDK class, the SDK's activity
/// and the engine's main activity with the Java bridge.
/// </summary>
public static class NativeLibrary
{
    public const string SdkClass = "com.vorn.sdk.VornSdk";
    public const string CallbackInterface = "com.vorn.sdk.Callbacks.VornApiCallback";
    public const string SdkActivityClass = "com.vorn.quarn.VornQuarnActivity";
    public const string EngineActivityClass = "com.quarn.player.QuarnPlayerActivity";

    static NativeOptions options = new();

    internal static NativeOptions Options => options;

    /// <summary>Registers the classes with the running host's bridge registry; call after the host has started.</summary>
    public static void Register(NativeOptions? withOptions = null)
    {
        options = withOptions ?? new NativeOptions();
        var registry = JavaClassRegistry.Current;
        registry.Register(EngineActivityClass, typeof(QuarnPlayerActivity));
        registry.Register(SdkActivityClass, typeof(VornQuarnActivity));
        registry.Register(SdkClass, typeof(VornSdkNative));
    }

    public static void Unregister()
    {
        var registry = JavaClassRegistry.Current;
        registry.Unregister(SdkClass);
        registry.Unregister(SdkActivityClass);
        registry.Unregister(EngineActivityClass);
    }
}

/// <summary>The engine's main activity: the one the game runs in.</summary>
public class QuarnPlayerActivity
{
    public static QuarnPlayerActivity currentActivity { get; } = new VornQuarnActivity();
}

/// <summary>The SDK's activity. The cross-promotion view that <see cref="showCrossPromo"/> opens is drawn by whoever listens.</summary>
public class VornQuarnActivity : QuarnPlayerActivity
{
    /// <summary>Raised (on a thread-pool thread) when the SDK asks for the native cross-promotion view.</summary>
    public static event Action? CrossPromoRequested;

    public static void showCrossPromo(QuarnPlayerActivity activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        if (CrossPromoRequested is { } requested) ThreadPool.QueueUserWorkItem(_ => requested());
    }
}
