/*
 * Answers an application's promotions, its targeting file and its stored pictures, and reads
 * ranges from configuration sheets. Promotion records are kept as JSON text; PromotionsAsync
 * parses each one and has MakeAbsolute complete the picture addresses with FilesBase, so that they
 * lead back to AssetAsync. TargetingAsync draws two members from the same records. Sheet stands
 * apart: it works on the settings alone, never the store, and checks its own user name and
 * password from the request headers.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Backend.Http;

namespace Backend.Endpoints;

/// <summary>
/// What the cross-promotion and the ads policy read: the promotion list, its pictures and the
/// targeting file (files under "/files/{appId}/", public as a cloud file store's would be), and the
/// sheet reader of the configuration sheets kept in the settings.
/// </summary>
public static partial class PromotionEndpoints
{
    public const string TargetingFile = "Targeting.json";

    /// <summary>
    /// The file routes are mapped on the application itself and not on the group, so they carry no
    /// API prefix and match the addresses FilesBase builds.
    /// </summary>
    public static void Map(RouteGroupBuilder api, WebApplication app)
    {
        api.MapGet("applications/{appId}/xpromo", PromotionsAsync);
        api.MapGet("google/sheets", Sheet);
        app.MapGet("/files/{appId}/" + TargetingFile, TargetingAsync);
        app.MapGet("/files/{appId}/xpromo/{name}", AssetAsync);
    }

    /// <summary>Where the files of an application are served, as the clients are to be given it.</summary>
    public static string FilesBase(HttpContext context, BackendSettings settings, string appId)
    {
        // A configured public address wins over the one the request came in on. Its trailing
        // slashes are cut because the path added next begins with one.
        string root = settings.PublicBaseUrl.Length > 0 ? settings.PublicBaseUrl.TrimEnd('/') : context.Request.Scheme + "://" + context.Request.Host;
        return root + "/files/" + appId + "/";
    }

    static async Task<IResult> PromotionsAsync(HttpContext context, Api api, string appId)
    {
        Api.PathId(appId, "appId");
        await api.Auth.RequireAppAccessAsync(context, appId);
        new QueryReader(context);
        string files = FilesBase(context, api.Settings, appId);
        var result = new JsonArray();
        foreach (var promotion in await api.Store.ListPromotionsAsync(appId))
        {
            var record = Api.Parse(promotion.Record);
            // Changes the parsed record in place; the stored text keeps its relative addresses, so
            // the public address can change without touching the records.
            MakeAbsolute(record, files);
            result.Add(record);
        }
        return Api.Json(new JsonObject { ["result"] = result });
    }

    /// <summary>Stored asset addresses are relative to the application's files; the answer carries full addresses.</summary>
    static void MakeAbsolute(JsonNode? node, string files)
    {
        // Walks nested objects and arrays to any depth; null and plain values match no case and
        // stay as they are.
        switch (node)
        {
            case JsonObject o:
                // Iterates over a copy, because members of the object are replaced inside the
                // loop.
                foreach (var pair in o.ToList())
                {
                    // With files ending in "/files/app1/", "xpromo/a.png" becomes
                    // "/files/app1/xpromo/a.png" after the host. An address that already has a
                    // scheme is kept, and so is an empty one.
                    if (pair.Key == "assetUrl" && pair.Value?.GetValue<string>() is { Length: > 0 } url && !url.Contains("://"))
                        o[pair.Key] = files + url;
                    else MakeAbsolute(pair.Value, files);
                }
                break;
            case JsonArray a:
                foreach (var item in a) MakeAbsolute(item, files);
                break;
        }
    }

    static async Task<IResult> TargetingAsync(HttpContext context, Api api, string appId)
    {
        Api.PathId(appId, "appId");
        // Without this check an unknown application would look like one that has no promotions.
        if (!await api.Store.ApplicationExistsAsync(appId)) throw ApiException.NotFound("no such application");
        var rows = new JsonArray();
        foreach (var promotion in await api.Store.ListPromotionsAsync(appId))
        {
            var record = Api.Parse(promotion.Record);
            // Both members are written in every row, blank where the record lacks them.
            rows.Add(new JsonObject
            {
                ["scheme"] = record["iosQueryScheme"]?.GetValue<string>() ?? "",
                ["packageName"] = record["androidPackageName"]?.GetValue<string>() ?? "",
            });
        }
        return Api.Json(new JsonObject { ["configuration"] = rows });
    }

    static async Task<IResult> AssetAsync(HttpContext context, Api api, string appId, string name)
    {
        // Files live in the store under their checked names; no request path ever reaches the file system.
        Api.PathId(appId, "appId");
        Api.PathId(name, "name");
        var asset = await api.Store.GetAssetAsync(appId, name) ?? throw ApiException.NotFound("no such file");
        // Set only once the file is found, so the not-found answer does not carry it. Clients may
        // keep a picture for an hour, and a replaced one can show up that much later.
        context.Response.Headers.CacheControl = "public, max-age=3600";
        return Results.Bytes(asset.Bytes, asset.ContentType);
    }

    /// <summary>
    /// Takes capital letters only. The limit of seven digits keeps the row numbers within an int,
    /// so the parsing in Sheet cannot overflow.
    /// </summary>
    [GeneratedRegex(@"^(?<c1>[A-Z]{1,3})(?<r1>[0-9]{0,7})(:(?<c2>[A-Z]{1,3})(?<r2>[0-9]{0,7}))?$")]
    private static partial Regex CellRange();

    /// <summary>
    /// Turns column letters into a zero-based index, counting in base 26 with A as 1: "A" gives 0,
    /// "Z" gives 25, and "AA" gives 1 * 26 + 1 - 1 = 26.
    /// </summary>
    static int Column(string letters)
    {
        int n = 0;
        foreach (char c in letters) n = n * 26 + (c - 'A' + 1);
        return n - 1;
    }

    /// <summary>
    /// A sheet read as "Tab!A1:B": the rows of the range, column one as "para" and column two as "value"
    /// (a number where the cell reads as one). The posting helper's "UserName" and "Password" are checked.
    /// </summary>
    static IResult Sheet(HttpContext context, Api api)
    {
        var reader = api.Settings.SheetReader;
        // With no password configured every request is refused, so the reader stays closed until
        // one is set.
        if (reader.Password.Length == 0
            || !Secrets.TextEquals(reader.UserName, context.Request.Headers["UserName"])
            || !Secrets.TextEquals(reader.Password, context.Request.Headers["Password"]))
            throw ApiException.Unauthorized("the sheet reader needs its user name and password");
        var query = new QueryReader(context, "sheetId", "sheetRange");
        string sheetId = query.Id("sheetId");
        string range = query.Required("sheetRange", 128);
        // The last mark splits the range, so a tab name may itself contain one. Without a mark the
        // whole text is the tab name, and all its rows are read from the first column on.
        int bang = range.LastIndexOf('!');
        string tab = bang < 0 ? range : range[..bang];
        var cells = bang < 0 ? null : CellRange().Match(range[(bang + 1)..]);
        if (tab.Length == 0 || (cells != null && !cells.Success)) throw ApiException.BadRequest("\"sheetRange\" must look like Tab!A1:B");

        var sheet = api.Settings.Sheets.FirstOrDefault(s => s.SheetId == sheetId) ?? throw ApiException.NotFound("no such sheet");
        if (!sheet.Tabs.TryGetValue(tab, out var rows)) throw ApiException.NotFound("no such tab");
        // Zero-based and inclusive bounds, open until the range narrows them. "B2:C5" gives column
        // 1 and rows 1 to 4; "A1:B" has no end row and runs to the last one.
        int firstColumn = 0, firstRow = 0, lastRow = int.MaxValue;
        if (cells != null)
        {
            firstColumn = Column(cells.Groups["c1"].Value);
            if (cells.Groups["r1"].Value.Length > 0) firstRow = int.Parse(cells.Groups["r1"].Value, CultureInfo.InvariantCulture) - 1;
            if (cells.Groups["r2"].Value.Length > 0) lastRow = int.Parse(cells.Groups["r2"].Value, CultureInfo.InvariantCulture) - 1;
            // The end column must lie to the right of the first: "A1:A9" is refused. A wider range
            // such as "A1:D" passes, but only its first two columns are read.
            if (cells.Groups["c2"].Success && Column(cells.Groups["c2"].Value) < firstColumn + 1)
                throw ApiException.BadRequest("\"sheetRange\" must span two columns");
        }
        var configuration = new JsonArray();
        // Row 0 in a range would give -1 as the start, hence the lower bound.
        for (int r = Math.Max(0, firstRow); r < rows.Count && r <= lastRow; r++)
        {
            var row = rows[r];
            // A row too short to reach the first column is skipped; one that has only that column
            // is kept with a blank value.
            if (row.Count <= firstColumn) continue;
            string para = row[firstColumn];
            string value = row.Count > firstColumn + 1 ? row[firstColumn + 1] : "";
            configuration.Add(new JsonObject
            {
                ["para"] = para,
                ["value"] = double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double number)
                    ? JsonValue.Create(number) : JsonValue.Create(value),
            });
        }
        return Api.Json(new JsonObject { ["configuration"] = configuration });
    }
}
