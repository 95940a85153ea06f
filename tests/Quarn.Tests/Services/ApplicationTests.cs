/*
 * Tests three things: opening web addresses, naming the system language, and keeping files inside
 * one data folder. The address and folder tests first create a HeadlessHost and then set static
 * state on Application, either a launcher that records addresses or a data path in a temporary
 * folder. That state outlives a test instance, so the address tests undo their launcher and log
 * sink in Dispose. The language tests need no set-up. Refusals are checked both by the returned
 * value and by the missing effect: nothing launched, nothing written outside.
 */
using System.Globalization;

namespace Quarn.Tests.Services;

public sealed class OpenUrlTests : IDisposable
{
    readonly List<string> launched = [];
    readonly MemoryLogSink log = new();

    public OpenUrlTests()
    {
        _ = new HeadlessHost();
        // Records the address instead of starting a browser. The true it returns counts as a
        // successful launch, which OpenURL passes on to its caller.
        Application.UrlLauncher = url => { launched.Add(url); return true; };
        Log.AddSink(log);
    }

    public void Dispose()
    {
        // The launcher and the sink hang on static state; left in place, later tests would still
        // launch into this list and log into this sink.
        Application.UrlLauncher = null;
        Log.RemoveSink(log);
    }

    /// <summary>
    /// The address must arrive character for character: the capital scheme, the port, %20 and the
    /// fragment are not normalised. Ampersands and plain parentheses in a query pass, although a
    /// dollar sign before a parenthesis is refused below.
    /// </summary>
    [Theory]
    [InlineData("https://www.facebook.com/arena.game")]
    [InlineData("http://example.com/track?id=12&source=game&x=(1)")]
    [InlineData("HTTPS://Example.com:8443/a%20b#frag")]
    public void Http_and_https_addresses_go_to_the_launcher_unchanged(string url)
    {
        Assert.True(Application.OpenURL(url));
        Assert.Equal([url], launched);
    }

    /// <summary>
    /// Covers several grounds for refusal: a scheme other than http or https, or none at all; shell
    /// characters and quotes; white space, at the start too; and a missing host. The last cases
    /// carry invisible or direction-changing characters such as U+202E, which can make an address
    /// look different from what it is.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.x")]
    [InlineData("ftp://example.com/")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("www.example.com")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("https://example.com/`reboot`")]
    [InlineData("https://example.com/$(reboot)")]
    [InlineData("https://example.com/;reboot")]
    [InlineData("https://example.com/|reboot")]
    [InlineData("https://example.com/>out")]
    [InlineData("https://example.com/\"quoted\"")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/a\nb")]
    [InlineData("https://example.com/a\tb")]
    [InlineData(" https://example.com/")]
    [InlineData("https:///nohost")]
    [InlineData("https:example.com")]
    [InlineData("https://example.com/\u202Egpj.exe")]
    [InlineData("https://exa\u200Bmple.com/")]
    [InlineData("https://example.com/\u2066x\u2069")]
    [InlineData("https://example.com/\uFEFF")]
    [InlineData("https://example.com/a\u200Db")]
    public void Anything_else_is_refused_and_logged(string? url)
    {
        Assert.False(Application.OpenURL(url));
        Assert.Empty(launched);
        // A refusal is logged as a warning, while a launcher that fails is logged as an error.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("OpenURL refused"));
    }

    /// <summary>
    /// A launcher can fail by throwing or by returning false; both must end in a false result and a
    /// message without the query.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_or_refused_address_is_logged_without_its_query(bool throws)
    {
        Application.UrlLauncher = _ => throws ? throw new System.ComponentModel.Win32Exception("xdg-open not found") : false;
        LoggedErrors.Expect("OpenURL: cannot open");
        Assert.False(Application.OpenURL("https://example.com/share?access_token=SECRET123#frag"));
        // The space gets this address refused before launching, so the refusal message is checked
        // for leaks as well as the failure message.
        Assert.False(Application.OpenURL("https://example.com/x?token=SECRET456 y"));
        // Everything from the question mark on, fragment included, is cut down to a question mark
        // and an ellipsis.
        Assert.Contains(log.Lines, l => l.Message.Contains("https://example.com/share?…"));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("SECRET"));
    }

