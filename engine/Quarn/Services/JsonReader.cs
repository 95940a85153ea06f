using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
        var utf8 = GC.AllocateUninitializedArray<byte>(Encoding.UTF8.GetByteCount(text));
        Encoding.UTF8.GetBytes(text, utf8);
        if (utf8.AsSpan().StartsWith(Bom)) utf8 = utf8[3..];
        return TryRead(utf8, out value, out error);
    }

    public static bool TryRead(ReadOnlySpan<byte> utf8, out object? value, out string? error)
    {
        if (utf8.StartsWith(Bom)) utf8 = utf8[3..];
        // The maps made later read these bytes, so they get their own copy.
        return TryRead(utf8.ToArray(), out value, out error);
    }

    static bool TryRead(byte[] utf8, out object? value, out string? error)
    {
        value = null;
        if (utf8.AsSpan().IndexOfAnyExcept(" \t\r\n"u8) < 0) { error = "the text holds no JSON value"; return false; }
        int[] containers;
        try
        {
            containers = Check(utf8);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Escaped strings that are no text: a lone surrogate, bad UTF-8 beside an escape.
            error = e.Message;
            return false;
        }
        value = new JsonText(utf8, containers).Root();
        error = null;
        return true;
    }

    /// <summary>
    /// The checking pass; gives per object and array (in text order) where it starts, where it ends, the index
    /// of the next one after everything inside it, and how many values it holds.
    /// </summary>
    static int[] Check(byte[] utf8)
    {
        // Valid text as a whole (the usual case) needs no check string by string; otherwise each string is
        // checked where it stands, so the first fault in the text is the one reported.
        bool checkStrings = !Utf8.IsValid(utf8);
        var scratch = CheckScratch.Take();
        try
        {
            var table = scratch.Table;
            int n = 0, depth = 0;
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
                    if (r.ValueIsEscaped) CheckEscaped(ref r, scratch);
                    else if (checkStrings && !Utf8.IsValid(r.ValueSpan)) throw new JsonException("invalid UTF-8 in the string at byte " + r.TokenStartIndex);
                    if (token == JsonTokenType.PropertyName) continue;
                }
                if (depth > 0) table[open[depth - 1] * JsonText.Stride + 3]++;
                // The tokenizer refuses anything but white space after the value; this only keeps it so.
                else if (done) throw new JsonException("text after the JSON value at byte " + r.TokenStartIndex);
                else done = token is not (JsonTokenType.StartObject or JsonTokenType.StartArray);
                if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    if ((n + 1) * JsonText.Stride > table.Length) scratch.Table = table = Grow(table);
                    int c = n * JsonText.Stride;
                    table[c] = (int)r.TokenStartIndex;
                    table[c + 3] = 0;
                    open[depth++] = n++;
                }
            }
            return table.AsSpan(0, n * JsonText.Stride).ToArray();
        }
        finally
        {
            CheckScratch.Give(scratch);
        }
    }

    static int[] Grow(int[] table)
    {
        var larger = new int[table.Length * 2];
        table.CopyTo(larger, 0);
        return larger;
    }

    // The tokenizer checks the escapes' form; its own decoding refuses what they stand for when it is no text.
    static void CheckEscaped(ref Utf8JsonReader r, CheckScratch s)
    {
        int most = r.ValueSpan.Length;
        if (s.Chars.Length < most) s.Chars = new char[Math.Max(most, s.Chars.Length * 2)];
        r.CopyString(s.Chars);
    }

    /// <summary>What the checking pass writes into; kept per thread between reads.</summary>
    sealed class CheckScratch
    {
        const int KeepLimit = 1 << 16;
        [ThreadStatic] static CheckScratch? kept;

        public int[] Table = new int[64 * JsonText.Stride];
        public char[] Chars = new char[256];

        public static CheckScratch Take()
        {
            var s = kept ?? new CheckScratch();
            kept = null;
            return s;
        }

        public static void Give(CheckScratch s)
        {
            if (s.Table.Length > KeepLimit) s.Table = new int[64 * JsonText.Stride];
            if (s.Chars.Length > KeepLimit) s.Chars = new char[256];
            kept = s;
        }
    }
}

/// <summary>
/// Checked JSON bytes and where their objects and arrays lie: what the maps of one parse are made from
/// when first used. Making is locked, so maps shared across threads are made once.
/// </summary>
internal sealed class JsonText(byte[] utf8, int[] containers)
{
    readonly byte[] utf8 = utf8;
    readonly int[] containers = containers;

