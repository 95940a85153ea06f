using Quarn;

namespace Game.Content;

/// <summary>
/// An audio device that mixes what the engine's players play into memory and writes it as a mono 16-bit WAV
/// file: a recording of the game's sound for headless runs. Each frame it mixes the frame's length of every
/// playing player at its volume and pitch, following the players' own positions.
/// </summary>
public sealed class AudioRecorder : IAudioDevice
{
    public const int Rate = 44100;

    readonly List<float> mix = [];
    double written;

    public int SampleCount => mix.Count;
    public IReadOnlyList<float> Samples => mix;

    public void Play(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Stop(AudioSource source) { }

    public void Update(IReadOnlyList<AudioSource> playing)
    {
        written += Time.UnscaledDeltaTime * Rate;
        int frame = (int)written - mix.Count;
        if (frame <= 0) return;
        int start = mix.Count;
        for (int i = 0; i < frame; i++) mix.Add(0f);
        foreach (var source in playing)
        {
            var clip = source.Clip;
            float volume = source.EffectiveVolume;
            if (clip == null || volume <= 0f) continue;
            // The player has already advanced over this frame; mix the stretch that led up to its position.
            double step = (double)clip.Frequency / Rate * source.Pitch;
            double at = source.Time * clip.Frequency - step * frame;
            int frames = clip.SampleFrames;
            for (int i = 0; i < frame; i++, at += step)
            {
                double p = at;
                if (source.Loop && frames > 0) p = ((p % frames) + frames) % frames;
                if (p < 0 || p >= frames) continue;
                mix[start + i] += clip.Samples[(int)p * clip.Channels] * volume;
            }
        }
    }

    /// <summary>The recording as a clip (samples beyond ±1 are kept, as a mixer would clip them).</summary>
    public AudioClip ToClip(string name = "recording") => new(name, [.. mix], Rate, 1);

    public void WriteWav(string path)
    {
        using var file = File.Create(path);
        GameSounds.WriteWav(ToClip(Path.GetFileNameWithoutExtension(path)), file);
    }
}
