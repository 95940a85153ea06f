using System.Text;

namespace Quarn.Tests.Services;

public sealed class SettingsStoreTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly MemoryLogSink log = new();

    public SettingsStoreTests()
    {
        _ = new HeadlessHost();
        Application.PersistentDataPath = folder.Path;
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Prefs.Reopen();
        Log.RemoveSink(log);
        folder.Dispose();
    }

    string StoreFile => folder.File(SettingsStore.DefaultFileName);

    [Fact]
    public void Saved_values_survive_a_restart_and_unsaved_ones_do_not()
    {
        Prefs.SetInt("Best", 42);
        Prefs.SetFloat("volume", 0.35f);
        Prefs.SetString("name", "Zoë \"the\" driver\n");
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Assert.True(Prefs.Save());
        Prefs.SetInt("Buck", 9); // written after the save: memory only

        _ = new HeadlessHost();

        Assert.Equal(42, Prefs.GetInt("Best"));
        Assert.Equal(0.35f, Prefs.GetFloat("volume"));
        Assert.Equal("Zoë \"the\" driver\n", Prefs.GetString("name"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.False(Prefs.HasKey("Buck"));
        Assert.Equal(["Best", "volume", "name"], Prefs.Store.Keys);
    }

    [Fact]
    public void Reads_give_the_callers_default_for_absent_keys_and_other_kinds()
    {
        Prefs.SetString("s", "text");
        Prefs.SetInt("i", 3);

        Assert.Equal(7, Prefs.GetInt("missing", 7));
        Assert.Equal("dflt", Prefs.GetString("missing", "dflt"));
        Assert.Equal(7, Prefs.GetInt("s", 7));
        Assert.Equal(1.5f, Prefs.GetFloat("i", 1.5f));
        Assert.Equal("x", Prefs.GetString("i", "x"));
        Assert.True(Prefs.HasKey("s"));

        Prefs.SetString("i", "now text"); // a key holds one kind; the last write decides
        Assert.Equal(0, Prefs.GetInt("i"));
        Assert.Equal("now text", Prefs.GetString("i"));
    }

    [Fact]
    public void Delete_all_empties_the_store_and_the_file_after_a_save()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.Save();
        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("a"));
        Assert.True(Prefs.Store.HasUnsavedChanges);
        Prefs.Save();

        _ = new HeadlessHost();
        Assert.Equal(0, Prefs.Store.Count);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-0.1f)]
    [InlineData(float.MaxValue)]
    [InlineData(1e-40f)]
    public void Floats_come_back_exactly(float value)
    {
        Prefs.SetFloat("f", value);
        Prefs.Save();
        _ = new HeadlessHost();
        Assert.Equal(value, Prefs.GetFloat("f", 123f));
    }

    [Fact]
    public void Quitting_the_application_saves_unsaved_writes()
    {
        Prefs.SetInt("quit", 5);
        Engine.SendApplicationQuit();
        _ = new HeadlessHost();
        Assert.Equal(5, Prefs.GetInt("quit"));
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"Best\":{\"int\":12},\"name\":{\"string\":\"abc\"}}}");
        return new()
        {
            { "truncated", good[..(good.Length / 2)] },
            { "cut before the last brace", good[..^1] },
            { "garbage", [0x00, 0xFF, 0x13, 0x37, 0x8A, 0x00] },
            { "empty", [] },
            { "not an object", "[1,2,3]"u8.ToArray() },
            { "no values", "{\"version\":1}"u8.ToArray() },
            { "entry of an unknown kind", "{\"version\":1,\"values\":{\"Best\":{\"bool\":true}}}"u8.ToArray() },
            { "integer out of range", "{\"version\":1,\"values\":{\"Best\":{\"int\":99999999999}}}"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(StoreFile, content);

        var store = Prefs.Store;

        Assert.Equal(0, store.Count);
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllBytes(store.SetAsidePath!));
        Assert.False(File.Exists(StoreFile), what);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("damaged") && l.Message.Contains(store.SetAsidePath!));

        // The game carries on: a new save makes a good file again.
        Prefs.SetInt("Best", 1);
        Assert.True(Prefs.Save());
        _ = new HeadlessHost();
        Assert.Equal(1, Prefs.GetInt("Best"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_one_set_aside()
    {
        File.WriteAllText(StoreFile, "first");
        var first = new SettingsStore(StoreFile).SetAsidePath;
        File.WriteAllText(StoreFile, "second");
        var second = new SettingsStore(StoreFile).SetAsidePath;

        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first!));
        Assert.Equal("second", File.ReadAllText(second!));
    }

    /// <summary>Takes some bytes, then fails as a crash or a full disk would.</summary>
    sealed class FailingStream(string path, int bytesBeforeFailure) : Stream
    {
        readonly FileStream inner = new(path, FileMode.Create, FileAccess.Write);
        int written;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            int take = Math.Min(buffer.Length, bytesBeforeFailure - written);
            inner.Write(buffer[..take]);
            inner.Flush();
            written += take;
            if (take < buffer.Length) throw new IOException("device failed half-way");
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => written;
        public override long Position { get => written; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(60)]
    public void A_save_that_fails_half_way_leaves_the_last_good_file(int bytesBeforeFailure)
    {
        LoggedErrors.Expect("device failed half-way");
        var good = new SettingsStore(StoreFile);
        good.SetInt("Best", 12);
        good.SetString("name", "kept");
        Assert.True(good.Save());

        var failing = new SettingsStore(StoreFile, path => new FailingStream(path, bytesBeforeFailure));
        failing.SetInt("Best", 99);
        failing.SetString("name", new string('x', 500));
        Assert.False(failing.Save());
        Assert.True(failing.HasUnsavedChanges);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be saved"));

        var reopened = new SettingsStore(StoreFile);
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(12, reopened.GetInt("Best"));
        Assert.Equal("kept", reopened.GetString("name"));
    }

    [Fact]
    public void A_half_written_temporary_file_left_by_a_crash_is_ignored()
    {
        var good = new SettingsStore(StoreFile);
        good.SetInt("Best", 12);
        good.Save();
        File.WriteAllText(StoreFile + ".tmp", "{\"version\":1,\"values\":{\"Be");

        var reopened = new SettingsStore(StoreFile);
        Assert.Equal(12, reopened.GetInt("Best"));

        reopened.SetInt("Best", 13);
        Assert.True(reopened.Save());
        Assert.Equal(13, new SettingsStore(StoreFile).GetInt("Best"));
    }

    [Fact]
    public void The_store_lives_in_the_data_folder_and_creates_it()
    {
        var nested = Path.Combine(folder.Path, "deeper", "data");
        Application.PersistentDataPath = nested;
        Prefs.SetInt("x", 1);
        Assert.True(Prefs.Save());
        Assert.True(File.Exists(Path.Combine(nested, SettingsStore.DefaultFileName)));
    }
}
