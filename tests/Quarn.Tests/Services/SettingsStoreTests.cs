/*
 * Checks that saved settings outlive restarts, and that damage, refused access, rival processes
 * and crashes do not destroy what is on disk. Each test has its own temporary folder and log sink,
 * and the constructor points Application.PersistentDataPath at the folder before Prefs is used.
 * Prefs is shared static state, and creating a new HeadlessHost plays a restart: unsaved values
 * are gone and the next read comes from the file. Tests that need two stores, or a special way to
 * open or write files, construct SettingsStore directly on StoreFile. Dispose detaches Prefs and
 * the sink before the folder goes.
 */
using System.Text;

namespace Quarn.Tests.Services;

public sealed class SettingsStoreTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly MemoryLogSink log = new();

    public SettingsStoreTests()
    {
        _ = new HeadlessHost();
        // Has to be set before the first use of Prefs in a test, since the store is opened from
        // this path at that point.
        Application.PersistentDataPath = folder.Path;
        Log.AddSink(log);
    }

    /// <summary>
    /// xUnit calls this after each test. Prefs and Log are static, so without it the next test
    /// would inherit this one's store and sink. The folder goes last, when Prefs no longer works on
    /// it.
    /// </summary>
    public void Dispose()
    {
        Prefs.Reopen();
        Log.RemoveSink(log);
        folder.Dispose();
    }

    /// <summary>
    /// The path Prefs uses as well, so a test can plant a file here before the first read or
    /// inspect it after a save.
    /// </summary>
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

        // Plays the restart: from here on values can only come from the file.
        _ = new HeadlessHost();

        Assert.Equal(42, Prefs.GetInt("Best"));
        Assert.Equal(0.35f, Prefs.GetFloat("volume"));
        Assert.Equal("Zoë \"the\" driver\n", Prefs.GetString("name"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.False(Prefs.HasKey("Buck"));
        // Keys come back in the order they were first written, and the deleted key leaves no
        // trace.
        Assert.Equal(["Best", "volume", "name"], Prefs.Store.Keys);
    }

    [Fact]
    public void Reads_give_the_callers_default_for_absent_keys_and_other_kinds()
    {
        Prefs.SetString("s", "text");
        Prefs.SetInt("i", 3);

        Assert.Equal(7, Prefs.GetInt("missing", 7));
        Assert.Equal("dflt", Prefs.GetString("missing", "dflt"));
        // The key exists but holds text, so the caller's default is returned. Kinds are not
        // converted either: the int 3 read as a float below gives 1.5 and not 3.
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
        // Deleting counts as a change that still has to be saved. Until then the file keeps both
        // entries.
        Assert.True(Prefs.Store.HasUnsavedChanges);
        Prefs.Save();

        _ = new HeadlessHost();
        Assert.Equal(0, Prefs.Store.Count);
    }

    /// <summary>
    /// NaN and infinity have no JSON number form, and 1e-40f is below the normal float range, where
    /// precision is easily lost. The store must bring them back all the same.
    /// </summary>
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
        // The default of 123 makes a lost entry visible, and Assert.Equal treats NaN as equal to
        // NaN.
        Assert.Equal(value, Prefs.GetFloat("f", 123f));
    }

    [Fact]
    public void Quitting_the_application_saves_unsaved_writes()
    {
        Prefs.SetInt("quit", 5);
        // Prefs.Save is not called here, so the value can reach the disk only through the quit
        // handling.
        Engine.SendApplicationQuit();
        _ = new HeadlessHost();
        Assert.Equal(5, Prefs.GetInt("quit"));
    }

    /// <summary>
    /// Each row gives a description, the file's bytes and the keys that must survive, in file
    /// order. Damage to the outer structure keeps the entries completed before it, while damage
    /// inside one entry costs only that entry.
    /// </summary>
    public static TheoryData<string, byte[], string[]> DamagedFiles()
    {
        var good = Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"Best\":{\"int\":12},\"name\":{\"string\":\"abc\"}}}");
        // The entry with the bad name sits between two good ones, which shows that reading goes on
        // after it.
        byte[] badName = [.. "{\"version\":1,\"values\":{\"Best\":{\"int\":12},\"n"u8, 0xFF, .. "\":{\"string\":\"x\"},\"name\":{\"string\":\"abc\"}}}"u8];
        byte[] badText = [.. "{\"version\":1,\"values\":{\"name\":{\"string\":\"a"u8, 0xC3, .. "\"},\"Best\":{\"int\":12}}}"u8];
        // The cuts are computed from the good text. Half of its 66 bytes ends inside the first
        // entry, so nothing is kept. Cutting two past the index of the first closing brace keeps
        // that brace and the comma after it, so Best is whole and name is gone.
        return new()
        {
            { "truncated", good[..(good.Length / 2)], [] },
            { "cut before the last brace", good[..^1], ["Best", "name"] },
            { "cut after the first entry", good[..(Array.IndexOf(good, (byte)'}') + 2)], ["Best"] },
            { "garbage", [0x00, 0xFF, 0x13, 0x37, 0x8A, 0x00], [] },
            { "empty", [], [] },
            { "not an object", "[1,2,3]"u8.ToArray(), [] },
            { "no values", "{\"version\":1}"u8.ToArray(), [] },
            { "entry of an unknown kind", "{\"version\":1,\"values\":{\"Best\":{\"bool\":true}}}"u8.ToArray(), [] },
            { "integer out of range", "{\"version\":1,\"values\":{\"Best\":{\"int\":99999999999}}}"u8.ToArray(), [] },
            { "one entry out of range among good ones", "{\"version\":1,\"values\":{\"a\":{\"int\":1},\"Best\":{\"int\":99999999999},\"b\":{\"string\":\"x\"}}}"u8.ToArray(), ["a", "b"] },
            { "one entry of an unknown kind among good ones", "{\"version\":1,\"values\":{\"a\":{\"int\":1},\"c\":{\"colour\":[1,2]},\"b\":{\"float\":0.5}}}"u8.ToArray(), ["a", "b"] },
            { "a name that is not UTF-8", badName, ["Best", "name"] },
            { "a text that is not UTF-8", badText, ["Best"] },
            { "a name escaping half a surrogate pair", "{\"version\":1,\"values\":{\"\\ud800x\":{\"int\":1},\"Best\":{\"int\":12}}}"u8.ToArray(), ["Best"] },
            { "a kind escaping half a surrogate pair", "{\"version\":1,\"values\":{\"a\":{\"\\udc00\":1},\"Best\":{\"int\":12}}}"u8.ToArray(), ["Best"] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_every_entry_that_reads_is_kept(string what, byte[] content, string[] kept)
    {
        // Planted before Prefs is touched, so the store meets the damaged file when it opens on
        // the next line.
        File.WriteAllBytes(StoreFile, content);

        var store = Prefs.Store;

        Assert.Equal(kept, store.Keys);
        Assert.NotNull(store.SetAsidePath);
        // The copy set aside holds the damaged bytes unchanged, so nothing that was dropped is
        // lost for good.
        Assert.Equal(content, File.ReadAllBytes(store.SetAsidePath!));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("damaged") && l.Message.Contains(store.SetAsidePath!));
        // What was kept is on the device at once; with nothing kept there is no file until the next save.
        Assert.Equal(kept.Length > 0, File.Exists(StoreFile));
        _ = new HeadlessHost();
        // A second start finds the same keys and sets nothing aside, so the damage is dealt with
        // once and not at each start.
        Assert.Equal(kept, Prefs.Store.Keys);
        Assert.Null(Prefs.Store.SetAsidePath);

        // The game carries on: a new save makes a good file again.
        Prefs.SetInt("Best", 1);
        Assert.True(Prefs.Save(), what);
        _ = new HeadlessHost();
        Assert.Equal(1, Prefs.GetInt("Best"));
    }

    [Fact]
    public void Dropped_entries_are_logged_by_key_with_the_reason()
    {
        File.WriteAllText(StoreFile, "{\"version\":1,\"values\":{\"a\":{\"int\":1},\"Buck\":{\"int\":1e3},\"evil\\nline\":{\"bool\":1}}}");
        var store = Prefs.Store;
        // The key list holds the names as they are, line break included; only the log escapes
        // them. Buck is dropped because 1e3 is not taken as an integer, although its value would
        // fit.
        Assert.Equal(["Buck", "evil\nline"], store.DroppedKeys);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("dropped the entry Buck (an integer out of range)"));
        // The key's line break is escaped, so it cannot start a forged line.
        Assert.Contains(log.Lines, l => l.Message.Contains("dropped the entry evil\\nline"));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains('\n'));
    }

    [Fact]
    public void A_file_from_a_newer_version_is_read_as_far_as_it_can_be_and_never_overwritten()
    {
        // The version is higher, one entry has a kind the store does not know, and there is an
        // extra outer member. Best can still be read.
        var newer = "{\"version\":2,\"values\":{\"Best\":{\"int\":7},\"skin\":{\"colour\":\"red\"}},\"more\":{}}";
        File.WriteAllText(StoreFile, newer);

        Assert.Equal(7, Prefs.GetInt("Best"));
        Assert.NotNull(Prefs.Store.SavingBlocked);
        Prefs.SetInt("Best", 8);
        Assert.False(Prefs.Save());
        // Quitting also tries to save, so it has to respect the block as well.
        Engine.SendApplicationQuit();

        Assert.Equal(newer, File.ReadAllText(StoreFile));
        // Being newer is not damage, so no copy is set aside either.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
    }

    [Theory]
    [InlineData("no permission")]
    [InlineData("device error")]
    public void An_unreadable_file_survives_a_run_byte_for_byte(string why)
    {
        var original = "{\"version\":1,\"values\":{\"Best\":{\"int\":12},\"name\":{\"string\":\"Ada\"}}}"u8.ToArray();
        File.WriteAllBytes(StoreFile, original);
        // Root reads whatever the mode says, so the refusal is played by the opener.
        Stream Refuse(string path) => why == "no permission" ? throw new UnauthorizedAccessException("Access to the path '" + path + "' is denied.") : throw new IOException("Input/output error");
        // The store gets an opener that throws, while the file itself stays readable for the
        // comparison at the end.
        Prefs.Use(new SettingsStore(StoreFile, openForReading: Refuse));

        // The real value 12 could not be read, so the default is given. Saving from this state
        // would replace good data with an almost empty file, which is why it must be refused.
        Assert.Equal(0, Prefs.GetInt("Best"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be read") && l.Message.Contains("saves nothing"));
        Prefs.SetInt("Best", 99);
        Assert.False(Prefs.Save());
        Engine.SendApplicationQuit();

        Assert.Equal(original, File.ReadAllBytes(StoreFile));
        // Only the settings file may be there beside the lock file: no copy set aside and no
        // temporary file.
        Assert.Single(Directory.GetFileSystemEntries(folder.Path, "settings.json*"), e => !e.EndsWith(".lock"));
    }

    public static TheoryData<string> SpecialFiles() => ["a named pipe", "a link to a device", "a link to a file outside", "a folder", "a file past the size limit"];

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void Anything_but_a_regular_file_of_sensible_size_is_set_aside_unread(string what)
    {
        // Lies outside the test folder, as the target of a link. Its text is checked at the end to
        // show that the store did not write through the link.
        var outside = Path.Combine(Path.GetTempPath(), "quarn-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "{\"version\":1,\"values\":{}}");
        try
        {
            switch (what)
            {
                case "a named pipe":
                    // Opening a pipe for reading blocks until someone writes to it, and nobody
                    // does here.
                    using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [StoreFile])) mkfifo.WaitForExit();
                    break;
                // Reading /dev/zero never reaches an end, so the store has to look at what the
                // path is before reading it.
                case "a link to a device": File.CreateSymbolicLink(StoreFile, "/dev/zero"); break;
                case "a link to a file outside": File.CreateSymbolicLink(StoreFile, outside); break;
                case "a folder": Directory.CreateDirectory(StoreFile); break;
                default:
                    // Sets the length to one byte past the limit without writing any content.
                    using (var big = File.Create(StoreFile)) big.SetLength(SettingsStore.MaxFileBytes + 1);
                    break;
            }

            SettingsStore? store = null;
            // The store is opened on its own thread, so that a blocked open fails the test after
            // five seconds. As a background thread it cannot keep the process alive either.
            var opening = new Thread(() => store = new SettingsStore(StoreFile)) { IsBackground = true };
            opening.Start();
            Assert.True(opening.Join(TimeSpan.FromSeconds(5)), what + " hung the store");
            Assert.NotNull(store);

            Assert.Equal(0, store.Count);
            Assert.NotNull(store.SetAsidePath);
            store.SetInt("Best", 3);
            Assert.True(store.Save());
            // On Unix too, .NET marks a symbolic link with ReparsePoint, so this shows that the
            // save put a real file in the link's place.
            Assert.False(new FileInfo(StoreFile).Attributes.HasFlag(FileAttributes.ReparsePoint));
            Assert.Equal(3, new SettingsStore(StoreFile).GetInt("Best"));
            Assert.Equal("{\"version\":1,\"values\":{}}", File.ReadAllText(outside));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_second_process_on_the_same_file_says_so_and_saves_nothing()
    {
        File.WriteAllText(StoreFile, "{\"version\":1,\"values\":{\"Best\":{\"int\":5}}}");
        // The lock as another process holds it: an exclusive open of the lock file.
        using (new FileStream(StoreFile + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var second = new SettingsStore(StoreFile);
            // Being locked out stops saving but not reading: the second store still sees the
            // stored 5.
            Assert.Equal(5, second.GetInt("Best"));
            Assert.NotNull(second.SavingBlocked);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("another game process"));
            second.SetInt("Best", 6);
            // Refused while the lock is held, and the comparison after the block proves that the 6
            // never reached the file.
            Assert.False(second.Save());
        }
        Assert.Equal("{\"version\":1,\"values\":{\"Best\":{\"int\":5}}}", File.ReadAllText(StoreFile));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_said_to_be_so_and_not_taken_for_another_process()
    {
        // An ordinary file named plain occupies the place of a folder, so no folder can be created
        // beneath it.
        File.WriteAllText(folder.File("plain"), "x");
        var store = new SettingsStore(Path.Combine(folder.Path, "plain", "sub", SettingsStore.DefaultFileName));
        Assert.StartsWith("cannot lock ", store.SavingBlocked);
        // The two causes need different messages, because a player told of another game process
        // would look for one that does not exist.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot lock") && !l.Message.Contains("another game process"));
        store.SetInt("Best", 1);
        Assert.False(store.Save());
        Assert.Equal("x", File.ReadAllText(folder.File("plain")));
    }

    [Fact]
    public void Saves_from_two_threads_never_leave_a_torn_file()
    {
        // Two stores in one process on the same file. Both must be able to save, as the zero
        // failures demanded below show, so the lock that keeps out other processes must not
        // separate them.
        var a = new SettingsStore(StoreFile);
        var b = new SettingsStore(StoreFile);
        // The paddings differ in length and letter, so a file mixing two saves or cut short is
        // unlikely to parse cleanly.
        a.SetString("pad", new string('a', 20_000));
        b.SetString("pad", new string('b', 30_000));
        a.SetInt("n", 0);
        // Puts a complete file in place before the reading loop starts, so that loop never finds
        // the file absent.
        Assert.True(a.Save());
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        int saves = 0, failures = 0;
        void Loop(SettingsStore s, int key)
        {
            for (int i = 0; i < 300 && !stop.IsCancellationRequested; i++)
            {
                // A new number each time gives each save a change to write; store a uses 1000
                // upwards and store b 2000 upwards.
                s.SetInt("n", key * 1000 + i);
                if (s.Save()) Interlocked.Increment(ref saves);
                else Interlocked.Increment(ref failures);
            }
        }
        var writers = new[] { new Thread(() => Loop(a, 1)), new Thread(() => Loop(b, 2)) };
        foreach (var t in writers) t.Start();
        int reads = 0;
        while (writers.Any(t => t.IsAlive))
        {
            // Reads the raw file while both writers are running, so whatever is visible at any
            // moment must be a finished save.
            var bytes = File.ReadAllBytes(StoreFile);
            var read = SettingsFileReader.Read(bytes, 1);
            Assert.Null(read.Problem);
            Assert.Equal(2, read.Entries.Count);
            reads++;
        }
        foreach (var t in writers) t.Join();
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Equal(0, failures);
        // Guards against an empty pass, in case the writers ended before a single read took place.
        Assert.True(reads > 0 && saves > 0);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void Two_processes_saving_in_a_loop_with_kills_between_never_leave_a_torn_or_empty_file()
    {
        // The seed fixes the sequence of pauses and choices, though the moment at which a kill
        // hits a write still varies.
        var random = new Random(5);
        var writers = new[] { ChildProcess.Start("settings-writer", StoreFile, "1"), ChildProcess.Start("settings-writer", StoreFile, "2") };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int kills = 0, checks = 0;
        try
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(4) && kills < 30)
            {
                Thread.Sleep(random.Next(40, 160));
                int which = random.Next(2);
                // Kills a writer at an arbitrary point and waits until it is gone. The other
                // writer may still be saving while the file is checked.
                writers[which].Kill();
                writers[which].WaitForExit();
                kills++;
                // An early kill can come before anyone has saved, so an absent file is not counted
                // as a fault here.
                if (File.Exists(StoreFile))
                {
                    var read = SettingsFileReader.Read(File.ReadAllBytes(StoreFile), 1);
                    Assert.Null(read.Problem);
                    Assert.Equal(["n", "pad"], read.Entries.Select(e => e.Key));
                    var pad = read.Entries[1].Text!;
                    // Each pad must consist of one repeated character, so a second one would mean
                    // that parts of two saves were joined.
                    Assert.True(pad.Length > 0 && pad.All(c => c == pad[0]), "a save mixed two writes");
                    checks++;
                }
                writers[which].Dispose();
                // The replacement gets a number not used before: the first kill starts writer 3,
                // the next writer 4.
                writers[which] = ChildProcess.Start("settings-writer", StoreFile, (kills + 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        finally
        {
            // A writer with no process left behind it throws on Kill. That is swallowed so the
            // other one is still ended and both are disposed.
            foreach (var w in writers) { try { w.Kill(); w.WaitForExit(); } catch (InvalidOperationException) { } w.Dispose(); }
        }
        // Requires that more than half of the kills were followed by a real check of the file; 30
        // kills need at least 16.
        Assert.True(checks > kills / 2, checks + " files checked after " + kills + " kills");
        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
        // The next holder of the lock clears what the killed writers left half-written.
        Assert.Equal(26, new SettingsStore(StoreFile).GetInt("missing", 26));
        // Opening the store above was enough to clear the leftovers; nothing was saved.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_one_set_aside()
    {
        File.WriteAllText(StoreFile, "first");
        // "first" is not JSON, so opening the store moves it aside and leaves the path free for
        // the next bad file.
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
        /// <summary>
        /// A real file on disk, so the bytes taken before the failure are left behind as a crash
        /// would leave them.
        /// </summary>
        readonly FileStream inner = new(path, FileMode.Create, FileAccess.Write);
        int written;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Takes only what is left of the allowance. With a limit of 60, a first write of 40
            // bytes passes whole and a second one of 40 gets 20 through before throwing. With a
            // limit of 0 the first write that has any bytes fails.
            int take = Math.Min(buffer.Length, bytesBeforeFailure - written);
            inner.Write(buffer[..take]);
            // Flushed before the exception, so the partial content has left this stream's buffer
            // when the store handles the failure.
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
        // Announces the error that the failing save is going to log.
        LoggedErrors.Expect("device failed half-way");
        var good = new SettingsStore(StoreFile);
        good.SetInt("Best", 12);
        good.SetString("name", "kept");
        Assert.True(good.Save());

        // Only the way the store opens its output is replaced; reading the existing file works as
        // usual.
        var failing = new SettingsStore(StoreFile, path => new FailingStream(path, bytesBeforeFailure));
        failing.SetInt("Best", 99);
        // 500 characters make the text longer than the largest limit of 60 bytes, so the failure
        // strikes in all three rows.
        failing.SetString("name", new string('x', 500));
        Assert.False(failing.Save());
        // The changes stay marked as unsaved, so a later save can try again.
        Assert.True(failing.HasUnsavedChanges);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be saved"));

        var reopened = new SettingsStore(StoreFile);
        // Nothing was set aside, so the file was not merely readable but whole.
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
        // Plants an unfinished text under the store's name plus .tmp, as a process that died
        // during a save might leave it.
        File.WriteAllText(StoreFile + ".tmp", "{\"version\":1,\"values\":{\"Be");

        var reopened = new SettingsStore(StoreFile);
        Assert.Equal(12, reopened.GetInt("Best"));

        // The leftover must not get in the way of the next save either.
        reopened.SetInt("Best", 13);
        Assert.True(reopened.Save());
        Assert.Equal(13, new SettingsStore(StoreFile).GetInt("Best"));
    }

    [Fact]
    public void The_store_lives_in_the_data_folder_and_creates_it()
    {
        var nested = Path.Combine(folder.Path, "deeper", "data");
        // Replaces the folder set by the constructor. This works because Prefs has not been used
        // yet in this test.
        Application.PersistentDataPath = nested;
        Prefs.SetInt("x", 1);
        Assert.True(Prefs.Save());
        Assert.True(File.Exists(Path.Combine(nested, SettingsStore.DefaultFileName)));
    }
}
