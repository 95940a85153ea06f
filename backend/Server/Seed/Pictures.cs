namespace Backend.Seed;

/// <summary>The seeded promotions' pictures, drawn in code: a promotion card per orientation and the two buttons.</summary>
public static class Pictures
{
    sealed class Canvas(int width, int height)
    {
        public readonly int Width = width, Height = height;
        public readonly byte[] Pixels = new byte[width * height * 4];

        public void Set(int x, int y, (byte R, byte G, byte B) c, byte a = 255)
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height) return;
            int i = (y * Width + x) * 4;
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = a;
        }

        public void Disc(double cx, double cy, double r, (byte, byte, byte) c)
        {
            for (int y = (int)(cy - r); y <= cy + r; y++)
                for (int x = (int)(cx - r); x <= cx + r; x++)
                    if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) Set(x, y, c);
        }

        public void RoundRect(int x0, int y0, int x1, int y1, int radius, (byte, byte, byte) c)
        {
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int dx = Math.Max(0, Math.Max(x0 + radius - x, x - (x1 - 1 - radius)));
                    int dy = Math.Max(0, Math.Max(y0 + radius - y, y - (y1 - 1 - radius)));
                    if (dx * dx + dy * dy <= radius * radius) Set(x, y, c);
                }
        }

        public void Line(double x0, double y0, double x1, double y1, double thickness, (byte, byte, byte) c)
        {
            double length = Math.Max(1, Math.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0)));
            for (double t = 0; t <= length; t += 0.5)
                Disc(x0 + (x1 - x0) * t / length, y0 + (y1 - y0) * t / length, thickness / 2, c);
        }

        public byte[] Png() => Seed.Png.Encode(Width, Height, Pixels);
    }

    public static (byte R, byte G, byte B) ParseColour(string hex)
    {
        if (hex.Length != 7 || hex[0] != '#') return (128, 128, 128);
        int v = Convert.ToInt32(hex[1..], 16);
        return ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    static (byte, byte, byte) Mix((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, double t) =>
        ((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));

    /// <summary>A card: a vertical gradient of the colour, rings and a big emblem, so each promotion looks its own.</summary>
    /// <param name="title">The app's name, written on the card's bar in capitals (letters and spaces).</param>
    public static byte[] Card(int width, int height, string colour, int seed, string title = "")
    {
        var c = new Canvas(width, height);
        var main = ParseColour(colour);
        var dark = Mix(main, (0, 0, 0), 0.6);
        var light = Mix(main, (255, 255, 255), 0.55);
        for (int y = 0; y < height; y++)
        {
            var row = Mix(light, dark, (double)y / height);
            for (int x = 0; x < width; x++) c.Set(x, y, row);
        }
        var random = new Random(seed);
        for (int i = 0; i < 12; i++)
            c.Disc(random.Next(width), random.Next(height), 6 + random.Next(Math.Min(width, height) / 10), Mix(main, (255, 255, 255), 0.3));
        double cx = width / 2.0, cy = height * 0.42, r = Math.Min(width, height) * 0.28;
        c.Disc(cx, cy, r, (255, 255, 255));
        c.Disc(cx, cy, r * 0.82, main);
        int sides = 3 + seed % 4;
        for (int i = 0; i < sides; i++)
        {
            double a0 = 2 * Math.PI * i / sides - Math.PI / 2, a1 = 2 * Math.PI * (i + 1) / sides - Math.PI / 2;
            c.Line(cx + Math.Cos(a0) * r * 0.55, cy + Math.Sin(a0) * r * 0.55, cx + Math.Cos(a1) * r * 0.55, cy + Math.Sin(a1) * r * 0.55,
                Math.Max(4, r / 10), (255, 255, 255));
        }
        // The bar sits higher on a wide card, clear of an install button at the bottom edge.
        double bar = width > height ? 0.72 : 0.78;
        int barTop = (int)(height * bar), barHeight = Math.Max(24, height / 14);
        c.RoundRect(width / 6, barTop, width - width / 6, barTop + barHeight, 12, (255, 255, 255));
        Title(c, title.ToUpperInvariant(), width / 6, barTop, width - 2 * (width / 6), barHeight, Mix(main, (0, 0, 0), 0.35));
        return c.Png();
    }

    // Capitals five dots wide and seven high, a row to a number, the leftmost dot the highest bit.
    static readonly Dictionary<char, int[]> Letters = new()
    {
        ['A'] = [14, 17, 17, 31, 17, 17, 17], ['B'] = [30, 17, 17, 30, 17, 17, 30], ['C'] = [14, 17, 16, 16, 16, 17, 14],
        ['D'] = [30, 17, 17, 17, 17, 17, 30], ['E'] = [31, 16, 16, 30, 16, 16, 31], ['F'] = [31, 16, 16, 30, 16, 16, 16],
        ['G'] = [14, 17, 16, 23, 17, 17, 15], ['H'] = [17, 17, 17, 31, 17, 17, 17], ['I'] = [14, 4, 4, 4, 4, 4, 14],
        ['J'] = [7, 2, 2, 2, 2, 18, 12], ['K'] = [17, 18, 20, 24, 20, 18, 17], ['L'] = [16, 16, 16, 16, 16, 16, 31],
        ['M'] = [17, 27, 21, 21, 17, 17, 17], ['N'] = [17, 17, 25, 21, 19, 17, 17], ['O'] = [14, 17, 17, 17, 17, 17, 14],
        ['P'] = [30, 17, 17, 30, 16, 16, 16], ['Q'] = [14, 17, 17, 17, 21, 18, 13], ['R'] = [30, 17, 17, 30, 20, 18, 17],
        ['S'] = [15, 16, 16, 14, 1, 1, 30], ['T'] = [31, 4, 4, 4, 4, 4, 4], ['U'] = [17, 17, 17, 17, 17, 17, 14],
        ['V'] = [17, 17, 17, 17, 17, 10, 4], ['W'] = [17, 17, 17, 21, 21, 21, 10], ['X'] = [17, 17, 10, 4, 10, 17, 17],
        ['Y'] = [17, 17, 10, 4, 4, 4, 4], ['Z'] = [31, 1, 2, 4, 8, 16, 31],
    };

    /// <summary>Writes the text centred in the box, as large as fits; characters without a glyph take a space.</summary>
    static void Title(Canvas c, string text, int x, int y, int width, int height, (byte, byte, byte) colour)
    {
        if (text.Length == 0) return;
        int dot = Math.Max(1, Math.Min(height * 6 / 10 / 7, width * 9 / 10 / (text.Length * 6)));
        int left = x + (width - (text.Length * 6 - 1) * dot) / 2, top = y + (height - 7 * dot) / 2;
        for (int i = 0; i < text.Length; i++)
        {
            if (!Letters.TryGetValue(text[i], out var rows)) continue;
            for (int r = 0; r < 7; r++)
                for (int col = 0; col < 5; col++)
                    if ((rows[r] >> (4 - col) & 1) != 0)
                        for (int dy = 0; dy < dot; dy++)
                            for (int dx = 0; dx < dot; dx++) c.Set(left + (i * 6 + col) * dot + dx, top + r * dot + dy, colour);
        }
    }

    /// <summary>The close button: a dark disc with a white cross.</summary>
    public static byte[] CloseButton(int size = 64)
    {
        var c = new Canvas(size, size);
        c.Disc(size / 2.0, size / 2.0, size / 2.0 - 1, (40, 40, 48));
        double m = size * 0.3;
        c.Line(m, m, size - m, size - m, size / 10.0, (255, 255, 255));
        c.Line(size - m, m, m, size - m, size / 10.0, (255, 255, 255));
        return c.Png();
    }

    /// <summary>The install button: a green rounded bar with a white download arrow.</summary>
    public static byte[] InstallButton(int width = 256, int height = 96)
    {
        var c = new Canvas(width, height);
        c.RoundRect(0, 0, width, height, height / 3, (39, 174, 96));
        double cx = width / 2.0;
        c.Line(cx, height * 0.2, cx, height * 0.7, height / 10.0, (255, 255, 255));
        c.Line(cx - height * 0.22, height * 0.48, cx, height * 0.72, height / 10.0, (255, 255, 255));
        c.Line(cx + height * 0.22, height * 0.48, cx, height * 0.72, height / 10.0, (255, 255, 255));
        c.Line(cx - height * 0.35, height * 0.84, cx + height * 0.35, height * 0.84, height / 12.0, (255, 255, 255));
        return c.Png();
    }
}
