/*
 * Maps both ways between parsed JSON trees and typed objects through reflection. Reading starts at
 * NewRecord or Fill: Fill walks the type's field plan and passes each value to Convert, which goes
 * back to NewRecord for nested objects. Writing walks the same plan in WriteRecord and leaves the
 * values to JsonWriting. The cached plans are the only shared state. A value of the wrong shape
 * raises JsonMappingException with the path to it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Quarn;

/// <summary>A member that does not fit the field it is mapped into.</summary>
public sealed class JsonMappingException(string message) : Exception(message);

/// <summary>
/// Moves JSON value trees into records and records into JSON, by field name. The fields are those a
/// template copy carries (public or [SerializeField], not static, read-only or [NonSerialized]), base class
/// first, in declaration order; the per-type field list is worked out once.
/// </summary>
internal static class RecordMapper
{
    /// <summary>
    /// Keyed by the record's runtime type. Threads may ask for the same type at once; both then get
    /// the one array that was stored.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> Plans = new();

    static FieldInfo[] Plan(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        // Walks from the type up to its last base before object or ValueType; the reversal below
        // puts base fields first.
        for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        // Each level is asked for its own fields only, because GetFields on a derived type leaves
        // out the private fields of its bases.
        foreach (var c in chain)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (FieldRules.IsCopied(f)) fields.Add(f);
        return [.. fields];
    });

    /// <summary>
    /// Types that are never built from JSON or written out as objects. Reading skips fields of
    /// these types, so such a field keeps the value it had.
    /// </summary>
    static bool IsReferenceOnly(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) ||
        typeof(ISharedAsset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) ||
        typeof(Type).IsAssignableFrom(t) || t.IsPointer;

    /// <summary>
    /// The path serves only for error messages and grows on the way down, as in root.items[2].name.
    /// </summary>
    public static object NewRecord(Type type, JsonMap map, string path)
    {
        if (type.IsAbstract || type.IsInterface || IsReferenceOnly(type) || type.IsArray || type == typeof(string))
            throw new JsonMappingException(path + ": cannot make a " + type.Name + " from a JSON object");
        object record;
        if (type.IsValueType) record = Activator.CreateInstance(type)!;
        else
        {
            // A private or protected constructor will do. Running it lets field initializers set
            // the defaults that Fill leaves in place for absent members.
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new JsonMappingException(path + ": " + type.Name + " has no constructor without arguments");
            record = ctor.Invoke(null);
        }
        // A struct stays boxed in the object variable while it is filled; unboxing it first would
        // send the writes to a copy.
        Fill(record, map, path);
        return record;
    }

    public static void Fill(object record, JsonMap map, string path)
    {
        foreach (var f in Plan(record.GetType()))
        {
            // An absent member and an explicit null both leave the field as it is, so null cannot
            // clear a field. Members that match no field are ignored.
            if (!map.TryGetValue(f.Name, out var value) || value == null) continue;
            if (IsReferenceOnly(f.FieldType)) continue;
            f.SetValue(record, Convert(value, f.FieldType, path + "." + f.Name));
        }
    }

    /// <summary>
    /// Expects the tree's own kinds: long, double, bool, string, List&lt;object?&gt; and JsonMap. A
    /// boxed int, for example, is a mismatch. The tests run from special to general, and what is
    /// left at the end is treated as a record.
    /// </summary>
    static object? Convert(object? value, Type type, string path)
    {
        // Fill filters nulls out, so they come from array, list and map items: [1, null] read as
        // int[] gives 1 and 0, and read as int?[] keeps the null.
        if (value == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        // The field gets the tree's own node, so a list or map here is shared with the tree.
        if (type == typeof(object)) return value;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) type = underlying;

        if (type == typeof(string)) return value as string ?? throw Mismatch(path, "a string", value);
        if (type == typeof(bool)) return value is bool b ? b : throw Mismatch(path, "true or false", value);
        if (type.IsEnum) return ToEnum(value, type, path);
        if (type.IsPrimitive || type == typeof(decimal)) return ToNumber(value, type, path);

        if (type.IsArray)
        {
            if (value is not List<object?> items) throw Mismatch(path, "an array", value);
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], element, path + "[" + i + "]"), i);
            return array;
        }

        if (ListElement(type) is { } listElement)
        {
            if (value is not List<object?> items) throw Mismatch(path, "an array", value);
            // A List<T> satisfies each interface that ListElement accepts, so one concrete type
            // serves them all.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(listElement), items.Count)!;
            for (int i = 0; i < items.Count; i++) list.Add(Convert(items[i], listElement, path + "[" + i + "]"));
            return list;
        }

        if (type == typeof(JsonMap))
            return value is JsonMap whole ? new JsonMap(whole) : throw Mismatch(path, "an object", value);

        if (MapValue(type) is { } mapValue)
        {
            if (value is not JsonMap members) throw Mismatch(path, "an object", value);
            if (mapValue == typeof(object) && type.IsAssignableFrom(typeof(JsonMap))) return new JsonMap(members);
            // An interface cannot be instantiated; OrderedDictionary stands in for it and keeps
            // the members in the order they are read.
            var concrete = type.IsInterface ? typeof(OrderedDictionary<,>).MakeGenericType(typeof(string), mapValue) : type;
            var dict = (IDictionary)Activator.CreateInstance(concrete)!;
            foreach (var (key, item) in members) dict[key] = Convert(item, mapValue, path + "." + key);
            return dict;
        }

        if (value is not JsonMap map) throw Mismatch(path, "an object", value);
        return NewRecord(type, map, path);
    }

    /// <summary>
    /// Matches these exact generic definitions only. A class derived from List&lt;T&gt; gives null
    /// and is treated as a record.
    /// </summary>
    static Type? ListElement(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>) ||
            def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Only string keys qualify, since JSON member names are strings.
    /// </summary>
    static Type? MapValue(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        if (args.Length != 2 || args[0] != typeof(string)) return null;
        if (def == typeof(Dictionary<,>) || def == typeof(OrderedDictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            return args[1];
        return null;
    }

    static object ToEnum(object value, Type type, string path)
    {
        switch (value)
        {
            // An integer is taken as the underlying value without asking for a named member, so
            // combined flags pass.
            case long l: return Enum.ToObject(type, l);
            // TryParse also accepts numbers as text, so the first character is checked to refuse
            // "3" or "-1". It fails on empty text, so s[0] is reached only when there is a
            // character.
            case string s when Enum.TryParse(type, s, ignoreCase: false, out var parsed) && !char.IsDigit(s[0]) && s[0] != '-': return parsed!;
            default: throw Mismatch(path, "a " + type.Name + " value", value);
        }
    }

    static object ToNumber(object value, Type type, string path)
    {
        if (type == typeof(double)) return value is long l ? l : value is double d ? d : throw Mismatch(path, "a number", value);
        if (type == typeof(float)) return value is long lf ? lf : value is double df ? (float)df : throw Mismatch(path, "a number", value);
        if (type == typeof(decimal))
        {
            if (value is long lm) return (decimal)lm;
            // The bounds are strict because (double)decimal.MaxValue rounds up to 2^96, one more
            // than a decimal holds, and the cast would throw. NaN fails both comparisons.
            if (value is double dm && dm is > (double)decimal.MinValue and < (double)decimal.MaxValue) return (decimal)dm;
            throw Mismatch(path, "a number", value);
        }
        if (type == typeof(char))
            return value is string { Length: 1 } c ? c[0] : throw Mismatch(path, "a one-letter string", value);

        // Whole numbers only; 2.0 counts as whole, 2.5 does not.
        long whole;
        // The upper bound for doubles is 2^63, just past long.MaxValue, so the cast stays in
        // range. A ulong target also takes doubles from there to below 2^64, such as 1e19, and
        // returns them directly.
        if (value is long li) whole = li;
        else if (value is double dv && dv == Math.Floor(dv) && dv >= long.MinValue && dv < 9.2233720368547758e18) whole = (long)dv;
        else if (value is double dul && type == typeof(ulong) && dul == Math.Floor(dul) && dul >= 0 && dul < 1.8446744073709552e19) return (ulong)dul;
        else throw Mismatch(path, "a whole number", value);
        try
        {
            // Both conversions throw OverflowException when the target is too small: -1 for a
            // ulong, or 300 for a byte. The handler below turns that into a mapping error with the
            // path.
            return type == typeof(ulong) ? checked((ulong)whole) : System.Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new JsonMappingException(path + ": " + whole + " does not fit a " + type.Name);
        }
    }

    static JsonMappingException Mismatch(string path, string expected, object? found) =>
        new(path + ": expected " + expected + ", found " + KindName(found));

    static string KindName(object? value) => value switch
    {
        null => "null",
        string => "a string",
        bool => "a boolean",
        long => "an integer",
        double => "a number with a fraction",
        List<object?> => "an array",
        JsonMap => "an object",
        _ => value.GetType().Name,
    };

    public static void WriteRecord(Utf8JsonWriter w, object record, int depth)
    {
        var type = record.GetType();
        // Catches a value reached through a looser declared type, such as a Component in an object
        // field: it becomes null. A field declared with such a type is left out entirely by the
        // check in the loop.
        if (IsReferenceOnly(type)) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        foreach (var f in Plan(type))
        {
            if (IsReferenceOnly(f.FieldType)) continue;
            w.WritePropertyName(f.Name);
            // Passing depth + 1 lets the limit in WriteValue stop records that refer back to
            // themselves.
            JsonWriting.WriteValue(w, f.GetValue(record), depth + 1);
        }
        w.WriteEndObject();
    }
}