    [Fact]
    public void A_launcher_that_fails_is_reported_not_raised()
    {
        LoggedErrors.Expect("OpenURL: cannot open https://example.com/");
        Application.UrlLauncher = _ => throw new System.ComponentModel.Win32Exception("xdg-open not found");
        Assert.False(Application.OpenURL("https://example.com/"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("xdg-open not found"));
    }
}

public class SystemLanguageTests
{
    /// <summary>
    /// For Chinese the script or region decides: zh-TW and zh-Hant-HK give the traditional name,
    /// zh-CN and zh-Hans the simplified one, and bare zh neither. Croatian and Serbian share one
    /// name, and a language outside the mapping, such as sw-KE, becomes unknown.
    /// </summary>
    [Theory]
    [InlineData("en-US", "english")]
    [InlineData("en-GB", "english")]
    [InlineData("fr-FR", "french")]
    [InlineData("de", "german")]
    [InlineData("pt-BR", "portuguese")]
    [InlineData("nb-NO", "norwegian")]
    [InlineData("hu-HU", "hungarian")]
    [InlineData("he-IL", "hebrew")]
    [InlineData("hr-HR", "serbocroatian")]
    [InlineData("sr-Latn-RS", "serbocroatian")]
    [InlineData("zh-CN", "chinesesimplified")]
    [InlineData("zh-Hans", "chinesesimplified")]
    [InlineData("zh-TW", "chinesetraditional")]
    [InlineData("zh-Hant-HK", "chinesetraditional")]
    [InlineData("zh", "chinese")]
    [InlineData("vi-VN", "vietnamese")]
    [InlineData("sw-KE", "unknown")]
    [InlineData("", "unknown")]
    public void Cultures_map_to_lower_case_english_language_names(string culture, string expected) =>
        Assert.Equal(expected, Application.LanguageName(Application.LanguageOf(CultureInfo.GetCultureInfo(culture))));

    [Fact]
    public void The_desktop_is_neither_android_nor_ios()
    {
        Assert.False(Application.IsMobilePlatform);
        // The pattern is anchored at the start alone, so text after major.minor does not fail the
        // test.
        Assert.Matches(@"^\d+\.\d+", Application.RuntimeVersion);
    }
}

public sealed class DataFolderTests : IDisposable
{
    readonly TempFolder folder = new();

    public DataFolderTests()
    {
        _ = new HeadlessHost();
        // xUnit makes a new instance for each case, so each case points the data path at its own
        // TempFolder.
        Application.PersistentDataPath = folder.Path;
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Files_and_folders_are_made_read_listed_and_deleted_under_the_data_folder()
    {
        // Nothing creates the folders beforehand, so the write itself has to make FacebookCache
        // and Avatar.
        Assert.True(DataFolder.WriteAllBytes("FacebookCache/Avatar/12345small.jpg", [1, 2, 3]));
        Assert.True(DataFolder.WriteAllText("FacebookCache/Avatar/678small.jpg", "x"));

        Assert.True(File.Exists(Path.Combine(folder.Path, "FacebookCache", "Avatar", "12345small.jpg")));
        Assert.True(DataFolder.DirectoryExists("FacebookCache/Avatar"));
        Assert.Equal([1, 2, 3], DataFolder.ReadAllBytes("FacebookCache/Avatar/12345small.jpg"));
        // Bare names are expected, without their folder and in character order: 12345small.jpg
        // precedes 678small.jpg because 1 sorts before 6.
        Assert.Equal(["12345small.jpg", "678small.jpg"], DataFolder.ListFiles("FacebookCache/Avatar"));
        Assert.Null(DataFolder.ReadAllBytes("FacebookCache/Avatar/missing.jpg"));

        // Both files are still inside, so the delete must be recursive, yet it must stop at the
        // named folder and keep its parent.
        Assert.True(DataFolder.DeleteDirectory("FacebookCache/Avatar"));
        Assert.False(DataFolder.DirectoryExists("FacebookCache/Avatar"));
        Assert.True(DataFolder.DirectoryExists("FacebookCache"));
        Assert.Empty(DataFolder.ListFiles("FacebookCache/Avatar"));
    }

    /// <summary>
    /// Cache/../../outside.txt goes one folder down and two up, so it ends beside the data folder
    /// although it starts inside it.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("Cache/../../outside.txt")]
    [InlineData("/etc/passwd")]
    public void Paths_that_leave_the_data_folder_are_refused(string path)
    {
        Assert.Null(DataFolder.FullPath(path));
        Assert.False(DataFolder.WriteAllText(path, "x"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(folder.Path)!, "outside.txt")));
        Assert.False(DataFolder.DeleteDirectory(path));
    }

