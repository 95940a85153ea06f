using Quarn;

namespace Game.Content;

public static partial class GameArt
{
    /// <summary>
    /// Builds every catalogue picture (and fighter previews in both team colours) onto one sheet over a
    /// checker background, for looking at the art. Returns the sheet; writes it as PNG when a path is given.
    /// </summary>
    public static Texture2D ContactSheet(string? path = null, int maxWidth = 1600)
    {
        var sprites = new List<Sprite>();
        for (int team = 1; team <= 2; team++)
            for (int v = 0; v < BodyVariants; v++)
                sprites.Add(TankPreview(v, (v + team) % Skins, TeamColor(team), (v * 2 + team) % GunTypes));
        foreach (var n in names) sprites.Add(Sprite(n));
        var sheet = ComposeSheet(sprites, maxWidth);
        if (path != null) Png.Write(sheet, path);
        return sheet;
    }

    /// <summary>Lays the given pictures out in rows over a checker background.</summary>
    public static Texture2D ComposeSheet(IEnumerable<Sprite> sprites, int maxWidth = 1600)
    {
        const int pad = 6;
        // shelf packing: left to right, a new row when the width runs out
        var places = new List<(Sprite S, int X, int Y)>();
        int x = pad, y = pad, rowH = 0, width = 0;
        foreach (var s in sprites)
        {
            int w = Math.Min(s.Rect.Width, maxWidth - 2 * pad), h = s.Rect.Height;
            if (x + w + pad > maxWidth) { x = pad; y += rowH + pad; rowH = 0; }
            places.Add((s, x, y));
            x += w + pad; rowH = Math.Max(rowH, h); width = Math.Max(width, x);
        }
        int height = y + rowH + pad;
        var sheet = new Texture2D(width, height, null, "contact_sheet");
        var px = sheet.Pixels;
        for (int yy = 0; yy < height; yy++)
            for (int xx = 0; xx < width; xx++)
            {
                byte g = ((xx / 16 + yy / 16) & 1) == 0 ? (byte)92 : (byte)112;
                int i = (yy * width + xx) * 4;
                px[i] = g; px[i + 1] = (byte)(g + 6); px[i + 2] = g; px[i + 3] = 255;
            }
        foreach (var (s, ox, oy) in places)
        {
            var t = s.Texture;
            for (int sy = 0; sy < s.Rect.Height; sy++)
                for (int sx = 0; sx < Math.Min(s.Rect.Width, width - ox); sx++)
                {
                    int si = ((s.Rect.Y + sy) * t.Width + s.Rect.X + sx) * 4;
                    int di = ((oy + sy) * width + ox + sx) * 4;
                    float a = t.Pixels[si + 3] / 255f;
                    for (int ch = 0; ch < 3; ch++)
                        px[di + ch] = (byte)(t.Pixels[si + ch] * a + px[di + ch] * (1 - a) + 0.5f);
                }
        }
        return sheet;
    }
}
