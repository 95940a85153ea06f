/*
 * Hashes the account id to pick a hue, paints two circles over a plain ground in a raw RGB buffer,
 * and encodes that buffer as JPEG at quality 90. Nothing is stored: the same id and size give the
 * same pixels again.
 */
using System.Security.Cryptography;
using System.Text;
using StbImageWriteSharp;

namespace Backend.Social;

/// <summary>A profile picture drawn from the account id: a coloured ground with a light head-and-shoulders figure, as JPEG.</summary>
public static class Avatars
{
    public static byte[] Jpeg(string accountId, int width, int height)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(accountId));
        // The first hash byte picks the hue. Byte 255 gives 360, which falls to FromHsv's last
        // case with x = 0, the same red as hue 0.
        double hue = hash[0] / 255.0 * 360.0;
        var ground = FromHsv(hue, 0.55, 0.78);
        var figure = FromHsv(hue, 0.18, 0.97);
        var pixels = new byte[width * height * 3];
        double s = Math.Min(width, height);
        // In a 100 by 100 picture the head spans y 20 to 60 and the body circle's top is 60, so
        // they just touch; the bottom edge cuts the body off.
        double cx = width / 2.0, headY = height * 0.40, headR = s * 0.20, bodyY = height * 0.98, bodyR = s * 0.38;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                double px = x + 0.5, py = y + 0.5;
                bool head = (px - cx) * (px - cx) + (py - headY) * (py - headY) <= headR * headR;
                bool body = (px - cx) * (px - cx) + (py - bodyY) * (py - bodyY) <= bodyR * bodyR;
                var c = head || body ? figure : ground;
                int i = (y * width + x) * 3;
                pixels[i] = c.R; pixels[i + 1] = c.G; pixels[i + 2] = c.B;
            }
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, ColorComponents.RedGreenBlue, stream, 90);
        return stream.ToArray();
    }

    static (byte R, byte G, byte B) FromHsv(double h, double s, double v)
    {
        double c = v * s, x = c * (1 - Math.Abs(h / 60.0 % 2 - 1)), m = v - c;
        var (r, g, b) = h switch
        {
            < 60 => (c, x, 0.0),
            < 120 => (x, c, 0.0),
            < 180 => (0.0, c, x),
            < 240 => (0.0, x, c),
            < 300 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        // r + m peaks at v, so with v at most 1 the cast stays within a byte; 0.78 becomes 198,
        // truncated.
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
