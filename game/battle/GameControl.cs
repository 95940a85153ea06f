using System.Collections;
using System.Numerics;
using Quarn;

namespace Game;

/// <summary>The match controller: mode, fighters, bonus airplanes, kill credit, camera followers.</summary>
public partial class GameControl : SingletonMono<GameControl>
{
    public enum GAMEMODE { TEAM_KILL = 0, FLAG = 1, SURVIVAL = 2 }

    public Color[] MapColors = [];
    public SceneObject[] MapList = [];
    public GAMEMODE gamemode = GAMEMODE.TEAM_KILL;
    public GameMode? game;
    public GameMode_TeamKill? gameMode_TeamKill;
    public SpawnPoint? spawPoint;
    public CharacterControl? mainChar;
    public List<CharacterControl> playerList = [];
    public SmoothFollow[] SmoothFollowList = [];
    public int score;
    public int bestScore;
    public bool isPlayNewBestScore;
    public int buck;
    public int controlMode;
    public List<SceneObject> listBonus = [];
    public int indexChar;
    public SceneObject? tuttorial_power;
    public bool isFirstTimePower;

    public void StartGame()
    {
        controlMode = GameData.Get_ControlMode();
        if (gamemode == GAMEMODE.TEAM_KILL)
        {
            gameMode_TeamKill = new GameMode_TeamKill();
            gameMode_TeamKill.StartGame();
            game = gameMode_TeamKill;
        }
        int a = GameData.Get_IndexArena();
        var camera = Camera.Main;
        if (camera != null && (uint)a < (uint)MapColors.Length) camera.BackgroundColor = MapColors[a];
        for (int i = 0; i < MapList.Length; i++) MapList[i]?.SetActive(i == a);
        PrepareMatch();
    }

    // Projectile copies made ahead, as many as matches have had in flight at once (at most 67 line shots and 3
    // of each arcing kind over 32 seeded matches); past them a shot makes a new copy, as before.
    public const int LineShotsAhead = 80, ArcShotsAhead = 4, HintsAhead = 6;

    // Sequence runners for what a match runs at once: every fighter's shots, death and flash, the floating
    // texts' returns, with room to spare.
    const int PooledSequencesAhead = 128;

    // The match's one-off work done at its kick-off, not in its first frames: the effect pools still filling
    // (a demo run kicks off a frame after the scene loads), the pooled copies a match takes, every clip bound
    // (those copies' too), the kill feed's lines made.
    void PrepareMatch()
    {
        EffectManager.Instance?.CreateAllPoolObject();
        var molde = MoldeGame.Instance;
        var guns = ResourceManager.Instance?.gunData;
        if (molde != null)
        {
            if (guns != null)
                foreach (var gun in guns)
                {
                    if (gun.type is GUN_TYPE.Throw or GUN_TYPE.Rocket)
                    {
                        var record = gun;
                        for (int team = 1; team <= 2; team++)
                            molde.Reserve(gun.bullet_name + "_" + team, ArcShotsAhead, prepare: copy => copy.GetComponent<BulletControl>()?.ReserveTrail(record));
                    }
                    else molde.Reserve(gun.bullet_name, LineShotsAhead);
                }
            molde.Reserve(BulletControl.HintTemplate, HintsAhead);
            molde.Reserve("BonusAirPlane", 1, BonusAirPlane.TakenBack);
        }
        Animations.Prepare(Engine.Objects);
        listBonus.EnsureCapacity(4);
        gameOver = DoGameOver();
        ReserveSequences(2);
        Engine.ReservePooledSequences(PooledSequencesAhead);
        for (int k = 0; k < playerList.Count; k++)
            for (int v = 0; v < playerList.Count; v++)
                FeedTexts.Join(playerList[k].nameChar, KillFeedHighlight.Verb, playerList[v].nameChar);
        DeathNotice.Prepare(playerList);
    }

    public void UpdateGame(float deltatime)
    {
        if (gamemode == GAMEMODE.TEAM_KILL) gameMode_TeamKill?.UpdateGame(deltatime);
    }

    // The kill feed's lines, each pair of names made into a line once.
    static readonly TextCache FeedTexts = new();

    public void ReportKill(CharacterControl killer, CharacterControl victim)
    {
        if (gamemode != GAMEMODE.TEAM_KILL) return;
        gameMode_TeamKill?.ReportKill(killer, victim);
        CountPlayerKill(killer);
        MatchSummary.CountKill(killer);
        string feed = FeedTexts.Join(killer.nameChar, KillFeedHighlight.Verb, victim.nameChar);
        // The kill feed also goes to the log, so that a headless run can be checked from outside.
        Log.Info(feed);
        var texts = TextFlyManager.Instance;
        if (texts == null) return;
        if (killer.teamID == 1) texts.CreateTextTeam1(feed);
        else texts.CreateTextTeam2(feed);
    }

    public void SpawnBonus()
    {
        var random = QRandom.Shared;
        var position = new Vector3(random.Range(-5, 5), random.Range(-5, 5), 0);
        var bonus = MoldeGame.Instance?.Take<BonusAirPlane>("BonusAirPlane", BonusAirPlane.TakenBack);
        if (bonus == null) return;
        bonus.Init(position);
        // A pooled airplane comes back: listed once.
        if (!listBonus.Contains(bonus.SceneObject)) listBonus.Add(bonus.SceneObject);
    }

    public void RemoveBonus(SceneObject bonus) => listBonus.Remove(bonus);

    public void CamreraFollowThis(SceneObject target)
    {
        foreach (var follower in SmoothFollowList)
            if (follower.IsAlive()) follower.target = target.Transform;
    }

    public bool isHardCoreControl() => controlMode == 1;

    public void CheckBestScore()
    {
        if (GameData.Get_BestScore() < score)
        {
            GameData.Save_BestScore(score);
            PostBestScore(score);
        }
    }

    public void CheckHighScore()
    {
        if (isPlayNewBestScore) return;
        if (bestScore > 0 && bestScore < score)
        {
            isPlayNewBestScore = true;
            TextFlyManager.Instance?.CreateText(new Vector3(0, 1.5f, 0), "NEW BEST SCORE", TextFlyManager.COLOR.WHITE, null, true);
            SoundManager.Play_HighScore();
        }
    }

    public void GameOver() => StartSequence(DoGameOver());

    /// <summary>Waits 2 s and 1 s more, then reloads the game scene.</summary>
    public IEnumerator DoGameOver()
    {
        yield return GameOverFirstWait;
        yield return GameOverSecondWait;
        SceneManager.LoadScene(0);
    }

    static readonly WaitForSeconds GameOverFirstWait = new(2f), GameOverSecondWait = new(1f);

    // The match's end, made at its kick-off: its routine (not run until started) and room for its sequence.
    IEnumerator? gameOver;

    /// <summary>Starts the game-over wait and the return to the start screen.</summary>
    public void StartGameOver()
    {
        var routine = gameOver ?? DoGameOver();
        gameOver = null;
        StartPooledSequence(routine);
    }

    public void ShowTutorial_Power(bool b)
    {
        if (!b)
        {
            tuttorial_power?.SetActive(false);
            return;
        }
        if (isFirstTimePower) return;
        isFirstTimePower = true;
        tuttorial_power?.SetActive(true);
    }

    public void NextChar(bool isLeft) { }
    public void ActionControl(int value) { }
    public void PauseGame() { }
    public void ResumeGame() { }
    public void PlayWarningEndTime() { }
    public void Init() { }
}
