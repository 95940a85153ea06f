using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Quarn;

/// <summary>
/// Reads JSON in two steps. The parse is one pass of the platform's tokenizer that checks everything (the
/// grammar, the depth, UTF-8, escapes) and notes only where each object and array starts and ends. The maps
/// are made from the checked bytes when first used: most answers are read in part, and making every map,
/// string and number up front cost twice what the check does. Arrays are made when the value holding them
/// is, since callers take them as plain lists; the maps in them wait.
/// </summary>
internal static class JsonReading
{
    static readonly JsonReaderOptions Options = new()
    {
        MaxDepth = Json.MaxDepth,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    public static bool TryRead(string text, out object? value, out string? error)
    {
        var chars = text.AsSpan();
        if (chars.StartsWith('\uFEFF')) chars = chars[1..];
        int length = Encoding.UTF8.GetByteCount(chars);
        var utf8 = ArrayPool<byte>.Shared.Rent(length);
        Encoding.UTF8.GetBytes(chars, utf8);
        return TryRead(utf8, length, out value, out error);
    }

    public static bool TryRead(ReadOnlySpan<byte> utf8, out object? value, out string? error)
    {
        if (utf8.StartsWith(Bom)) utf8 = utf8[3..];
        // The maps made later read these bytes, so they get their own copy.
        var copy = ArrayPool<byte>.Shared.Rent(utf8.Length);
        utf8.CopyTo(copy);
        return TryRead(copy, utf8.Length, out value, out error);
    }

    /// <summary>Reads the first <paramref name="length"/> bytes of a pooled buffer, which this takes over.</summary>
    static bool TryRead(byte[] utf8, int length, out object? value, out string? error)
    {
        value = null;
        var text = utf8.AsSpan(0, length);
        if (text.IndexOfAnyExcept(" \t\r\n"u8) < 0)
        {
            ArrayPool<byte>.Shared.Return(utf8);
            error = "the text holds no JSON value";
            return false;
        }
        int[] table;
        int maps;
        try
        {
            table = Check(text, out maps);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: escaped strings that are no text (a lone surrogate, bad UTF-8 beside an escape).
            ArrayPool<byte>.Shared.Return(utf8);
            error = e.Message;
            return false;
        }
        value = new JsonText(utf8, length, table, maps).Root();
        error = null;
        return true;
    }

    /// <summary>
    /// The checking pass; gives per object and array (in text order) where it starts, where it ends, the index
    /// of the next one after everything inside it, and how many values it holds; in a pooled array.
    /// </summary>
    static int[] Check(ReadOnlySpan<byte> utf8, out int maps)
    {
        // Valid text as a whole (the usual case) needs no check string by string; otherwise each string is
        // checked where it stands, so the first fault in the text is the one reported.
        bool checkStrings = !Utf8.IsValid(utf8);
        var table = ArrayPool<int>.Shared.Rent(64 * JsonText.Stride);
        try
        {
            int n = 0, depth = 0, objects = 0;
            bool done = false;
            Span<int> open = stackalloc int[Json.MaxDepth + 1];
            var r = new Utf8JsonReader(utf8, Options);
            while (r.Read())
            {
                var token = r.TokenType;
                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    int c = open[--depth] * JsonText.Stride;
                    table[c + 1] = (int)r.BytesConsumed;
                    table[c + 2] = n;
                    done = depth == 0;
                    continue;
                }
                if (token is JsonTokenType.PropertyName or JsonTokenType.String)
                {
                    if (r.ValueIsEscaped) { if (checkStrings || HasSurrogateEscape(r.ValueSpan)) CheckEscaped(ref r); }
                    else if (checkStrings && !Utf8.IsValid(r.ValueSpan)) throw new JsonException("invalid UTF-8 in the string at byte " + r.TokenStartIndex);
                    if (token == JsonTokenType.PropertyName) continue;
                }
                if (depth > 0) table[open[depth - 1] * JsonText.Stride + 3]++;
                // The tokenizer refuses anything but white space after the value; this only keeps it so.
                else if (done) throw new JsonException("text after the JSON value at byte " + r.TokenStartIndex);
                else done = token is not (JsonTokenType.StartObject or JsonTokenType.StartArray);
                if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    if ((n + 1) * JsonText.Stride > table.Length) table = Grow(table);
                    if (token == JsonTokenType.StartObject) objects++;
                    int c = n * JsonText.Stride;
                    table[c] = (int)r.TokenStartIndex;
                    table[c + 3] = 0;
                    open[depth++] = n++;
                }
            }
            maps = objects;
            return table;
        }
        catch
        {
            ArrayPool<int>.Shared.Return(table);
            throw;
        }
    }

    static int[] Grow(int[] table)
    {
        var larger = ArrayPool<int>.Shared.Rent(table.Length * 2);
        table.CopyTo(larger, 0);
        ArrayPool<int>.Shared.Return(table);
        return larger;
    }

    // In valid UTF-8, an escaped string can only fail to be text through \uD800 to \uDFFF (a pair is fine).
    static bool HasSurrogateEscape(ReadOnlySpan<byte> escaped)
    {
        for (int i = escaped.IndexOf((byte)'\\'); i >= 0 && i + 1 < escaped.Length;)
        {
            if (escaped[i + 1] == 'u' && (escaped[i + 2] | 0x20) == 'd' && escaped[i + 3] is >= (byte)'8' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F')
                return true;
            int step = escaped[i + 1] == 'u' ? 6 : 2, next = escaped[(i + step)..].IndexOf((byte)'\\');
            i = next < 0 ? -1 : i + step + next;
        }
        return false;
    }

    // Where the pass decodes escaped strings, kept per thread between reads.
    [ThreadStatic] static char[]? escapedChars;

    // The tokenizer checks the escapes' form; its own decoding refuses what they stand for when it is no text.
    static void CheckEscaped(ref Utf8JsonReader r)
    {
        int most = r.ValueSpan.Length;
        var chars = escapedChars;
        if (chars == null || chars.Length < most)
        {
            chars = new char[Math.Max(256, most)];
            if (most <= 1 << 16) escapedChars = chars;
        }
        r.CopyString(chars);
    }
}
