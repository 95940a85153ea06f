/*
 * Checks the clips GameSounds creates by measuring their samples, and the WAV files it writes by
 * parsing them again. The Clips table drives the first half: it gives the expected names in order,
 * the length limits, and which clips must loop without a jump. WAV output goes through ToWav or a
 * temporary folder into ParseWav, which asserts each header field before it returns the samples. A
 * new sound needs a row in Clips at the same position as in GameSounds.Names.
 */
using System.Buffers.Binary;
using Game.Content;
using Quarn;
using Quarn.Procedural;

namespace Game.Tests.Content;

public class SoundTests
{
    // The sound manager's enumeration order; each clip with the length it should have and whether it loops.
    public static TheoryData<string, float, float, bool> Clips => new()
    {
        { "btn_cancel", 0.03f, 0.3f, false },
        { "btn_close", 0.03f, 0.3f, false },
        { "btn_ok", 0.03f, 0.3f, false },
        { "btn_pop", 0.03f, 0.3f, false },
        { "btn_pop_short", 0.03f, 0.3f, false },
        { "btn_tapclick", 0.03f, 0.3f, false },
        { "score_couting", 0.02f, 0.3f, false },
        { "HighScore", 0.5f, 2f, false },
        { "tank_move", 1f, 10f, true },
        { "tank_move_1", 1f, 10f, true },
        { "tank_move_2", 1f, 10f, true },
        { "grab_gem", 0.2f, 1.5f, false },
        { "bullet_hit_ground", 0.1f, 1f, false },
        { "bullet_hit_tank_1", 0.1f, 1f, false },
        { "bullet_hit_tank_2", 0.1f, 1f, false },
        { "bullet_hit_tank_3", 0.1f, 1f, false },
        { "score", 0.2f, 1.5f, false },
        { "shoot_1", 0.1f, 1.5f, false },
        { "shoot_2", 0.1f, 1.5f, false },
        { "shoot_3", 0.1f, 1.5f, false },
        { "shoot_4", 0.1f, 1.5f, false },
        { "tank_destroy_1", 0.8f, 3f, false },
        { "tank_destroy_2", 0.8f, 3f, false },
        { "tank_destroy_3", 0.8f, 3f, false },
        { "warning_danger", 0.4f, 2f, false },
        { "aircraft_passby", 2f, 5f, false },
        { "background_enviroment", 1f, 10f, true },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void EachClipHasSensibleLengthLevelAndEdges(string name, float minSeconds, float maxSeconds, bool loops)
    {
        var clip = GameSounds.Create(name);
        var s = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // The peak has to be loud enough to hear and still stay below full scale, while the RMS
        // check below catches a clip that is silent but for one spike.
        Assert.InRange(Synth.Peak(s), 0.05f, 0.95f);
        Assert.True(Synth.Rms(s) >= 0.02f, $"{name} is nearly silent (rms {Synth.Rms(s)})");
        Assert.All(s, v => Assert.False(float.IsNaN(v)));
        // Starting and ending close to zero avoids a click when the clip begins or stops.
        Assert.InRange(s[0], -0.01f, 0.01f);
        Assert.InRange(s[^1], -0.01f, 0.01f);

        if (loops)
        {
            // The wrap from the last sample to the first must look like any other step, and the level must carry on.
            double meanStep = 0;
            for (int i = 1; i < s.Length; i++) meanStep += Math.Abs(s[i] - s[i - 1]);
            meanStep /= s.Length - 1;
            // The wrap may be twice the average step plus a small allowance: an average of 0.01
            // permits a jump of 0.0201. The allowance matters for very smooth clips, whose average
            // step is close to 0.
            Assert.True(Math.Abs(s[^1] - s[0]) <= 2 * meanStep + 1e-4, $"{name} jumps at the loop point");
            // A fiftieth of a second, 441 samples at 22050 Hz.
            int window = clip.Frequency / 50;
            float head = Synth.Rms(s.AsSpan(0, window)), tail = Synth.Rms(s.AsSpan(s.Length - window));
            // The level at the start may be from half to double the level at the end. A head of
            // 0.10 against a tail of 0.15 gives 0.67 and passes.
            Assert.InRange(head / tail, 0.5f, 2f);
        }
    }

    [Fact]
    public void TheSetMatchesTheSoundNamesInOrderIsRepeatableAndHasNoDuplicates()
    {
        var expected = Clips.Select(row => (string)row[0]).ToArray();
        Assert.Equal(expected, GameSounds.Names);

        // Two sets are made separately so that their samples can be compared: a clip built from
        // unseeded random noise would differ between them.
        var first = GameSounds.CreateAll();
        var second = GameSounds.CreateAll();
        Assert.Equal(expected, first.Select(c => c.Name));
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i].Samples, second[i].Samples);

