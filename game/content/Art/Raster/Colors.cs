/*
 * Builds colours from hex strings and derives lighter, darker, greyer or hue-turned ones for the
 * painting code. Each helper returns a new colour and leaves its input alone, so calls can be
 * chained. HueShift goes through ToHsv and FromHsv, which share one convention: hue in degrees,
 * saturation and value in 0..1.
 */
using Quarn;

namespace Game.Content;

/// <summary>Colour helpers for painting: shades, tints and hue shifts of a base colour.</summary>
public static class Pal
{
    public static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>Towards black by <paramref name="t"/> (0..1).</summary>
    public static Color Shade(this Color c, float t) => new(c.r * (1 - t), c.g * (1 - t), c.b * (1 - t), c.a);

    /// <summary>Towards white by <paramref name="t"/> (0..1).</summary>
    public static Color Tint(this Color c, float t) => new(c.r + (1 - c.r) * t, c.g + (1 - c.g) * t, c.b + (1 - c.b) * t, c.a);

    public static Color Alpha(this Color c, float a) => c.WithAlpha(a);

    public static Color Mix(this Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Less saturated by <paramref name="t"/> (0..1), keeping the brightness.</summary>
    public static Color Desaturate(this Color c, float t)
    {
        // The weights add up to 1, so greys stay as they are; pure red gives 0.3. The grey below
        // carries the same alpha, so the blend leaves opacity unchanged.
        float l = c.r * 0.3f + c.g * 0.59f + c.b * 0.11f;
        return Color.Lerp(c, new Color(l, l, l, c.a), t);
    }

    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        // Wraps any hue, negative ones too, into 0..360 and then into sectors of 60 degrees: -30
        // becomes 330, then 5.5, so i is 5 and f is 0.5.
        h = ((h % 360) + 360) % 360 / 60f;
        int i = (int)h; float f = h - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p, a), 1 => new Color(q, v, p, a), 2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a), 4 => new Color(t, p, v, a), _ => new Color(v, p, q, a),
        };
    }

    public static (float H, float S, float V) ToHsv(this Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b)), d = max - min;
        float h = 0;
        if (d > 0)
        {
            // Negative when blue exceeds green: (1, 0, 0.5) gives -30, which the return line wraps
            // to 330.
            if (max == c.r) h = 60 * (((c.g - c.b) / d) % 6);
            else if (max == c.g) h = 60 * ((c.b - c.r) / d + 2);
            else h = 60 * ((c.r - c.g) / d + 4);
        }
        // Black has no saturation to divide for, so it reports 0; greys keep hue 0.
        return ((h + 360) % 360, max > 0 ? d / max : 0, max);
    }

    /// <summary>The same colour with its hue turned by <paramref name="degrees"/>.</summary>
    public static Color HueShift(this Color c, float degrees)
    {
        var (h, s, v) = c.ToHsv();
        return FromHsv(h + degrees, s, v, c.a);
    }

    public static readonly Color Outline = Hex("#1d1a24");
    public static readonly Color Gunmetal = Hex("#5b6470");
    public static readonly Color Steel = Hex("#9aa3ad");
}
