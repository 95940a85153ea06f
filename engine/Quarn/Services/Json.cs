using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quarn;

/// <summary>
/// JSON text to plain values and back. Reading gives <see cref="JsonMap"/> (string keys, members in text order,
/// looked up exactly) for objects, <see cref="List{T}"/> of object for arrays, string, long (numbers
/// without fraction or exponent that fit), double (every other number), bool and null. Writing takes the same
/// kinds plus any dictionary with string keys, any enumerable, the other number types, enums (as numbers)
/// and plain records (their public and [SerializeField] fields). Reading checks the whole text at once (every
/// fault is found there); the maps it gives make their members from the checked text on first use.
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
        return JsonReading.TryRead(text, out value, out error);
    }

    /// <summary>Reads UTF-8 bytes; false with a message when they are not one JSON value (invalid UTF-8 included).</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out object? value, out string? error) => JsonReading.TryRead(utf8, out value, out error);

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
