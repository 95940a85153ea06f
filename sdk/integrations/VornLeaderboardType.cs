namespace Vorn.Sdk.Integrations;

/// <summary>The kinds of backend leaderboard page the controller reads, each guarded on its own.</summary>
public enum VornLeaderboardType
{
    Top = 0,
    User = 1,
    Opponent = 2,
}
