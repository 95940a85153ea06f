/*
 * Turns the command-line arguments into a checked set of launch options and stops at the first one
 * it cannot use. Parse walks the arguments once, and the text of an option that takes a value goes
 * through a small converter that either returns a usable value or throws LaunchOptionsException.
 * Combinations of options are judged after the walk. Program.Main prints the exception's message
 * with Usage and exits with 2, or answers Help; otherwise it stores the result in Current before
 * the set-up and the first scene start. A script becomes ScriptStep values in time order, which
 * InputScript plays back.
 */
using System.Globalization;
using System.Numerics;
using Quarn;

namespace Game;

/// <summary>A command line the game cannot run with; the message says what is wrong.</summary>
public sealed class LaunchOptionsException(string message) : Exception(message);

/// <summary>One step of a scripted player: a click at a point, typed text or a key tap, at an engine time.</summary>
public sealed record ScriptStep(float At, Vector2? Click = null, string? Text = null, Key? Key = null, float Hold = ScriptStep.Tap)
{
    /// <summary>How long a click or key is held unless the step says otherwise, in seconds.</summary>
    public const float Tap = 0.1f;
}

/// <summary>
/// What the executable was started with. <see cref="Parse"/> reads the command line; the game reads
/// <see cref="Current"/> (for instance <see cref="Autoplay"/>, which lets the match play itself).
/// </summary>
public sealed class LaunchOptions
{
    public const float DefaultScreenshotAt = 1.5f;

    /// <summary>
    /// Program prints this to standard output for --help and to standard error after a bad command
    /// line. The defaults in it (1.5, 1280x720, 0.1 s) are typed by hand, not taken from the
    /// constants, so a changed constant needs a change here too.
    /// </summary>
    public const string Usage = """
        Usage: Game [options]
          --headless            run without a window, sound or input, on a fixed 1/60 s clock
          --seconds S           stop after S seconds of engine time
          --frames N            stop after N frames
          --autoplay            the match starts by itself and the player's fighter plays like a computer fighter
          --window WxH          open the window at W × H pixels (default 1280x720)
          --screenshot FILE     save a PNG of the window at --screenshot-at (needs a window)
          --screenshot-at S     when to take the screenshot, in seconds (default 1.5)
          --data-dir DIR        keep settings and caches in DIR instead of the per-user data folder
          --seed N              seed the shared random generator with the integer N
          --mute                no sound
          --log FILE            also write the log to FILE
          --trace-startup       log where start-up went, step by step, once the first frame is shown
          --pointer X,Y         hold the pointer at X,Y pixels from the bottom-left (for demos and checks)
          --click-at S          press the left button at S seconds for 0.1 s (with --pointer)
          --script STEPS        a scripted player, steps "T:X,Y" (click), "T:type=TEXT" and "T:key=NAME" (held 0.1 s,
                                or S seconds with "T:key=NAME+S") at T seconds,
                                separated by ';', e.g. "1:640,300;1.5:type=Ada;2:key=Enter" (not with --pointer)
          --video FILE          play a video file looped over the whole window (needs a window)
          --cross-promo N       show the cross-promotion over the start screen once its list is ready, from
                                promotion N of the list (0 for the first)
          --backend URL         use the backend at URL (such as http://127.0.0.1:5171/api/v1) instead of the settings' one
          --offline             run with the network reported unreachable: the SDK sends nothing
          --no-ads              no ads (for demos): the ad client stays off
          --sdk-console         open the SDK console (one button per SDK call, every answer on a log) instead of the game
          --show-ad KIND        show an "interstitial" or a "rewarded" video over the start screen once one is ready
          --notify-in S         schedule a local notification S whole seconds after the start (shown as a toast)
          --push-to USERID      send the backend user USERID a notification once this device is installed
          --help                show this text
        """;

