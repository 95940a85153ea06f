/*
 * Runs a timed team match from kick-off to result. GameControl calls StartGame once, which fills
 * its playerList with two teams of three, then UpdateGame, which advances the bonus timer, the
 * fighters and the match clock. Kills arrive through GameControl.ReportKill and raise the team
 * scores that EndGame later compares. When the clock runs out, EndGame picks the banner, has the
 * best kills checked and starts the wait that reloads the scene.
 */
using System.Globalization;
using Quarn;

namespace Game;

/// <summary>The base of the game modes: clocks and the four operations every mode answers.</summary>
public class GameMode
{
    public float game_Time = 180;
    /// <summary>
    /// Seconds left, counting down from game_Time.
    /// </summary>
    public float game_Time_count;
    public bool isPlayWarningTime;
    public bool isEndGame;
    public float timeSpawnBonus = 20;
    public float timeSpawnBonus_count = 20;

    public virtual void StartGame() { }
    public virtual void UpdateGame(float deltatime) { }
    public virtual void EndGame() { }
    public virtual void ReportKill(CharacterControl killer, CharacterControl victim) { }
}

/// <summary>Three against three for 120 seconds; each kill scores a point for the killer's team.</summary>
public class GameMode_TeamKill : GameMode
{
    public int score_team_1;
    public int score_team_2;
    /// <summary>
    /// The whole second last put on the clock label; UpdateGame compares against it so that the
    /// label is written only when the second changes.
    /// </summary>
    public int game_Time_count_int;

    public override void StartGame()
    {
        game_Time = 120;
        game_Time_count = 120;
        game_Time_count_int = 120;
        score_team_1 = score_team_2 = 0;
        timeSpawnBonus_count = timeSpawnBonus;
        // Every second the clock will show, made before the match runs.
        for (int second = 0; second <= 120; second++) ClockText(second);
        ShowClock(120);

        var control = GameControl.Instance;
        var molde = MoldeGame.Instance;
        if (control == null || molde == null) return;
        var spawn = control.spawPoint;
        if (spawn == null) return;

        // The player's fighter takes the first point of team 1. With the two loops below that
        // makes 1 + 2 against 3, so team1 and team2 each need at least three spawn points.
        var main = molde.Get<CharacterControl>("Character");
        if (main == null) return;
        control.mainChar = main;
        main.Init(spawn.team1[0], 1, false);
        control.CamreraFollowThis(main.SceneObject);
        control.playerList.Add(main);

        for (int k = 1; k <= 2; k++) Spawn(control, molde, spawn.team1[k], 1);
        for (int k = 0; k <= 2; k++) Spawn(control, molde, spawn.team2[k], 2);
    }

    static void Spawn(GameControl control, MoldeGame molde, Transform point, int team)
    {
        var fighter = molde.Get<CharacterControl>("Character");
        if (fighter == null) return;
        fighter.Init(point, team, true);
        control.playerList.Add(fighter);
    }

    public override void UpdateGame(float deltatime)
    {
        if (isEndGame) return;
        var control = GameControl.Instance;
        if (control == null) return;

        // Both countdowns here run on Time.DeltaTime; the deltatime argument only reaches the
        // fighters.
        timeSpawnBonus_count -= Time.DeltaTime;
        if (timeSpawnBonus_count <= 0)
        {
            timeSpawnBonus_count = timeSpawnBonus;
            control.SpawnBonus();
        }

        var fighters = control.playerList;
        // Walked by index because a foreach would throw if a fighter's update changed the list.
        for (int i = 0; i < fighters.Count; i++) fighters[i].UpdateGame(deltatime);

        if (!(game_Time_count > 0)) return;
        game_Time_count -= Time.DeltaTime;
        if (game_Time_count - 10 <= 0 && !isPlayWarningTime) isPlayWarningTime = true;
        if (game_Time_count <= 0)
        {
            // Refilled before the floor below: a last frame that leaves -0.01 would otherwise
            // floor to -1 and be shown as such.
            game_Time_count = game_Time;
            EndGame();
        }
        // Rounded down, so 119.98 seconds left already reads as 119.
        int shown = (int)MathF.Floor(game_Time_count);
        if (shown != game_Time_count_int)
        {
            game_Time_count_int = shown;
            ShowClock(game_Time_count_int);
        }
    }

    public override void EndGame()
    {
        // Makes UpdateGame return at its top from the next call on, which stops the bonuses, the
        // fighters' updates and a second EndGame.
        isEndGame = true;
        var control = GameControl.Instance;
        if (control != null)
            foreach (var fighter in control.playerList) fighter.EndGame();

        var hud = MenuInGame.Instance;
        string banner;
        SceneObject? shown;
        if (score_team_1 > score_team_2) { banner = "gameWin"; shown = hud.gameWin; }
        else if (score_team_1 < score_team_2) { banner = "gameLoss"; shown = hud.gameLoss; }
        else { banner = "gameDraw"; shown = hud.gameDraw; }
        shown?.SetActive(true);
        // One line per match so that a headless run can be checked from outside.
        Log.Info("Match result: team 1 " + score_team_1 + ", team 2 " + score_team_2 + ", " + banner);
        control?.CheckBestKills();

        control?.StartGameOver();
    }

    /// <summary>
    /// Scores by the killer's team alone; a killer whose teamID is neither 1 nor 2 changes no
    /// score.
    /// </summary>
    public override void ReportKill(CharacterControl killer, CharacterControl victim)
    {
        var hud = MenuInGame.Instance;
        if (killer.teamID == 1)
        {
            score_team_1 += 1;
            ShowScore(hud.teamKill_txt_score_team_1, score_team_1);
        }
        else if (killer.teamID == 2)
        {
            score_team_2 += 1;
            ShowScore(hud.teamKill_txt_score_team_2, score_team_2);
        }
    }

    static void ShowScore(Text? label, int value)
    {
        if (label == null) return;
        label.Value = value.ToString(CultureInfo.InvariantCulture);
        label.Transform.Parent?.SceneObject.GetComponent<Animation>()?.Play();
    }

    // Every match counts the same seconds down: each clock text is made once.
    static readonly Dictionary<int, string> ClockTexts = [];

    static void ShowClock(int seconds)
    {
        var label = MenuInGame.Instance.teamKill_txt_timeClock;
        if (label == null) return;
        label.Value = ClockText(seconds);
    }

    /// <summary>
    /// StartGame calls this for 0 to 120 just to fill the static cache, which outlives the match,
    /// so later matches find their texts ready.
    /// </summary>
    static string ClockText(int seconds)
    {
        if (!ClockTexts.TryGetValue(seconds, out var text)) ClockTexts[seconds] = text = Utils.ConvertSecondToString(seconds, TIME_FORMAT.SHORT);
        return text;
    }
}
