/*
 * Checks that ArtCache keeps generated sprites and clips on disk between runs, rejects bad
 * entries, withstands concurrent writers and stays within its size limit. Each test works in the
 * data folder of its own TestWorld and reads warnings from that world's log. A second ArtCache on
 * the same folder plays the part of a later run or another process, since the two share only
 * files. Tests call Flush before they look at the folder, because a save need not be on disk until
 * then.
 */
using System.Diagnostics;
using System.Numerics;
using Quarn;

namespace Quarn.Procedural.Tests;

public class ArtCacheTests
{
    /// <summary>
    /// Upper limit for one Flush; its result is asserted, so a write that does not finish in time
    /// fails the test.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The same seed gives the same pixels. Pivot, border, scale and Smooth get distinct values so
    /// that one lost or swapped in storage shows. Noise hardly compresses, so pictures of one size
    /// make entries of nearly equal length, which the size limit test relies on.
    /// </summary>
    static Sprite Picture(string name, int seed = 1, int size = 24)
    {
        var pixels = new byte[size * size * 4];
        new Random(seed).NextBytes(pixels);
        return new Sprite(new Texture2D(size, size, pixels, name) { Smooth = false }, null, new Vector2(0.25f, 0.75f), 64f, name, new Vector4(1, 2, 3, 4));
    }

    static AudioClip Sound(string name) => new(name, [.. Enumerable.Range(0, 500).Select(i => MathF.Sin(i * 0.1f))], 22050, 2);

    /// <summary>
    /// Counts how often the recipe runs, which tells a cache hit (count unchanged) from a picture
    /// made anew.
    /// </summary>
    sealed class Counted(Func<Sprite> make)
    {
        public int Made;
        public Sprite Make() { Made++; return make(); }
    }

    static string[] Warnings(TestWorld world) => [.. world.LogLines.Messages(LogLevel.Warning)];

