using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Game.SdkConsole;

/// <summary>One answer on the console's log: when it came, which call, whether it is an error, and its text (tokens masked).</summary>
public sealed class ConsoleEntry(DateTime at, string call, bool error, string text)
{
    /// <summary>Lines a folded entry shows.</summary>
    public const int FoldedLines = 6;

    public DateTime At { get; } = at;
    public string Call { get; } = call;
    public bool Error { get; } = error;
    public string Text { get; } = text;

    /// <summary>Whether the whole text is shown; long answers start folded.</summary>
    public bool Open { get; set; }

    public int LineCount => Text.Length == 0 ? 0 : Text.Split('\n').Length;

    public bool Foldable => LineCount > FoldedLines;

    public string Heading => At.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + "  " + Call + "  " + (Error ? "ERROR" : "ok");

    /// <summary>The heading and the text as shown: all of it when open or short, else its first lines and how many more there are.</summary>
    public string Shown
    {
        get
        {
            if (Open || !Foldable) return Heading + "\n" + Text;
            var lines = Text.Split('\n');
            return Heading + "\n" + string.Join('\n', lines.Take(FoldedLines)) +
                "\n… " + (lines.Length - FoldedLines).ToString(CultureInfo.InvariantCulture) + " more lines (click to open)";
        }
    }

    /// <summary>The whole entry as copied to the clipboard.</summary>
    public string Full => Heading + "\n" + Text;
}

/// <summary>
/// The console's log, newest last. Every text is masked on the way in, so no entry ever holds a token: values
/// of token-named JSON members and query parameters, and any secret the console names (the held tokens).
/// </summary>
public sealed class ConsoleLog
{
    /// <summary>Entries kept; the oldest go first past this, so a long session stays light.</summary>
    public const int MaxEntries = 200;

    public const string Mask = "***";

    static readonly Regex TokenMember = new("(\"[A-Za-z_]*[Tt]oken[A-Za-z_]*\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    static readonly Regex TokenParameter = new("((?:access_?token|token)=)[^&\\s\"]+", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase, TimeSpan.FromSeconds(1));

    readonly List<ConsoleEntry> entries = [];

    /// <summary>The secrets held now (the SDK's and the social client's tokens); they are masked wherever they appear.</summary>
    public Func<IEnumerable<string?>> Secrets { get; set; } = () => [];

    public IReadOnlyList<ConsoleEntry> Entries => entries;

    /// <summary>Raised after every change, for the view to redraw.</summary>
    public event Action? Changed;

    public ConsoleEntry Add(string call, bool error, string text, DateTime? at = null)
    {
        var entry = new ConsoleEntry(at ?? DateTime.Now, call, error, Masked(text, Secrets()));
        entries.Add(entry);
        if (entries.Count > MaxEntries) entries.RemoveRange(0, entries.Count - MaxEntries);
        Changed?.Invoke();
        return entry;
    }

    public void Clear()
    {
        entries.Clear();
        Changed?.Invoke();
    }

    public void Toggle(ConsoleEntry entry)
    {
        entry.Open = !entry.Open;
        Changed?.Invoke();
    }

    /// <summary>The whole log as text, oldest first.</summary>
    public string AllText()
    {
        var all = new StringBuilder();
        foreach (var e in entries) all.Append(e.Full).Append("\n\n");
        return all.ToString().TrimEnd('\n');
    }

    public static string Masked(string text, IEnumerable<string?> secrets)
    {
        text = (text ?? "").Replace("\r\n", "\n", StringComparison.Ordinal);
        text = TokenMember.Replace(text, m => m.Groups[1].Value + "\"" + Mask + "\"");
        text = TokenParameter.Replace(text, m => m.Groups[1].Value + Mask);
        foreach (var secret in secrets)
            // Short values would mask ordinary words.
            if (secret is { Length: >= 8 }) text = text.Replace(secret, Mask, StringComparison.Ordinal);
        return text;
    }
}
