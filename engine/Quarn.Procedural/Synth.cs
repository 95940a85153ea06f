namespace Quarn.Procedural;

/// <summary>A value that changes over time in seconds: a frequency, a gain or a filter cutoff.</summary>
public delegate float Curve(float t);

public enum Waveform { Sine, Square, Saw, Triangle }

public enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>Ready-made curves; pitch glides are geometric because the ear hears pitch in ratios.</summary>
public static class Curves
{
    public static Curve Constant(float value) => _ => value;

    public static Curve Linear(float from, float to, float seconds) =>
        t => t <= 0 ? from : t >= seconds ? to : from + (to - from) * (t / seconds);

    public static Curve Exponential(float from, float to, float seconds)
    {
        if (from <= 0 || to <= 0) throw new ArgumentOutOfRangeException(nameof(from), "exponential glides need positive ends");
        float logRatio = MathF.Log(to / from);
        return t => t <= 0 ? from : t >= seconds ? to : from * MathF.Exp(logRatio * (t / seconds));
    }
}

/// <summary>Amplitude shapes, as curves to multiply a signal by.</summary>
public static class Envelope
{
    /// <summary>Attack, decay to the sustain level, hold it, then release to silence.</summary>
    public static Curve Adsr(float attack, float decay, float sustain, float hold, float release) => t =>
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        t -= attack;
        if (t < decay) return 1 + (sustain - 1) * (t / decay);
        t -= decay;
        if (t < hold) return sustain;
        t -= hold;
        return t < release ? sustain * (1 - t / release) : 0;
    };

    /// <summary>A short linear rise, then an exponential fall with time constant <paramref name="tau"/>.</summary>
    public static Curve Percussive(float attack, float tau) => t =>
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    };

    /// <summary>Smooth (raised-cosine) rise over <paramref name="rise"/>, flat, then smooth fall ending at <paramref name="total"/>.</summary>
    public static Curve Swell(float rise, float total, float fall) => t =>
    {
        if (t <= 0 || t >= total) return 0;
        if (t < rise) return 0.5f - 0.5f * MathF.Cos(MathF.PI * t / rise);
        if (t > total - fall) return 0.5f - 0.5f * MathF.Cos(MathF.PI * (total - t) / fall);
        return 1;
    };
}

/// <summary>
/// Deterministic noise (xorshift32): the same seed gives the same sound on every machine and run.
/// </summary>
public sealed class NoiseSource(int seed)
{
    uint state = Mix((uint)seed);

    static uint Mix(uint x)
    {
        x ^= 0x9E3779B9u;
        x *= 0x85EBCA6Bu;
        x ^= x >> 13;
        x *= 0xC2B2AE35u;
        x ^= x >> 16;
        return x == 0 ? 1u : x;
    }

    /// <summary>A uniform value in [−1, 1).</summary>
    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 8388608f) - 1f;
    }

    /// <summary>A uniform value in [0, 1).</summary>
    public float Unit() => (Next() + 1f) * 0.5f;

    public float Range(float min, float max) => min + (max - min) * Unit();

    public float[] White(int length)
    {
        var buf = new float[length];
        for (int i = 0; i < buf.Length; i++) buf[i] = Next();
        return buf;
    }

    /// <summary>−3 dB per octave (Paul Kellet's filter), roughly in −1..1.</summary>
    public float[] Pink(int length)
    {
        var buf = new float[length];
        float b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float w = Next();
            b0 = 0.99886f * b0 + w * 0.0555179f;
            b1 = 0.99332f * b1 + w * 0.0750759f;
            b2 = 0.96900f * b2 + w * 0.1538520f;
            b3 = 0.86650f * b3 + w * 0.3104856f;
            b4 = 0.55000f * b4 + w * 0.5329522f;
            b5 = -0.7616f * b5 - w * 0.0168980f;
            buf[i] = (b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f) * 0.11f;
            b6 = w * 0.115926f;
        }
        return buf;
    }

    /// <summary>−6 dB per octave (a leaky integral of white noise), roughly in −1..1.</summary>
    public float[] Brown(int length)
    {
        var buf = new float[length];
        float b = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            b = (b + 0.02f * Next()) / 1.02f;
            buf[i] = b * 3.5f;
        }
        return buf;
    }
}

/// <summary>A second-order filter section (RBJ cookbook coefficients, transposed direct form II).</summary>
public struct Biquad
{
    float b0, b1, b2, a1, a2, z1, z2;

    public static Biquad Create(FilterKind kind, int rate, float frequency, float q)
    {
        var f = new Biquad();
        f.Set(kind, rate, frequency, q);
        return f;
    }

