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
        ContentWarmUp.Save();
        var saved = File.ReadAllLines(world.Data.File(ContentWarmUp.FileName));
        Assert.Contains(picture, saved);
        Assert.Contains(sound, saved);

        GameArt.ClearCache();
        File.WriteAllLines(world.Data.File(ContentWarmUp.FileName), [picture, "../../etc/passwd", "no such picture", ""]);
        await ContentWarmUp.Start().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains(picture, GameArt.MadeNames);
        Assert.DoesNotContain("no such picture", GameArt.MadeNames);
    }
}
