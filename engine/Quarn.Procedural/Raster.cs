using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quarn;

namespace Quarn.Procedural;

public enum BlendMode : byte
{
    /// <summary>Paint over what is there.</summary>
    Normal,
    /// <summary>Paint only where something already is, keeping its coverage (details on a body).</summary>
    Atop,
    /// <summary>Paint under what is there.</summary>
    Behind,
    /// <summary>Darken what is there by the paint colour.</summary>
    Multiply,
    /// <summary>Add light (glows and flames).</summary>
    Add,
    /// <summary>Remove what is there by the paint's coverage.</summary>
    Erase,
}

/// <summary>
/// A software picture in premultiplied float RGBA, row 0 at the top, pixel centres at +0.5. Shapes are
/// filled by their signed distance, which gives smooth edges for free. An optional transform maps shape
/// coordinates to pixels (rotation, translation and uniform scale).
/// </summary>
public sealed class Raster : IDisposable
{
    float[] px;

    public Raster(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "canvas size must be positive");
        Width = width; Height = height;
        px = Rent(width * height * 4);
    }

    // Buffers come from a pool: pictures are built from many short-lived layers, and fresh arrays of this
    // size would each be a large-object allocation.
    static float[] Rent(int length)
    {
        var a = ArrayPool<float>.Shared.Rent(length);
        Array.Clear(a, 0, length);
        return a;
    }

    static void Return(float[] a) => ArrayPool<float>.Shared.Return(a);

    /// <summary>Gives the buffer back to the pool; the canvas must not be used afterwards.</summary>
    public void Dispose()
    {
        if (px.Length == 0) return;
        Return(px);
        px = [];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Premultiplied RGBA floats, four per pixel (the array may be longer than the picture).</summary>
    public float[] Pixels => px;

    int Length => Width * Height * 4;

    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>Runs <paramref name="draw"/> with <paramref name="m"/> applied before the current transform.</summary>
    public void With(Matrix3x2 m, Action draw)
    {
        var saved = Transform;
        Transform = m * saved;
        try { draw(); } finally { Transform = saved; }
    }

    /// <summary>Shape coordinates rotated by <paramref name="degrees"/> (clockwise on screen) about a point.</summary>
    public static Matrix3x2 Rotation(float degrees, Vector2 about) => Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, about);

    public Raster Clone()
    {
        var c = new Raster(Width, Height);
        Array.Copy(px, c.px, Length);
        return c;
    }

    public void Clear(Color c)
    {
        var v = c.ToVector4();
        for (int i = 0; i < Length; i += 4)
        {
            px[i] = v.X * v.W; px[i + 1] = v.Y * v.W; px[i + 2] = v.Z * v.W; px[i + 3] = v.W;
        }
    }

    public Vector4 Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Vector4(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public float AlphaAt(int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height ? px[(y * Width + x) * 4 + 3] : 0f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill<T>(in T shape, in Paint paint, BlendMode mode = BlendMode.Normal, float opacity = 1f) where T : struct, IShape
    {
        var (bmin, bmax) = shape.Bounds;
        var m = Transform;
        bool identity = m.IsIdentity;
        float scale = 1f;
        Matrix3x2 inv = Matrix3x2.Identity;
        if (!identity)
        {
            var c0 = Vector2.Transform(bmin, m); var c1 = Vector2.Transform(new Vector2(bmax.X, bmin.Y), m);
            var c2 = Vector2.Transform(new Vector2(bmin.X, bmax.Y), m); var c3 = Vector2.Transform(bmax, m);
            bmin = Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3));
            bmax = Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3));
            Matrix3x2.Invert(m, out inv);
            scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        }
        int x0 = Math.Max(0, (int)MathF.Floor(bmin.X)), y0 = Math.Max(0, (int)MathF.Floor(bmin.Y));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(bmax.X)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(bmax.Y));
        // Blocks of 4 x 4 pixels: one distance at the block's centre tells whether the whole block is
        // inside or outside (the distance never overestimates by more than the margin), so only blocks on
        // the edge need a distance per pixel.
        const int B = 4;
        const float reach = 2.83f + 1.5f;
        for (int by = y0; by <= y1; by += B)
        {
            int bye = Math.Min(y1, by + B - 1);
            for (int bx = x0; bx <= x1; bx += B)
            {
                int bxe = Math.Min(x1, bx + B - 1);
                var pc = new Vector2((bx + bxe + 1) * 0.5f, (by + bye + 1) * 0.5f);
                if (!identity) pc = Vector2.Transform(pc, inv);
                float dc = shape.Distance(pc) * scale;
                if (dc > reach) continue;
                bool solid = dc < -reach;
                for (int y = by; y <= bye; y++)
                {
                    int row = y * Width;
                    for (int x = bx; x <= bxe; x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        if (!identity) p = Vector2.Transform(p, inv);
                        float cov = 1f;
                        if (!solid)
                        {
                            cov = 0.5f - shape.Distance(p) * scale;
                            if (cov <= 0f) continue;
                            if (cov > 1f) cov = 1f;
                        }
                        Blend((row + x) * 4, paint.At(p), cov * opacity, mode);
                    }
                }
            }
        }
    }

    /// <summary>Fills the shape and its copies one canvas size away on every side, so that the picture tiles.</summary>
    public void FillWrapped<T>(in T shape, in Paint paint, BlendMode mode = BlendMode.Normal, float opacity = 1f) where T : struct, IShape
    {
        var saved = Transform;
        for (int oy = -1; oy <= 1; oy++)
            for (int ox = -1; ox <= 1; ox++)
            {
                Transform = saved * Matrix3x2.CreateTranslation(ox * Width, oy * Height);
                Fill(shape, paint, mode, opacity);
            }
        Transform = saved;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Blend(int i, Vector4 c, float k, BlendMode mode)
    {
        float sa = c.W * k;
        if (sa <= 0f) return;
        float r = c.X, g = c.Y, b = c.Z;
        switch (mode)
        {
            case BlendMode.Normal:
            {
                float inv = 1f - sa;
                px[i] = r * sa + px[i] * inv; px[i + 1] = g * sa + px[i + 1] * inv; px[i + 2] = b * sa + px[i + 2] * inv;
                px[i + 3] = sa + px[i + 3] * inv;
                break;
            }
            case BlendMode.Atop:
            {
                float da = px[i + 3], inv = 1f - sa;
                px[i] = r * sa * da + px[i] * inv; px[i + 1] = g * sa * da + px[i + 1] * inv; px[i + 2] = b * sa * da + px[i + 2] * inv;
                break;
            }
            case BlendMode.Behind:
            {
                float w = sa * (1f - px[i + 3]);
                px[i] += r * w; px[i + 1] += g * w; px[i + 2] += b * w; px[i + 3] += w;
                break;
            }
            case BlendMode.Multiply:
                px[i] *= 1f + (r - 1f) * sa; px[i + 1] *= 1f + (g - 1f) * sa; px[i + 2] *= 1f + (b - 1f) * sa;
                break;
            case BlendMode.Add:
                px[i] += r * sa; px[i + 1] += g * sa; px[i + 2] += b * sa; px[i + 3] += sa * (1f - px[i + 3]);
                break;
            case BlendMode.Erase:
            {
                float inv = 1f - sa;
                px[i] *= inv; px[i + 1] *= inv; px[i + 2] *= inv; px[i + 3] *= inv;
                break;
            }
        }
    }

    /// <summary>Blends one straight colour into a pixel with the given coverage.</summary>
    public void Plot(int x, int y, Color c, float coverage = 1f, BlendMode mode = BlendMode.Normal)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Blend((y * Width + x) * 4, c.ToVector4(), coverage, mode);
    }

    /// <summary>Rewrites every pixel (or only the covered ones): the function gets x, y and the straight colour and returns a straight colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Map(Func<int, int, Vector4, Vector4> f, bool coveredOnly = false)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                float a = px[i + 3];
                if (coveredOnly && a <= 0f) continue;
                var s = a > 0 ? new Vector4(px[i] / a, px[i + 1] / a, px[i + 2] / a, a) : Vector4.Zero;
                var o = f(x, y, s);
                float oa = Math.Clamp(o.W, 0f, 1f);
                px[i] = o.X * oa; px[i + 1] = o.Y * oa; px[i + 2] = o.Z * oa; px[i + 3] = oa;
            }
    }

    /// <summary>Draws another canvas at a whole-pixel offset.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Raster src, int dx, int dy, float opacity = 1f, BlendMode mode = BlendMode.Normal, bool flipX = false)
    {
        for (int sy = 0; sy < src.Height; sy++)
        {
            int y = sy + dy;
            if ((uint)y >= (uint)Height) continue;
            for (int sx = 0; sx < src.Width; sx++)
            {
                int x = (flipX ? src.Width - 1 - sx : sx) + dx;
                if ((uint)x >= (uint)Width) continue;
                int si = (sy * src.Width + sx) * 4;
                float a = src.px[si + 3];
                if (a <= 0f) continue;
                Blend((y * Width + x) * 4, new Vector4(src.px[si] / a, src.px[si + 1] / a, src.px[si + 2] / a, a), opacity, mode);
            }
        }
    }

    /// <summary>Draws another canvas through a transform (source pixels to this canvas), sampled bilinearly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Raster src, Matrix3x2 m, float opacity = 1f, BlendMode mode = BlendMode.Normal)
    {
        Matrix3x2.Invert(m, out var inv);
        var c0 = Vector2.Transform(Vector2.Zero, m); var c1 = Vector2.Transform(new Vector2(src.Width, 0), m);
        var c2 = Vector2.Transform(new Vector2(0, src.Height), m); var c3 = Vector2.Transform(new Vector2(src.Width, src.Height), m);
        var bmin = Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3));
        var bmax = Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3));
        int x0 = Math.Max(0, (int)bmin.X - 1), y0 = Math.Max(0, (int)bmin.Y - 1);
        int x1 = Math.Min(Width - 1, (int)bmax.X + 1), y1 = Math.Min(Height - 1, (int)bmax.Y + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), inv);
                var s = src.Sample(p.X - 0.5f, p.Y - 0.5f);
                if (s.W <= 0f) continue;
                Blend((y * Width + x) * 4, new Vector4(s.X / s.W, s.Y / s.W, s.Z / s.W, s.W), opacity, mode);
            }
    }

    /// <summary>Bilinear premultiplied sample; outside the canvas is transparent.</summary>
    public Vector4 Sample(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        var a = Raw(xi, yi); var b = Raw(xi + 1, yi); var c = Raw(xi, yi + 1); var d = Raw(xi + 1, yi + 1);
        return Vector4.Lerp(Vector4.Lerp(a, b, fx), Vector4.Lerp(c, d, fx), fy);
    }

    Vector4 Raw(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Vector4.Zero;
        int i = (y * Width + x) * 4;
        return new Vector4(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    // ---- effects ----

    /// <summary>A box blur of every channel, repeated (three passes look Gaussian). Edges fade to transparent.</summary>
    public void Blur(int radius, int passes = 3, bool wrap = false)
    {
        if (radius <= 0) return;
        var tmp = Rent(Length);
        for (int p = 0; p < passes; p++)
        {
            BoxPass(px, tmp, Width, Height, radius, 4, Width * 4, wrap);
            BoxPass(tmp, px, Height, Width, radius, Width * 4, 4, wrap);
        }
        Return(tmp);
    }

    // One running-sum pass along lines of length n; step = float stride between neighbours on a line,
    // lineStride = float stride between lines. Each pixel has 4 channels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BoxPass(float[] src, float[] dst, int n, int lines, int r, int step, int lineStride, bool wrap)
    {
        float inv = 1f / (2 * r + 1);
        for (int l = 0; l < lines; l++)
        {
            int basei = l * lineStride;
            for (int ch = 0; ch < 4; ch++)
            {
                float sum = 0;
                for (int k = -r; k <= r; k++) sum += At(src, basei, step, n, k, ch, wrap);
                for (int i = 0; i < n; i++)
                {
                    dst[basei + i * step + ch] = sum * inv;
                    sum += At(src, basei, step, n, i + r + 1, ch, wrap) - At(src, basei, step, n, i - r, ch, wrap);
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float At(float[] a, int basei, int step, int n, int i, int ch, bool wrap)
    {
        if ((uint)i >= (uint)n)
        {
            if (!wrap) return 0f;
            i = ((i % n) + n) % n;
        }
        return a[basei + i * step + ch];
    }

    /// <summary>This picture's coverage, blurred (one channel; cheaper than a full blur).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float[] BlurredAlpha(int radius, int passes)
    {
        var a = Rent(Width * Height);
        for (int j = 0; j < Width * Height; j++) a[j] = px[j * 4 + 3];
        BlurChannel(a, Width, Height, radius, passes);
        return a;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BlurChannel(float[] a, int w, int h, int r, int passes)
    {
        if (r <= 0) return;
        var tmp = Rent(w * h);
        float inv = 1f / (2 * r + 1);
        for (int p = 0; p < passes; p++)
        {
            for (int y = 0; y < h; y++)
            {
                int row = y * w;
                float sum = 0;
                for (int k = 0; k <= Math.Min(r, w - 1); k++) sum += a[row + k];
                for (int x = 0; x < w; x++)
                {
                    tmp[row + x] = sum * inv;
                    int add = x + r + 1, sub = x - r;
                    if (add < w) sum += a[row + add];
                    if (sub >= 0) sum -= a[row + sub];
                }
            }
            for (int x = 0; x < w; x++)
            {
                float sum = 0;
                for (int k = 0; k <= Math.Min(r, h - 1); k++) sum += tmp[k * w + x];
                for (int y = 0; y < h; y++)
                {
                    a[y * w + x] = sum * inv;
                    int add = y + r + 1, sub = y - r;
                    if (add < h) sum += tmp[add * w + x];
                    if (sub >= 0) sum -= tmp[sub * w + x];
                }
            }
        }
        Return(tmp);
    }

    /// <summary>A new canvas holding this picture's silhouette in one colour, softened by a blur.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Raster Silhouette(Color color, int blur = 0, float opacity = 1f)
    {
        var s = new Raster(Width, Height);
        var v = color.ToVector4();
        var alpha = BlurredAlpha(blur, 3);
        for (int j = 0; j < Width * Height; j++)
        {
            float a = alpha[j] * v.W * opacity;
            int i = j * 4;
            s.px[i] = v.X * a; s.px[i + 1] = v.Y * a; s.px[i + 2] = v.Z * a; s.px[i + 3] = a;
        }
        Return(alpha);
        return s;
    }

    /// <summary>
    /// Cushion shading from the picture's own coverage: edges facing the light (top-left) brighten, the
    /// others darken, over about <paramref name="radius"/> pixels.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Bevel(int radius, float highlight = 0.5f, float shade = 0.5f, float lightAngleDegrees = 135f)
    {
        var h = BlurredAlpha(Math.Max(1, radius / 2), 2);
        float la = lightAngleDegrees * MathF.PI / 180f;
        var light = new Vector2(-MathF.Cos(la), -MathF.Sin(la)); // points towards the light (top-left by default)
        float k = radius * 1.2f;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                float a = px[i + 3];
                if (a <= 0f) continue;
                int j = y * Width + x;
                float gx = (x + 1 < Width ? h[j + 1] : 0f) - (x > 0 ? h[j - 1] : 0f);
                float gy = (y + 1 < Height ? h[j + Width] : 0f) - (y > 0 ? h[j - Width] : 0f);
                // The gradient points inwards; an edge lit from the light has the inward gradient pointing away from it.
                float l = -(gx * light.X + gy * light.Y) * k;
                l = Math.Clamp(l, -1f, 1f);
                if (l > 0)
                {
                    float t = l * highlight;
                    px[i] += (a - px[i]) * t; px[i + 1] += (a - px[i + 1]) * t; px[i + 2] += (a - px[i + 2]) * t;
                }
                else
                {
                    float t = 1f + l * shade;
                    px[i] *= t; px[i + 1] *= t; px[i + 2] *= t;
                }
            }
        Return(h);
    }

    /// <summary>Darkens the rim of the picture inwards over <paramref name="radius"/> pixels (soft ambient depth).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void EdgeDarken(int radius, float amount)
    {
        var h = BlurredAlpha(radius, 2);
        for (int i = 0; i < Length; i += 4)
        {
            float a = px[i + 3];
            if (a <= 0f) continue;
            float rim = Math.Clamp((a - h[i / 4]) * 2f, 0f, 1f);
            float t = 1f - rim * amount;
            px[i] *= t; px[i + 1] *= t; px[i + 2] *= t;
        }
        Return(h);
    }

    /// <summary>Adds an outline of the given width around the picture, under it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Outline(float width, Color color)
    {
        // Distances run between pixel centres, and a covered pixel's centre lies half a pixel inside the edge.
        int r = (int)MathF.Ceiling(width + 1f);
        int n = Width * Height;
        var v = color.ToVector4();
        var outline = Rent(n);
        var tapList = new List<(int, int, float)>();
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                float w = Math.Clamp(width + 1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                if (w > 0f) tapList.Add((dx, dy, w));
            }
        var taps = tapList.ToArray();
        // Only pixels on the rim can be the nearest covered pixel of anything outside, so they alone
        // spread their coverage over the round footprint.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float a = px[(y * Width + x) * 4 + 3];
                if (a <= 0f) continue;
                if (a >= 0.999f && AlphaAt(x - 1, y) >= 0.999f && AlphaAt(x + 1, y) >= 0.999f
                    && AlphaAt(x, y - 1) >= 0.999f && AlphaAt(x, y + 1) >= 0.999f) continue;
                foreach (var (dx, dy, w) in taps)
                {
                    int tx = x + dx, ty = y + dy;
                    if ((uint)tx >= (uint)Width || (uint)ty >= (uint)Height) continue;
                    int t = ty * Width + tx;
                    float c = a * w;
                    if (c > outline[t]) outline[t] = c;
                }
            }
        for (int j = 0; j < n; j++)
        {
            if (outline[j] <= 0f) continue;
            Blend(j * 4, v, outline[j], BlendMode.Behind);
        }
        Return(outline);
    }

    /// <summary>Puts a soft shadow of the picture under it, offset by (dx, dy) pixels.</summary>
    public void DropShadow(int dx, int dy, int blur, Color color, float opacity = 1f)
    {
        var s = Silhouette(color, blur, opacity);
        Draw(s, dx, dy, 1f, BlendMode.Behind);
    }

    /// <summary>Multiplies the brightness of every pixel by a factor (keeps coverage).</summary>
    public void Brightness(float k)
    {
        for (int i = 0; i < Length; i += 4) { px[i] *= k; px[i + 1] *= k; px[i + 2] *= k; }
    }

    /// <summary>Multiplies every pixel's coverage by a factor.</summary>
    public void Fade(float k)
    {
        for (int i = 0; i < Length; i++) px[i] *= k;
    }

    /// <summary>The picture as straight-alpha RGBA bytes in a new texture.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture2D ToTexture(string name)
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Length; i += 4)
        {
            float a = Math.Clamp(px[i + 3], 0f, 1f);
            if (a <= 0.5f / 255f) continue;
            float inv = 1f / a;
            bytes[i] = ToByte(px[i] * inv); bytes[i + 1] = ToByte(px[i + 1] * inv); bytes[i + 2] = ToByte(px[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }
        return new Texture2D(Width, Height, bytes, name);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