    /// <summary>Changes the response and keeps the state, so a sweep stays continuous.</summary>
    public void Set(FilterKind kind, int rate, float frequency, float q)
    {
        float fc = Math.Clamp(frequency, 10f, rate * 0.45f);
        float w = 2 * MathF.PI * fc / rate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2 * MathF.Max(q, 0.05f));
        float n0, n1, n2;
        switch (kind)
        {
            case FilterKind.LowPass: n0 = (1 - cos) / 2; n1 = 1 - cos; n2 = n0; break;
            case FilterKind.HighPass: n0 = (1 + cos) / 2; n1 = -(1 + cos); n2 = n0; break;
            default: n0 = alpha; n1 = 0; n2 = -alpha; break;
        }
        float d0 = 1 + alpha;
        b0 = n0 / d0; b1 = n1 / d0; b2 = n2 / d0;
        a1 = -2 * cos / d0; a2 = (1 - alpha) / d0;
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    public void Process(float[] buf)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] = Process(buf[i]);
    }
}

/// <summary>
/// Small synthesis toolkit over mono float buffers: oscillators, envelopes, filters, distortion, mixing,
/// levels and loop making. Buffers are plain arrays; operations either make one or change one in place.
/// </summary>
public static class Synth
{
    /// <summary>Filter sweeps recompute their coefficients this often (in samples).</summary>
    const int SweepBlock = 16;

    public static int Length(int rate, float seconds) => Math.Max(0, (int)MathF.Round(seconds * rate));

    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    // ---- oscillators ----

    public static float[] Tone(Waveform wave, int rate, float seconds, float frequency, float phase = 0) =>
        Tone(wave, rate, seconds, Curves.Constant(frequency), phase);

    /// <summary>An oscillator whose phase accumulates, so pitch sweeps stay continuous; square and saw are band-limited (PolyBLEP).</summary>
    public static float[] Tone(Waveform wave, int rate, float seconds, Curve frequency, float phase = 0)
    {
        var buf = new float[Length(rate, seconds)];
        double p = phase - Math.Floor(phase);
        float inv = 1f / rate;
        for (int i = 0; i < buf.Length; i++)
        {
            double dt = frequency(i * inv) * (double)inv;
            buf[i] = Sample(wave, p, dt);
            p += dt;
            p -= Math.Floor(p);
        }
        return buf;
    }

    static float Sample(Waveform wave, double p, double dt)
    {
        switch (wave)
        {
            case Waveform.Sine: return MathF.Sin((float)(2 * Math.PI * p));
            case Waveform.Saw: return (float)(2 * p - 1 - PolyBlep(p, dt));
            case Waveform.Square:
                double q = p + 0.5; if (q >= 1) q -= 1;
                return (float)((p < 0.5 ? 1 : -1) + PolyBlep(p, dt) - PolyBlep(q, dt));
            default: return (float)(1 - 4 * Math.Abs(p - 0.5));
        }
    }

    static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>
    /// Adds a sine at a fixed frequency that rises over <paramref name="attack"/> and decays with time
    /// constant <paramref name="tau"/>, starting at <paramref name="start"/> seconds: the building block of
    /// bells, chimes and struck metal. A rotating phasor keeps it cheap.
    /// </summary>
    public static void AddPartial(float[] dst, int rate, float start, float frequency, float amplitude, float tau, float attack = 0.002f)
    {
        int from = Length(rate, start);
        if (frequency >= rate * 0.5f || from >= dst.Length) return;
        double w = 2 * Math.PI * frequency / rate;
        double c = Math.Cos(w), s = Math.Sin(w);
        double x = 1, y = 0;
        double decay = Math.Exp(-1.0 / (tau * rate));
        double level = amplitude;
        int attackSamples = Math.Max(1, Length(rate, attack));
        for (int i = from, k = 0; i < dst.Length; i++, k++)
        {
            double rise = k < attackSamples ? k / (double)attackSamples : 1;
            dst[i] += (float)(y * level * rise);
            double nx = x * c - y * s;
            y = x * s + y * c;
            x = nx;
            if (k >= attackSamples) level *= decay;
            if (level < 1e-5) break;
            if ((k & 1023) == 0) { double m = 1 / Math.Sqrt(x * x + y * y); x *= m; y *= m; }
        }
    }

    // ---- shaping ----

    /// <summary>Multiplies the buffer by a gain curve.</summary>
    public static float[] Shape(float[] buf, int rate, Curve gain)
    {
        float inv = 1f / rate;
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain(i * inv);
        return buf;
    }

    /// <summary>Multiplies one buffer by another, sample by sample (ring modulation, amplitude modulation).</summary>
    public static float[] Multiply(float[] buf, float[] by)
    {
        int n = Math.Min(buf.Length, by.Length);
        for (int i = 0; i < n; i++) buf[i] *= by[i];
        return buf;
    }

