namespace Game;

public partial class GameControl
{
    /// <summary>Kills credited to the player's own fighter in this match.</summary>
    public int killsPlayer;

    static void PostBestScore(int value) => MenuLeaderboard.PostScore(value);

    void CountPlayerKill(CharacterControl killer)
    {
        if (mainChar != null && ReferenceEquals(killer, mainChar)) killsPlayer++;
    }

    /// <summary>
    /// At the end of a match: a new most-kills is saved, and the best goes to the kills board. The team-kill
    /// rules never raise <see cref="score"/>, so this is the board real play fills.
    /// </summary>
    public void CheckBestKills()
    {
        if (killsPlayer > GameData.Get_BestKills()) GameData.Save_BestKills(killsPlayer);
        if (killsPlayer > 0) MenuLeaderboard.PostKills(GameData.Get_BestKills());
    }
}