    /// <summary>The options of this run; plain defaults until the program has parsed its command line.</summary>
    public static LaunchOptions Current { get; set; } = new();

    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public bool Headless { get; private set; }
    public int WindowWidth { get; private set; } = DefaultWidth;
    public int WindowHeight { get; private set; } = DefaultHeight;
    /// <summary>
    /// Null means no time limit was given; a given value is above 0. Program passes it with Frames
    /// to the RunLimit.
    /// </summary>
    public float? Seconds { get; private set; }
    public int? Frames { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// Null when no picture was asked for. With a path set, a window run that ends without the
    /// picture written exits with 1.
    /// </summary>
    public string? Screenshot { get; private set; }
    public float ScreenshotAt { get; private set; } = DefaultScreenshotAt;
    /// <summary>
    /// Null keeps the default data folder. A given folder is tried with a real write in
    /// Program.DataDirProblem before it becomes the persistent data path.
    /// </summary>
    public string? DataDir { get; private set; }
    /// <summary>
    /// Nullable because 0 and negative numbers are valid seeds; null leaves the shared generator
    /// uninitialised by Program.
    /// </summary>
    public int? Seed { get; private set; }
    public bool Mute { get; private set; }
    public string? LogFile { get; private set; }
    public bool TraceStartup { get; private set; }
    public Vector2? Pointer { get; private set; }
    /// <summary>
    /// Engine time at which PointerScript presses the left button: with 2, it is down from 2 up to
    /// but not including 2.1 s.
    /// </summary>
    public float? ClickAt { get; private set; }
    /// <summary>
    /// Sorted by At, and empty when no script was given. InputScript stops looking at the first
    /// step still in the future, so an unsorted list would hold back steps that are already due.
    /// </summary>
    public IReadOnlyList<ScriptStep> Script { get; private set; } = [];
    /// <summary>
    /// Program.Start acts on this, CrossPromo and ShowAd only on the game's path; with SdkConsole
    /// it returns before reaching them.
    /// </summary>
    public string? Video { get; private set; }
    /// <summary>
    /// Null means not asked for, which 0 cannot express because it names the first promotion. Only
    /// the lower bound is checked here.
    /// </summary>
    public int? CrossPromo { get; private set; }
    public bool NoAds { get; private set; }

    /// <summary>Opens the SDK console scene instead of the game.</summary>
    public bool SdkConsole { get; private set; }
    public string? ShowAd { get; private set; }
    public bool Help { get; private set; }
    public string? Backend { get; private set; }
    public bool Offline { get; private set; }
    public float? NotifyIn { get; private set; }
    public string? PushTo { get; private set; }

    /// <summary>Reads a command line; throws <see cref="LaunchOptionsException"/> on anything it cannot use.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        // Parse fills a fresh object, so a throw halfway leaves Current as it was.
        var o = new LaunchOptions();
        // Holds the option names met so far. It refuses repeats and later tells an option given
        // with its default value from one not given at all.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The index also moves inside Value(), which steps over the argument it consumes.
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (!name.StartsWith("--", StringComparison.Ordinal)) throw new LaunchOptionsException("unexpected argument '" + name + "'");
            if (!seen.Add(name)) throw new LaunchOptionsException(name + " is given twice");
            // Takes the next argument as the current option's value. Text starting with two dashes
            // counts as the next option, so "--log --mute" is an error, while a single dash passes
            // and "--seed -5" works.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new LaunchOptionsException(name + " needs a value");
                return args[++i];
            }
            switch (name)
            {
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--mute": o.Mute = true; break;
                case "--trace-startup": o.TraceStartup = true; break;
                case "--no-ads": o.NoAds = true; break;
                case "--sdk-console": o.SdkConsole = true; break;
                case "--show-ad": o.ShowAd = AdKindName(name, Value()); break;
                // Help does not end the walk: the remaining arguments are still checked, so an
                // unknown option after it is reported as an error instead of the help being shown.
                case "--help": o.Help = true; break;
                case "--offline": o.Offline = true; break;
                case "--backend": o.Backend = BackendUrl(name, Value()); break;
                case "--seconds": o.Seconds = SecondsValue(name, Value(), allowZero: false); break;
                case "--frames": o.Frames = PositiveInt(name, Value()); break;
                case "--window": (o.WindowWidth, o.WindowHeight) = Size(name, Value()); break;
                case "--screenshot": o.Screenshot = Path(name, Value()); break;
                case "--screenshot-at": o.ScreenshotAt = SecondsValue(name, Value(), allowZero: true); break;
                case "--data-dir": o.DataDir = Path(name, Value()); break;
                case "--log": o.LogFile = Path(name, Value()); break;
                case "--seed": o.Seed = Int(name, Value()); break;
                case "--pointer": o.Pointer = Point(name, Value()); break;
                case "--click-at": o.ClickAt = SecondsValue(name, Value(), allowZero: true); break;
                case "--script": o.Script = Steps(name, Value()); break;
                case "--video": o.Video = Path(name, Value()); break;
                case "--cross-promo": o.CrossPromo = NonNegativeInt(name, Value()); break;
                case "--notify-in": o.NotifyIn = SecondsValue(name, Value(), allowZero: true); break;
                case "--push-to": o.PushTo = UserId(name, Value()); break;
                default: throw new LaunchOptionsException("unknown option " + name);
            }
        }
        // The combination checks wait until the whole line is read, so the order of options does
        // not matter: "--screenshot-at 3 --screenshot a.png" is accepted.
        if (o.NoAds && o.ShowAd != null) throw new LaunchOptionsException("--show-ad needs the ads; it cannot be used with --no-ads");
        // Asks the set of names because WindowWidth and WindowHeight are never null: "--window
        // 1280x720" leaves them looking the same as no option.
        if (o.Headless && seen.Contains("--window")) throw new LaunchOptionsException("--window needs a window; it cannot be used with --headless");
        if (o.Headless && o.Screenshot != null) throw new LaunchOptionsException("--screenshot needs a window; it cannot be used with --headless");
        if (o.Headless && o.Video != null) throw new LaunchOptionsException("--video needs a window; it cannot be used with --headless");
        // ScreenshotAt has a default as well, so again only the set of names shows whether it was
        // given.
        if (seen.Contains("--screenshot-at") && o.Screenshot == null) throw new LaunchOptionsException("--screenshot-at needs --screenshot");
        if (o.Offline && o.Backend != null) throw new LaunchOptionsException("--backend needs the network; it cannot be used with --offline");
        if (o.Offline && o.PushTo != null) throw new LaunchOptionsException("--push-to needs the network; it cannot be used with --offline");
        if (o.ClickAt != null && o.Pointer == null) throw new LaunchOptionsException("--click-at needs --pointer");
        // Steps never returns an empty list, so a count above 0 means --script was given. Both
        // options feed the same input hook in Program, where the script would replace the held
        // pointer.
        if (o.Script.Count > 0 && o.Pointer != null) throw new LaunchOptionsException("--script and --pointer cannot be used together");
        return o;
    }

    /// <summary>
    /// Returns the text as typed, not the parsed form, less its trailing slashes, so an address
    /// ending in "/api/v1/" is kept as "/api/v1".
    /// </summary>
    static string BackendUrl(string name, string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new LaunchOptionsException(name + " needs an http or https address without query, not '" + text + "'");
        return text.TrimEnd('/');
    }

    /// <summary>
    /// Accepts 1 to 64 ASCII characters and no leading dot, which also rules out "." and "..". The
    /// length test must come first, as text[0] would throw on empty text.
    /// </summary>
    static string UserId(string name, string text)
    {
        if (text.Length is 0 or > 64 || text[0] == '.' || !text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            throw new LaunchOptionsException(name + " needs a backend user id (letters, digits, '-', '_' and '.'), not '" + text + "'");
        return text;
    }

    /// <summary>
    /// Parses with the invariant culture, so "1.5" means the same on every system, and exponents
    /// work ("1e1" is 10). "NaN" and "Infinity" parse successfully and are turned away by the
    /// finite test. With allowZero false, a number too small for a float, such as "1e-50", becomes
    /// 0 and is refused.
    /// </summary>
    static float SecondsValue(string name, string text, bool allowZero)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0f || (!allowZero && v == 0f))
            throw new LaunchOptionsException(name + " needs a " + (allowZero ? "non-negative" : "positive") + " number of seconds, not '" + text + "'");
        return v;
    }

    static int PositiveInt(string name, string text)
    {
        int v = Int(name, text);
        if (v <= 0) throw new LaunchOptionsException(name + " needs a positive whole number, not '" + text + "'");
        return v;
    }

    /// <summary>
    /// The accepted names and the error message both come from AdDemo.Kinds, so a kind added there
    /// needs no change here; Usage names the kinds separately.
    /// </summary>
    static string AdKindName(string name, string text) => AdDemo.Kinds.Contains(text)
        ? text
        : throw new LaunchOptionsException(name + " needs one of " + string.Join(", ", AdDemo.Kinds) + ", not '" + text + "'");

    static int NonNegativeInt(string name, string text)
    {
        int v = Int(name, text);
        if (v < 0) throw new LaunchOptionsException(name + " needs a whole number of 0 or more, not '" + text + "'");
        return v;
    }

    /// <summary>
    /// Allows digits with an optional leading sign, but no spaces, separators or decimals. A number
    /// outside the int range fails to parse and gets the same message.
    /// </summary>
    static int Int(string name, string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new LaunchOptionsException(name + " needs a whole number, not '" + text + "'");
        return v;
    }

    /// <summary>
    /// Refuses only empty text and the null character, which file calls do not accept; whether the
    /// path can be used shows later. Inside this class the name hides System.IO.Path, which must be
    /// written in full here.
    /// </summary>
    static string Path(string name, string text)
    {
        if (text.Length == 0 || text.Contains('\0')) throw new LaunchOptionsException(name + " needs a path");
        return text;
    }

    /// <summary>
    /// Needs exactly two runs of plain digits around a lower-case x, so "1280X720", "+800x600" and
    /// "800x600x2" all fail. The upper limit of 16384 a side is enforced too, though the message
    /// mentions only the lower one.
    /// </summary>
    static (int, int) Size(string name, string text)
    {
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w is >= 320 and <= 16384
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h is >= 240 and <= 16384)
            return (w, h);
        throw new LaunchOptionsException(name + " needs WxH in pixels, at least 320x240, not '" + text + "'");
    }

    /// <summary>
    /// Splits at semicolons before looking at the actions, so typed text cannot contain one and
    /// loses spaces at the end of its step. "2:key=Enter;1:type=Ada" gives two steps, with the text
    /// first.
    /// </summary>
    static ScriptStep[] Steps(string name, string text)
    {
        var steps = new List<ScriptStep>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Only the first colon separates time from action, so "1:type=a:b" types "a:b". A
            // value of 0 or less means the time or the colon is missing.
            int colon = part.IndexOf(':');
            if (colon <= 0) throw new LaunchOptionsException(name + " needs steps of the form T:ACTION, not '" + part + "'");
            float at = SecondsValue(name, part[..colon], allowZero: true);
            string action = part[(colon + 1)..];
            if (action.StartsWith("type=", StringComparison.Ordinal))
                steps.Add(new ScriptStep(at, Text: action.Length > 5 ? action[5..] : throw new LaunchOptionsException(name + " needs text after type=")));
            else if (action.StartsWith("key=", StringComparison.Ordinal))
            {
                // "key=A+2.5" holds the key for 2.5 s.
                string keyName = action[4..];
                float hold = ScriptStep.Tap;
                int plus = keyName.IndexOf('+');
                if (plus >= 0)
                {
                    // "A+" leaves empty text after the plus, which SecondsValue refuses, as it
                    // does a hold of 0.
                    hold = SecondsValue(name, keyName[(plus + 1)..], allowZero: false);
                    keyName = keyName[..plus];
                }
                // Enum.TryParse also accepts numbers, so IsDefined drops values without a name and
                // the digit test drops numbers that do match a key. Empty text fails the parse
                // first, which keeps keyName[0] from throwing. Names are case-sensitive.
                if (!Enum.TryParse<Key>(keyName, out var key) || !Enum.IsDefined(key) || key == Key.None || char.IsDigit(keyName[0]))
                    throw new LaunchOptionsException(name + " does not know the key '" + keyName + "'");
                steps.Add(new ScriptStep(at, Key: key, Hold: hold));
            }
            else
                steps.Add(new ScriptStep(at, Click: Point(name, action)));
        }
        // Reached with no steps when the text is empty or holds only semicolons and spaces.
        if (steps.Count == 0) throw new LaunchOptionsException(name + " needs at least one step");
        // OrderBy is stable, so steps with equal times keep the order they were written in.
        return [.. steps.OrderBy(s => s.At)];
    }

    /// <summary>
    /// Serves both --pointer and script clicks. Fractions and negative numbers pass, and the point
    /// is not compared with the window size. The comma only separates the two numbers: "1,5,2"
    /// makes three parts and is refused.
    /// </summary>
    static Vector2 Point(string name, string text)
    {
        var parts = text.Split(',');
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && float.IsFinite(x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) && float.IsFinite(y))
            return new Vector2(x, y);
        throw new LaunchOptionsException(name + " needs X,Y in pixels, not '" + text + "'");
    }
}
