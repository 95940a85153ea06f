/*
 * Runs Mixer without a sound device: each test plays short clips under a key, pulls interleaved
 * stereo frames with Mix and compares them with values worked out by hand. Each Mix moves the
 * running voices on, so the order and size of the calls decide which clip frames are read next.
 * Ramp clips hold frame number / 100, so a sample heard at full volume tells the position it came
 * from.
 */
using Quarn;
using Quarn.Desktop;

namespace Quarn.Desktop.Tests;

public class MixerTests
{
    /// <summary>
    /// One frame lasts 0.01 s, so a start time of 0.25 s is clip frame 25.
    /// </summary>
    const int Rate = 100;

    // A clip at the mixer's own rate, so one output frame reads one clip frame at pitch 1.
    static AudioClip Clip(params float[] samples) => new("test", samples, Rate, 1);

    static AudioClip Ramp(int frames) => Clip(Enumerable.Range(0, frames).Select(i => i / 100f).ToArray());

    static float[] Mix(Mixer m, int frames)
    {
        var output = new float[frames * 2];
        m.Mix(output);
        return output;
    }

    static float[] Left(float[] stereo) => stereo.Where((_, i) => i % 2 == 0).ToArray();

    [Fact]
    public void AVoiceIsScaledByItsVolumeOnBothSides()
    {
        var m = new Mixer(Rate);
        m.Play("a", Clip(0.5f, 0.5f, 0.5f, 0.5f), 0f, volume: 0.5f, pitch: 1f, loop: false);
        var output = Mix(m, 2);
        // 0.5 × 0.5 = 0.25 on left and right alike: a mono clip is not split between the sides.
        Assert.All(output, s => Assert.Equal(0.25f, s, 5));
    }

    [Theory]
    [InlineData(1f, new[] { 0f, 0.01f, 0.02f, 0.03f })]
    [InlineData(2f, new[] { 0f, 0.02f, 0.04f, 0.06f })]
    [InlineData(0.5f, new[] { 0f, 0.005f, 0.01f, 0.015f })]
    public void PitchReadsTheClipFasterOrSlowerBetweenSamples(float pitch, float[] expected)
    {
        var m = new Mixer(Rate);
        m.Play("a", Ramp(50), 0f, 1f, pitch, loop: false);
        var left = Left(Mix(m, expected.Length));
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], left[i], 5);
        // The position counts clip time, not output time: four frames at pitch 2 give 4 × 2 / 100
        // = 0.08 s.
        Assert.Equal(expected.Length * pitch / Rate, m.PositionOf("a", Rate)!.Value, 5);
    }

    [Fact]
    public void AClipThatEndsFallsSilentAndStopsRunning()
    {
        var m = new Mixer(Rate);
        m.Play("a", Clip(0.3f, 0.3f, 0.3f), 0f, 1f, 1f, loop: false);
        var left = Left(Mix(m, 6));
        Assert.Equal([0.3f, 0.3f, 0.3f, 0f, 0f, 0f], left);
        Assert.Equal(0, m.RunningCount);
    }

    [Fact]
    public void ALoopWrapsWithoutAGap()
    {
        var m = new Mixer(Rate);
        m.Play("a", Clip(0.1f, 0.2f, 0.3f), 0f, 1f, 1f, loop: true);
        // Seven frames of a three-frame clip cross the loop point twice, so output frames 3 and 6
        // must read clip frame 0.
        var left = Left(Mix(m, 7));
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f }, left.Select(v => MathF.Round(v, 5)));
        Assert.Equal(1, m.RunningCount);
    }

    [Fact]
    public void SeveralVoicesOfOneClipAddUpAndTheSumIsClamped()
    {
        var m = new Mixer(Rate);
        var clip = Clip(0.4f, 0.4f, 0.4f, 0.4f);
        m.Play("a", clip, 0f, 1f, 1f, false);
        m.Play("b", clip, 0f, 1f, 1f, false);
        Assert.Equal(0.8f, Left(Mix(m, 1))[0], 5);
        m.Play("c", clip, 0f, 1f, 1f, false);
        // Three voices sum to 3 × 0.4 = 1.2, which is cut to 1.
        Assert.Equal(1f, Left(Mix(m, 1))[0], 5);
    }

    [Fact]
    public void PlayStartsWhereThePlayerSaysAfterAPauseOrASeek()
    {
        var m = new Mixer(Rate);
        var clip = Ramp(100);
        m.Play("a", clip, 0.25f, 1f, 1f, false);
        Assert.Equal(0.25f, Left(Mix(m, 1))[0], 5);
        m.Pause("a");
        Assert.Equal(0f, Left(Mix(m, 1))[0]);
        Assert.Equal(0, m.RunningCount);
        // The start time given wins over the paused position: frame 50 is heard, not frame 26.
        m.Play("a", clip, 0.5f, 1f, 1f, false);
        Assert.Equal(0.5f, Left(Mix(m, 1))[0], 5);
    }

    [Fact]
    public void SetFollowsVolumeAndPitchButKeepsThePosition()
    {
        var m = new Mixer(Rate);
        m.Play("a", Ramp(100), 0f, 1f, 1f, false);
        // Leaves the voice at clip frame 10. After Set it reads frames 10 and 12 at half volume,
        // 0.05 and 0.06; a restart would give 0 first.
        Mix(m, 10);
        m.Set("a", volume: 0.5f, pitch: 2f, loop: false, clipFrequency: Rate);
        var left = Left(Mix(m, 2));
        Assert.Equal(0.10f * 0.5f, left[0], 5);
        Assert.Equal(0.12f * 0.5f, left[1], 5);
    }

    [Fact]
    public void StereoClipsKeepTheirSides()
    {
        var m = new Mixer(Rate);
        m.Play("a", new AudioClip("stereo", [0.2f, -0.2f, 0.4f, -0.4f], Rate, 2), 0f, 1f, 1f, false);
        // Opposite signs expose a mixdown, which would cancel to 0, and swapped sides.
        Assert.Equal(new[] { 0.2f, -0.2f, 0.4f, -0.4f }, Mix(m, 2));
    }

    [Fact]
    public void StoppedVoicesAreForgotten()
    {
        var m = new Mixer(Rate);
        m.Play("a", Ramp(10), 0f, 1f, 1f, true);
        m.Stop("a");
        // Null, not 0, tells a forgotten key from a voice at its start.
        Assert.Null(m.PositionOf("a", Rate));
        Assert.All(Mix(m, 4), s => Assert.Equal(0f, s));
    }
}
