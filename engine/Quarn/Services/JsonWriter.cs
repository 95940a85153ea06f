/*
 * Turns an object graph into JSON by recursion, one value at a time. WriteValue picks a form by
 * runtime type; maps, dictionaries and lists write their brackets here and send each item back to
 * WriteValue one level deeper. A type with no case of its own goes to RecordMapper.WriteRecord,
 * which returns here for its field values.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Quarn;

/// <summary>Plain values, dictionaries, lists and records as JSON on the platform's writer.</summary>
internal static class JsonWriting
{
    /// <summary>
    /// The order of the cases matters: a string is also an IEnumerable, and so is a dictionary, so
    /// both must be matched before the list case or they would come out as arrays.
    /// </summary>
    public static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        // A value at exactly MaxDepth is still written; one level more throws. This ends a cyclic
        // graph with an exception instead of a stack overflow.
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
            // Takes dictionaries whose pairs are not string to object, such as Dictionary<string,
            // int>.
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
            // Keys need not be strings: an integer key 7 becomes the name "7", in the same form
            // under every culture.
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
        // 3.0 is written as 3.0 and 0.5 goes to the writer's own formatting. Below 1e15 the cast
        // to long is exact.
        if (d == Math.Floor(d) && Math.Abs(d) < 1e15) { w.WriteRawValue(((long)d).ToString(CultureInfo.InvariantCulture) + ".0", skipInputValidation: true); return; }
        w.WriteNumberValue(d);
    }

    static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (!float.IsFinite(f)) { w.WriteNullValue(); return; }
        // The limit is lower than for doubles because a float holds each whole number exactly only
        // up to 2^24, about 1.6e7.
        if (f == MathF.Floor(f) && Math.Abs(f) < 1e7f) { w.WriteRawValue(((long)f).ToString(CultureInfo.InvariantCulture) + ".0", skipInputValidation: true); return; }
        w.WriteNumberValue(f);
    }
}
