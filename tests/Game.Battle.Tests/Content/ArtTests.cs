/*
 * Checks the pictures GameArt hands out by reading their RGBA bytes, so nothing is compared with
 * stored images. Stats and AlphaAtWorld turn raw pixels into numbers the tests can bound:
 * coverage, colour count, and opacity at a point in world units. Further tests cover the sharing
 * of equal requests, the answer to unknown names, loading through Resources, and the contact
 * sheet, whose PNG is read back by the file's own DecodePng. Several assertions compare sprites by
 * reference, so they hold only while GameArt keeps what it has made between two calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Game.Content;
using Quarn;

namespace Game.Tests.Content;

public class ArtTests
{
    /// <summary>
    /// The sharing test needs Blue to be the colour behind catalogue names such as tank_body_2_1_1,
    /// whose last number is the team.
    /// </summary>
    static readonly Color Blue = GameArt.TeamColor(1), Red = GameArt.TeamColor(2);

    public static TheoryData<string> AllNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in GameArt.Names) data.Add(n);
        return data;
    }

    /// <summary>
    /// A pixel counts as opaque when its alpha is above 8 of 255, so a faint haze does not pass for
    /// content. Colours are compared as whole RGBA values, so two pixels that differ only in alpha
    /// are two colours.
    /// </summary>
    static (int Opaque, int Distinct) Stats(Texture2D t)
    {
        int opaque = 0;
        var colours = new HashSet<int>();
        var p = t.Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            if (p[i + 3] > 8) opaque++;
            // The set stops growing at 64, which keeps large pictures cheap. A result of 64
            // therefore means 64 or more, and a test may only ask for less than that.
            if (colours.Count < 64) colours.Add(BinaryPrimitives.ReadInt32LittleEndian(p.AsSpan(i, 4)));
        }
        return (opaque, colours.Count);
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_catalogue_picture_has_content_and_a_sane_sprite(string name)
    {
        var s = GameArt.Sprite(name);
        var (opaque, distinct) = Stats(s.Texture);
        Assert.Equal(name, s.Name);
        // More than a fiftieth of the area must be painted. With integer division a 64 by 64
        // picture needs more than 4096 / 50 = 81 opaque pixels.
        Assert.True(opaque > s.Texture.Width * s.Texture.Height / 50, $"{name} is almost empty");
        Assert.True(distinct >= 16, $"{name} is flat ({distinct} colours)");
        // The pivot is a fraction of the sprite's rect, not a pixel position; AlphaAtWorld
        // multiplies it by the rect's size.
        Assert.InRange(s.Pivot.X, 0f, 1f);
        Assert.InRange(s.Pivot.Y, 0f, 1f);
        Assert.True(s.Texture.Width <= 512 && s.Texture.Height <= 512, "textures stay small");
        // a sliced picture's fixed edges must leave a middle to stretch
        if (s.Border != Vector4.Zero)
        {
            Assert.True(s.Border.X + s.Border.Z < s.Rect.Width, $"{name} border too wide");
            Assert.True(s.Border.Y + s.Border.W < s.Rect.Height, $"{name} border too tall");
        }
    }

    [Theory]
    [InlineData("tank_body_0_0_1", 128, 128)]
    [InlineData("tank_gun_4_2", 64, 128)]
    [InlineData("tank_tread_0", 28, 120)]
    [InlineData("ground_grass", 256, 256)]
    [InlineData("ground_snow", 256, 256)]
    [InlineData("wall_sand_top", 64, 64)]
    [InlineData("wall_sand_side", 64, 32)]
    [InlineData("Hint_Throw", 128, 128)]
    [InlineData("ui_button_green_pressed", 96, 52)]
    [InlineData("icon_sound_off", 64, 64)]
    [InlineData("glove_5", 128, 128)]
    [InlineData("pants_0", 128, 128)]
    [InlineData("logo", 512, 200)]
    public void Pictures_have_their_expected_size(string name, int width, int height)
    {
        var t = GameArt.Sprite(name).Texture;
        Assert.Equal((width, height), (t.Width, t.Height));
    }

    [Fact]
    public void A_fighter_is_about_one_and_a_bit_world_units_long()
    {
        Assert.InRange(GameArt.Tread(0).Size.Y, 1.1f, 1.3f);
        for (int v = 0; v < GameArt.BodyVariants; v++)
        {
            var layout = GameArt.Layout(v);
            Assert.InRange(layout.TreadOffsetX, 0.3f, 0.5f);
            // the hull covers its centre and the turret mount
            var body = GameArt.TankBody(v, 0, Blue);
            // Alpha above 200 of 255 asks for solid paint, so a soft edge or a shadow under the
            // point is not enough.
            Assert.True(AlphaAtWorld(body, Vector2.Zero) > 200);
            Assert.True(AlphaAtWorld(body, layout.TurretMount) > 200);
        }
    }

    // Alpha of a sprite at a point given in world units from its pivot (y up).
    static int AlphaAtWorld(Sprite s, Vector2 world)
    {
        // The pivot fraction times the rect size gives the pivot's pixel, and the world offset is
        // scaled onto it. For a 64 by 128 rect with pivot (0.5, 0.25) and 100 pixels per unit, the
        // point (0, 0.5) gives px = 32 and pyUp = 32 + 50 = 82.
        float px = s.Pivot.X * s.Rect.Width + world.X * s.PixelsPerUnit;
        float pyUp = s.Pivot.Y * s.Rect.Height + world.Y * s.PixelsPerUnit;
        // Pixel rows run from the top down while world y runs up, so the row is flipped: 82 up in
        // a height of 128 is row 128 - 1 - 82 = 45.
        int x = (int)px, y = s.Rect.Height - 1 - (int)pyUp;
        // A point outside the rect reads as fully transparent instead of throwing. The muzzle test
        // needs this, because it also probes beyond the barrel, where the picture may already have
        // ended.
        if (x < 0 || y < 0 || x >= s.Rect.Width || y >= s.Rect.Height) return 0;
        return s.Texture.Pixels[(y * s.Texture.Width + x) * 4 + 3];
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_gun_turns_about_its_turret_and_its_muzzle_is_at_the_barrel_tip(int gunType)
    {
        var gun = GameArt.TankGun(gunType, Red);
        float muzzle = GameArt.MuzzleOffset(gunType);
        Assert.True(AlphaAtWorld(gun, Vector2.Zero) > 200, "pivot on the turret");
        // Scans 31 columns, from -0.15 to 0.15 world units in steps of 0.01, and keeps the highest
        // alpha. A barrel that is off the centre line is still found.
        int RowMax(float y) => Enumerable.Range(-15, 31).Max(i => AlphaAtWorld(gun, new Vector2(i / 100f, y)));
        // The two rows bracket the tip: paint 0.03 units behind the muzzle and nothing at all 0.04
        // ahead. MuzzleOffset must therefore be moved together with the drawn barrel.
        Assert.True(RowMax(muzzle - 0.03f) > 100, "barrel just behind the muzzle");
        Assert.Equal(0, RowMax(muzzle + 0.04f));
    }

    [Fact]
    public void Team_colour_and_skin_change_the_picture_and_equal_requests_share_one()
    {
        // NotEqual compares the arrays by content, so two separate arrays with the same bytes
        // would fail. Each line changes a single argument, which shows that this argument alone
        // alters the picture.
        Assert.NotEqual(GameArt.TankBody(1, 0, Blue).Texture.Pixels, GameArt.TankBody(1, 0, Red).Texture.Pixels);
        Assert.NotEqual(GameArt.TankBody(1, 0, Blue).Texture.Pixels, GameArt.TankBody(1, 2, Blue).Texture.Pixels);
        Assert.NotEqual(GameArt.TankGun(3, Blue).Texture.Pixels, GameArt.TankGun(3, Red).Texture.Pixels);
        Assert.NotEqual(GameArt.Rocket(Blue).Texture.Pixels, GameArt.Rocket(Red).Texture.Pixels);

        // The second colour is built anew from the same components, so the shared sprite must be
        // found by the colour's value. The next line shows that the catalogue name and the typed
        // call lead to the same object.
        Assert.Same(GameArt.TankBody(2, 1, Blue), GameArt.TankBody(2, 1, new Color(Blue.r, Blue.g, Blue.b)));
        Assert.Same(GameArt.Sprite("tank_body_2_1_1"), GameArt.TankBody(2, 1, Blue));
        Assert.Same(GameArt.Sprite("icon_star"), GameArt.Sprite("icon_star"));
        // A colour passed in directly, not taken from a team, is kept too, under an entry separate
        // from Blue's.
        var custom = Pal.Hex("#7a40c0");
        Assert.Same(GameArt.TankGun(0, custom), GameArt.TankGun(0, custom));
        Assert.NotSame(GameArt.TankGun(0, custom), GameArt.TankGun(0, Blue));
    }

    [Theory]
    [InlineData("tank_tread_", 3)]
    [InlineData("explosion_", 6)]
    [InlineData("airplane_", 3)]
    [InlineData("glove_", 6)]
    [InlineData("pants_", 6)]
    [InlineData("tank_shadow_", 3)]
    public void Pictures_of_a_series_all_differ(string prefix, int count)
    {
        var pictures = Enumerable.Range(0, count).Select(i => GameArt.Sprite(prefix + i).Texture.Pixels).ToList();
        // Compares each pair once, so a series of 6 takes 15 comparisons. Arrays of different
        // length also count as different.
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
                Assert.False(pictures[i].AsSpan().SequenceEqual(pictures[j]), $"{prefix}{i} equals {prefix}{j}");
    }

    [Theory]
    [InlineData("ground_grass")]
    [InlineData("ground_sand")]
    [InlineData("ground_snow")]
    [InlineData("wall_grass_top")]
    [InlineData("wall_snow_side")]
    [InlineData("arena_boundary")]
    public void Tiled_pictures_join_without_a_seam_along_x(string name)
    {
        var t = GameArt.Sprite(name).Texture;
        // Sums the red, green and blue differences between two columns and averages them over the
        // rows; alpha is left out. If each channel differs by 2 in each row, the result is 6.
        double Diff(int xa, int xb)
        {
            double sum = 0;
            for (int y = 0; y < t.Height; y++)
                for (int ch = 0; ch < 3; ch++)
                    sum += Math.Abs(t.Pixels[(y * t.Width + xa) * 4 + ch] - t.Pixels[(y * t.Width + xb) * 4 + ch]);
            return sum / t.Height;
        }
        double across = Diff(t.Width - 1, 0);
        // The usual step between neighbouring columns is the yardstick, since a grainy picture may
        // differ more at its edge than a smooth one.
        double inside = Enumerable.Range(1, t.Width - 2).Average(x => Diff(x - 1, x));
        // With an inside average of 6 the wrap may differ by up to 6 * 2.5 + 4 = 19. The added 4
        // keeps a nearly flat picture, whose average is close to 0, from failing over a tiny step.
        Assert.True(across <= inside * 2.5 + 4, $"seam {across:0.0} against {inside:0.0} inside");
    }

    [Fact]
    public void Unknown_names_are_refused()
    {
        Assert.Null(GameArt.TryGet("no_such_picture"));
        Assert.Throws<KeyNotFoundException>(() => GameArt.Sprite("no_such_picture"));
        Assert.False(GameArt.Has("no_such_picture"));
        Assert.Equal(GameArt.Names.Count, GameArt.Names.Distinct().Count());
    }

    [Fact]
    public void Registered_resources_load_the_catalogue_pictures()
    {
        new HeadlessHost();
        GameArt.RegisterResources("Sprites");
        Assert.Same(GameArt.Sprite("joystick_knob"), Resources.Load<Sprite>("Sprites/joystick_knob"));
        // The counts must match exactly, so a picture left out of the registration fails here, and
        // so does an extra sprite under the same folder.
        Assert.Equal(GameArt.Names.Count, Resources.LoadAll<Sprite>("Sprites").Length);
    }

    [Fact]
    public void The_contact_sheet_is_written_as_a_png_that_decodes_to_its_pixels()
    {
        // The random part of the name gives each run its own folder, which the finally block
        // removes even when an assertion fails.
        string dir = Path.Combine(Path.GetTempPath(), "arena-art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "sheet.png");
            var sheet = GameArt.ContactSheet(path);
            var (w, h, rgba) = DecodePng(File.ReadAllBytes(path));
            Assert.Equal((sheet.Width, sheet.Height), (w, h));
            Assert.Equal(sheet.Pixels, rgba);
            // Asks for more than 1024 sheet pixels per catalogue name, so 100 names would need
            // more than 102,400.
            Assert.True(w * h > GameArt.Names.Count * 32 * 32, "the sheet holds every picture");
        }
        finally { Directory.Delete(dir, true); }
    }

    // Reads back what the encoder writes: RGBA 8-bit, filter 0 on every row.
    static (int W, int H, byte[] Rgba) DecodePng(byte[] file)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        int pos = 8, w = 0, h = 0;
        using var idat = new MemoryStream();
        while (pos < file.Length)
        {
            // A chunk is a big-endian length, a four-letter type, the data and a four-byte
            // checksum. The loop therefore moves on by 12 + len, 25 bytes for the 13-byte IHDR,
            // and passes over the checksum without checking it.
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            // Width and height are the first eight bytes of IHDR; byte 9 is the colour type, where
            // 6 means RGBA.
            if (type == "IHDR") { w = BinaryPrimitives.ReadInt32BigEndian(data); h = BinaryPrimitives.ReadInt32BigEndian(data[4..]); Assert.Equal(6, data[9]); }
            // The image data may be split over several IDAT chunks, which form one zlib stream
            // only when joined in order.
            if (type == "IDAT") idat.Write(data);
            pos += 12 + len;
        }
        // Writing left the position at the end, so without this the decompressor would find
        // nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Each row is one filter byte followed by w * 4 colour bytes. At width 100 the stride
            // is 401, so row 2 has its filter at 802 and its pixels from 803. Filter 0 means the
            // bytes are stored unchanged, which is why a plain copy is enough.
            Assert.Equal(0, rows[y * (w * 4 + 1)]);
            Array.Copy(rows, y * (w * 4 + 1) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }
}

