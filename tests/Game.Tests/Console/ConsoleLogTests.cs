/*
 * Checks the console's log: how Add cleans a text before it is stored, how a ConsoleEntry shortens
 * a long answer, and how many entries are kept. The log is used on its own, without a scene or a
 * backend.
 */
using Game.SdkConsole;

namespace Game.Tests.DevConsole;

public class ConsoleLogTests
{
    /// <summary>
    /// The cases cover both key spellings, an escaped quote inside a value, a query parameter and a
    /// known secret in plain text. The tokenHeld case must stay unchanged, as its name only
    /// resembles a token key.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"accessToken\": \"abc.def\"\n}", "{\n  \"accessToken\": \"***\"\n}")]
    [InlineData("{\"access_token\":\"x\\\"y\",\"a\":1}", "{\"access_token\":\"***\",\"a\":1}")]
    [InlineData("{\"refreshToken\": \"r-1\"}", "{\"refreshToken\": \"***\"}")]
    [InlineData("GET /me?access_token=zzz&fields=id", "GET /me?access_token=***&fields=id")]
    [InlineData("held: secret-value-123 here", "held: *** here")]
    [InlineData("{\"userId\": \"u-1\", \"tokenHeld\": true}", "{\"userId\": \"u-1\", \"tokenHeld\": true}")]
    [InlineData("line\r\nnext", "line\nnext")]
    public void Tokens_are_masked_on_the_way_in(string text, string logged)
    {
        var log = new ConsoleLog { Secrets = () => ["secret-value-123", "short", null] };
        Assert.Equal(logged, log.Add("call", false, text).Text);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(ConsoleEntry.FoldedLines, false)]
    [InlineData(ConsoleEntry.FoldedLines + 1, true)]
    [InlineData(40, true)]
    public void Long_answers_are_folded_to_their_first_lines_until_opened(int lines, bool folded)
    {
        string text = string.Join('\n', Enumerable.Range(1, lines).Select(i => "line " + i));
        // A fixed time makes the heading predictable, down to the milliseconds padded to 006.
        var entry = new ConsoleLog().Add("Top", false, text, new DateTime(2026, 1, 2, 3, 4, 5, 6));
        Assert.Equal(folded, entry.Foldable);
        Assert.StartsWith("03:04:05.006  Top  ok\nline 1", entry.Shown, StringComparison.Ordinal);
        // The last line has the highest number, so its text cannot be found as the start of
        // another line.
        Assert.Equal(folded, !entry.Shown.Contains("line " + lines, StringComparison.Ordinal));
        entry.Open = true;
        Assert.EndsWith("line " + lines, entry.Shown, StringComparison.Ordinal);
        Assert.Equal(entry.Full, entry.Shown);
    }

    [Fact]
    public void The_log_keeps_the_newest_entries_last_and_drops_the_oldest_past_its_size()
    {
        var log = new ConsoleLog();
        // Five entries too many push out c0 to c4. Even numbers are added as errors, so
        // Entries[1], which is c6, must say ERROR.
        for (int i = 0; i < ConsoleLog.MaxEntries + 5; i++) log.Add("c" + i, i % 2 == 0, "{}");
        Assert.Equal(ConsoleLog.MaxEntries, log.Entries.Count);
        Assert.Equal("c5", log.Entries[0].Call);
        Assert.Equal("c" + (ConsoleLog.MaxEntries + 4), log.Entries[^1].Call);
        Assert.Contains("ERROR", log.Entries[1].Heading, StringComparison.Ordinal);
    }
}
