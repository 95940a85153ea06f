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

    // The name caches (36 KB): a thread of its own keeps one; the pool's threads come and go (an answer read
    // after a long poll lands on a fresh one), so they borrow one of a few spares for each walk instead.
    [ThreadStatic] static Caches? threadCaches;
    static readonly Caches?[] spareCaches = new Caches?[4];

    sealed class Caches
    {
        public readonly NameCache Names = new(), ShortValues = new();
    }

    static Caches RentCaches()
    {
        if (!Thread.CurrentThread.IsThreadPoolThread) return threadCaches ??= new Caches();
        for (int i = 0; i < spareCaches.Length; i++)
            if (Interlocked.Exchange(ref spareCaches[i], null) is { } spare) return spare;
        return new Caches();
    }

    static void ReturnCaches(Caches caches)
    {
        if (ReferenceEquals(caches, threadCaches)) return;
        for (int i = 0; i < spareCaches.Length; i++)
            if (Interlocked.CompareExchange(ref spareCaches[i], caches, null) == null) return;
    }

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
        var caches = RentCaches();
        object? root;
        try
        {
            int pos = SkipSpace(utf8!, length, 0);
            int child = 0;
            root = new Walker(this, caches).Value(ref pos, ref child);
        }
        finally
        {
            ReturnCaches(caches);
        }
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
            var caches = RentCaches();
            try
            {
                map.Take(new Walker(this, caches).Members(container));
            }
            finally
            {
                ReturnCaches(caches);
            }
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

    static int SkipSpace(byte[] utf8, int length, int pos)
    {
        while (pos < length && utf8[pos] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') pos++;
        return pos;
    }

    readonly struct Walker
    {
        readonly JsonText text;
        readonly byte[] utf8;
        readonly int[] table;
        readonly int length;
        readonly NameCache names, shortValues;

        public Walker(JsonText text, Caches caches)
        {
            this.text = text;
            utf8 = text.utf8!;
            table = text.containers!;
            length = text.length;
            names = caches.Names;
            shortValues = caches.ShortValues;
        }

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

        // Compact text (most answers) has no space between tokens.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int Skip(int pos) => pos < length && utf8[pos] > (byte)' ' ? pos : SkipSpace(utf8, length, pos);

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
                pos = Skip(pos);
                if (i > 0) pos = Skip(pos + 1); // the comma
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
                pos = Skip(pos);
                if (i > 0) pos = Skip(pos + 1); // the comma
                var name = String(ref pos, names, out int hash);
                if (!hashes.IsEmpty) hashes[i] = hash;
                pos = Skip(Skip(pos) + 1); // the colon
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
            return Unescape(rest[..end]);
        }

        // The escapes are checked already (their form, and that surrogates come in pairs), so this only
        // writes what each stands for; unescaped text is never longer than escaped.
        static string Unescape(ReadOnlySpan<byte> escaped)
        {
            byte[]? rented = null;
            Span<byte> buffer = escaped.Length <= 256 ? stackalloc byte[256] : (rented = ArrayPool<byte>.Shared.Rent(escaped.Length));
            int written = 0;
            while (true)
            {
                int run = escaped.IndexOf((byte)'\\');
                if (run < 0) run = escaped.Length;
                escaped[..run].CopyTo(buffer[written..]);
                written += run;
                if (run == escaped.Length) break;
                byte kind = escaped[run + 1];
                if (kind == 'u')
                {
                    int unit = Hex(escaped.Slice(run + 2, 4)), used = 6;
                    if (char.IsHighSurrogate((char)unit))
                    {
                        unit = char.ConvertToUtf32((char)unit, (char)Hex(escaped.Slice(run + 8, 4)));
                        used = 12;
                    }
                    written += new Rune(unit).EncodeToUtf8(buffer[written..]);
                    escaped = escaped[(run + used)..];
                    continue;
                }
                buffer[written++] = kind switch
                {
                    (byte)'b' => (byte)'\b',
                    (byte)'f' => (byte)'\f',
                    (byte)'n' => (byte)'\n',
                    (byte)'r' => (byte)'\r',
                    (byte)'t' => (byte)'\t',
                    _ => kind, // the quote, the backslash and the slash stand for themselves
                };
                escaped = escaped[(run + 2)..];
            }
            var text = Encoding.UTF8.GetString(buffer[..written]);
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
            return text;
        }

        static int Hex(ReadOnlySpan<byte> four) =>
            int.Parse(four, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

        // Integers that fit a long read as long, every other number as double (out of range: infinity).
        object Number(ref int pos)
        {
            // Most are integers of a few digits: those are worked out on the way.
            int end = pos;
            bool negative = utf8[end] == '-';
            if (negative) end++;
            int digits = end;
            long whole = 0;
            while (end < length && (uint)(utf8[end] - '0') <= 9) whole = whole * 10 + (utf8[end++] - '0');
            if (end - digits <= 18 && (end == length || utf8[end] is not ((byte)'.' or (byte)'e' or (byte)'E')))
            {
                pos = end;
                if (negative) whole = -whole;
                return (ulong)(whole + 128) < SmallCount ? SmallIntegers[whole + 128] : whole;
            }
            while (end < length && IsNumberByte(utf8[end])) end++;
            var span = utf8.AsSpan(pos, end - pos);
            pos = end;
            // The grammar is checked: all of it read as a long means an integer without fraction or exponent.
            if (Utf8Parser.TryParse(span, out long l, out int used) && used == span.Length)
                return (ulong)(l + 128) < SmallCount ? SmallIntegers[l + 128] : l;
            return Utf8Parser.TryParse(span, out double d, out used) && used == span.Length && double.IsFinite(d)
                ? d : double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
    }

    static bool IsNumberByte(byte b) => (uint)(b - '0') <= 9 || b is (byte)'-' or (byte)'+' or (byte)'.' or (byte)'e' or (byte)'E';

    const int RepeatScanLimit = 32;

    // Names are compared by their hashes first; escaped names (hash 0) always by text.
    static bool HasRepeatedName(ReadOnlySpan<KeyValuePair<string, object?>> all, ReadOnlySpan<int> hashes)
    {
        // Mostly the names' hashes fall on distinct bits of one word, and then no two names are equal.
        ulong seen = 0;
        bool clash = false;
        foreach (int h in hashes)
        {
            ulong bit = 1UL << (h & 63);
            clash |= h == 0 || (seen & bit) != 0;
            seen |= bit;
        }
        if (!clash) return false;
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
        const int Size = 256, Longest = 64;
        readonly string?[] values = new string?[Size];
        // Each kept string's UTF-8 bytes, Longest bytes a slot: comparing bytes is cheaper than bytes to letters.
        readonly byte[] keys = new byte[Size * Longest];
        readonly byte[] lengths = new byte[Size];

        /// <summary>The string for these bytes, and a hash of them that is never 0.</summary>
        public string Get(ReadOnlySpan<byte> utf8, out int hash)
        {
            hash = Hash(utf8);
            if (utf8.Length > Longest) return Encoding.UTF8.GetString(utf8);
            // Two places per string, so that two names of one record that share a slot do not evict each other.
            int slot = (int)((uint)hash % Size), other = slot ^ 1;
            var first = values[slot];
            if (first != null && Holds(slot, utf8)) return first;
            var second = values[other];
            if (second != null && Holds(other, utf8)) return second;
            var s = Encoding.UTF8.GetString(utf8);
            int into = first != null && second == null ? other : slot;
            utf8.CopyTo(keys.AsSpan(into * Longest));
            lengths[into] = (byte)utf8.Length;
            values[into] = s;
            return s;
        }

        bool Holds(int slot, ReadOnlySpan<byte> utf8) =>
            lengths[slot] == utf8.Length && utf8.SequenceEqual(keys.AsSpan(slot * Longest, utf8.Length));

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
