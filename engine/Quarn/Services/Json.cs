using System.Buffers;
using System.Buffers.Text;
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quarn;

/// <summary>
/// JSON text to plain values and back. Reading gives <see cref="JsonMap"/> (string keys, members in text order,
/// looked up exactly) for objects, <see cref="List{T}"/> of object for arrays, string, long (numbers
/// without fraction or exponent that fit), double (every other number), bool and null. Writing takes the same
/// kinds plus any dictionary with string keys, any enumerable, the other number types, enums (as numbers)
/// and plain records (their public and [SerializeField] fields).
/// </summary>
public static class Json
{
    /// <summary>Objects and arrays nested deeper than this are refused (reading) or cut off as cycles (writing).</summary>
    public const int MaxDepth = 64;

    /// <summary>Reads <paramref name="text"/>; false with a message when it is not one JSON value.</summary>
    public static bool TryParse(string? text, out object? value, out string? error)
    {
        value = null;
        if (text == null) { error = "no text to read"; return false; }
        byte[]? rented = null;
        try
        {
            int max = Encoding.UTF8.GetMaxByteCount(text.Length);
            Span<byte> buffer = max <= 1024 ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max));
            int count = Encoding.UTF8.GetBytes(text, buffer);
            return TryParse(buffer[..count], out value, out error);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Reads UTF-8 bytes; false with a message when they are not one JSON value.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out object? value, out string? error)
    {
        value = null;
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        // Taken for the read, so that a read started from inside another (none today) gets its own.
        var scratch = reusableScratch ?? new Scratch();
        reusableScratch = null;
        var reader = new TreeReader(utf8, scratch);
        try
        {
            if (reader.AtEnd()) { error = "the text holds no JSON value"; return false; }
            value = reader.ReadValue();
            if (!reader.AtEnd()) { value = null; error = "text after the JSON value at byte " + reader.Position; return false; }
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            value = null;
            error = e.Message;
            return false;
        }
        finally
        {
            scratch.Release();
            reusableScratch = scratch;
        }
    }

    [ThreadStatic] static Scratch? reusableScratch;

    /// <summary>Reads <paramref name="text"/>; a text that is not JSON raises <see cref="FormatException"/>.</summary>
    public static object? Parse(string text)
    {
        if (!TryParse(text, out var value, out var error)) throw new FormatException(error);
        return value;
    }

    /// <summary>Reads a text that must be a JSON object; none (with a message) for anything else.</summary>
    public static bool TryParseObject(string? text, out JsonMap? map, out string? error)
    {
        map = null;
        if (!TryParse(text, out var value, out error)) return false;
        map = value as JsonMap;
        if (map == null) { error = "the JSON value is not an object"; return false; }
        return true;
    }

    /// <summary>Writes a value as JSON text; dictionaries keep their enumeration (insertion) order.</summary>
    public static string Serialize(object? value, bool indented = false)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions(indented)))
            JsonWriting.WriteValue(writer, value, 0);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    internal static JsonWriterOptions WriterOptions(bool indented) => new()
    {
        Indented = indented,
        // The output goes to HTTP bodies and files, never into HTML, so letters stay letters.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth + 2,
        SkipValidation = false,
    };

    // Where a plain run inside a string ends: its closing quote, an escape, or a control character (refused).
    static readonly SearchValues<byte> StringStops = SearchValues.Create(
        [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, (byte)'"', (byte)'\\']);

    /// <summary>
    /// What a read needs besides the text: the name caches and the scratch stacks on which members and
    /// elements gather, so that each map and list is made once at its final size. Kept per thread between
    /// reads, because most answers are small and this would otherwise be most of what they allocate.
    /// </summary>
    sealed class Scratch
    {
        const int Start = 64, KeepLimit = 4096;

        public readonly NameCache Names = new();
        public readonly NameCache ShortValues = new();
        public KeyValuePair<string, object?>[] Members = new KeyValuePair<string, object?>[Start];
        public int[] MemberHashes = new int[Start];
        public int MemberCount;
        public object?[] Elements = new object?[Start];
        public int ElementCount;
        public char[] Chars = new char[256];

        /// <summary>Lets go of the values of the last read (the caches hold only strings) and of grown buffers.</summary>
        public void Release()
        {
            MemberCount = ElementCount = 0;
            if (Members.Length > KeepLimit) { Members = new KeyValuePair<string, object?>[Start]; MemberHashes = new int[Start]; }
            else Array.Clear(Members);
            if (Elements.Length > KeepLimit) Elements = new object?[Start];
            else Array.Clear(Elements);
            if (Chars.Length > KeepLimit) Chars = new char[256];
        }

        public void PushMember(string name, int hash, object? value)
        {
            if (MemberCount == Members.Length)
            {
                Array.Resize(ref Members, Members.Length * 2);
                Array.Resize(ref MemberHashes, Members.Length);
            }
            Members[MemberCount] = new(name, value);
            MemberHashes[MemberCount++] = hash;
        }

        public void PushElement(object? value)
        {
            if (ElementCount == Elements.Length) Array.Resize(ref Elements, Elements.Length * 2);
            Elements[ElementCount++] = value;
        }
    }

    /// <summary>
    /// Builds the value tree in one pass over the bytes, with no token stream in between: the grammar is small,
    /// and a general tokenizer costs more than the tree. Member names repeat heavily in answers (one per
    /// record), so they come from a cache keyed by their bytes instead of a new string each.
    /// </summary>
    ref struct TreeReader(ReadOnlySpan<byte> text, Scratch scratch)
    {
        readonly ReadOnlySpan<byte> text = text;
        readonly Scratch s = scratch;
        int pos;
        int depth;

        public readonly int Position => pos;

        /// <summary>Skips white space; true when nothing follows.</summary>
        public bool AtEnd()
        {
            SkipSpace();
            return pos >= text.Length;
        }

        // The next byte after white space, 0 at the end (0 never starts anything either).
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        byte SkipSpace()
        {
            while ((uint)pos < (uint)text.Length)
            {
                byte b = text[pos];
                if (b > (byte)' ') return b;
                if (b != (byte)' ' && b != (byte)'\n' && b != (byte)'\r' && b != (byte)'\t') return b;
                pos++;
            }
            return 0;
        }

        public object? ReadValue()
        {
            byte b = SkipSpace();
            switch (b)
            {
                case (byte)'{': return ReadObject();
                case (byte)'[': return ReadArray();
                case (byte)'"': pos++; return ReadStringValue();
                case (byte)'t': Literal("true"u8); return BoxedTrue;
                case (byte)'f': Literal("false"u8); return BoxedFalse;
                case (byte)'n': Literal("null"u8); return null;
                default:
                    if (b == (byte)'-' || (uint)(b - '0') <= 9) return ReadNumber();
                    throw Unexpected("a value");
            }
        }

        JsonMap ReadObject()
        {
            Enter();
            int start = s.MemberCount;
            byte b = SkipSpace();
            if (b != (byte)'}')
            {
                while (true)
                {
                    if (b != (byte)'"') throw Unexpected("a member name in quotes");
                    pos++;
                    string name = ReadName(out int hash);
                    if (SkipSpace() != (byte)':') throw Unexpected("':' after a member name");
                    pos++;
                    object? value = ReadValue();
                    s.PushMember(name, hash, value);
                    b = SkipSpace();
                    if (b == (byte)',') { pos++; b = SkipSpace(); continue; }
                    if (b == (byte)'}') break;
                    throw Unexpected("',' or '}' after a member");
                }
            }
            pos++;
            depth--;
            int n = s.MemberCount - start;
            s.MemberCount = start;
            if (n == 0) return new JsonMap();
            var gathered = s.Members.AsSpan(start, n);
            return HasRepeatedName(gathered, s.MemberHashes.AsSpan(start, n)) ? new JsonMap(SkipRepeats(gathered)) : new JsonMap(gathered.ToArray());
        }

        List<object?> ReadArray()
        {
            Enter();
            int start = s.ElementCount;
            if (SkipSpace() != (byte)']')
            {
                while (true)
                {
                    s.PushElement(ReadValue());
                    byte b = SkipSpace();
                    if (b == (byte)',') { pos++; continue; }
                    if (b == (byte)']') break;
                    throw Unexpected("',' or ']' after an element");
                }
            }
            pos++;
            depth--;
            int n = s.ElementCount - start;
            s.ElementCount = start;
            var list = new List<object?>(n);
            list.AddRange(s.Elements.AsSpan(start, n));
            return list;
        }

        void Enter()
        {
            if (++depth > MaxDepth) throw Fail("objects and arrays nested deeper than " + MaxDepth + " levels", pos);
            pos++;
        }

        string ReadName(out int hash)
        {
            var rest = text[pos..];
            int end = rest.IndexOfAny(StringStops);
            if (end >= 0 && rest[end] == (byte)'"')
            {
                pos += end + 1;
                return s.Names.Get(rest[..end], out hash);
            }
            hash = 0; // escaped names are always compared by their text
            return ReadEscaped(end);
        }

        // Short values repeat as often as names do (ids of the board, states, kinds).
        string ReadStringValue()
        {
            var rest = text[pos..];
            int end = rest.IndexOfAny(StringStops);
            if (end >= 0 && rest[end] == (byte)'"')
            {
                pos += end + 1;
                if (end == 0) return "";
                var raw = rest[..end];
                return end <= 16 ? s.ShortValues.Get(raw, out _) : Encoding.UTF8.GetString(raw);
            }
            return ReadEscaped(end);
        }

        // A string from pos whose first <paramref name="plain"/> bytes need no unescaping (-1: no end in sight).
        string ReadEscaped(int plain)
        {
            int i = pos, n = 0;
            while (true)
            {
                if (plain < 0) throw Fail("unterminated string", pos - 1);
                Reserve(n + plain + 2);
                n += Encoding.UTF8.GetChars(text.Slice(i, plain), s.Chars.AsSpan(n));
                i += plain;
                byte b = text[i];
                if (b == (byte)'"') { pos = i + 1; return new string(s.Chars, 0, n); }
                if (b != (byte)'\\') throw Fail("control character 0x" + b.ToString("X2", CultureInfo.InvariantCulture) + " inside a string (it must be escaped)", i);
                if (i + 1 >= text.Length) throw Fail("unterminated string", pos - 1);
                byte e = text[i + 1];
                i += 2;
                switch (e)
                {
                    case (byte)'"': s.Chars[n++] = '"'; break;
                    case (byte)'\\': s.Chars[n++] = '\\'; break;
                    case (byte)'/': s.Chars[n++] = '/'; break;
                    case (byte)'b': s.Chars[n++] = '\b'; break;
                    case (byte)'f': s.Chars[n++] = '\f'; break;
                    case (byte)'n': s.Chars[n++] = '\n'; break;
                    case (byte)'r': s.Chars[n++] = '\r'; break;
                    case (byte)'t': s.Chars[n++] = '\t'; break;
                    case (byte)'u':
                        char c = Hex4(i);
                        i += 4;
                        if (char.IsHighSurrogate(c))
                        {
                            // The pair must be whole: a lone half is no character in any encoding.
                            if (i + 1 >= text.Length || text[i] != (byte)'\\' || text[i + 1] != (byte)'u') throw Fail("a lone surrogate escape", i - 6);
                            char low = Hex4(i + 2);
                            if (!char.IsLowSurrogate(low)) throw Fail("a lone surrogate escape", i - 6);
                            i += 6;
                            s.Chars[n++] = c;
                            s.Chars[n++] = low;
                        }
                        else if (char.IsLowSurrogate(c)) throw Fail("a lone surrogate escape", i - 6);
                        else s.Chars[n++] = c;
                        break;
                    default: throw Fail("'\\" + (char)e + "' is no JSON escape", i - 2);
                }
                plain = text[i..].IndexOfAny(StringStops);
            }
        }

        void Reserve(int chars)
        {
            if (chars > s.Chars.Length) Array.Resize(ref s.Chars, Math.Max(chars, s.Chars.Length * 2));
        }

        readonly char Hex4(int at)
        {
            if (at + 4 > text.Length) throw Fail("unterminated \\u escape", at - 2);
            int v = 0;
            for (int k = 0; k < 4; k++)
            {
                int d = HexDigit(text[at + k]);
                if (d < 0) throw Fail("'" + (char)text[at + k] + "' is no hex digit in a \\u escape", at + k);
                v = v << 4 | d;
            }
            return (char)v;
        }

        static int HexDigit(byte b) => (uint)(b - '0') <= 9 ? b - '0' : (uint)((b | 0x20) - 'a') <= 5 ? (b | 0x20) - 'a' + 10 : -1;

        void Literal(ReadOnlySpan<byte> word)
        {
            if (!text[pos..].StartsWith(word)) throw Fail("an invalid literal (expected " + Encoding.ASCII.GetString(word) + ")", pos);
            pos += word.Length;
        }

        // Integers that fit a long read as long, every other number as double. Short numbers are worked out
        // here; only long or far-out ones go to the general parser.
        object ReadNumber()
        {
            int start = pos, i = pos;
            bool negative = text[i] == (byte)'-';
            if (negative) i++;
            ulong mantissa = 0;
            int digits = 0, fraction = 0;
            if (i < text.Length && text[i] == (byte)'0') i++;
            else if (i < text.Length && (uint)(text[i] - '1') <= 8)
            {
                for (; i < text.Length && (uint)(text[i] - '0') <= 9; i++, digits++)
                    if (digits < 19) mantissa = mantissa * 10 + (uint)(text[i] - '0');
            }
            else throw Fail("a number without digits", i);
            bool integer = true;
            if (i < text.Length && text[i] == (byte)'.')
            {
                integer = false;
                i++;
                if (i >= text.Length || (uint)(text[i] - '0') > 9) throw Fail("a number without digits after its point", i);
                for (; i < text.Length && (uint)(text[i] - '0') <= 9; i++, fraction++)
                    if (digits + fraction < 19) mantissa = mantissa * 10 + (uint)(text[i] - '0');
            }
            int exponent = 0;
            if (i < text.Length && (text[i] | 0x20) == (byte)'e')
            {
                integer = false;
                i++;
                bool down = false;
                if (i < text.Length && (text[i] == (byte)'+' || text[i] == (byte)'-')) down = text[i++] == (byte)'-';
                if (i >= text.Length || (uint)(text[i] - '0') > 9) throw Fail("a number without digits in its exponent", i);
                for (; i < text.Length && (uint)(text[i] - '0') <= 9; i++)
                    if (exponent < 100_000) exponent = exponent * 10 + (text[i] - '0');
                if (down) exponent = -exponent;
            }
            pos = i;
            if (integer && digits <= 18)
            {
                long l = negative ? -(long)mantissa : (long)mantissa;
                return (ulong)(l + 128) < SmallCount ? SmallIntegers[l + 128] : l;
            }
            var span = text[start..i];
            if (integer && Utf8Parser.TryParse(span, out long big, out int used) && used == span.Length) return big;
            // Up to 15 digits and a power of ten up to 22 are both exact doubles, so one multiply or divide
            // rounds correctly.
            int scale = exponent - fraction;
            if (!integer && digits + fraction <= 15 && scale >= -22 && scale <= 22)
            {
                double d = scale < 0 ? mantissa / PowersOfTen[-scale] : mantissa * PowersOfTen[scale];
                return negative ? -d : d;
            }
            return double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
        }

        readonly JsonException Unexpected(string expected) =>
            pos >= text.Length ? Fail("the text ends where " + expected + " should be", pos)
            : Fail("'" + Shown(text[pos]) + "' where " + expected + " should be", pos);

        static string Shown(byte b) => b is >= 0x20 and < 0x7F ? ((char)b).ToString() : "0x" + b.ToString("X2", CultureInfo.InvariantCulture);

        static JsonException Fail(string what, int at) => new(what + " at byte " + at);

        // Names are compared by their hashes first; escaped names (hash 0) always by text.
        static bool HasRepeatedName(ReadOnlySpan<KeyValuePair<string, object?>> all, ReadOnlySpan<int> hashes)
        {
            int n = all.Length;
            if (n < 2) return false;
            if (n > 32) return true; // let the map's own index sort it out
            for (int i = 1; i < n; i++)
                for (int j = 0; j < i; j++)
                    if ((hashes[i] == hashes[j] || hashes[i] == 0 || hashes[j] == 0) && string.Equals(all[i].Key, all[j].Key, StringComparison.Ordinal))
                        return true;
            return false;
        }

        // A repeated member keeps its first place and takes the last value.
        static KeyValuePair<string, object?>[] SkipRepeats(ReadOnlySpan<KeyValuePair<string, object?>> gathered)
        {
            var map = new JsonMap(gathered.Length);
            foreach (var (key, value) in gathered) map[key] = value;
            var unique = new KeyValuePair<string, object?>[map.Count];
            map.CopyTo(unique, 0);
            return unique;
        }
    }

    static readonly double[] PowersOfTen =
        [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22];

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
            var s = Encoding.UTF8.GetString(utf8);
            if (s.Length != utf8.Length) return s;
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

    // ---- the record mapper ----

    /// <summary>
    /// Fills a new <typeparamref name="T"/> from a JSON object text: each public or [SerializeField] field takes
    /// the member of the same name (case-sensitive). Missing and null members keep the field's default.
    /// Never raises: a text that is not JSON, or a member that does not fit its field, gives false and a message.
    /// </summary>
    public static bool TryFromJson<T>(string? text, out T? record, out string? error)
    {
        record = default;
        if (!TryFromJson(text, typeof(T), out var boxed, out error)) return false;
        record = (T)boxed!;
        return true;
    }

    public static bool TryFromJson(string? text, Type type, out object? record, out string? error)
    {
        record = null;
        if (!TryParse(text, out var tree, out error)) return false;
        return TryMap(tree, type, out record, out error);
    }

    /// <summary>Fills a new record of <paramref name="type"/> from an already read value tree.</summary>
    public static bool TryMap(object? tree, Type type, out object? record, out string? error)
    {
        record = null;
        try
        {
            if (tree is not JsonMap map) { error = "expected a JSON object for " + type.Name; return false; }
            record = RecordMapper.NewRecord(type, map, "$");
            error = null;
            return true;
        }
        catch (JsonMappingException e)
        {
            error = e.Message;
            return false;
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException or InvalidOperationException or NotSupportedException or System.Reflection.TargetInvocationException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Overwrites the fields of an existing record from a JSON object text; members absent from the text leave their field alone.</summary>
    public static bool TryFill(string? text, object record, out string? error)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!TryParse(text, out var tree, out error)) return false;
        if (tree is not JsonMap map) { error = "expected a JSON object for " + record.GetType().Name; return false; }
        try
        {
            RecordMapper.Fill(record, map, "$");
            return true;
        }
        catch (Exception e) when (e is JsonMappingException or MemberAccessException or ArgumentException or InvalidOperationException or NotSupportedException or System.Reflection.TargetInvocationException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Writes a record's public and [SerializeField] fields, in declaration order (base class first).</summary>
    public static string ToJson(object? record, bool indented = false) => Serialize(record, indented);
}

/// <summary>A member that does not fit the field it is mapped into.</summary>
public sealed class JsonMappingException(string message) : Exception(message);

internal static class JsonWriting
{
    public static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        if (depth > Json.MaxDepth) throw new InvalidOperationException("JSON writing nested deeper than " + Json.MaxDepth + " levels (a reference cycle?)");
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case long l: w.WriteNumberValue(l); return;
            case int i: w.WriteNumberValue(i); return;
            case double d: WriteDouble(w, d); return;
            case float f: WriteFloat(w, f); return;
            case short or sbyte or byte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
            case ulong u: w.WriteNumberValue(u); return;
            case decimal m: w.WriteNumberValue(m); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case IEnumerable<KeyValuePair<string, object?>> pairs: WriteMap(w, pairs, depth); return;
            case IDictionary dict: WriteDictionary(w, dict, depth); return;
            case IEnumerable items: WriteList(w, items, depth); return;
            default: RecordMapper.WriteRecord(w, value, depth); return;
        }
    }

    static void WriteMap(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, object?>> pairs, int depth)
    {
        w.WriteStartObject();
        foreach (var (key, item) in pairs)
        {
            w.WritePropertyName(key);
            WriteValue(w, item, depth + 1);
        }
        w.WriteEndObject();
    }

    static void WriteDictionary(Utf8JsonWriter w, IDictionary dict, int depth)
    {
        w.WriteStartObject();
        foreach (DictionaryEntry entry in dict)
        {
            w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
            WriteValue(w, entry.Value, depth + 1);
        }
        w.WriteEndObject();
    }

    static void WriteList(Utf8JsonWriter w, IEnumerable items, int depth)
    {
        w.WriteStartArray();
        foreach (var item in items) WriteValue(w, item, depth + 1);
        w.WriteEndArray();
    }

    // Whole-valued doubles keep a ".0" so that they read back as doubles, not integers.
    // JSON has no NaN or infinity; they are written as null, as browsers do.
    static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (!double.IsFinite(d)) { w.WriteNullValue(); return; }
        if (d == Math.Floor(d) && Math.Abs(d) < 1e15) { w.WriteRawValue(((long)d).ToString(CultureInfo.InvariantCulture) + ".0", skipInputValidation: true); return; }
        w.WriteNumberValue(d);
    }

    static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (!float.IsFinite(f)) { w.WriteNullValue(); return; }
        if (f == MathF.Floor(f) && Math.Abs(f) < 1e7f) { w.WriteRawValue(((long)f).ToString(CultureInfo.InvariantCulture) + ".0", skipInputValidation: true); return; }
        w.WriteNumberValue(f);
    }
}