    /// <summary>
    /// Names that Windows reserves or alters, such as NUL.txt, com1 or one with a trailing dot, are
    /// refused whatever system the tests run on. The words in angle brackets are replaced in the
    /// body, since a lone surrogate or a repeated string cannot be written plainly as an attribute
    /// value.
    /// </summary>
    [Theory]
    [InlineData("picture.png", true)]
    [InlineData("12345small.jpg", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a/b.png", false)]
    [InlineData("a\\b.png", false)]
    [InlineData("", false)]
    [InlineData("bad\u0000name", false)]
    [InlineData("Zoë 😀.png", true)]
    [InlineData("half<hi>.png", false)]
    [InlineData("<long-ascii>", true)]
    [InlineData("<long-utf8>", false)]
    [InlineData("trailing.", false)]
    [InlineData("trailing ", false)]
    [InlineData("NUL.txt", false)]
    [InlineData("com1", false)]
    [InlineData("a:b", false)]
    [InlineData("what?.png", false)]
    public void File_names_from_outside_are_checked(string name, bool safe)
    {
        // 200 letters fit; 100 letters of two bytes each are 200 characters but 300 bytes, past the 255 a name may have.
        name = name.Replace("<hi>", "\uD83D").Replace("<long-ascii>", new string('a', 200)).Replace("<long-utf8>", new string('é', 150));
        // The length limit counts UTF-8 bytes, not characters: 150 times é is 150 characters but
        // 300 bytes.
        Assert.Equal(safe, DataFolder.IsSafeFileName(name));
        // As one part of a path (what a path keeps as a part: not empty, ".", ".." or a separator).
        if (!safe && name is not ("" or "." or "..") && !name.Contains('/')) Assert.Null(DataFolder.FullPath("Cache/" + name));
    }

    [Fact]
    public async Task Only_regular_files_are_read()
    {
        // A pipe would block the reader until something writes to it.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(folder.Path, "pipe.jpg")])) mkfifo.WaitForExit();
        Directory.CreateDirectory(Path.Combine(folder.Path, "folder.jpg"));
        // The reads run on another thread so that one stuck on the pipe leaves this thread free to
        // time out.
        var read = Task.Run(() => (DataFolder.ReadAllBytes("pipe.jpg"), DataFolder.ReadAllText("pipe.jpg"), DataFolder.ReadAllBytes("folder.jpg")));
        // A time-out here means a read blocked on the pipe.
        Assert.Equal((null, null, null), await read.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_link_inside_the_data_folder_is_never_written_through()
    {
        // This folder lies beyond the data folder, so the temporary folder's clean-up does not
        // cover it and the finally block deletes it.
        var outside = Directory.CreateTempSubdirectory("quarn-outside-").FullName;
        try
        {
            Directory.CreateSymbolicLink(Path.Combine(folder.Path, "Cache"), outside);
            // The target does not exist yet, so a write that followed the link would create it and
            // show up in the final check of the outside folder.
            File.CreateSymbolicLink(Path.Combine(folder.Path, "note.txt"), Path.Combine(outside, "note.txt"));

            Assert.False(DataFolder.WriteAllText("Cache/avatar.jpg", "x"));
            Assert.False(DataFolder.WriteAllText("note.txt", "x"));
            Assert.False(DataFolder.DeleteDirectory("Cache"));
            Assert.Empty(Directory.GetFileSystemEntries(outside));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }
}