        // Each pair is compared once, 351 comparisons for the 27 clips, so a clip copied under a
        // second name is caught.
        for (int i = 0; i < first.Length; i++)
            for (int j = i + 1; j < first.Length; j++)
                Assert.False(first[i].Samples.AsSpan().SequenceEqual(first[j].Samples), $"{first[i].Name} equals {first[j].Name}");
    }

    [Fact]
    public void UnknownNameIsRejected()
    {
        // Throws accepts exactly ArgumentException, so a derived type such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => GameSounds.Create("TOTAL"));
    }

    [Fact]
    public void RegisterAllMakesEveryClipLoadableByPathAndFromTheRoot()
    {
        _ = new HeadlessHost();
        GameSounds.RegisterAll();

        foreach (string name in GameSounds.Names)
        {
            var clip = Resources.Load<AudioClip>(GameSounds.Folder + "/" + name);
            Assert.NotNull(clip);
            Assert.Equal(name, clip.Name);
            Assert.Same(clip, Resources.Load<AudioClip>(GameSounds.Folder + "/" + name));
        }
        var all = Resources.LoadAll<AudioClip>("").Select(c => c.Name).ToHashSet();
        // The registered names must all be among those loaded, but other clips may be present too.
        Assert.Superset(GameSounds.Names.ToHashSet(), all);
    }

    [Theory]
    [InlineData(1, 22050, 5000)]
    [InlineData(2, 44100, 4100)]
    [InlineData(1, 8000, 0)]
    public void WavWriterOutputParsesBack(int channels, int rate, int frames)
    {
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.01f) * 0.9f;
        // Pushes two samples out of range to show that the writer clamps instead of wrapping
        // round. The condition spares the case with zero frames, which has no samples to change.
        if (samples.Length > 2) { samples[0] = 1.5f; samples[1] = -2f; }
        var clip = new AudioClip("t", samples, rate, channels);

        var wav = ToWav(clip);
        var parsed = ParseWav(wav);

        Assert.Equal(channels, parsed.Channels);
        Assert.Equal(rate, parsed.Rate);
        Assert.Equal(samples.Length, parsed.Samples.Length);
        // Dividing by 32767 brings a 16-bit value back to the range -1 to 1. One step is about
        // 0.00003, so the tolerance of 0.0001 leaves room for rounding only.
        for (int i = 0; i < samples.Length; i++)
            Assert.InRange(parsed.Samples[i] / 32767f - Math.Clamp(samples[i], -1f, 1f), -1e-4f, 1e-4f);
        if (samples.Length > 2)
        {
            // The scale is the same on both sides: -2 is clamped to -1 and stored as -32767, not
            // as -32768.
            Assert.Equal(32767, parsed.Samples[0]);
            Assert.Equal(-32767, parsed.Samples[1]);
        }
    }

    [Fact]
    public void WriteAllPutsOneWavFilePerClipInTheFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "arena-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = GameSounds.WriteAll(folder);
            Assert.Equal(GameSounds.Names.Select(n => Path.Combine(folder, n + ".wav")), paths);
            var clip = GameSounds.Create("aircraft_passby");
            var parsed = ParseWav(File.ReadAllBytes(Path.Combine(folder, "aircraft_passby.wav")));
            Assert.Equal(clip.Frequency, parsed.Rate);
            Assert.Equal(clip.Samples.Length, parsed.Samples.Length);
        }
        finally
        {
            // The test leaves creating the folder to WriteAll, so it may not exist if that call
            // failed early.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    static byte[] ToWav(AudioClip clip)
    {
        using var stream = new MemoryStream();
        GameSounds.WriteWav(clip, stream);
        return stream.ToArray();
    }

    /// <summary>Reads a canonical 16-bit PCM WAV, checking every header field on the way.</summary>
    static (int Channels, int Rate, short[] Samples) ParseWav(byte[] wav)
    {
        var span = wav.AsSpan();
        Assert.True("RIFF"u8.SequenceEqual(span[..4]));
        // The RIFF size leaves out its own first eight bytes, so a file of 1000 bytes states 992.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        Assert.True("WAVE"u8.SequenceEqual(span[8..12]));
        Assert.True("fmt "u8.SequenceEqual(span[12..16]));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(span[16..]));
        // Format 1 is uncompressed PCM.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));
        int channels = BinaryPrimitives.ReadInt16LittleEndian(span[22..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(span[24..]);
        // Bytes per second: 44100 Hz in stereo gives 44100 * 2 * 2 = 176400. The next field is the
        // size of one frame, 4 bytes in stereo.
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(span[28..]));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(span[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.True("data"u8.SequenceEqual(span[36..40]));
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(span[40..]);
        // The samples must fill everything after the 44-byte header, so an extra chunk before or
        // after them fails the test.
        Assert.Equal(wav.Length - 44, dataBytes);
        var samples = new short[dataBytes / 2];
        // Samples are two bytes each from byte 44 on, so sample 3 starts at byte 50. Channels stay
        // interleaved, as in the clip's own array.
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(span[(44 + 2 * i)..]);
        return (channels, rate, samples);
    }
}
