using System.Numerics;

namespace Quarn;

/// <summary>
/// PCM sound: interleaved float samples in −1..1, either all held in <see cref="Samples"/> or, for a streaming
/// clip, read from an <see cref="IAudioStream"/> while it plays (a video's sound). A streaming clip has no end
/// of its own: it plays until its player stops.
/// </summary>
public sealed class AudioClip : ISharedAsset
{
    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        Frequency = frequency;
        Channels = channels;
    }

    /// <summary>A streaming clip: its samples come from <paramref name="stream"/> as they are heard.</summary>
    public AudioClip(string name, IAudioStream stream) : this(name, [], stream.Frequency, stream.Channels) => Stream = stream;

    /// <summary>Where a streaming clip's samples come from; null for a clip held in memory.</summary>
    public IAudioStream? Stream { get; }

    public string Name { get; set; }
    public float[] Samples { get; }
    public int Frequency { get; }
    public int Channels { get; }
    public int SampleFrames => Samples.Length / Channels;

    /// <summary>Length in seconds; endless for a streaming clip.</summary>
    public float Length => Stream != null ? float.PositiveInfinity : SampleFrames / (float)Frequency;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
