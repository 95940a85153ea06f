namespace Quarn;

public readonly record struct Keyframe(float Time, float Value);

public enum CurveInterpolation : byte
{
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>A cubic through the keys with slopes from the neighbouring keys, flat at the ends.</summary>
    Smooth,
    /// <summary>Each key's value holds until the next key.</summary>
    Constant,
}

/// <summary>A value over time from keys sorted by time; before the first key and after the last it holds.</summary>
[Serializable]
public sealed class AnimationCurve
{
    [SerializeField] Keyframe[] keys = [];
    [SerializeField] float[] slopes = [];
    public CurveInterpolation Interpolation = CurveInterpolation.Linear;

    public AnimationCurve() { }

    public AnimationCurve(CurveInterpolation interpolation, params Keyframe[] keys)
    {
        Interpolation = interpolation;
        Keys = keys;
    }

    public AnimationCurve(params Keyframe[] keys) : this(CurveInterpolation.Linear, keys) { }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(CurveInterpolation.Linear, new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(CurveInterpolation.Smooth, new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    /// <summary>The keys in time order (a copy is sorted; equal times keep their given order).</summary>
    public Keyframe[] Keys
    {
        get => keys;
        set
        {
            var sorted = (Keyframe[])value.Clone();
            // Stable by time: insertion sort, key lists are short.
            for (int i = 1; i < sorted.Length; i++)
            {
                var k = sorted[i];
                int j = i;
                while (j > 0 && sorted[j - 1].Time > k.Time) { sorted[j] = sorted[j - 1]; j--; }
                sorted[j] = k;
            }
            keys = sorted;
            slopes = new float[sorted.Length];
            for (int i = 1; i < sorted.Length - 1; i++)
            {
                float dt = sorted[i + 1].Time - sorted[i - 1].Time;
                slopes[i] = dt > 0f ? (sorted[i + 1].Value - sorted[i - 1].Value) / dt : 0f;
            }
        }
    }

    public int Length => keys.Length;

    /// <summary>The time of the last key (0 without keys).</summary>
    public float Duration => keys.Length == 0 ? 0f : keys[^1].Time;

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        // The last key at or before the time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float u = (time - a.Time) / span;
        switch (Interpolation)
        {
            case CurveInterpolation.Constant:
                return a.Value;
            case CurveInterpolation.Smooth:
            {
                float u2 = u * u, u3 = u2 * u;
                float h00 = 2f * u3 - 3f * u2 + 1f, h10 = u3 - 2f * u2 + u, h01 = -2f * u3 + 3f * u2, h11 = u3 - u2;
                return h00 * a.Value + h10 * span * slopes[lo] + h01 * b.Value + h11 * span * slopes[hi];
            }
            default:
                return a.Value + (b.Value - a.Value) * u;
        }
    }
}

public readonly record struct GradientKey(float Time, Color Color);

/// <summary>A colour over 0..1 from keys, blended linearly; holds before the first key and after the last.</summary>
[Serializable]
public sealed class Gradient
{
    [SerializeField] GradientKey[] keys = [new(0f, Color.White)];

    public Gradient() { }

    public Gradient(params GradientKey[] keys) => Keys = keys;

    public static Gradient TwoColors(Color start, Color end) => new(new GradientKey(0f, start), new GradientKey(1f, end));

    public GradientKey[] Keys
    {
        get => keys;
        set
        {
            if (value.Length == 0) throw new ArgumentException("a gradient needs at least one key", nameof(value));
            var sorted = (GradientKey[])value.Clone();
            Array.Sort(sorted, static (x, y) => x.Time.CompareTo(y.Time));
            keys = sorted;
        }
    }

    public Color Evaluate(float time)
    {
        var k = keys;
        if (time <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (time > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            return span <= 0f ? k[i].Color : Color.Lerp(k[i - 1].Color, k[i].Color, (time - k[i - 1].Time) / span);
        }
        return k[^1].Color;
    }
}
