/*
 * Checks that what one start of the game made helps the next one. The first test follows the saved
 * list: Save writes names and font sizes, and Start reads them and makes the pictures ahead. The
 * second follows ContentCache, which is filled through its static Disk and then read by a second
 * instance. Both change static state, so each puts it back to null in a finally block.
 */
using Game.Content;
using Quarn;

namespace Game.Tests.Content;

public class ContentWarmUpTests
{
    [Fact]
    public async Task What_a_run_made_is_kept_and_made_ahead_at_the_next_start()
    {
        using var world = new TestWorld();
        string picture = GameArt.Names[0], sound = GameSounds.Names[0];
        Assert.True(ContentWarmUp.Start().IsCompleted);   // no list yet: nothing ahead

        GameArt.TryGet(picture);
        GameSounds.Made(sound);
        try
        {
            ContentWarmUp.FontSizesInUse = () => [24, 48];
            ContentWarmUp.Save();
        }
        finally
        {
            ContentWarmUp.FontSizesInUse = null;
        }
        var saved = File.ReadAllLines(world.Data.File(ContentWarmUp.FileName));
        Assert.Contains(picture, saved);
        Assert.Contains(sound, saved);
        await ContentWarmUp.Start().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal([24, 48], ContentWarmUp.FontSizes);

        // With the cache emptied, the picture can be among the made names afterwards only if Start
        // made it.
        GameArt.ClearCache();
        // One good name and one good size sit among unknown, blank, negative, oversized,
        // non-numeric and repeated entries. Start must get through them without throwing and keep
        // 16 just once.
        File.WriteAllLines(world.Data.File(ContentWarmUp.FileName),
            [picture, "../../etc/passwd", "no such picture", "", "font:16", "font:-3", "font:99999", "font:abc", "font:16"]);
        await ContentWarmUp.Start().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains(picture, GameArt.MadeNames);
        Assert.DoesNotContain("no such picture", GameArt.MadeNames);
        Assert.Equal([16], ContentWarmUp.FontSizes);
    }

    [Fact]
    public void Every_picture_and_sound_is_kept_on_disk_and_read_back_the_same_by_the_next_start()
    {
        using var world = new TestWorld();
        var cache = ContentCache.ForDataFolder();
        string[] pictures = [.. GameArt.Names];
        try
        {
            ContentCache.Disk = cache;
            // Clearing while Disk is set makes the loops below produce the content again,
            // including what earlier tests had already made.
            GameArt.ClearCache();
            GameSounds.ClearCache();
            foreach (var name in pictures) GameArt.Sprite(name);
            foreach (var name in GameSounds.Names) GameSounds.Made(name);
            // Flush must report success before anything is read back, or a file still being
            // written could look like a missing one.
            Assert.True(cache.Flush(TimeSpan.FromSeconds(60)));
        }
        finally
        {
            ContentCache.Disk = null;
        }

        var next = ContentCache.ForDataFolder();
        foreach (var name in pictures)
        {
            var made = GameArt.Sprite(name);
            var read = next.TryReadSprite(name);
            Assert.True(read != null, name + " was not kept");
            Assert.Equal(made.Texture.Pixels, read.Texture.Pixels);
            Assert.Equal((made.Pivot, made.PixelsPerUnit, made.Border, made.Name), (read.Pivot, read.PixelsPerUnit, read.Border, read.Name));
        }
        foreach (var name in GameSounds.Names)
            Assert.Equal(GameSounds.Made(name).Samples, next.TryReadClip(name)?.Samples);
    }
}
