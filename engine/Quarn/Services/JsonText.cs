using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Quarn;

/// <summary>
/// Checked JSON bytes and where their objects and arrays lie: what the maps of one parse are made from
/// when first used. Making is locked, so maps shared across threads are made once. The bytes and the table
/// are pooled: they go back when the last map is made, or when no map of the parse is left to make them.
/// </summary>
internal sealed class JsonText
{
    /// <summary>Per container: start, end, the next container after its inside, the number of its values.</summary>
    public const int Stride = 4;

    static readonly SearchValues<byte> QuoteOrEscape = SearchValues.Create("\"\\"u8);
    static readonly SearchValues<byte> NumberBytes = SearchValues.Create("0123456789+-.eE"u8);

    [ThreadStatic] static NameCache? threadNames, threadShortValues;

    readonly Lock gate = new();
    byte[]? utf8;
    int[]? containers;
    readonly int length;
    int pendingMaps;

    public JsonText(byte[] utf8, int length, int[] containers, int maps)
    {
        this.utf8 = utf8;
        this.length = length;
        this.containers = containers;
        pendingMaps = maps;
    }

    ~JsonText() => Release();

    public object? Root()
    {
        var w = new Walker(this);
        int pos = SkipSpace(0);
        int child = 0;
        var root = w.Value(ref pos, ref child);
        if (pendingMaps == 0) Release();
        GC.KeepAlive(this);
        return root;
    }

    /// <summary>Makes the members of a map not yet made; the map keeps them from here on.</summary>
    public void Fill(JsonMap map, int container)
    {
        lock (gate)
        {
            if (!map.IsPending) return;
            map.Take(new Walker(this).Members(container));
            if (--pendingMaps == 0) Release();
        }
        // Until here, the walk above still reads the pooled bytes.
        GC.KeepAlive(this);
    }

    void Release()
    {
        if (Interlocked.Exchange(ref utf8, null) is { } bytes) ArrayPool<byte>.Shared.Return(bytes);
        if (Interlocked.Exchange(ref containers, null) is { } table) ArrayPool<int>.Shared.Return(table);
        GC.SuppressFinalize(this);
    }

    int SkipSpace(int pos)
    {
        var bytes = utf8!;
        while (pos < length && bytes[pos] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') pos++;
        return pos;
    }

    readonly struct Walker(JsonText text)
    {
        readonly byte[] utf8 = text.utf8!;
        readonly int[] table = text.containers!;
        readonly int length = text.length;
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
            var rest = utf8.AsSpan(start, length - start);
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
            var rest = utf8.AsSpan(pos, length - pos);
            int digits = rest.IndexOfAnyExcept(NumberBytes);
            var span = digits < 0 ? rest : rest[..digits];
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
