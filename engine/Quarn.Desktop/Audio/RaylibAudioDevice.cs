using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Desktop;

/// <summary>
/// Makes the engine's audio players heard through the sound card: one raylib stream whose callback pulls
/// samples from a <see cref="Mixer"/>. When no sound device opens the game goes on silent, after one warning.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    const int SampleRate = 44100;
    const int BufferFrames = 1024;

    // The stream's callback is a plain function pointer; it finds the mixer here.
    static Mixer? active;

    readonly Mixer mixer = new(SampleRate);
    AudioStream stream;
    bool open;

    RaylibAudioDevice() { }

    public Mixer Mixer => mixer;

    /// <summary>Opens the sound card; null (and one warning in the log) when there is none.</summary>
    public static unsafe RaylibAudioDevice? Open()
    {
        // Raylib's own lines about a missing card would repeat ours; keep only its errors meanwhile.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaQuiet.Apply();
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                Log.Warning("Audio: no sound device could be opened; playing silent");
                return null;
            }
            var device = new RaylibAudioDevice();
            RL.SetAudioStreamBufferSizeDefault(BufferFrames);
            device.stream = RL.LoadAudioStream(SampleRate, 32, 2);
            active = device.mixer;
            RL.SetAudioStreamCallback(device.stream, &Fill);
            RL.PlayAudioStream(device.stream);
            device.open = true;
            return device;
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (active is { } m) m.Mix(output);
            else output.Clear();
        }
        catch
        {
            // Nothing may escape into the sound card's thread; a bad buffer is silence.
            output.Clear();
        }
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip == null) return;
        // The engine keeps the position, so a play after a pause or a seek starts where the player says.
        mixer.Play(source, clip, source.Time, source.EffectiveVolume, source.Pitch, source.Loop);
    }

    public void Pause(AudioSource source) => mixer.Pause(source);

    public void Stop(AudioSource source) => mixer.Stop(source);

    public void Update(IReadOnlyList<AudioSource> playing)
    {
        for (int i = 0; i < playing.Count; i++) Update(playing[i]);
    }

    void Update(AudioSource source)
    {
        if (source.Clip is { } clip) mixer.Set(source, source.EffectiveVolume, source.Pitch, source.Loop, clip.Frequency);
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        mixer.StopAll();
        RL.StopAudioStream(stream);
        RL.UnloadAudioStream(stream);
        active = null;
        RL.CloseAudioDevice();
    }
}

/// <summary>
/// ALSA writes its own lines to standard error while the sound library probes for a card; on a machine
/// without one that is a screenful of noise before our single warning. Its handler is replaced by a quiet one.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    static bool done;

    public static void Apply()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
