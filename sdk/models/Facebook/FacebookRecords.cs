/*
 * Holds Facebook scores as serializable records: a list of entries, each with its user, either
 * possibly null.
 */
namespace Vorn.Sdk.Models.Facebook;

[Serializable]
public class FacebookUser
{
    public string name = "";
    public string id = "";
}

[Serializable]
public class FacebookUserScore
{
    public int score;
    public int maxLevel;
    public FacebookUser? user;
}

[Serializable]
public class FacebookLeaderboardData
{
    public List<FacebookUserScore>? data;
}
