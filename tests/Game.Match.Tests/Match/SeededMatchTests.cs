using System.Globalization;
using Quarn;

namespace Game.Tests.Match;

public class SeededMatchTests
{
    /// <summary>Where the fighters are, their health and the score after some seconds of a seeded match.</summary>
    static string Outcome(int seed, bool busyEffect)
    {
        using var scene = new MatchScene(seed);
        scene.Begin();
        if (busyEffect)
        {
            // An effect tuned up: a busy particle fountain that draws hundreds of numbers a second.
            var fountain = new SceneObject("fountain").AddComponent<ParticleSystem>();
            fountain.Emission.RateOverTime = 600f;
            fountain.MaxParticles = 5000;
            fountain.Play();
        }
        scene.Host.RunFor(15f);
        var fighters = scene.Control.playerList.Select(f =>
            string.Create(CultureInfo.InvariantCulture, $"{f.Transform.Position.X:0.000},{f.Transform.Position.Y:0.000},{f.health}"));
        return string.Join(" ", fighters) + " score " + scene.Mode.score_team_1 + ":" + scene.Mode.score_team_2;
    }

    [Theory]
    [InlineData(7)]
    [InlineData(21)]
    public void A_seeded_match_repeats_and_its_effects_never_move_it(int seed)
    {
        var plain = Outcome(seed, busyEffect: false);
        Assert.Equal(plain, Outcome(seed, busyEffect: false));
        Assert.Equal(plain, Outcome(seed, busyEffect: true));
    }
}
