using System.Globalization;
using Quarn;

namespace Game;

/// <summary>
/// The short account of a match shown under the result banner for its last 3 s: kills of each team, the
/// player's kills, and crates taken by each team and by the player. The team kills are the mode's own scores;
/// the rest is counted here as kills are credited and crates collected. The scene reload starts it afresh.
/// </summary>
public class MatchSummary : Behaviour
{
    public static MatchSummary? Instance { get; private set; }

    public SceneObject? panel;
    public Text? txtKills_team_1, txtKills_team_2, txtKills_player;
    public Text? txtCrates_team_1, txtCrates_team_2, txtCrates_player;

    public int kills_player;
    public int crates_team_1, crates_team_2, crates_player;

    readonly int[] shown = [-1, -1, -1, -1, -1, -1];

    /// <summary>How the last match of this run ended; the start screen shows it after the reload.</summary>
    public static MatchOutcome? LastResult { get; private set; }

    static MatchSummary() => Engine.OnReset(() => (Instance, LastResult) = (null, null));

    protected override void Awake()
    {
        Instance = this;
        panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A kill was credited to <paramref name="killer"/>.</summary>
    public static void CountKill(CharacterControl? killer)
    {
        var s = Instance;
        if (s == null || killer == null) return;
        if (IsPlayer(killer)) s.kills_player++;
    }

    /// <summary><paramref name="fighter"/> collected a crate.</summary>
    public static void CountCrate(CharacterControl? fighter)
    {
        var s = Instance;
        if (s == null || fighter == null) return;
        if (fighter.teamID == 1) s.crates_team_1++;
        else if (fighter.teamID == 2) s.crates_team_2++;
        if (IsPlayer(fighter)) s.crates_player++;
    }

    static bool IsPlayer(CharacterControl fighter)
    {
        var main = GameControl.Instance?.mainChar;
        return main != null && ReferenceEquals(main, fighter);
    }

    public bool IsShown => panel != null && panel.ActiveSelf;

    protected override void Update()
    {
        var mode = GameControl.Instance?.gameMode_TeamKill;
        bool ended = mode != null && mode.isEndGame;
        if (panel != null && panel.ActiveSelf != ended) panel.SetActive(ended);
        if (!ended) return;
        // Shells still in flight may score after the end; the summary follows the score labels.
        LastResult = new MatchOutcome(mode!.score_team_1, mode.score_team_2, kills_player);
        Write(0, txtKills_team_1, mode.score_team_1);
        Write(1, txtKills_team_2, mode.score_team_2);
        Write(2, txtKills_player, kills_player);
        Write(3, txtCrates_team_1, crates_team_1);
        Write(4, txtCrates_team_2, crates_team_2);
        Write(5, txtCrates_player, crates_player);
    }

    void Write(int slot, Text? label, int value)
    {
        if (shown[slot] == value) return;
        shown[slot] = value;
        if (label != null) label.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A match's end: the two teams' kills and the player's own.</summary>
public readonly record struct MatchOutcome(int Team1, int Team2, int PlayerKills)
{
    public string Verdict => Team1 > Team2 ? "VICTORY" : Team1 < Team2 ? "DEFEAT" : "DRAW";

    /// <summary>One line: "LAST MATCH: VICTORY 5 - 3, YOUR KILLS 2".</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture, $"LAST MATCH: {Verdict} {Team1} - {Team2}, YOUR KILLS {PlayerKills}");
}
