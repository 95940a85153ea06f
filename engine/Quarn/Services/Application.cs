using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Quarn;

/// <summary>The platform the game runs on; the desktop builds are neither Android nor iOS.</summary>
public enum RuntimePlatform
{
    LinuxPlayer = 0,
    WindowsPlayer = 1,
    OSXPlayer = 2,
    Android = 3,
    IPhonePlayer = 4,
}

/// <summary>How the device reaches the internet, if at all.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The device's language, by English name.</summary>
public enum SystemLanguage
{
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
    Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
    Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
    Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
    Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
    Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42,
}

/// <summary>
/// What the game asks of the device: its data folder, opening addresses, language, platform, versions and
/// quitting. The data folder, the address launcher and the debug flag are host settings: they survive an
/// <see cref="Engine.Reset"/>, so a host sets them once (for instance from --data-dir) and tests set their own.
/// </summary>
public static class Application
{
    /// <summary>The folder under the per-user data home that holds the game's files.</summary>
    public const string DataFolderName = "arena";

    static string? persistentDataPath;
    static Func<string, bool> urlLauncher = LaunchWithSystem;

    /// <summary>
    /// The per-user folder for stored settings and caches ($XDG_DATA_HOME/arena, ~/.local/share/arena, or the
    /// platform's local application data). Setting it (--data-dir, tests) redirects every file of the game;
    /// null restores the default. The folder is created on first use by whoever writes to it.
    /// </summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath ??= DefaultDataPath();
        set => persistentDataPath = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    static string DefaultDataPath()
    {
        string? home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, DataFolderName);
    }

    /// <summary>Where the game runs. Desktop builds report their operating system.</summary>
    public static RuntimePlatform Platform { get; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android :
        OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer :
        RuntimePlatform.LinuxPlayer;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The engine's version text, such as "1.0.0".</summary>
    public static string RuntimeVersion { get; } = VersionOf(typeof(Application).Assembly);

    /// <summary>The game's own version text (the entry program's version).</summary>
    public static string Version => VersionOf(Assembly.GetEntryAssembly() ?? typeof(Application).Assembly);

    static string VersionOf(Assembly assembly)
    {
        var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "0.0.0";
        int plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }

    /// <summary>True in development builds; SDK logging is written only then. Hosts may set it.</summary>
    public static bool IsDebugBuild { get; set; } =
        (Assembly.GetEntryAssembly() ?? typeof(Application).Assembly).GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled ?? false;

    /// <summary>The device's language, from the user's interface culture.</summary>
    public static SystemLanguage SystemLanguage => LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>The device's language as a lower-case English name, such as "english" or "chinesesimplified".</summary>
    public static string SystemLanguageName => LanguageName(SystemLanguage);

    public static string LanguageName(SystemLanguage language) => language.ToString().ToLowerInvariant();

    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        string name = culture.Name;
        string iso = culture.TwoLetterISOLanguageName;
        if (iso == "zh")
        {
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase) ||
                name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-CN", StringComparison.OrdinalIgnoreCase) ||
                name.EndsWith("-SG", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseSimplified;
            return SystemLanguage.Chinese;
        }
        return iso switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" or "iw" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" or "in" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "no" or "nb" or "nn" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" or "sh" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    // ---- network reachability ----

    static readonly Stopwatch ReachabilityWatch = Stopwatch.StartNew();
    static NetworkReachability cachedReachability;
    static double reachabilityCheckedAt = double.NegativeInfinity;

    /// <summary>
    /// When set, <see cref="InternetReachability"/> reports this instead of asking the device: for tests and
    /// for running offline.
    /// </summary>
    public static NetworkReachability? InternetReachabilityOverride { get; set; }

    /// <summary>
    /// Whether the device has a network that could reach the internet: a running, non-loopback interface with
    /// an address. Mobile-data interfaces count as carrier data. Asked of the device at most once a second.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            if (InternetReachabilityOverride is { } forced) return forced;
            double now = ReachabilityWatch.Elapsed.TotalSeconds;
            if (now - reachabilityCheckedAt >= 1.0)
            {
                cachedReachability = ProbeReachability();
                reachabilityCheckedAt = now;
            }
            return cachedReachability;
        }
    }

    static NetworkReachability ProbeReachability()
    {
        try
        {
            bool carrier = false;
            foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Up &&
                    nic.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Unknown) continue;
                var type = nic.NetworkInterfaceType;
                if (type is System.Net.NetworkInformation.NetworkInterfaceType.Loopback or System.Net.NetworkInformation.NetworkInterfaceType.Tunnel) continue;
                bool hasAddress = false;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (!System.Net.IPAddress.IsLoopback(a.Address) && !a.Address.IsIPv6LinkLocal) { hasAddress = true; break; }
                if (!hasAddress) continue;
                if (type is System.Net.NetworkInformation.NetworkInterfaceType.Wwanpp or System.Net.NetworkInformation.NetworkInterfaceType.Wwanpp2 or System.Net.NetworkInformation.NetworkInterfaceType.Ppp)
                    carrier = true;
                else
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
        }
        catch (Exception e) when (e is System.Net.NetworkInformation.NetworkInformationException or PlatformNotSupportedException)
        {
            // A device that will not say is treated as online; requests then fail on their own if it is not.
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    /// <summary>Asks the host to close after this frame.</summary>
    public static void Quit() => Engine.Quit();

    // ---- opening addresses ----

    /// <summary>
    /// Starts the system's handler for a checked address and says whether it started. Tests replace it so
    /// that nothing is launched; null restores the system launcher.
    /// </summary>
    public static Func<string, bool>? UrlLauncher
    {
        get => urlLauncher;
        set => urlLauncher = value ?? LaunchWithSystem;
    }

    /// <summary>
    /// Opens an http or https address with the system's browser. Anything else (other schemes, relative
    /// addresses, spaces, control characters, invisible and direction-changing characters, characters a shell
    /// would act on) is refused with a warning. Logged addresses never carry their query or fragment, which
    /// may hold tokens.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!IsOpenableUrl(url, out var reason))
        {
            Log.Warning("OpenURL refused (" + reason + "): " + Printable(url));
            return false;
        }
        try
        {
            if (urlLauncher(url!)) return true;
            Log.Warning("OpenURL: the system did not open " + WithoutQuery(url!));
        }
        catch (Exception e)
        {
            Log.Error("OpenURL: cannot open " + WithoutQuery(url!) + ": " + e.Message);
        }
        return false;
    }

    // Characters that are legal in a URL but that a shell would act on are refused as well, so that even a
    // careless launcher could not be steered; '&' stays, as query strings need it.
    const string RefusedCharacters = "`$;|<>\"\\{}^";

    public static bool IsOpenableUrl(string? url, out string reason)
    {
        if (string.IsNullOrEmpty(url)) { reason = "empty address"; return false; }
        if (url.Length > 8192) { reason = "address too long"; return false; }
        foreach (char c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c > '\u007e' && c < '\u00a0') { reason = "space or control character"; return false; }
            // Zero-width and direction-override characters make the address read as another one.
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format) { reason = "invisible or direction character"; return false; }
            if (RefusedCharacters.Contains(c)) { reason = "character '" + c + "'"; return false; }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = "scheme " + uri.Scheme; return false; }
        if (!url.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase)) { reason = "malformed address"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return false; }
        reason = "";
        return true;
    }

    static string Printable(string? text)
    {
        if (text == null) return "(none)";
        text = WithoutQuery(text);
        return text.Length > 200 ? text[..200] : text; // the log escapes what is left
    }

    /// <summary>The address up to its query or fragment, which are left out as "?…".</summary>
    internal static string WithoutQuery(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut] + "?…";
    }

    // The address is the one argument of the opener; no shell is involved.
    static bool LaunchWithSystem(string url)
    {
        var start = new ProcessStartInfo
        {
            FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
        return process != null;
    }
}
