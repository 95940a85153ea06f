using Quarn;

namespace Vorn.Social;

/// <summary>
/// The client's configuration, as the real package keeps its own: the application id on the social service
/// and the Graph's public base address. Read from the JSON text resource <see cref="Resource"/>.
/// </summary>
public sealed class SocialSettings
{
    public const string Resource = "Social/SocialSettings";

    /// <summary>The backend's own address, where the game hosts the graph by default.</summary>
    public const string DefaultGraphUrl = "http://127.0.0.1:5171/";

    public string AppId { get; init; } = "";

    /// <summary>A graph address the program sets for this run (the game's --backend), in place of the resource's.</summary>
    public static string? GraphUrlOverride { get; set; }

    /// <summary>scheme://host[:port]/ with no path: picture addresses are cut into pieces by "/" to name cache files.</summary>
    public string GraphUrl { get; init; } = DefaultGraphUrl;

    /// <summary>The settings of the resource, or null (with the reason) when it is missing or not usable.</summary>
    public static SocialSettings? Load(out string problem)
    {
        var asset = Resources.Load<TextAsset>(Resource);
        if (asset == null)
        {
            problem = "no settings resource " + Resource;
            return null;
        }
        return Parse(asset.Text, out problem);
    }

    public static SocialSettings? Parse(string json, out string problem)
    {
        if (!Json.TryParseObject(json, out var map, out var error))
        {
            problem = "the settings are not a JSON object (" + error + ")";
            return null;
        }
        string appId = map!.GetValueOrDefault("appId") as string ?? "";
        string graphUrl = GraphUrlOverride ?? map!.GetValueOrDefault("graphUrl") as string ?? DefaultGraphUrl;
        if (!IsPlainId(appId))
        {
            problem = "\"appId\" must be 1 to 64 letters, digits, '-' or '_'";
            return null;
        }
        if (NormaliseBase(graphUrl) is not { } normalised)
        {
            problem = "\"graphUrl\" must be of the form scheme://host[:port]/ with no path";
            return null;
        }
        problem = "";
        return new SocialSettings { AppId = appId, GraphUrl = normalised };
    }

    /// <summary>An http or https address with a host, an optional port and nothing after it, ending in "/"; else null.</summary>
    public static string? NormaliseBase(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme is not ("http" or "https") || uri.Host.Length == 0) return null;
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0) return null;
        return uri.GetLeftPart(UriPartial.Authority) + "/";
    }

    /// <summary>The ids the service hands out and takes in paths: letters, digits, '-' and '_', at most 64.</summary>
    public static bool IsPlainId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }
}
