/*
 * Checks that DrawName gives the computer fighters of a match distinct names, and what it falls
 * back to when the list is too short. Only the first match is really started; the other 99 are
 * imitated by reseeding QRandom and drawing again for the same fighters, which is much cheaper
 * than loading the scene each time.
 */
using Game.Testing;
using Quarn;

namespace Game.Tests.Match;

public class FighterNameTests
{
    [Fact]
    public void Computer_fighters_of_one_match_never_share_a_name_over_100_seeded_matches()
    {
        using var scene = new MatchScene(seed: 1);
        scene.Begin();
        var fighters = scene.Control.playerList;
        var computers = fighters.Where(f => !f.IsMainCharacter).ToList();
        Assert.Equal(5, computers.Count);
        Assert.Equal(5, computers.Select(f => f.nameChar).Distinct().Count());
        Assert.True(GameData.names.Count >= 6, "the list holds more names than a match has computer fighters");

        // Each further match draws the names in the order the match spawns its fighters.
        for (int seed = 2; seed <= 100; seed++)
        {
            QRandom.InitState(seed);
            // All names are cleared before the first draw, because DrawName is handed the fighters
            // themselves and names left from the last seed would still be on them.
            foreach (var f in computers) f.nameChar = "";
            foreach (var f in computers) f.nameChar = CharacterControl.DrawName(GameData.names, fighters);
            var names = computers.Select(f => f.nameChar).ToList();
            Assert.True(names.Distinct().Count() == names.Count, "seed " + seed + ": " + string.Join(", ", names));
            Assert.DoesNotContain(scene.Control.mainChar!.nameChar, names);
        }
    }

    [Fact]
    public void A_list_shorter_than_the_match_still_names_everyone()
    {
        var names = new List<NameConfigValue> { new() { name = "Ada" } };
        QRandom.InitState(3);
        Assert.Equal("Ada", CharacterControl.DrawName(names, null));
        // An empty list has nothing to draw from, so the fixed name Tank is returned.
        Assert.Equal("Tank", CharacterControl.DrawName([], null));
    }
}
