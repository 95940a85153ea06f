/*
 * Plays PcmQueue streams through Mixer and checks what is heard when a stream runs dry, has
 * another rate, outlasts the voice's window, or is paused or stopped. The tests stand in for both
 * ends: Write supplies samples and Mix consumes them, so the order of these calls decides what a
 * voice can hear. Ramps hold frame number / 100, so each value names the stream frame it came
 * from.
 */
using Quarn;
using Quarn.Desktop;

namespace Quarn.Desktop.Tests;

/// <summary>Voices of streaming clips: samples pulled from a stream as the sound card asks, as a video's sound is.</summary>
public class StreamingMixerTests
{
    const int Rate = 100;

    static float[] Mix(Mixer m, int frames)
    {
        var output = new float[frames * 2];
        m.Mix(output);
        return output;
    }

    /// <summary>
    /// Rounding absorbs small float errors, so that whole arrays can be compared exactly.
    /// </summary>
    static float[] Left(float[] stereo) => stereo.Where((_, i) => i % 2 == 0).Select(v => MathF.Round(v, 4)).ToArray();

    static float[] Ramp(int from, int count) => Enumerable.Range(from, count).Select(i => i / 100f).ToArray();

    [Fact]
    public void AStreamIsHeardInOrderAcrossMixesAndWaitsInSilenceWhenItRunsDry()
    {
        var m = new Mixer(Rate);
        var pcm = new PcmQueue(Rate, 1, seconds: 10f);
        pcm.Write(Ramp(0, 6));
        m.Play("video", new AudioClip("video", pcm), 0f, 1f, 1f, loop: false);
        Assert.Equal(Ramp(0, 3), Left(Mix(m, 3)));
        // One frame waits for the next to be interpolated towards; past that the voice is silent but running.
        Assert.Equal([0.03f, 0.04f, 0f, 0f], Left(Mix(m, 4)));
        Assert.Equal(1, m.RunningCount);
        pcm.Write(Ramp(6, 4));
        // The frame held back, 0.05, comes first and the new ones follow: the silence skipped
        // nothing.
        Assert.Equal(Ramp(5, 4), Left(Mix(m, 4)));
    }

    [Fact]
    public void AStreamAtAnotherRateIsResampledAndKeepsItsSides()
    {
        var m = new Mixer(Rate);
        // At half the mixer's rate each output frame advances half a stream frame: left reads 0,
        // 0.1, 0.2, 0.3, 0.4, then the volume of 0.5 halves it.
        var pcm = new PcmQueue(Rate / 2, 2, seconds: 10f);
        pcm.Write([0f, 0f, 0.2f, -0.2f, 0.4f, -0.4f, 0.6f, -0.6f]);
        m.Play("video", new AudioClip("video", pcm), 0f, 0.5f, 1f, loop: false);
        var output = Mix(m, 5);
        Assert.Equal([0f, 0.05f, 0.1f, 0.15f, 0.2f], Left(output));
        Assert.Equal(-output[2], output[3], 5);
    }

    [Fact]
    public void AStreamLongerThanTheVoicesWindowPlaysThroughWhole()
    {
        var m = new Mixer(Rate);
        var pcm = new PcmQueue(Rate, 1, seconds: 200f);
        var samples = Enumerable.Range(0, 10_000).Select(i => (i % 100) / 100f).ToArray();
        pcm.Write(samples);
        m.Play("video", new AudioClip("video", pcm), 0f, 1f, 1f, loop: false);
        var heard = new List<float>();
        // Ten mixes take 9,990 of the 10,000 frames, so the stream does not run dry. Blocks of 999
        // do not divide 4,096, so the window's end falls inside a mix.
        for (int i = 0; i < 10; i++) heard.AddRange(Left(Mix(m, 999)));
        Assert.Equal(samples[..9990].Select(v => MathF.Round(v, 4)), heard);
    }

    [Fact]
    public void APausedStreamGoesOnWhereItWasAndAStoppedOneIsForgotten()
    {
        var m = new Mixer(Rate);
        var pcm = new PcmQueue(Rate, 1, seconds: 10f);
        pcm.Write(Ramp(0, 10));
        var clip = new AudioClip("video", pcm);
        m.Play("video", clip, 0f, 1f, 1f, loop: false);
        Mix(m, 2);
        m.Pause("video");
        Assert.Equal([0f, 0f], Left(Mix(m, 2)));
        // The start time of 0 does not rewind a stream: frame 2 is next, as two were heard before
        // the pause.
        m.Play("video", clip, 0f, 1f, 1f, loop: false);
        Assert.Equal(Ramp(2, 2), Left(Mix(m, 2)));
        m.Stop("video");
        Assert.Equal(0, m.RunningCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStreamNeverWritesIntoTheSamplesOfAClipItsVoicePlayedBefore(bool stoppedAndTakenByAnotherPlayer)
    {
        // A clip as long as a streaming voice's window, played by the voice first.
        var m = new Mixer(Rate);
        var samples = Enumerable.Repeat(0.5f, 4096).ToArray();
        m.Play("a", new AudioClip("clip", samples, Rate), 0f, 1f, 1f, loop: false);
        Mix(m, 10);
        // Covers both ways a voice's old buffer could be reused: the same key moves from clip to
        // stream, or the key is stopped and another one plays the stream.
        if (stoppedAndTakenByAnotherPlayer) m.Stop("a");
        var pcm = new PcmQueue(Rate, 1, seconds: 10f);
        pcm.Write(Ramp(0, 10));
        m.Play(stoppedAndTakenByAnotherPlayer ? "b" : "a", new AudioClip("video", pcm), 0f, 1f, 1f, loop: false);
        Assert.Equal(Ramp(0, 4), Left(Mix(m, 4)));
        // Had the stream been buffered in the clip's own array, ramp values would have replaced
        // some of the 0.5s.
        Assert.All(samples, v => Assert.Equal(0.5f, v));
    }
}
