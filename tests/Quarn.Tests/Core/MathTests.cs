/*
 * Pins down the numeric contract of Mathq and QRandom: clamping, angle wrapping, damping, and the
 * bounds and repeatability of random draws. The cases feed fixed inputs and compare with exact
 * values or small tolerances. The damping tests instead carry value and velocity from step to
 * step, and the float range test swaps in a Random that draws its extremes.
 */
namespace Quarn.Tests.Core;

public class MathTests
{
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(10f, 0f, 0.25f, 7.5f)]
    public void LerpClampsItsFactor(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, Mathq.Lerp(a, b, t), 5);
        // The unclamped form follows the line past its ends: with 0, 10 and t = 2 it gives 20
        // where Lerp stops at 10.
        Assert.Equal(a + (b - a) * t, Mathq.LerpUnclamped(a, b, t), 5);
    }

    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 45f, 45f)]
    [InlineData(-30f, 30f, 60f)]
    public void DeltaAngleIsTheShortestTurn(float current, float target, float expected)
    {
        // The raw difference is wrapped by whole turns: 350 - 10 = 340 becomes -20. A half turn
        // comes out as +180 from either side, so a target of -180 also gives 180.
        Assert.Equal(expected, Mathq.DeltaAngle(current, target), 3);
    }

    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(10f, 0f, 0f)]
    [InlineData(0f, 10f, 200f)]   // already rushing towards the target
    [InlineData(0f, -5f, -80f)]
    public void SmoothDampConvergesWithoutOvershoot(float start, float target, float velocity)
    {
        float current = start;
        // Multiplying by the direction lets one pair of checks serve rising and falling moves: for
        // 10 to 0 the sign is -1.
        float sign = MathF.Sign(target - start);
        for (int i = 0; i < 600; i++)
        {
            float next = Mathq.SmoothDamp(current, target, ref velocity, 0.3f, 1f / 60f);
            Assert.True((target - next) * sign >= 0f, $"overshot at step {i}: {next}");
            Assert.True((next - current) * sign >= 0f, $"moved away at step {i}: {next}");
            current = next;
        }
        Assert.Equal(target, current, 3);
    }

    [Fact]
    public void SmoothDampRespectsItsSpeedLimit()
    {
        float velocity = 0f, current = 0f;
        for (int i = 0; i < 10; i++)
        {
            float next = Mathq.SmoothDamp(current, 100f, ref velocity, 0.1f, 0.1f, maxSpeed: 5f);
            // At 5 units a second a step of 0.1 s may cover 0.5; the last factor leaves room for
            // float rounding.
            Assert.True(next - current <= 5f * 0.1f * 1.0001f);
            current = next;
        }
    }

    [Fact]
    public void IntegerRangesExcludeTheUpperBound()
    {
        var random = new QRandom(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++) seen.Add(random.Range(-1, 3));
        Assert.Equal([-1, 0, 1, 2], seen.Order());
        Assert.Equal(5, random.Range(5, 6));
        // An empty range returns its lower bound, though the upper bound is otherwise excluded.
        Assert.Equal(5, random.Range(5, 5));
    }

    /// <summary>A source that always draws the lowest or the highest value it may.</summary>
    sealed class Extreme(bool high) : Random
    {
        public override int Next(int minValue, int maxValue) => high ? maxValue - 1 : minValue;
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 12.9f)]
    public void FloatRangesIncludeBothEnds(float min, float max)
    {
        // Extreme overrides only Next(int, int), so the exact ends come out just when Range draws
        // through it.
        Assert.Equal(min, new QRandom(new Extreme(false)).Range(min, max));
        Assert.Equal(max, new QRandom(new Extreme(true)).Range(min, max));
        var random = new QRandom(7);
        for (int i = 0; i < 1000; i++) Assert.InRange(random.Range(min, max), min, max);
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        var a = new QRandom(42);
        var b = new QRandom(42);
        var c = new QRandom(43);
        var fromA = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(fromA, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(fromA, Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)));

        // Reseeding the static generator with the same seed must restart its sequence, so the
        // first value repeats.
        QRandom.InitState(9);
        float first = QRandom.Shared.Value;
        QRandom.InitState(9);
        Assert.Equal(first, QRandom.Shared.Value);
    }
}
