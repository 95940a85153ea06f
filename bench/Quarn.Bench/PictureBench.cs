using BenchmarkDotNet.Attributes;

namespace Quarn.Bench;

/// <summary>Decoding an avatar-sized picture (256 × 256, a photo-like gradient with noise) as a web answer would bring it.</summary>
[MemoryDiagnoser]
public class PictureBench
{
    byte[] jpeg = [], png = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        var picture = new Texture2D(256, 256);
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                picture.SetPixel(x, y, Color.FromBytes((byte)(x + random.Next(16)), (byte)(y + random.Next(16)), (byte)((x ^ y) & 0xFF), 255));
        jpeg = picture.EncodeToJPG(85);
        png = picture.EncodeToPNG();
    }

    [Benchmark]
    public int DecodeJpeg() => ImageCodec.DecodeToTexture(jpeg)!.Width;

    [Benchmark]
    public int DecodePng() => ImageCodec.DecodeToTexture(png)!.Width;
}