    /// <summary>Per container: start, end, the next container after its inside, the number of its values.</summary>
    public const int Stride = 4;

    static readonly SearchValues<byte> QuoteOrEscape = SearchValues.Create("\"\\"u8);
    static readonly SearchValues<byte> NumberBytes = SearchValues.Create("0123456789+-.eE"u8);

    [ThreadStatic] static NameCache? threadNames, threadShortValues;

    readonly Lock gate = new();

    public object? Root()
    {
        var w = new Walker(this);
        int pos = SkipSpace(0);
        int child = 0;
        return w.Value(ref pos, ref child);
    }

    /// <summary>Makes the members of a map not yet made; the map keeps them from here on.</summary>
    public void Fill(JsonMap map, int container)
    {
        lock (gate)
        {
            if (!map.IsPending) return;
            map.Take(new Walker(this).Members(container));
        }
    }

    int SkipSpace(int pos)
    {
        while ((uint)pos < (uint)utf8.Length && utf8[pos] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') pos++;
        return pos;
    }

    readonly struct Walker(JsonText text)
    {
        readonly byte[] utf8 = text.utf8;
        readonly int[] table = text.containers;
        readonly NameCache names = threadNames ??= new NameCache();
        readonly NameCache shortValues = threadShortValues ??= new NameCache();

        public object? Value(ref int pos, ref int child)
        {
            switch (utf8[pos])
            {
                case (byte)'"': return String(ref pos, shortValues, out _);
                case (byte)'{':
                {
                    var map = new JsonMap(text, child);
                    Past(ref pos, ref child);
                    return map;
                }
                case (byte)'[':
                {
                    var list = Items(child);
                    Past(ref pos, ref child);
                    return list;
                }
                case (byte)'t': pos += 4; return BoxedTrue;
                case (byte)'f': pos += 5; return BoxedFalse;
                case (byte)'n': pos += 4; return null;
                default: return Number(ref pos);
            }
        }

        void Past(ref int pos, ref int child)
        {
            pos = table[child * Stride + 1];
            child = table[child * Stride + 2];
        }

        List<object?> Items(int container)
        {
            int at = container * Stride, n = table[at + 3];
            var list = new List<object?>(n);
            int pos = table[at] + 1, child = container + 1;
            for (int i = 0; i < n; i++)
            {
                pos = text.SkipSpace(pos);
                if (i > 0) pos = text.SkipSpace(pos + 1); // the comma
                list.Add(Value(ref pos, ref child));
            }
            return list;
        }

        public KeyValuePair<string, object?>[] Members(int container)
        {
            int at = container * Stride, n = table[at + 3];
            if (n == 0) return [];
            var members = new KeyValuePair<string, object?>[n];
            Span<int> hashes = n <= RepeatScanLimit ? stackalloc int[n] : default;
            int pos = table[at] + 1, child = container + 1;
            for (int i = 0; i < n; i++)
            {
                pos = text.SkipSpace(pos);
                if (i > 0) pos = text.SkipSpace(pos + 1); // the comma
                var name = String(ref pos, names, out int hash);
                if (!hashes.IsEmpty) hashes[i] = hash;
                pos = text.SkipSpace(text.SkipSpace(pos) + 1); // the colon
                members[i] = new(name, Value(ref pos, ref child));
            }
            return hashes.IsEmpty || HasRepeatedName(members, hashes) ? SkipRepeats(members) : members;
        }

        // Names and short values repeat heavily (one name per record; ids, states, kinds), so plain ones come
        // from a cache; the hash is 0 for escaped strings, which are compared by their text.
        string String(ref int pos, NameCache cache, out int hash)
        {
            int start = pos + 1;
            var rest = utf8.AsSpan(start);
            int end = rest.IndexOfAny(QuoteOrEscape);
            if (rest[end] == '"')
            {
                pos = start + end + 1;
                var raw = rest[..end];
                if (cache == names || raw.Length <= 16) return cache.Get(raw, out hash);
                hash = 0;
                return Encoding.UTF8.GetString(raw);
            }
            // An escape: the closing quote is the first one not escaped (the four digits of \u hold none).
            while (rest[end] == '\\')
            {
                end += 2;
                end += rest[end..].IndexOfAny(QuoteOrEscape);
            }
            pos = start + end + 1;
            hash = 0;
            return Unescape(utf8.AsSpan(start - 1, end + 2));
        }

        // Checked already: the platform's reader takes the quoted string as a value of its own.
        static string Unescape(ReadOnlySpan<byte> quoted)
        {
            var r = new Utf8JsonReader(quoted);
            r.Read();
            return r.GetString()!;
        }

        // Integers that fit a long read as long, every other number as double (out of range: infinity).
        object Number(ref int pos)
        {
            var rest = utf8.AsSpan(pos);
            int length = rest.IndexOfAnyExcept(NumberBytes);
            var span = length < 0 ? rest : rest[..length];
            pos += span.Length;
            // The grammar is checked: all of it read as a long means an integer without fraction or exponent.
            if (Utf8Parser.TryParse(span, out long l, out int used) && used == span.Length)
                return (ulong)(l + 128) < SmallCount ? SmallIntegers[l + 128] : l;
            return Utf8Parser.TryParse(span, out double d, out used) && used == span.Length && double.IsFinite(d)
                ? d : double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
    }

    const int RepeatScanLimit = 32;

    // Names are compared by their hashes first; escaped names (hash 0) always by text.
    static bool HasRepeatedName(ReadOnlySpan<KeyValuePair<string, object?>> all, ReadOnlySpan<int> hashes)
    {
        int n = all.Length;
        for (int i = 1; i < n; i++)
            for (int j = 0; j < i; j++)
                if ((hashes[i] == hashes[j] || hashes[i] == 0 || hashes[j] == 0) && string.Equals(all[i].Key, all[j].Key, StringComparison.Ordinal))
                    return true;
        return false;
    }

    // A repeated member keeps its first place and takes the last value; larger maps let the map's own index sort it out.
    static KeyValuePair<string, object?>[] SkipRepeats(KeyValuePair<string, object?>[] gathered)
    {
        var map = new JsonMap(gathered.Length);
        foreach (var (key, value) in gathered) map[key] = value;
        if (map.Count == gathered.Length) return gathered;
        var unique = new KeyValuePair<string, object?>[map.Count];
        map.CopyTo(unique, 0);
        return unique;
    }

    static readonly object BoxedTrue = true, BoxedFalse = false;
    const int SmallCount = 1152;
    static readonly object[] SmallIntegers = BuildSmallIntegers();

    static object[] BuildSmallIntegers()
    {
        var boxes = new object[SmallCount];
        for (int i = 0; i < SmallCount; i++) boxes[i] = (long)(i - 128);
        return boxes;
    }

    /// <summary>Strings for member names (and short values), looked up by their UTF-8 bytes.</summary>
    sealed class NameCache
    {
        const int Size = 256;
        readonly string?[] values = new string?[Size];

        /// <summary>The string for these bytes, and a hash of them that is never 0.</summary>
        public string Get(ReadOnlySpan<byte> utf8, out int hash)
        {
            hash = Hash(utf8);
            if (utf8.Length > 64) return Encoding.UTF8.GetString(utf8);
            // Two places per string, so that two names of one record that share a slot do not evict each other.
            // Only ASCII strings are kept: for those, equal bytes and equal letters are the same test.
            int slot = (int)((uint)hash % Size), other = slot ^ 1;
            var first = values[slot];
            if (first != null && Ascii.Equals(utf8, first)) return first;
            var second = values[other];
            if (second != null && Ascii.Equals(utf8, second)) return second;
            if (!Ascii.IsValid(utf8)) return Encoding.UTF8.GetString(utf8);
            var s = Encoding.ASCII.GetString(utf8);
            values[first != null && second == null ? other : slot] = s;
            return s;
        }

        // Length, head and tail: enough to tell the names of one record apart, at a fixed cost.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static int Hash(ReadOnlySpan<byte> s)
        {
            uint h = (uint)s.Length * 0x9E3779B1;
            if (s.Length >= 4)
            {
                h ^= MemoryMarshal.Read<uint>(s) * 0x85EBCA77;
                h = (h << 13 | h >> 19) ^ MemoryMarshal.Read<uint>(s[^4..]) * 0xC2B2AE3D;
                if (s.Length >= 8) h ^= (uint)s[s.Length / 2] * 0x27D4EB2F;
            }
            else
            {
                foreach (var b in s) h = (h ^ b) * 16777619;
            }
            h ^= h >> 15;
            return h == 0 ? 1 : (int)h;
        }
    }
}
