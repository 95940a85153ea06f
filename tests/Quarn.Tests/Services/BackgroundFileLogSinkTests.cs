/*
 * Tests a log sink that opens its file in the background and holds lines until the file is ready.
 * HeldBack gives it an opener that waits on the release event, so a test can write, close the sink
 * or look at the disk while the file is still unopened, then set the event. The tests then call
 * OpenError, which they rely on to return once opening has ended, with null for success.
 */
namespace Quarn.Tests.Services;

public sealed class BackgroundFileLogSinkTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly ManualResetEventSlim release = new();

    public void Dispose()
    {
        // Set before it is disposed, so an opener still waiting is let go when a test fails early.
        release.Set();
        release.Dispose();
        folder.Dispose();
    }

    // A sink whose file opens only when the test lets it.
    BackgroundFileLogSink HeldBack(string path) => new(() =>
    {
        Assert.True(release.Wait(TimeSpan.FromSeconds(10)));
        return new FileLogSink(path);
    });

    /// <summary>
    /// Drops everything up to the first closing bracket and the space after it, so a line ending in
    /// "[warning] two" gives "two".
    /// </summary>
    static string[] Messages(string path) => [.. File.ReadAllLines(path).Select(l => l[(l.IndexOf(']') + 2)..])];

    [Fact]
    public void Lines_logged_before_the_file_opens_follow_its_opening_line_in_order()
    {
        var path = folder.File("run.log");
        var sink = HeldBack(path);
        sink.Write(LogLevel.Info, "one");
        sink.Write(LogLevel.Warning, "two");
        Assert.False(File.Exists(path));
        release.Set();
        Assert.Null(sink.OpenError());
        sink.Write(LogLevel.Error, "three");
        sink.Dispose();
        sink.Write(LogLevel.Info, "after the end");

        var lines = File.ReadAllLines(path);
        Assert.Equal(["Log: " + Path.GetFullPath(path), "one", "two", "three"], Messages(path));
        Assert.Contains("[warning] two", lines[2]);
        Assert.Contains("[error] three", lines[3]);
    }

    [Fact]
    public void Lines_waiting_for_a_slow_file_are_bounded()
    {
        var path = folder.File("run.log");
        var sink = HeldBack(path);
        for (int i = 0; i < BackgroundFileLogSink.MaxWaitingLines + 10; i++) sink.Write(LogLevel.Info, "line " + i);
        release.Set();
        Assert.Null(sink.OpenError());
        sink.Dispose();
        var messages = Messages(path);
        // The extra one is the opening line. Ten lines too many were written, and the newest ten
        // are the ones dropped, so the last message kept is number MaxWaitingLines - 1.
        Assert.Equal(BackgroundFileLogSink.MaxWaitingLines + 1, messages.Length);
        Assert.Equal("line " + (BackgroundFileLogSink.MaxWaitingLines - 1), messages[^1]);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_tells_why_and_drops_every_line()
    {
        // A folder where the file should be.
        var path = folder.File("taken");
        Directory.CreateDirectory(path);
        var sink = new BackgroundFileLogSink(path);
        sink.Write(LogLevel.Info, "lost");
        Assert.True(sink.OpenError() is IOException or UnauthorizedAccessException);
        sink.Write(LogLevel.Error, "lost too");
        sink.Dispose();
        Assert.Empty(Directory.GetFileSystemEntries(path));
    }

    [Fact]
    public void A_sink_closed_before_its_file_opens_writes_only_the_opening_line()
    {
        var path = folder.File("run.log");
        var sink = HeldBack(path);
        sink.Write(LogLevel.Info, "dropped");
        // Closing must not wait for the file, because the opener is released only on the next
        // line.
        sink.Dispose();
        release.Set();
        Assert.Null(sink.OpenError());
        sink.Write(LogLevel.Info, "dropped too");
        Assert.Equal(["Log: " + Path.GetFullPath(path)], Messages(path));
    }
}
