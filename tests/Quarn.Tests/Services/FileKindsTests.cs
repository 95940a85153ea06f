/*
 * Tests how FileKinds.Of names what is at a path, both at rest and while another thread is
 * creating a folder there. The race is repeated for many rounds, and the kinds seen in them are
 * gathered in one set that is judged at the end.
 */
namespace Quarn.Tests.Services;

public sealed class FileKindsTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_folder_made_while_it_is_looked_at_is_missing_or_a_folder_never_something_else()
    {
        string path = folder.File("made");
        var seen = new HashSet<FileKind>();
        // Each round another thread makes the folder while this one looks, as a second writer of a cache does.
        for (int round = 0; round < 300; round++)
        {
            if (Directory.Exists(path)) Directory.Delete(path);
            // Holds the maker until this thread is about to look, so that creation and looking
            // overlap.
            using var go = new ManualResetEventSlim();
            var maker = new Thread(() =>
            {
                go.Wait();
                Directory.CreateDirectory(path);
            });
            maker.Start();
            go.Set();
            for (int look = 0; look < 50 && maker.IsAlive; look++) seen.Add(FileKinds.Of(path));
            maker.Join();
            // After the join the folder surely exists, so this look must add Directory even if the
            // loop saw nothing.
            seen.Add(FileKinds.Of(path));
        }
        Assert.Subset(new HashSet<FileKind> { FileKind.Missing, FileKind.Directory }, seen);
        Assert.Contains(FileKind.Directory, seen);
    }

    [Theory]
    [InlineData("a file", FileKind.Regular)]
    [InlineData("a folder", FileKind.Directory)]
    [InlineData("nothing", FileKind.Missing)]
    [InlineData("a link", FileKind.Link)]
    public void Each_kind_is_told(string what, FileKind kind)
    {
        string path = folder.File("x");
        switch (what)
        {
            case "a file": File.WriteAllText(path, "x"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            // The target is never created, so the link itself must be reported rather than what it
            // points to.
            case "a link": File.CreateSymbolicLink(path, folder.File("elsewhere")); break;
        }
        Assert.Equal(kind, FileKinds.Of(path));
    }
}
