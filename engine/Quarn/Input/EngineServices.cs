using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Quarn;

/// <summary>
/// Puts the input, interface, audio and video services on the frame hooks as soon as the engine assembly loads,
/// so a host never has to touch them first; each puts itself back after every engine reset.
/// </summary>
internal static class EngineServices
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The engine's own services must hook the frame before any host code runs.")]
    internal static void Start()
    {
        Input.EnsureHooked();
        AudioSystem.EnsureHooked();
        VideoSystem.EnsureHooked();
        RuntimeHelpers.RunClassConstructor(typeof(EventSystem).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(Canvas).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(Joystick).TypeHandle);
        
        RuntimeHelpers.RunClassConstructor(typeof(AudioListener).TypeHandle);
    }
}
