using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.IO.Hashing;
using System.Text;

namespace Quarn.Procedural;

/// <summary>
/// One generated picture or sound as a file of the art cache. Little-endian: "QART", the format, the kind, the
/// file's whole length, the hash of the generator version, the key and name, the kind's own fields, the
/// deflated pixels or samples, and an XXH128 checksum of everything before it. A reader trusts nothing in it: every
/// length is checked against the file and the limits before it is used.
/// </summary>
internal static class ArtEntry
{
    public enum Kind : byte { Sprite = 1, Clip = 2 }

    const ushort Format = 1;
    static ReadOnlySpan<byte> Magic => "QART"u8;
    const int HashBytes = 16;
    const int FixedHeader = 4 + 2 + 1 + 1 + 4 + HashBytes;
    public const int MinBytes = FixedHeader + HashBytes;

    /// <summary>The most pixel or sample bytes one entry may unpack to.</summary>
    public const int MaxPayloadBytes = 64 << 20;

    /// <summary>Why a file is not a usable entry for this key and version.</summary>
    public sealed class Rejected(string reason) : Exception(reason);

    public static byte[] Encode(Kind kind, ReadOnlySpan<byte> version, string key, string name, ReadOnlySpan<byte> fields, ReadOnlySpan<byte> payload)
    {
        using var body = new MemoryStream();
        Span<byte> head = stackalloc byte[FixedHeader];
        Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], Format);
        head[6] = (byte)kind;
        head[7] = 0;
        // The length (at 8) is written once the whole is known.
        version.CopyTo(head[12..]);
        body.Write(head);
        WriteText(body, key);
        WriteText(body, name);
        body.Write(fields);
        using (var deflate = new DeflateStream(body, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(payload);

        var bytes = new byte[body.Length + HashBytes];
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), bytes.Length);
        XxHash128.Hash(bytes.AsSpan(0, bytes.Length - HashBytes), bytes.AsSpan(bytes.Length - HashBytes));
        return bytes;
    }

    /// <summary>The unpacked payload's size that a kind's fields give, or -1 when they are out of bounds.</summary>
    public delegate int PayloadSize(ReadOnlySpan<byte> fields);

    /// <summary>Checks and opens an entry: its name, kind-specific fields and payload. Throws <see cref="Rejected"/> with the reason when it is not usable.</summary>
    public static (string Name, byte[] Fields, byte[] Payload) Decode(byte[] file, Kind kind, ReadOnlySpan<byte> version, string key, int fieldBytes, PayloadSize payloadBytes)
    {
        if (file.Length < MinBytes || !file.AsSpan(0, 4).SequenceEqual(Magic)) throw new Rejected(file.Length < MinBytes ? "truncated" : "not an art cache entry");
        if (BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4)) != Format || file[6] != (byte)kind) throw new Rejected("of another format");
        int declared = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8));
        if (declared > file.Length) throw new Rejected("truncated");
        if (declared != file.Length) throw new Rejected("damaged (its length)");
        Span<byte> hash = stackalloc byte[HashBytes];
        XxHash128.Hash(file.AsSpan(0, file.Length - HashBytes), hash);
        if (!hash.SequenceEqual(file.AsSpan(file.Length - HashBytes))) throw new Rejected("damaged (its checksum)");
        if (!file.AsSpan(12, HashBytes).SequenceEqual(version)) throw new Rejected("of another generator version");

        int end = file.Length - HashBytes, at = FixedHeader;
        if (ReadText(file, ref at, end) != key) throw new Rejected("of another recipe");
        string name = ReadText(file, ref at, end);
        if (end - at < fieldBytes) throw new Rejected("damaged (its fields)");
        var fields = file.AsSpan(at, fieldBytes).ToArray();
        at += fieldBytes;
        int size = payloadBytes(fields);
        if (size < 0 || size > MaxPayloadBytes) throw new Rejected("damaged (its size)");

        var payload = new byte[size];
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(file, at, end - at, writable: false), CompressionMode.Decompress);
            deflate.ReadExactly(payload);
            // Anything past the declared size means the fields and the data disagree.
            if (deflate.ReadByte() >= 0) throw new Rejected("damaged (its data)");
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new Rejected("damaged (its data)");
        }
        return (name, fields, payload);
    }

    static void WriteText(Stream to, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("text too long for an art cache entry", nameof(text));
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        to.Write(length);
        to.Write(bytes);
    }

    static string ReadText(byte[] file, ref int at, int end)
    {
        if (end - at < 2) throw new Rejected("damaged (its header)");
        int length = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at));
        at += 2;
        if (end - at < length) throw new Rejected("damaged (its header)");
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(file, at, length); }
        catch (DecoderFallbackException) { throw new Rejected("damaged (its header)"); }
        at += length;
        return text;
    }

    // ---- the two kinds ----

    public const int SpriteFields = 4 + 4 + 4 * 7 + 1;

    /// <summary>A sprite that is its whole texture, under the texture's own name: what the generators make.</summary>
    public static bool CanStore(Sprite sprite) =>
        sprite.Rect == new RectInt(0, 0, sprite.Texture.Width, sprite.Texture.Height) && sprite.Name == sprite.Texture.Name
        && (long)sprite.Texture.Pixels.Length <= MaxPayloadBytes;

    public static byte[] SpriteFieldsOf(Sprite sprite)
    {
        var f = new byte[SpriteFields];
        var t = sprite.Texture;
        BinaryPrimitives.WriteInt32LittleEndian(f, t.Width);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), t.Height);
        ReadOnlySpan<float> values = [sprite.Pivot.X, sprite.Pivot.Y, sprite.PixelsPerUnit, sprite.Border.X, sprite.Border.Y, sprite.Border.Z, sprite.Border.W];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(f.AsSpan(8 + 4 * i), values[i]);
        f[36] = t.Smooth ? (byte)1 : (byte)0;
        return f;
    }

    public static int SpritePayload(ReadOnlySpan<byte> f)
    {
        int w = BinaryPrimitives.ReadInt32LittleEndian(f), h = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
        return w <= 0 || h <= 0 || (long)w * h * 4 > MaxPayloadBytes ? -1 : w * h * 4;
    }

    public static Sprite SpriteFrom(string name, byte[] f, byte[] pixels)
    {
        int w = BinaryPrimitives.ReadInt32LittleEndian(f), h = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4));
        float F(int i) => BinaryPrimitives.ReadSingleLittleEndian(f.AsSpan(8 + 4 * i));
        var texture = new Texture2D(w, h, pixels, name) { Smooth = f[36] != 0 };
        return new Sprite(texture, null, new Vector2(F(0), F(1)), F(2), name, new Vector4(F(3), F(4), F(5), F(6)));
    }

    public const int ClipFields = 12;

    public static bool CanStore(AudioClip clip) => clip.Stream == null && (long)clip.Samples.Length * 4 <= MaxPayloadBytes;

    public static byte[] ClipFieldsOf(AudioClip clip)
    {
        var f = new byte[ClipFields];
        BinaryPrimitives.WriteInt32LittleEndian(f, clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), clip.Samples.Length);
        return f;
    }

    public static int ClipPayload(ReadOnlySpan<byte> f)
    {
        int rate = BinaryPrimitives.ReadInt32LittleEndian(f), channels = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
        int samples = BinaryPrimitives.ReadInt32LittleEndian(f[8..]);
        if (rate <= 0 || channels <= 0 || samples < 0 || samples % channels != 0 || (long)samples * 4 > MaxPayloadBytes) return -1;
        return samples * 4;
    }

    public static AudioClip ClipFrom(string name, byte[] f, byte[] payload)
    {
        var samples = new float[payload.Length / 4];
        if (BitConverter.IsLittleEndian) Buffer.BlockCopy(payload, 0, samples, 0, payload.Length);
        else for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(payload.AsSpan(4 * i));
        return new AudioClip(name, samples, BinaryPrimitives.ReadInt32LittleEndian(f), BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4)));
    }

    public static byte[] ClipPayloadOf(AudioClip clip)
    {
        var bytes = new byte[clip.Samples.Length * 4];
        if (BitConverter.IsLittleEndian) Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
        else for (int i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 * i), clip.Samples[i]);
        return bytes;
    }
}
