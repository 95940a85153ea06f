/*
 * Checks that an input field edits text by whole characters and that logged values cannot add or
 * alter log lines. The field tests type through a scripted input source and step a headless host,
 * then read the field's text. The log tests attach sinks to the shared Log, write one entry,
 * detach them and compare what arrived. Both theories run their data through Halves, so that
 * broken surrogate pairs can be tested.
 */
using Quarn.Tests.UI;

namespace Quarn.Tests.Services;

public class InputFieldTextUnitTests
{
    static (HeadlessHost Host, ScriptedInputSource Input, InputField Field) Field(int limit)
    {
        var host = new HeadlessHost();
        var input = ScriptedInputSource.Install();
        var box = Ui.Box("Name", Ui.Canvas(), 100, 100, 300, 40);
        box.SceneObject.AddComponent<Image>();
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = Ui.Label("Text", box, "");
        field.CharacterLimit = limit;
        field.ActivateInputField();
        return (host, input, field);
    }

    /// <summary>Puts in halves of surrogate pairs, which test data cannot carry as they are.</summary>
    internal static string Halves(string text) => text.Replace("<hi>", "\uD83D").Replace("<lo>", "\uDE00");

    // Keys: B Backspace, D Delete, L Left, R Right, H Home.
    public static TheoryData<string, string, int, string, string> Edits() => new()
    {
        { "an emoji is deleted whole", "a😀", 0, "B", "a" },
        { "an emoji with a skin tone is one character", "a👍🏽", 0, "B", "a" },
        { "a family joined by zero-width joiners is one character", "x👨‍👩‍👧", 0, "B", "x" },
        { "a letter with a combining accent is one character", "ne\u0301", 0, "B", "n" },
        { "two flags are two characters", "🇫🇷🇩🇪", 0, "B", "🇫🇷" },
        { "left steps over a whole emoji", "a😀b", 0, "LLD", "ab" },
        { "right steps over a whole emoji", "😀b", 0, "HRD", "😀" },
        { "delete at the start removes a whole emoji", "😀b", 0, "HD", "b" },
        { "the limit counts characters as a reader does", "ab😀😀", 3, "", "ab😀" },
        { "the limit keeps an emoji with its modifier whole", "ab👍🏽c", 3, "", "ab👍🏽" },
        { "half a pair typed alone is dropped", "x<hi>y<lo>z", 0, "", "xyz" },
        { "control characters typed are dropped", "a\u0007b\nc", 0, "", "abc" },
    };

    /// <summary>
    /// Keys are tapped after the whole text is typed, so the caret starts at its end. With "a😀b"
    /// and "LLD", the caret steps before b, then before the emoji, and Delete leaves "ab". A limit
    /// of 0 means no limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing_goes_by_whole_characters(string what, string typed, int limit, string keys, string expected)
    {
        var (host, input, field) = Field(limit);
        input.Type(Halves(typed));
        host.Step();
        foreach (char k in keys)
        {
            input.Tap(k switch { 'B' => Key.Backspace, 'D' => Key.Delete, 'L' => Key.Left, 'R' => Key.Right, _ => Key.Home });
            host.Step();
            host.Step();
        }
        Assert.True(expected == field.Text, what + ": " + field.Text);
        // A second pass must change nothing, which shows that no half pair is left in the field.
        Assert.Equal(field.Text, TextSafety.WholeCharacters(field.Text));
    }

    [Fact]
    public void Text_and_caret_set_from_code_never_split_a_character()
    {
        var (_, _, field) = Field(0);
        // Set from code, a lone half becomes U+FFFD; typed, it is dropped.
        field.Text = "ab\uD83D";
        Assert.Equal("ab\uFFFD", field.Text);
        field.Text = "a😀";
        // The emoji fills indexes 1 and 2, so the caret snaps back to 1, its start.
        field.CaretPosition = 2; // between the halves of the emoji
        Assert.Equal(1, field.CaretPosition);
        // Lowering the limit also trims text already there: two characters become one.
        field.CharacterLimit = 1;
        Assert.Equal("a", field.Text);
    }
}

/// <summary>
/// Log is shared, so each test removes its sinks in a finally block; a sink left behind would
/// receive other tests' entries.
/// </summary>
public sealed class LogSafetyTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each row holds a case name, the raw value and the text expected in the log. In "&lt;hi&gt;😀"
    /// the first half is followed by another high half, so it alone is escaped and the pair after
    /// it stays.
    /// </summary>
    public static TheoryData<string, string, string> Values() => new()
    {
        { "a line break cannot start a forged line", "Ada\n12:00:00.000 [error] forged", "Ada\\n12:00:00.000 [error] forged" },
        { "a carriage return cannot overwrite the line", "Ada\r[error] forged", "Ada\\r[error] forged" },
        { "an escape sequence is shown, not obeyed", "\u001b[2JAda", "\\u001b[2JAda" },
        { "a direction override is shown", "Ada\u202eevil", "Ada\\u202eevil" },
        { "half an emoji is shown as its escape", "Ada<hi>", "Ada\\ud83d" },
        { "a whole emoji stays", "Ada 😀", "Ada 😀" },
        { "a low half alone is shown", "Ada<lo>x", "Ada\\ude00x" },
        { "halves in the wrong order are both shown", "<lo><hi>", "\\ude00\\ud83d" },
        { "an emoji after half of one stays whole", "<hi>😀", "\\ud83d😀" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Logged_values_are_escaped_so_no_value_forges_a_line(string what, string value, string shown)
    {
        var path = folder.File("run.log");
        var sink = new FileLogSink(path);
        var memory = new MemoryLogSink();
        Log.AddSink(sink);
        Log.AddSink(memory);
        try
        {
            Log.Info("name " + InputFieldTextUnitTests.Halves(value));
        }
        finally
        {
            Log.RemoveSink(sink);
            Log.RemoveSink(memory);
            sink.Dispose();
        }
        var lines = File.ReadAllLines(path);
        // ReadAllLines splits at both \n and \r, so either one left raw in the value would give a
        // third line.
        Assert.Equal(2, lines.Length); // the opening line and this one
        Assert.EndsWith("[info] name " + shown, lines[1]);
        Assert.Equal(["name " + shown], memory.Messages(LogLevel.Info));
        Assert.True(lines[1].Length > 0, what);
    }

    [Fact]
    public void An_exception_keeps_its_stack_on_indented_lines()
    {
        var memory = new MemoryLogSink();
        Log.AddSink(memory);
        LoggedErrors.Expect("boom");
        try
        {
            // The exception is really thrown, because one that is only constructed has no stack
            // trace.
            try { throw new InvalidOperationException("boom\nforged"); }
            catch (InvalidOperationException e) { Log.Exception(e, "Loading"); }
        }
        finally
        {
            Log.RemoveSink(memory);
        }
        // The message's own line break is escaped, so splitting at \n separates only the heading
        // from the stack frames.
        var lines = memory.Messages(LogLevel.Error).Single().Split('\n');
        Assert.Equal("Loading: InvalidOperationException: boom\\nforged", lines[0]);
        Assert.All(lines.Skip(1), l => Assert.StartsWith("    at ", l));
    }

    /// <summary>
    /// On Linux /dev/full opens normally but refuses writes for lack of space. The constructor must
    /// therefore write through to the file at once for the error to surface there. Systems without
    /// the device skip the check.
    /// </summary>
    [Fact]
    public void A_log_file_that_takes_no_line_fails_when_opened()
    {
        if (!File.Exists("/dev/full")) return;
        Assert.ThrowsAny<IOException>(() => new FileLogSink("/dev/full"));
    }
}
