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

    static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow };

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
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        try
        {
            if (!reader.Read()) { error = "the text holds no JSON value"; return false; }
            value = new TreeBuilder().ReadValue(ref reader);
            if (reader.Read()) { value = null; error = "text after the JSON value at byte " + reader.TokenStartIndex; return false; }
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            value = null;
            error = e.Message;
            return false;
        }
    }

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

    /// <summary>
    /// Builds the value tree straight from the token stream (no intermediate document). Members and elements
    /// gather on shared scratch stacks so that each map and list is made once at its final size. Member names
    /// repeat heavily in answers (one per record), so they go through a small cache instead of a new string each.
    /// </summary>
    sealed class TreeBuilder
    {
        readonly NameCache names = new();
        readonly NameCache shortValues = new();
        readonly List<KeyValuePair<string, object?>> members = new(64);
        readonly List<int> memberHashes = new(64);
        readonly List<object?> elements = new(64);

        public object? ReadValue(ref Utf8JsonReader reader)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject: return ReadObject(ref reader);
                case JsonTokenType.StartArray: return ReadArray(ref reader);
                case JsonTokenType.String: return ReadString(ref reader);
                case JsonTokenType.Number: return ReadNumber(ref reader);
                case JsonTokenType.True: return BoxedTrue;
                case JsonTokenType.False: return BoxedFalse;
                case JsonTokenType.Null: return null;
                default: throw new JsonException("unexpected " + reader.TokenType + " at byte " + reader.TokenStartIndex);
            }
        }

        JsonMap ReadObject(ref Utf8JsonReader reader)
        {
            int start = members.Count;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    int n = members.Count - start;
                    var gathered = CollectionsMarshal.AsSpan(members).Slice(start, n);
                    var map = HasRepeatedName(start, n) ? new JsonMap(SkipRepeats(gathered)) : new JsonMap(gathered.ToArray());
                    members.RemoveRange(start, n);
                    memberHashes.RemoveRange(start, n);
                    return map;
                }
                string name;
                int hash;
                if (reader.ValueIsEscaped) { name = reader.GetString()!; hash = 0; }
                else name = names.Get(reader.ValueSpan, out hash);
                reader.Read();
                members.Add(new(name, ReadValue(ref reader)));
                memberHashes.Add(hash);
            }
            throw new JsonException("unterminated object");
        }

        // Names are compared by their hashes first; escaped names (hash 0) always by text.
        bool HasRepeatedName(int start, int n)
        {
            if (n < 2) return false;
            if (n > 32) return true; // let the map's own index sort it out
            var hashes = CollectionsMarshal.AsSpan(memberHashes).Slice(start, n);
            var all = CollectionsMarshal.AsSpan(members).Slice(start, n);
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

        List<object?> ReadArray(ref Utf8JsonReader reader)
        {
            int start = elements.Count;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndArray)
                {
                    var gathered = CollectionsMarshal.AsSpan(elements)[start..];
                    var list = new List<object?>(gathered.Length);
                    list.AddRange(gathered);
                    elements.RemoveRange(start, gathered.Length);
                    return list;
                }
                elements.Add(ReadValue(ref reader));
            }
            throw new JsonException("unterminated array");
        }

        // Short values repeat as often as names do (ids of the board, states, kinds).
        string ReadString(ref Utf8JsonReader reader)
        {
            if (reader.ValueIsEscaped || reader.HasValueSequence) return reader.GetString()!;
            var span = reader.ValueSpan;
            if (span.Length == 0) return "";
            return span.Length <= 16 ? shortValues.Get(span, out _) : Encoding.UTF8.GetString(span);
        }

        static object ReadNumber(ref Utf8JsonReader reader)
        {
            var span = reader.ValueSpan;
            // The parser stops at a fraction or an exponent; only a number it reads whole is an integer.
            if (Utf8Parser.TryParse(span, out long l, out int used) && used == span.Length)
                return (ulong)(l + 128) < SmallCount ? SmallIntegers[l + 128] : l;
            return reader.GetDouble();
        }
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

    /// <summary>Strings for member names (and short values), looked up by their UTF-8 bytes; one per read.</summary>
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
