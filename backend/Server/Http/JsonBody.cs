/*
 * Turns a request's body and query string into checked values, refusing bad input with an
 * ApiException. JsonBody.ReadAsync buffers the body under a size limit, then checks content type,
 * encoding, JSON form and texts before it hands out an object. A handler then calls OnlyMembers
 * and the typed getters. QueryReader does its key checks in the constructor, so creating one is
 * enough to refuse unknown parameters. Both classes parse id lists with ParseIdList.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Backend.Http;

/// <summary>
/// A request's JSON object body, read once with the size limit; every getter refuses a wrong type or a
/// missing member with a 400, so a handler has checked all of its input before it stores anything.
/// </summary>
public sealed class JsonBody
{
    /// <summary>
    /// Counted after repeats are dropped. It also sets the longest text IdList accepts: 100 ids of
    /// full length with a comma each.
    /// </summary>
    public const int MaxIdsInList = 100;
    readonly JsonObject root;

    /// <summary>
    /// Private, so a body comes from ReadAsync or from Of. Of repeats no text check, as ReadAsync
    /// has already walked the nested objects of what it read.
    /// </summary>
    JsonBody(JsonObject root) => this.root = root;

    /// <summary>The object itself, for members whose shape the helpers below do not cover.</summary>
    public JsonObject Root => root;

    /// <summary>The same checks on a nested object.</summary>
    public static JsonBody Of(JsonObject nested) => new(nested);

    public static async Task<JsonBody> ReadAsync(HttpContext context, bool allowEmpty = false)
    {
        long limit = context.RequestServices.GetRequiredService<BackendSettings>().MaxBodyBytes;
        // Refuses early by the declared length. A chunked request declares none, the comparison
        // with null is false, and the count in the loop takes over.
        if (context.Request.ContentLength > limit) throw new ApiException(StatusCodes.Status413PayloadTooLarge, "body too large");
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                // Tested before writing, so the buffer never grows past the limit; a body of
                // exactly the limit passes.
                if (buffer.Length + read > limit) throw new ApiException(StatusCodes.Status413PayloadTooLarge, "body too large");
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e)
        {
            // The server's own refusals while reading, such as its size limit, keep their status
            // but get this API's message.
            throw new ApiException(e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "body too large" : "unreadable body");
        }
        // Must come before the content type check, since a request without a body need not name a
        // type.
        if (buffer.Length == 0)
        {
            if (allowEmpty) return new JsonBody([]);
            throw ApiException.BadRequest("a JSON object body is needed");
        }
        if (!IsJsonContentType(context.Request.ContentType))
            throw new ApiException(StatusCodes.Status415UnsupportedMediaType, "the body must be sent as application/json in UTF-8");
        // GetBuffer returns the whole backing array with its spare capacity; without the cut to
        // Length the parser would meet the unused bytes after the JSON.
        var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw ApiException.BadRequest("body is not valid UTF-8");
        JsonNode? node;
        try
        {
            // The depth limit also bounds the recursion in CheckTexts. Refusing repeated names
            // means that the getters and OnlyMembers see the one value that was sent.
            node = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 16, AllowDuplicateProperties = false });
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest("body is not valid JSON (or names a member twice)");
        }
        // The body "null" parses to a C# null and is refused here along with lists and plain
        // values.
        if (node is not JsonObject obj) throw ApiException.BadRequest("body must be a JSON object");
        CheckTexts(obj);
        return new JsonBody(obj);
    }

    /// <summary>"application/json", with no charset or UTF-8's: the only form the readers below decode.</summary>
    static bool IsJsonContentType(string? contentType)
    {
        // A missing header fails to parse and so leads to the 415. "application/json;
        // charset=UTF-8" passes, "charset=utf-16" does not.
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var type)) return false;
        if (!type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)) return false;
        return !type.Charset.HasValue || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Escapes may still spell half a surrogate pair ("\ud800"), which no store can keep as text: every name
    /// and string is read once here, so a handler never meets one.
    /// </summary>
    static void CheckTexts(JsonNode? node)
    {
        // Decoding a broken escape can itself throw InvalidOperationException, before IsWellFormed
        // sees the text; the catch gives that the same 400. Numbers, booleans and null match no
        // case and need no check.
        try
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (name, value) in o)
                    {
                        if (!IsWellFormed(name)) throw ApiException.BadRequest("body holds a name that is not valid Unicode");
                        CheckTexts(value);
                    }
                    break;
                case JsonArray a:
                    foreach (var item in a) CheckTexts(item);
                    break;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    if (!IsWellFormed(v.GetValue<string>())) throw ApiException.BadRequest("body holds a text that is not valid Unicode");
                    break;
            }
        }
        catch (InvalidOperationException)
        {
            throw ApiException.BadRequest("body holds a text that is not valid Unicode");
        }
    }

    /// <summary>No lone surrogate: the text encodes to UTF-8 and back unchanged.</summary>
    public static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A low half met here has no high half before it, because the next line steps over the
            // low half of a proper pair.
            if (char.IsLowSurrogate(c)) return false;
            // The ++i moves to the second half, so a valid pair takes one round of the loop. A
            // high half at the end of the text fails on the length test.
            if (char.IsHighSurrogate(c) && (++i >= text.Length || !char.IsLowSurrogate(text[i]))) return false;
        }
        return true;
    }

    /// <summary>Text members hold no NUL: PostgreSQL cannot store one, and no client has a reason to send it.</summary>
    public static string PlainText(string text, string name) =>
        text.Contains('\0') ? throw ApiException.BadRequest($"\"{name}\" holds a NUL character") : text;

    /// <summary>
    /// True for a member sent as null too, which the optional getters cannot tell from an absent
    /// one.
    /// </summary>
    public bool Has(string name) => root.ContainsKey(name);

    /// <summary>
    /// Only absent or null counts as missing; an empty text passes, so callers that need content
    /// must check it.
    /// </summary>
    public string String(string name, int maxLength = 256) =>
        OptionalString(name, maxLength) ?? throw ApiException.BadRequest($"\"{name}\" is missing");

    /// <summary>Absent or null gives null; anything but a string is refused.</summary>
    public string? OptionalString(string name, int maxLength = 256)
    {
        if (!root.TryGetPropertyValue(name, out var node) || node == null) return null;
        if (node.GetValueKind() != JsonValueKind.String) throw ApiException.BadRequest($"\"{name}\" must be a string");
        string text = node.GetValue<string>();
        if (text.Length > maxLength) throw ApiException.BadRequest($"\"{name}\" is too long");
        return PlainText(text, name);
    }

    public int Int(string name) =>
        OptionalInt(name) ?? throw ApiException.BadRequest($"\"{name}\" is missing");

    public int? OptionalInt(string name)
    {
        if (!root.TryGetPropertyValue(name, out var node) || node == null) return null;
        // 150 is read as an int at once; 150.0 fails that and is taken through the double below,
        // while 1.5 and 3000000000 are refused. Both int bounds are exact as doubles, so the cast
        // cannot overflow.
        if (node.GetValueKind() != JsonValueKind.Number || !node.AsValue().TryGetValue(out int value))
        {
            // Integral doubles within range (150.0) count; fractions and out-of-range numbers do not.
            if (node.GetValueKind() == JsonValueKind.Number && node.AsValue().TryGetValue(out double d)
                && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                return (int)d;
            throw ApiException.BadRequest($"\"{name}\" must be a 32-bit integer");
        }
        return value;
    }

    /// <summary>
    /// The result still belongs to this body's tree, so its nodes must be cloned before they are
    /// put into another object.
    /// </summary>
    public JsonObject? OptionalObject(string name)
    {
        if (!root.TryGetPropertyValue(name, out var node) || node == null) return null;
        return node as JsonObject ?? throw ApiException.BadRequest($"\"{name}\" must be an object");
    }

    /// <summary>A list of ids sent as one text joined by ",".</summary>
    public List<string> IdList(string name) => ParseIdList(String(name, MaxIdsInList * (Ids.MaxLength + 1)), name);

    public static List<string> ParseIdList(string joined, string name)
    {
        var ids = new List<string>();
        // Split keeps empty parts, so a stray comma hands an empty id to the check instead of
        // being skipped.
        foreach (string part in joined.Split(','))
        {
            if (!Ids.IsValid(part)) throw ApiException.BadRequest($"\"{name}\" holds an id that is not valid");
            // Keeps the order of first appearance: "b,a,b" gives b, a.
            if (!ids.Contains(part)) ids.Add(part);
        }
        if (ids.Count > MaxIdsInList) throw ApiException.BadRequest($"\"{name}\" holds more than {MaxIdsInList} ids");
        return ids;
    }

    /// <summary>Refuses members outside <paramref name="allowed"/>.</summary>
    public void OnlyMembers(params string[] allowed)
    {
        // Names must match in exact case, and only the top level is covered; a nested object needs
        // its own check through Of.
        foreach (var pair in root)
            if (Array.IndexOf(allowed, pair.Key) < 0) throw ApiException.BadRequest($"unknown member \"{pair.Key}\"");
    }
}

/// <summary>A request's query, refusing keys the endpoint does not take and values that do not parse.</summary>
public sealed class QueryReader
{
    readonly IQueryCollection query;

    public QueryReader(HttpContext context, params string[] allowed)
    {
        query = context.Request.Query;
        foreach (var pair in query)
        {
            if (Array.IndexOf(allowed, pair.Key) < 0) throw ApiException.BadRequest($"unknown query parameter \"{pair.Key}\"");
            // Optional relies on this: ToString on two values would join them with a comma into
            // one text.
            if (pair.Value.Count > 1) throw ApiException.BadRequest($"query parameter \"{pair.Key}\" is given twice");
        }
    }

    /// <summary>
    /// Absent gives null, while "name=" gives an empty text; the getters below treat the two alike.
    /// </summary>
    public string? Optional(string name, int maxLength = 256)
    {
        if (!query.TryGetValue(name, out var values)) return null;
        string value = values.ToString();
        if (value.Length > maxLength) throw ApiException.BadRequest($"\"{name}\" is too long");
        return value;
    }

    public string Required(string name, int maxLength = 256)
    {
        string? value = Optional(name, maxLength);
        return string.IsNullOrEmpty(value) ? throw ApiException.BadRequest($"\"{name}\" is missing") : value;
    }

    public string Id(string name)
    {
        string value = Required(name, Ids.MaxLength);
        return Ids.IsValid(value) ? value : throw ApiException.BadRequest($"\"{name}\" is not a valid id");
    }

    /// <summary>
    /// Empty counts as not sent, but a malformed id is still refused.
    /// </summary>
    public string? OptionalId(string name)
    {
        string? value = Optional(name, Ids.MaxLength);
        if (string.IsNullOrEmpty(value)) return null;
        return Ids.IsValid(value) ? value : throw ApiException.BadRequest($"\"{name}\" is not a valid id");
    }

    /// <summary>
    /// The fallback is not held to min and max, so a caller can pick one outside the range to
    /// recognise an absent value. Twelve characters leave room for a sign and the ten digits of an
    /// int.
    /// </summary>
    public int Int(string name, int fallback, int min, int max)
    {
        string? text = Optional(name, 12);
        if (string.IsNullOrEmpty(text)) return fallback;
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value)
            || value < min || value > max)
            throw ApiException.BadRequest($"\"{name}\" must be an integer from {min} to {max}");
        return value;
    }

    /// <summary>
    /// Absent or empty means false; any word but true or false, in either case, is refused.
    /// </summary>
    public bool Bool(string name)
    {
        string? text = Optional(name, 8);
        if (string.IsNullOrEmpty(text)) return false;
        if (text.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (text.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        throw ApiException.BadRequest($"\"{name}\" must be true or false");
    }

    /// <summary>Property names joined by ",": each a valid id, at most 32.</summary>
    public List<string> Names(string name)
    {
        // The length leaves room for 32 ids of full size. Shorter ids could fit in greater number,
        // so the count is checked again after repeats are dropped.
        string? text = Optional(name, 32 * (Ids.MaxLength + 1));
        if (string.IsNullOrEmpty(text)) return [];
        var names = JsonBody.ParseIdList(text, name);
        return names.Count <= 32 ? names : throw ApiException.BadRequest($"\"{name}\" names more than 32 properties");
    }
}
