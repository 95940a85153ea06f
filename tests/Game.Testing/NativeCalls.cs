using Vorn.Native;

namespace Game.Testing;

/// <summary>
/// The game scene starts the SDK, whose native stand-in answers on thread-pool threads and keeps its state in the
/// data folder; a test world waits for those answers before it removes its folder, or a late write would fail
/// (and be logged in whichever test runs next).
/// </summary>
public static class NativeCalls
{
    public static void Settle() => VornSdkNative.WaitIdle(TimeSpan.FromSeconds(10));
}