    public static float[] Scale(float[] buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
        return buf;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> from sample <paramref name="offset"/> on; what overhangs is cut.</summary>
    public static float[] Mix(float[] dst, float[] src, float gain = 1, int offset = 0)
    {
        int n = Math.Min(src.Length, dst.Length - offset);
        for (int i = 0; i < n; i++) dst[offset + i] += src[i] * gain;
        return dst;
    }

    /// <summary>As <see cref="Mix(float[], float[], float, int)"/>, starting at <paramref name="seconds"/>.</summary>
    public static float[] MixAt(float[] dst, float[] src, int rate, float seconds, float gain = 1) =>
        Mix(dst, src, gain, Length(rate, seconds));

    /// <summary>Soft saturation: drive pushes the signal into a tanh curve, the output keeps its peak scale.</summary>
    public static float[] SoftClip(float[] buf, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) * norm;
        return buf;
    }

    public static float[] Slice(float[] buf, int start, int length) => buf.AsSpan(start, length).ToArray();

    // ---- filters ----

    /// <summary>One-pole low-pass: gentle 6 dB per octave.</summary>
    public static float[] LowPass(float[] buf, int rate, float cutoff) => LowPass(buf, rate, Curves.Constant(cutoff));

    public static float[] LowPass(float[] buf, int rate, Curve cutoff)
    {
        float y = 0, inv = 1f / rate, a = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            if (i % SweepBlock == 0) a = OnePoleCoefficient(cutoff(i * inv), rate);
            y += a * (buf[i] - y);
            buf[i] = y;
        }
        return buf;
    }

    /// <summary>One-pole high-pass: the input minus its low-passed self.</summary>
    public static float[] HighPass(float[] buf, int rate, float cutoff)
    {
        float y = 0, a = OnePoleCoefficient(cutoff, rate);
        for (int i = 0; i < buf.Length; i++)
        {
            y += a * (buf[i] - y);
            buf[i] -= y;
        }
        return buf;
    }

    /// <summary>Removes any offset left by saturation or asymmetric shapes.</summary>
    public static float[] DcBlock(float[] buf, int rate) => HighPass(buf, rate, 20f);

    static float OnePoleCoefficient(float cutoff, int rate) =>
        1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoff, 1f, rate * 0.49f) / rate);

    public static float[] Filter(float[] buf, int rate, FilterKind kind, float frequency, float q = 0.707f)
    {
        Biquad.Create(kind, rate, frequency, q).Process(buf);
        return buf;
    }

    /// <summary>A biquad whose frequency follows a curve (a sweep).</summary>
    public static float[] Filter(float[] buf, int rate, FilterKind kind, Curve frequency, float q = 0.707f)
    {
        var f = new Biquad();
        float inv = 1f / rate;
        for (int i = 0; i < buf.Length; i++)
        {
            if (i % SweepBlock == 0) f.Set(kind, rate, frequency(i * inv), q);
            buf[i] = f.Process(buf[i]);
        }
        return buf;
    }

    // ---- levels and edges ----

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float peak = 0;
        foreach (float v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    public static float Rms(ReadOnlySpan<float> buf)
    {
        if (buf.Length == 0) return 0;
        double sum = 0;
        foreach (float v in buf) sum += v * (double)v;
        return (float)Math.Sqrt(sum / buf.Length);
    }

    /// <summary>Scales the buffer so that its peak sits at <paramref name="peakDb"/> dBFS; silence stays silent.</summary>
    public static float[] Normalize(float[] buf, float peakDb)
    {
        float peak = Peak(buf);
        if (peak > 0) Scale(buf, DbToGain(peakDb) / peak);
        return buf;
    }

    /// <summary>Raised-cosine fades at both ends; the first and last samples become exactly zero.</summary>
    public static float[] Fade(float[] buf, int rate, float fadeIn, float fadeOut)
    {
        int n = buf.Length;
        if (n == 0) return buf;
        int fi = Math.Min(n, Math.Max(1, Length(rate, fadeIn)));
        int fo = Math.Min(n, Math.Max(1, Length(rate, fadeOut)));
        for (int i = 0; i < fi; i++) buf[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fi);
        for (int i = 0; i < fo; i++) buf[n - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fo);
        return buf;
    }

    /// <summary>
    /// Turns <paramref name="loopLength"/> + <paramref name="crossfade"/> samples into a seamless loop of
    /// <paramref name="loopLength"/>: the overhang is faded into the head, so the last sample runs straight
    /// on into the first. Equal-power suits uncorrelated material (noise); linear keeps periodic tones exact.
    /// </summary>
    public static float[] MakeLoop(float[] buf, int loopLength, int crossfade, bool equalPower)
    {
        if (crossfade < 1 || buf.Length < loopLength + crossfade)
            throw new ArgumentException("the buffer needs the loop length plus the crossfade", nameof(buf));
        var loop = Slice(buf, 0, loopLength);
        for (int i = 0; i < crossfade; i++)
        {
            float x = i / (float)crossfade;
            float into = equalPower ? MathF.Sin(0.5f * MathF.PI * x) : x;
            float outOf = equalPower ? MathF.Cos(0.5f * MathF.PI * x) : 1 - x;
            loop[i] = buf[i] * into + buf[loopLength + i] * outOf;
        }
        return loop;
    }
}