    static void AssertSame(Sprite expected, Sprite actual)
    {
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Texture.Name, actual.Texture.Name);
        Assert.Equal((expected.Texture.Width, expected.Texture.Height), (actual.Texture.Width, actual.Texture.Height));
        Assert.Equal(expected.Texture.Pixels, actual.Texture.Pixels);
        Assert.Equal(expected.Texture.Smooth, actual.Texture.Smooth);
        Assert.Equal((expected.Pivot, expected.PixelsPerUnit, expected.Border, expected.Rect), (actual.Pivot, actual.PixelsPerUnit, actual.Border, actual.Rect));
    }

    [Fact]
    public void A_made_picture_and_sound_are_read_back_by_the_next_run_and_missed_by_another_version()
    {
        using var world = new TestWorld();
        string folder = world.Data.File(ArtCache.FolderName);
        var first = new ArtCache(folder, "v1");
        var picture = new Counted(() => Picture("hull"));
        var made = first.Sprite("hull_0", picture.Make);
        var clip = first.Clip("shot", () => Sound("shot"));
        Assert.True(first.Flush(Wait));
        Assert.Equal(1, picture.Made);

        // A new instance has only the folder to go by, so Made staying at 1 proves that the sprite
        // came from disk.
        var next = new ArtCache(folder, "v1");
        AssertSame(made, next.Sprite("hull_0", picture.Make));
        Assert.Equal(1, picture.Made);
        var read = next.TryReadClip("shot")!;
        Assert.Equal((clip.Name, clip.Frequency, clip.Channels), (read.Name, read.Frequency, read.Channels));
        Assert.Equal(clip.Samples, read.Samples);
        // The same key of the other kind is another entry.
        Assert.Null(next.TryReadSprite("shot"));
        Assert.Null(next.TryReadClip("hull_0"));

        var changed = new ArtCache(folder, "v2");
        Assert.Null(changed.TryReadSprite("hull_0"));
        changed.Sprite("hull_0", picture.Make);
        Assert.Equal(2, picture.Made);
        Assert.True(changed.Flush(Wait));
        // The sprite and clip of v1 and the sprite of v2: a new version adds its entry beside the
        // old one instead of replacing it.
        Assert.Equal(3, Directory.GetFiles(folder).Length);
        Assert.Empty(Warnings(world));
    }

    /// <summary>
    /// Each row pairs a kind of damage, matched by name in the test's switch, with text the warning
    /// must contain.
    /// </summary>
    public static TheoryData<string, string> BadEntries() => new()
    {
        { "truncated", "truncated" },
        { "cut to a few bytes", "truncated" },
        { "empty", "truncated" },
        { "a flipped bit", "damaged" },
        { "garbage", "not an art cache entry" },
        { "another version's entry", "of another generator version" },
        { "another recipe's entry", "of another recipe" },
        { "too large", "too large" },
        { "a link", "not a regular file" },
        { "a pipe", "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_ignored_with_one_warning_and_written_again(string damage, string reason)
    {
        using var world = new TestWorld();
        string folder = world.Data.File(ArtCache.FolderName);
        var cache = new ArtCache(folder, "v1");
        var original = Picture("hull");
        cache.Save("hull_0", original);
        // A whole, valid entry under another key, used by the "another recipe's entry" case.
        cache.Save("other", Picture("other", seed: 2));
        Assert.True(cache.Flush(Wait));
        string path = cache.EntryPath("hull_0", sound: false);
        var good = File.ReadAllBytes(path);
        // The path has to be free: File.Move, File.Copy, the link and mkfifo below all fail on an
        // existing file.
        File.Delete(path);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case "cut to a few bytes": File.WriteAllBytes(path, good[..10]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "a flipped bit":
                // Flips one bit in the middle and leaves the length alone, so only a check of the
                // content can notice it.
                good[good.Length / 2] ^= 0x10;
                File.WriteAllBytes(path, good);
                break;
            case "garbage": File.WriteAllBytes(path, [.. Enumerable.Repeat((byte)'x', 500)]); break;
            case "another version's entry":
                var old = new ArtCache(folder, "v0");
                old.Save("hull_0", original);
                Assert.True(old.Flush(Wait));
                // The file name is now right for v1, so the version can only be found wrong from
                // what the entry itself holds.
                File.Move(old.EntryPath("hull_0", sound: false), path);
                break;
            case "another recipe's entry": File.Copy(cache.EntryPath("other", sound: false), path); break;
            case "too large":
                // Sets the length to one byte over the limit without writing any data; the stream
                // is closed before the cache looks at the file.
                using (var big = File.Create(path)) big.SetLength(ArtCache.MaxFileBytes + 1L);
                break;
            case "a link":
                // The link leads to perfectly good bytes, so the entry must be refused for being a
                // link and not for its content.
                File.WriteAllBytes(world.Data.File("elsewhere"), good);
                File.CreateSymbolicLink(path, world.Data.File("elsewhere"));
                break;
            case "a pipe":
                // Opening a pipe that has no writer blocks the reader, so the cache has to find
                // out the kind of file before it reads.
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
        }

        var picture = new Counted(() => original);
        // Read twice before it is mended: one warning.
        Assert.Null(cache.TryReadSprite("hull_0"));
        cache.Sprite("hull_0", picture.Make);
        Assert.Equal(1, picture.Made);
        var warnings = Warnings(world);
        Assert.Single(warnings);
        Assert.Contains(reason, warnings[0]);

        Assert.True(cache.Flush(Wait));
        // The new entry must take the place of a link or pipe; writing through the link would have
        // changed its target, which is compared below.
        Assert.Equal(FileKind.Regular, FileKinds.Of(path));
        AssertSame(original, new ArtCache(folder, "v1").TryReadSprite("hull_0")!);
        if (damage == "a link") Assert.Equal(good, File.ReadAllBytes(world.Data.File("elsewhere")));
        Assert.Single(Warnings(world));
    }

    [Fact]
    public void Two_processes_writing_the_same_folder_at_once_leave_only_whole_entries()
    {
        using var world = new TestWorld();
        string folder = world.Data.File(ArtCache.FolderName);
        // Two caches on one folder share nothing but the files, as two game processes would.
        var caches = new[] { new ArtCache(folder, "v1"), new ArtCache(folder, "v1") };
        var pictures = Enumerable.Range(0, 12).Select(i => Picture("p" + i, seed: i, size: 40)).ToArray();
        // 96 rounds save each of the 12 pictures 8 times. In round 0 cache 0 saves p0 and reads
        // p5, which cache 1 writes: with 12 even and 5 odd, a cache reads entries that the other
        // one writes.
        Parallel.For(0, 96, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var cache = caches[i % 2];
            var p = pictures[i % pictures.Length];
            cache.Save(p.Name, p);
            // A reader in the middle of the writes sees the whole entry or none.
            if (cache.TryReadSprite(pictures[(i + 5) % pictures.Length].Name) is { } read) AssertSame(pictures[(i + 5) % pictures.Length], read);
        });
        Assert.All(caches, c => Assert.True(c.Flush(Wait)));

        var after = new ArtCache(folder, "v1");
        foreach (var p in pictures) AssertSame(p, after.TryReadSprite(p.Name)!);
        // One file for each picture also shows that no temporary file is left behind.
        Assert.Equal(pictures.Length, Directory.GetFiles(folder).Length);
        Assert.Empty(Warnings(world));
    }

    [Fact]
    public void The_folder_is_kept_within_its_bound_dropping_the_least_recently_used_and_killed_writers_leftovers()
    {
        using var world = new TestWorld();
        string folder = world.Data.File(ArtCache.FolderName);
        var pictures = Enumerable.Range(0, 6).Select(i => Picture("p" + i, seed: i, size: 64)).ToArray();
        var unbounded = new ArtCache(folder, "v1");
        foreach (var p in pictures) unbounded.Save(p.Name, p);
        Assert.True(unbounded.Flush(Wait));
        long entry = new FileInfo(unbounded.EntryPath("p0", sound: false)).Length;
        var start = DateTime.UtcNow.AddDays(-10);
        // Dates the entries an hour apart, p0 the oldest and p5 the newest, so the order of use
        // does not hang on how fast they were written.
        for (int i = 0; i < pictures.Length; i++) File.SetLastWriteTimeUtc(unbounded.EntryPath("p" + i, sound: false), start.AddHours(i));
        // A hit marks an entry used again: p0 is now the newest.
        Assert.NotNull(unbounded.TryReadSprite("p0"));
        // Both names have the form of a temporary file; they differ in age, ten days against just
        // now. The old one must go, and the fresh one may belong to a writer still at work.
        string leftover = Path.Combine(folder, "x.art.1-abc.tmp"), live = Path.Combine(folder, "y.art.2-def.tmp");
        File.WriteAllBytes(leftover, [1]);
        File.SetLastWriteTimeUtc(leftover, start);
        File.WriteAllBytes(live, [1]);

        // Room for three and a half entries: three stay and a fourth does not fit. With p0 just
        // used, p4 and p5 are the next newest.
        var bounded = new ArtCache(folder, "v1", maxBytes: entry * 3 + entry / 2);
        bounded.Trim();
        string[] kept = [.. pictures.Select(p => p.Name).Where(n => File.Exists(bounded.EntryPath(n, sound: false)))];
        Assert.Equal(["p0", "p4", "p5"], kept);
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(live));

        // Writing past the bound trims by itself.
        foreach (var p in pictures) bounded.Save(p.Name + "again", p);
        Assert.True(bounded.Flush(Wait));
        Assert.InRange(Directory.GetFiles(folder, "*" + ArtCache.Extension).Sum(f => new FileInfo(f).Length), entry, bounded.MaxBytes);
    }

    [Fact]
    public void A_cache_folder_that_is_a_link_is_neither_read_nor_written()
    {
        using var world = new TestWorld();
        string elsewhere = world.Data.File("elsewhere"), folder = world.Data.File(ArtCache.FolderName);
        var real = new ArtCache(elsewhere, "v1");
        real.Save("hull_0", Picture("hull"));
        Assert.True(real.Flush(Wait));
        // The entry behind the link is valid and of the same version, so a cache that followed the
        // link would find it.
        Directory.CreateSymbolicLink(folder, elsewhere);

        var cache = new ArtCache(folder, "v1");
        Assert.Null(cache.TryReadSprite("hull_0"));
        cache.Save("other", Picture("other"));
        Assert.True(cache.Flush(Wait));
        // Only the entry saved through the real folder is there. The refused save still lets Flush
        // succeed, and read and save together log one warning.
        Assert.Single(Directory.GetFiles(elsewhere));
        Assert.Contains("not a folder of its own", Assert.Single(Warnings(world)));
    }
}
