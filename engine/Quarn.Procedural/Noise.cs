using System.Runtime.CompilerServices;

namespace Quarn.Procedural;

/// <summary>
/// Value noise in 0..1 on an integer lattice. With a period the lattice wraps, so textures built from it tile.
/// </summary>
public static class Noise
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Wrap(int v, int period) =>
        period <= 0 ? v : (period & (period - 1)) == 0 ? v & (period - 1) : ((v % period) + period) % period;

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public static float Value(float x, float y, int seed, int period = 0)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int x0 = Wrap(xi, period), x1 = Wrap(xi + 1, period), y0 = Wrap(yi, period), y1 = Wrap(yi + 1, period);
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Fractal noise in 0..1: <paramref name="octaves"/> layers, each twice as fine and half as strong.
    /// A non-zero <paramref name="period"/> (lattice cells of the first layer) makes it tile.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(float x, float y, int octaves, int seed, int period = 0, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y, seed + i * 31, period) * amp;
            norm += amp;
            amp *= gain; x *= 2; y *= 2;
            if (period > 0) period *= 2;
        }
        return sum / norm;
    }
}

/// <summary>A small deterministic random source for scattering details (the same picture every run).</summary>
public struct ArtRandom(uint seed)
{
    uint state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return state;
    }

    public float Next() => (NextUInt() & 0xFFFFFF) / 16777216f;
    public float Range(float min, float max) => min + (max - min) * Next();
    public int Range(int min, int maxExclusive) => min + (int)(NextUInt() % (uint)(maxExclusive - min));
}
