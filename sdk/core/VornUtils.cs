using System.Globalization;
using System.Text;
using Quarn;

namespace Vorn.Sdk.Utils;

/// <summary>The platform name, the backend's query strings and the SDK's two JSON entry points.</summary>
public static class VornUtils
{
    public static string TAG = "VornUtils";

    public static string GetPlatform() => Application.Platform switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhonePlayer => "ios",
        _ => "none",
    };

    /// <summary>"?k=v&amp;k2=v2" in the map's order, each side form-escaped; the empty string for an empty map.</summary>
    public static string GetQueryStringFromDictionary(IEnumerable<KeyValuePair<string, object?>> parameters)
    {
        var query = new StringBuilder();
        foreach (var (key, value) in parameters)
        {
            query.Append(query.Length == 0 ? '?' : '&');
            FormEscape(query, key);
            query.Append('=');
            FormEscape(query, TextForm(value));
        }
        return query.ToString();
    }

    /// <summary>Strings as they are, numbers in invariant decimal, booleans as True and False.</summary>
    internal static string TextForm(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    const string EscapedMarks = "@\"&;:<>=?'/\\!#%+$,{}|^[]`";

    static void FormEscape(StringBuilder into, string text)
    {
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b == 0x20) into.Append('+');
            else if (b < 0x20 || b > 0x7E || EscapedMarks.Contains((char)b))
                into.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            else into.Append((char)b);
        }
    }

    /// <summary>A record filled from a JSON object text by field names; none (and a log line) when that fails.</summary>
    public static T? FromJson<T>(string jsonStrong)
    {
        if (Json.TryFromJson<T>(jsonStrong, out var record, out var error)) return record;
        VornLogger.Log(TAG, "fromJson parse error: " + error);
        return default;
    }

    /// <summary>The JSON text read into plain values, taken as a <typeparamref name="T"/>; none (and a log line) otherwise.</summary>
    public static T? FromJsonDeserialize<T>(string jsonStrong) where T : class
    {
        if (!Json.TryParse(jsonStrong, out var value, out var error))
        {
            VornLogger.Log(TAG, "FromJsonDeserialize parse error: " + error);
            return null;
        }
        if (value is T wanted) return wanted;
        VornLogger.Log(TAG, "FromJsonDeserialize parse error: the JSON value is " + KindOf(value) + ", not " + typeof(T).Name);
        return null;
    }

    static string KindOf(object? value) => value switch
    {
        null => "null",
        JsonMap => "an object",
        List<object?> => "an array",
        string => "a string",
        bool => "a boolean",
        _ => "a number",
    };
}
