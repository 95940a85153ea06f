using Quarn;
using Vorn.Sdk.Models;

namespace Game;

/// <summary>The boards of the leaderboard screen.</summary>
public enum TypeLeaderboard
{
    Global = 0,
    Facebook = 1,

    /// <summary>The player's most kills in one match, on the backend board "kills".</summary>
    Kills = 2,
}

/// <summary>A tab of the leaderboard screen: its button and its "current" marker.</summary>
[Serializable]
public class TabUI
{
    public SceneObject? button;
    public SceneObject? menu;
}

/// <summary>A leaderboard row as the screen keeps it: the entry and the picture shown for it.</summary>
public class VornUILeaderboardEntry : VornLeaderboardEntry
{
    public Sprite? avatar;
}
