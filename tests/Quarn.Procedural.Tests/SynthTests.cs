/*
 * Checks Synth's tone, filter, fade, level and loop functions on short sample arrays, mostly
 * through their RMS and peak, so that no recorded sound is needed for comparison.
 */
namespace Quarn.Procedural.Tests;

public class SynthTests
{
    const int Rate = 22050;

    /// <summary>
    /// A full-scale sine has an RMS of 1/√2 and a saw or triangle 1/√3. The comparison rounds to
    /// one decimal, and the peak may overshoot 1 a little.
    /// </summary>
    [Theory]
    // waveform, expected rms of a full-scale tone
    [InlineData(Waveform.Sine, 0.7071f)]
    [InlineData(Waveform.Square, 1f)]
    [InlineData(Waveform.Saw, 0.5774f)]
    [InlineData(Waveform.Triangle, 0.5774f)]
    public void A_tone_has_its_waveforms_level_and_stays_in_range(Waveform wave, float rms)
    {
        var tone = Synth.Tone(wave, Rate, 0.5f, 220f);
        Assert.Equal(Synth.Length(Rate, 0.5f), tone.Length);
        Assert.Equal(rms, Synth.Rms(tone), 1);
        Assert.InRange(Synth.Peak(tone), 0.9f, 1.15f);
    }

    [Theory]
    [InlineData(100f, 0.95f)]    // far below the cutoff: passes
    [InlineData(8000f, 0.2f)]    // far above: damped
    public void The_low_pass_keeps_low_tones_and_damps_high_ones(float frequency, float ratio)
    {
        var tone = Synth.Tone(Waveform.Sine, Rate, 0.5f, frequency);
        float before = Synth.Rms(tone);
        float after = Synth.Rms(Synth.LowPass(tone, Rate, 800f));
        // The ratio is a floor for the tone that should pass and a ceiling for the damped one; 0.5
        // tells them apart.
        if (ratio > 0.5f) Assert.True(after >= before * ratio, $"{after} of {before}");
        else Assert.True(after <= before * ratio, $"{after} of {before}");
    }

    [Fact]
    public void Fades_end_in_silence_and_normalize_sets_the_peak()
    {
        var tone = Synth.Fade(Synth.Tone(Waveform.Sine, Rate, 0.2f, 440f), Rate, 0.01f, 0.01f);
        Assert.Equal(0f, tone[0]);
        Assert.Equal(0f, tone[^1], 4);
        // Normalize works in place: the peak is read from the same array afterwards.
        Synth.Normalize(tone, -6f);
        Assert.Equal(Synth.DbToGain(-6f), Synth.Peak(tone), 4);
        Assert.Empty(Synth.Fade([], Rate, 0.1f, 0.1f));
    }

    [Fact]
    public void A_loop_runs_from_its_last_sample_straight_into_its_first()
    {
        // 1000 samples of a 1 kHz sine at 22.05 kHz are not a whole number of periods: cut plainly, it would click.
        var tone = Synth.Tone(Waveform.Sine, Rate, 0.1f, 1000f);
        // 1000 samples hold about 45.35 periods. The tone has 2205, which leaves enough beyond the
        // loop for the 100 used to blend the seam.
        var loop = Synth.MakeLoop(tone, 1000, 100, equalPower: false);
        Assert.Equal(1000, loop.Length);
        float step = MathF.Abs(loop[0] - loop[^1]);
        float largestStep = 0f;
        for (int i = 1; i < loop.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(loop[i] - loop[i - 1]));
        Assert.True(step <= largestStep * 1.5f, $"seam {step}, largest step inside {largestStep}");
        // A loop as long as the tone leaves not even one sample for blending.
        Assert.Throws<ArgumentException>(() => Synth.MakeLoop(tone, tone.Length, 1, equalPower: true));
    }
}
