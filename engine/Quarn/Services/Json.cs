using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quarn;

/// <summary>
/// JSON text to plain values and back. Reading gives <see cref="OrderedDictionary{TKey,TValue}"/> (string keys,
/// members in text order) for objects, <see cref="List{T}"/> of object for arrays, string, long (numbers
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
    public static bool TryParseObject(string? text, out OrderedDictionary<string, object?>? map, out string? error)
    {
        map = null;
        if (!TryParse(text, out var value, out error)) return false;
        map = value as OrderedDictionary<string, object?>;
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
    /// Builds the value tree straight from the token stream (no intermediate document). Member names repeat
    /// heavily in answers (one per record), so they go through a small cache instead of a new string each.
    /// </summary>
    struct TreeBuilder()
    {
        readonly NameCache names = new();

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

        OrderedDictionary<string, object?> ReadObject(ref Utf8JsonReader reader)
        {
            var map = new OrderedDictionary<string, object?>();
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) return map;
                string name = reader.ValueIsEscaped ? reader.GetString()! : names.Get(reader.ValueSpan);
                reader.Read();
                // A repeated member keeps its first place and takes the last value.
                map[name] = ReadValue(ref reader);
            }
            throw new JsonException("unterminated object");
        }

        List<object?> ReadArray(ref Utf8JsonReader reader)
        {
            var list = new List<object?>();
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndArray) return list;
                list.Add(ReadValue(ref reader));
            }
            throw new JsonException("unterminated array");
        }

        static string ReadString(ref Utf8JsonReader reader)
        {
            if (reader.ValueIsEscaped || reader.HasValueSequence) return reader.GetString()!;
            var span = reader.ValueSpan;
            return span.Length == 0 ? "" : Encoding.UTF8.GetString(span);
        }

        static object ReadNumber(ref Utf8JsonReader reader)
        {
            var span = reader.ValueSpan;
            if (span.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out long l))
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

    /// <summary>Strings for member names, looked up by their UTF-8 bytes; short-lived, one per read.</summary>
    sealed class NameCache
    {
        const int Size = 64;
        readonly byte[]?[] keys = new byte[Size][];
        readonly string[] values = new string[Size];

        public string Get(ReadOnlySpan<byte> utf8)
        {
            if (utf8.Length > 48) return Encoding.UTF8.GetString(utf8);
            int slot = (int)((uint)Hash(utf8) % Size);
            var key = keys[slot];
            if (key != null && utf8.SequenceEqual(key)) return values[slot];
            var s = Encoding.UTF8.GetString(utf8);
            keys[slot] = utf8.ToArray();
            values[slot] = s;
            return s;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static int Hash(ReadOnlySpan<byte> s)
        {
            uint h = 2166136261;
            foreach (var b in s) h = (h ^ b) * 16777619;
            return (int)h;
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
            if (tree is not OrderedDictionary<string, object?> map) { error = "expected a JSON object for " + type.Name; return false; }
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
        if (tree is not OrderedDictionary<string, object?> map) { error = "expected a JSON object for " + record.GetType().Name; return false; }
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
