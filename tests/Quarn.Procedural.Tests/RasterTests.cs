/*
 * Checks Raster by measuring what its drawing leaves in the pixels: four floats each, the fourth
 * being alpha. Tests fill shapes, then compare the total alpha from Coverage with the expected
 * area, or look at single pixels picked inside, outside or on an edge.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Quarn;

namespace Quarn.Procedural.Tests;

public class RasterTests
{
    /// <summary>
    /// A fully covered pixel adds 1 and an edge pixel its fraction, so the sum is the painted area
    /// in pixels.
    /// </summary>
    static float Coverage(Raster c)
    {
        float sum = 0;
        for (int i = 3; i < c.Width * c.Height * 4; i += 4) sum += c.Pixels[i];
        return sum;
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(23.5f)]
    public void A_filled_circle_covers_its_area_with_smooth_edges(float r)
    {
        using var c = new Raster(64, 64);
        c.Fill(new Circle(new Vector2(32, 32), r), Color.White);
        Assert.InRange(Coverage(c), MathF.PI * r * r * 0.98f, MathF.PI * r * r * 1.02f);
        int partial = 0;
        for (int i = 3; i < 64 * 64 * 4; i += 4) if (c.Pixels[i] > 0.02f && c.Pixels[i] < 0.98f) partial++;
        // For r = 10 the edge is about 63 pixels long, so more than 31 must be partly covered.
        Assert.True(partial > MathF.Tau * r * 0.5f, $"only {partial} edge pixels are smoothed");
    }

    [Fact]
    public void The_same_area_results_when_the_transform_rotates_the_shape()
    {
        using var plain = new Raster(64, 64);
        plain.Fill(RoundRect.FromBox(12, 22, 40, 20, 4), Color.White);
        using var turned = new Raster(64, 64);
        turned.Transform = Raster.Rotation(30, new Vector2(32, 32));
        turned.Fill(RoundRect.FromBox(12, 22, 40, 20, 4), Color.White);
        Assert.InRange(Coverage(turned), Coverage(plain) * 0.98f, Coverage(plain) * 1.02f);
        // Equal areas would also result from an ignored transform; this pixel, close to the box's
        // corner at (12, 22), has to change.
        Assert.NotEqual(plain.Pixels[(23 * 64 + 13) * 4 + 3], turned.Pixels[(23 * 64 + 13) * 4 + 3]);
    }

    [Fact]
    public void Atop_paints_only_on_what_is_there_and_behind_only_around_it()
    {
        using var c = new Raster(32, 32);
        c.Fill(new Circle(new Vector2(16, 16), 8), Color.White);
        float before = Coverage(c);
        c.Fill(RoundRect.FromBox(0, 0, 32, 32, 0), Color.Red, BlendMode.Atop);
        Assert.Equal(before, Coverage(c), 2);
        var centre = c.Get(16, 16);
        Assert.Equal(new Vector4(1, 0, 0, 1), centre);
        c.Fill(RoundRect.FromBox(0, 0, 32, 32, 0), Color.Blue, BlendMode.Behind);
        Assert.Equal(new Vector4(1, 0, 0, 1), c.Get(16, 16));
        Assert.Equal(new Vector4(0, 0, 1, 1), c.Get(1, 1));
    }

    [Fact]
    public void Wrapped_fills_continue_across_the_opposite_edge()
    {
        using var c = new Raster(32, 32);
        // The circle reaches from x = -5 to 7, so its left part must appear in columns 27 to 31.
        c.FillWrapped(new Circle(new Vector2(1, 16), 6), Color.White);
        Assert.True(c.AlphaAt(31, 16) > 0.9f);
        Assert.True(c.AlphaAt(0, 16) > 0.9f);
        Assert.Equal(0f, c.AlphaAt(16, 16));
    }

    [Fact]
    public void Blur_and_outline_keep_the_picture_and_spread_its_edge()
    {
        using var c = new Raster(48, 48);
        c.Fill(RoundRect.FromBox(16, 16, 16, 16, 0), Color.White);
        float before = Coverage(c);
        using var soft = c.Clone();
        soft.Blur(2);
        Assert.InRange(Coverage(soft), before * 0.97f, before * 1.03f);
        Assert.True(soft.AlphaAt(14, 24) > 0f && soft.AlphaAt(14, 24) < 0.5f);
        // The square begins at column 16, so a 2 pixel outline fills columns 14 and 15 and leaves
        // 13 empty.
        c.Outline(2f, Color.Black);
        Assert.Equal(new Vector4(1, 1, 1, 1), c.Get(24, 24));
        Assert.Equal(new Vector4(0, 0, 0, 1), c.Get(14, 24));
        Assert.Equal(0f, c.AlphaAt(13, 24));
    }
}
