/*
 * Checks that BaseOnline reads its password from a settings file, that the compiled assembly does
 * not contain it, and that an unusable file gives an empty password and a logged warning. xUnit
 * creates the class anew for each case, so each has its own temporary folder and log sink, both
 * removed in Dispose.
 */
using System.Text;
using Quarn;

namespace Game.Tests.Launch;

public sealed class PostingSettingsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("arena-posting-").FullName;
    readonly MemoryLogSink log = new();

    public PostingSettingsTests() => Log.AddSink(log);

    public void Dispose()
    {
        // Sinks belong to the static Log, so one left behind would go on collecting lines from
        // later tests.
        Log.RemoveSink(log);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_password_is_read_from_the_games_settings_file_and_is_nowhere_in_the_code()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, BaseOnline.SettingsFile);
        // The sheet reader accepts this value: the file keeps it as it was.
        Assert.Equal("&*(90817263", BaseOnline.ConfiguredPassword(shipped));
        // String literals are stored in an assembly as UTF-16, so a search for UTF-8 bytes alone
        // would miss them; both encodings are tried.
        var binary = File.ReadAllBytes(typeof(BaseOnline).Assembly.Location);
        foreach (var encoding in new Encoding[] { Encoding.UTF8, Encoding.Unicode })
            Assert.Equal(-1, binary.AsSpan().IndexOf(encoding.GetBytes("90817263")));
    }

    [Theory]
    [InlineData("missing", null)]
    [InlineData("not json", "password: x")]
    [InlineData("no member", "{\"user\":\"x\"}")]
    [InlineData("not a string", "{\"password\":12}")]
    public void A_settings_file_without_a_password_sends_none_and_says_so(string what, string? content)
    {
        var path = Path.Combine(dir, "posting.json");
        // Null content leaves the file absent, which is the "missing" case.
        if (content != null) File.WriteAllText(path, content);
        Assert.Equal("", BaseOnline.ConfiguredPassword(path));
        // The warning must contain the path, so that a reader of the log knows which file to look
        // at.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("BaseOnline: ") && l.Message.Contains(path));
        Assert.True(log.Lines.Count > 0, what);
    }
}
