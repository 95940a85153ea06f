namespace Quarn.Desktop;

/// <summary>
/// How a source address reaches ffmpeg: always as the value after -i, with the protocols it may use
/// whitelisted. A web address may use only the web protocols, so nothing it serves (a playlist, say) can
/// make ffmpeg open a local file; a file path becomes a "file:" address, so no path is read as another
/// protocol or as an option. Any other scheme is refused.
/// </summary>
public static class FfmpegSource
{
    public const string WebProtocols = "http,https,tcp,tls";
    public const string FileProtocols = "file";

    /// <summary>The input and protocol whitelist for an address; false with the reason when it cannot be played.</summary>
    public static bool TryResolve(string url, out string input, out string protocols, out string? error)
    {
        input = protocols = "";
        error = null;
        if (string.IsNullOrWhiteSpace(url) || url.Contains('\0') || url.Contains('\n') || url.Contains('\r'))
        {
            error = "the source address is empty or malformed";
            return false;
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && !IsDrivePath(url))
        {
            if (uri.Scheme is "http" or "https")
            {
                if (string.IsNullOrEmpty(uri.Host)) { error = "the web address has no host"; return false; }
                input = uri.AbsoluteUri;
                protocols = WebProtocols;
                return true;
            }
            if (uri.IsFile)
            {
                input = "file:" + uri.LocalPath;
                protocols = FileProtocols;
                return true;
            }
            error = "the scheme '" + uri.Scheme + "' is not played (only files and http(s) addresses)";
            return false;
        }
        // "concat:a|b", "pipe:0", "data:..." and the like are protocols to ffmpeg, not file names.
        int colon = url.IndexOf(':');
        if (colon > 1 && url.AsSpan(0, colon).IndexOfAny('/', '\\') < 0)
        {
            error = "the scheme '" + url[..colon] + "' is not played (only files and http(s) addresses)";
            return false;
        }
        try
        {
            input = "file:" + Path.GetFullPath(url);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "the path cannot be used: " + e.Message;
            return false;
        }
        protocols = FileProtocols;
        return true;
    }

    static bool IsDrivePath(string url) => url.Length >= 3 && char.IsAsciiLetter(url[0]) && url[1] == ':' && url[2] is '\\' or '/';
}
