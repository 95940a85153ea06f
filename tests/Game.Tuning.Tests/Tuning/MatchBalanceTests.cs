using System.Numerics;
using Game.Content;
using Game.Content.Match;
using Quarn;

namespace Game.Tests.Tuning;

/// <summary>
/// Whole matches of computer fighters on each arena: both teams score, crates get taken and the player's own
/// fighter takes part. The tuning of weapons, speeds and arenas is what keeps these true.
/// </summary>
public sealed class MatchBalanceTests
{
    const float Frame = 1f / 30f;

    sealed record Outcome(int Team1, int Team2, int Crates, float PlayerRoamed);

    static Outcome PlayAutoplayMatch(int seed, int arena)
    {
        var previous = LaunchOptions.Current;
        var dataDir = Path.Combine(Path.GetTempPath(), "arena-tuning-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost();
            Application.PersistentDataPath = dataDir;
            LaunchOptions.Current = LaunchOptions.Parse(["--autoplay"]);
            GameData.Save_IndexArena(arena);
            QRandom.InitState(seed);
            GameScene.Register();
            SceneManager.LoadSceneNow(0);
            Assert.True(host.RunUntil(() => GameControl.Instance?.gameMode_TeamKill != null, 600, Frame));

            var control = GameControl.Instance!;
            var mode = control.gameMode_TeamKill!;
            var player = control.mainChar!;
            var spawn = player.Transform.Position;
            var seen = new HashSet<SceneObject>();
            int crates = 0;
            float roamed = 0;
            while (!mode.isEndGame && Time.GameTime < 130f)
            {
                host.Step(Frame);
                roamed = MathF.Max(roamed, Vector3.Distance(spawn, player.Transform.Position));
                foreach (var bonus in control.listBonus) seen.Add(bonus);
                // An airplane leaves the list only when its crate is collected.
                crates += seen.RemoveWhere(b => !control.listBonus.Contains(b));
            }
            Assert.True(mode.isEndGame);
            return new Outcome(mode.score_team_1, mode.score_team_2, crates, roamed);
        }
        finally
        {
            LaunchOptions.Current = previous;
            NativeCalls.Settle();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void A_computer_match_has_kills_on_both_sides_and_crates_taken(int seed, int arena)
    {
        var outcome = PlayAutoplayMatch(seed, arena);
        Assert.True(outcome.Team1 > 0 && outcome.Team2 > 0, $"scores {outcome.Team1}-{outcome.Team2}");
        Assert.True(outcome.Crates > 0, "no crate was taken");
        // The player's fighter, driven by the computer in autoplay, must drive like the others.
        Assert.True(outcome.PlayerRoamed > 3f, $"the player's fighter stayed within {outcome.PlayerRoamed} of its spawn");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_crate_drop_point_and_spawn_point_is_reachable(int arena)
    {
        var host = new HeadlessHost();
        GameScene.Register();
        SceneManager.LoadSceneNow(0);
        var maps = GameControl.Instance!.MapList;
        for (int i = 0; i < maps.Length; i++) maps[i].SetActive(i == arena);
        host.Step();

        // Free for a fighter's body (radius 0.5) at this point.
        static bool Free(Vector2 p) => !Physics2D.OverlapCircleAll(p, 0.5f).Any(c => !c.IsTrigger && c.CompareTag(ArenaBuilder.WallTag));
        // A crate is taken when the fighter's hit box touches its trigger: the two radii apart, at the least.
        const float reach = 0.36f + 0.65f - 0.05f;
        var unreachable = new List<string>();
        // The airplane flies over whole-unit points from -5 to 4 and drops 2 below to 1 beyond them.
        for (int x = -7; x <= 5; x++)
            for (int y = -7; y <= 5; y++)
            {
                bool ok = false;
                for (float a = 0; a < 360 && !ok; a += 15)
                    for (float r = 0; r <= reach && !ok; r += reach / 4)
                        ok = Free(new Vector2(x, y) + r * new Vector2(MathF.Cos(a * MathF.PI / 180), MathF.Sin(a * MathF.PI / 180)));
                if (!ok) unreachable.Add($"({x}, {y})");
            }
        Assert.Empty(unreachable);
        var spawn = GameControl.Instance.spawPoint!;
        Assert.All(spawn.team1.Concat(spawn.team2), p => Assert.True(Free(p.Position.XY()), p.SceneObject.Name + " is in a wall"));
    }
}
