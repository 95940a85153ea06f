using System.Globalization;
using Quarn;

namespace Game;

/// <summary>
/// The deployment's ads settings, kept in a file beside the executable: the sheet reader's host and the
/// sheet's id, and how the ad network behaves (fill rate, load time, length of a rewarded video).
/// </summary>
public sealed class AdsSettings
{
    public const string SettingsFile = "resources/ads.json";

    /// <summary>Path and range of the ads configuration sheet on the sheet reader.</summary>
    public const string SheetPath = "/api/v1/google/sheets";
    public const string SheetRange = "ADSControl!A1%3AB";

    public string SheetHost = "";
    public string SheetId = "";
    public float FillRate = 1f;
    public float LoadSeconds = 1.5f;
    public float RewardSeconds = 5f;

    /// <summary>The sheet's address, or empty when the settings name no host or sheet.</summary>
    public string SheetUrl => SheetHost.Length == 0 || SheetId.Length == 0
        ? ""
        : SheetHost.TrimEnd('/') + SheetPath + "?sheetId=" + Uri.EscapeDataString(SheetId) + "&sheetRange=" + SheetRange;

    /// <summary>The settings beside the executable; defaults, with a warning, where the file or a value is missing.</summary>
    public static AdsSettings Load() => Read(Path.Combine(AppContext.BaseDirectory, SettingsFile));

    internal static AdsSettings Read(string path)
    {
        var settings = new AdsSettings();
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Ads: cannot read " + path + " (" + e.Message + "); no ads configuration sheet");
            return settings;
        }
        if (!Json.TryParseObject(text, out var map, out var error))
        {
            Log.Warning("Ads: " + path + " is not readable (" + error + "); no ads configuration sheet");
            return settings;
        }
        if (map!.TryGetValue("sheetHost", out var host) && host is string h) settings.SheetHost = h;
        if (map.TryGetValue("sheetId", out var id) && id is string i) settings.SheetId = i;
        settings.FillRate = Math.Clamp(Number(map, "fillRate", settings.FillRate), 0f, 1f);
        settings.LoadSeconds = Math.Clamp(Number(map, "loadSeconds", settings.LoadSeconds), 0f, 60f);
        settings.RewardSeconds = Math.Clamp(Number(map, "rewardSeconds", settings.RewardSeconds), 0f, 120f);
        return settings;
    }

    static float Number(JsonMap map, string key, float fallback) => map.TryGetValue(key, out var v) ? v switch
    {
        long l => l,
        double d when double.IsFinite(d) => (float)d,
        string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) => f,
        _ => fallback,
    } : fallback;
}
