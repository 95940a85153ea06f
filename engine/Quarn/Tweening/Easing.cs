/*
 * Maps a tween's linear progress to eased progress. The tween components and ValueTween hold an
 * EaseType and pass it with their progress to Evaluate, whose result they use as the blend weight
 * between two end values. TryParse turns a curve name from a parameter map into the enum. Nothing
 * is stored between calls, so the result depends only on the arguments.
 */
namespace Quarn;

/// <summary>The easing curves of the tweens, by the names scene data uses ("linear", "easeInOutCubic", ...).</summary>
public enum EaseType
{
    /// <summary>
    /// TryParse matches these member names, so renaming one breaks data that spells it. Linear
    /// comes first and is therefore the default value, also left in the out parameter when the name
    /// matches nothing.
    /// </summary>
    Linear,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,
    Spring,
}

public static class Easing
{
    /// <summary>The curve at t in 0..1: 0 at 0 and 1 at 1 (back and elastic curves overshoot in between).</summary>
    public static float Evaluate(EaseType type, float t)
    {
        // Pinning the input lets the exact 0 and 1 tests below catch out-of-range progress, and
        // keeps the circular curves from taking the root of a negative number.
        t = Mathq.Clamp01(t);
        const float Back = 1.70158f;
        switch (type)
        {
            case EaseType.Linear: return t;
            case EaseType.EaseInQuad: return t * t;
            case EaseType.EaseOutQuad: return 1f - (1f - t) * (1f - t);
            case EaseType.EaseInOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case EaseType.EaseInCubic: return t * t * t;
            case EaseType.EaseOutCubic: return 1f - MathF.Pow(1f - t, 3f);
            // Both halves meet at 0.5: 4 * 0.125 on the left, 1 - 1/2 on the right.
            case EaseType.EaseInOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case EaseType.EaseInQuart: return t * t * t * t;
            case EaseType.EaseOutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case EaseType.EaseInOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case EaseType.EaseInQuint: return t * t * t * t * t;
            case EaseType.EaseOutQuint: return 1f - MathF.Pow(1f - t, 5f);
            case EaseType.EaseInOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f;
            case EaseType.EaseInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EaseType.EaseOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case EaseType.EaseInOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            // The power alone would start at 2^-10, about 0.001, instead of 0.
            case EaseType.EaseInExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case EaseType.EaseOutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case EaseType.EaseInOutExpo:
                return t == 0f ? 0f : t == 1f ? 1f : t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case EaseType.EaseInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case EaseType.EaseOutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case EaseType.EaseInOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) / 2f;
            // Dips to about -0.1 near t = 0.42 before rising.
            case EaseType.EaseInBack: return (Back + 1f) * t * t * t - Back * t * t;
            case EaseType.EaseOutBack: return 1f + (Back + 1f) * MathF.Pow(t - 1f, 3f) + Back * MathF.Pow(t - 1f, 2f);
            case EaseType.EaseInOutBack:
            {
                // Each half is scaled by 1/2, which would halve the dip; the larger constant keeps
                // it near 0.1.
                const float c = Back * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((c + 1f) * 2f * t - c) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) / 2f;
            }
            case EaseType.EaseOutBounce: return BounceOut(t);
            // Mirrors the out curve in both time and value.
            case EaseType.EaseInBounce: return 1f - BounceOut(1f - t);
            case EaseType.EaseInOutBounce: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            case EaseType.EaseInElastic:
                return t == 0f ? 0f : t == 1f ? 1f : -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case EaseType.EaseOutElastic:
                // Without the end test, t = 1 would give about 1.0005.
                return t == 0f ? 0f : t == 1f ? 1f : MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case EaseType.EaseInOutElastic:
            {
                const float c = 2f * MathF.PI / 4.5f;
                return t == 0f ? 0f : t == 1f ? 1f : t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) / 2f + 1f;
            }
            case EaseType.Spring:
            {
                // Also passes 1 on the way: t = 0.5 gives about 1.05.
                float v = (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
                return t == 1f ? 1f : v;
            }
            // A number cast to the enum without a matching member runs linearly.
            default: return t;
        }
    }

    static float BounceOut(float t)
    {
        // n is d squared, so the first arc reaches 1 exactly where t = 1/d.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Shifts t to the arc's centre, so this bounce falls to 0.75 and is back at 1 by t = 2/d;
        // later arcs are shallower.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>Parses a curve name, case and punctuation aside ("easeInOutCubic", "EaseInOutCubic", "ease_in_out_cubic").</summary>
    public static bool TryParse(string name, out EaseType type)
    {
        // Digits are dropped too, so numeric text cannot select a curve by its underlying value.
        var key = new string(name.Where(char.IsLetter).ToArray());
        return Enum.TryParse(key, ignoreCase: true, out type) && Enum.IsDefined(type);
    }
}
