using System.Collections;
using Quarn;
using Vorn.Sdk.Models;
using Vorn.Sdk.Models.Facebook;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk.Integrations;

/// <summary>
/// The one entry for the leaderboards the player sees: three kinds of backend page, the Facebook score table,
/// and a score post to both. Each kind of read is guarded by a loading flag, so a second read of that kind is
/// dropped while the first is out. A read whose answer has not come within <see cref="LOADING_TIMEOUT"/>
/// seconds of real time is released with an error answer (a backend that dropped the request, say offline),
/// so one lost answer does not lock that kind for the rest of the run; its late answer is then not handed on.
/// </summary>
public class VornLeaderboardController : VornSingleton<VornLeaderboardController>
{
    public static string TAG = "VornLeaderboardController";
    public const int DEFAULT_OFFSET = 0;
    public const int DEFAULT_LIMIT = 20;

    /// <summary>Seconds of real time after which an unanswered read is given up.</summary>
    public const float LOADING_TIMEOUT = 30f;

    /// <summary>What a released backend read hands its callback: an error without entries.</summary>
    public const string TIMEOUT_ANSWER = "{\"error\":\"no answer from the backend\"}";

    bool _loadingFacebookLeaderboard;
    readonly Dictionary<VornLeaderboardType, bool> _loadingVornLeaderboard = [];

    /// <summary>Whether a backend read of this kind is out.</summary>
    public bool IsLoading(VornLeaderboardType kind) => _loadingVornLeaderboard.TryGetValue(kind, out bool loading) && loading;

    /// <summary>Whether a Facebook score read is out.</summary>
    public bool IsLoadingFacebook => _loadingFacebookLeaderboard;

    /// <summary>Posts the score to the backend board and to Facebook at once; the outcomes are only logged.</summary>
    public void SetLeaderboardScore(int score, string leaderboard, bool postToVorn, bool postToFacebook)
    {
        if (postToVorn)
            VornApi.Instance.SetLeaderboardScore(leaderboard, score, result =>
                VornLogger.Log(TAG, result.Error ? "Error posting score to Vorn" : "Posted score on Vorn"));
        if (postToFacebook)
            VornFacebook.Instance.PostScore(score, result =>
                VornLogger.Log(TAG, string.IsNullOrEmpty(result.Error) ? "Posted score to Facebook" : "Error posting score to Facebook"));
    }

    /// <summary>The application's Facebook scores, highest first. Without a callback nothing is asked.</summary>
    public void GetFacebookLeaderboard(Action<FacebookUserScore[]>? callback)
    {
        if (callback == null)
        {
            VornLogger.Log(TAG, "GetFacebookLeaderboard without a callback: nothing asked");
            return;
        }
        if (_loadingFacebookLeaderboard) return;
        _loadingFacebookLeaderboard = true;
        bool answered = false;
        void Answer(FacebookUserScore[]? scores)
        {
            if (answered) return;
            answered = true;
            _loadingFacebookLeaderboard = false;
            callback(scores ?? []);
        }
        VornFacebook.Instance.GetApplicationScores(Answer);
        ReleaseLater("Facebook", () => answered, () => Answer([]));
    }

    /// <summary>The top page of a board; it always starts at the top, whatever <paramref name="offset"/> says.</summary>
    public void GetTopLeadboardEntries(string leaderboard, int offset, Action<VornApiLeaderboardResult>? callback)
    {
        _ = offset;
        Read(VornLeaderboardType.Top, callback, answer => VornApi.Instance.GetLeaderboard(leaderboard, [], DEFAULT_OFFSET, DEFAULT_LIMIT, answer));
    }

    /// <summary>The page around the current backend user.</summary>
    public void GetLeaderboardForUser(string leaderboard, int offset, Action<VornApiLeaderboardResult>? callback) =>
        Read(VornLeaderboardType.User, callback, answer =>
            VornApi.Instance.GetLeaderboardForUser(leaderboard, VornApi.Instance.UserId, [], LeaderboardSortType.None, offset, DEFAULT_LIMIT, answer));

    /// <summary>The entries directly above or below the current backend user.</summary>
    public void GetOpponentLeaderboardEntries(string leaderboard, LeaderboardSortType sortType, int offset, Action<VornApiLeaderboardResult>? callback) =>
        Read(VornLeaderboardType.Opponent, callback, answer =>
            VornApi.Instance.GetLeaderboardForUser(leaderboard, VornApi.Instance.UserId, [], sortType, offset, DEFAULT_LIMIT, answer));

    void Read(VornLeaderboardType kind, Action<VornApiLeaderboardResult>? callback, Action<Action<VornApiLeaderboardResult>> send)
    {
        if (IsLoading(kind)) return;
        _loadingVornLeaderboard[kind] = true;
        bool answered = false;
        void Answer(VornApiLeaderboardResult result)
        {
            if (answered) return;
            answered = true;
            callback?.Invoke(result);
            _loadingVornLeaderboard[kind] = false;
        }
        send(Answer);
        ReleaseLater(kind.ToString(), () => answered, () => Answer(new VornApiLeaderboardResult(TIMEOUT_ANSWER, null)));
    }

    // On the dispatcher, the SDK's object that lives for the run and runs every frame.
    static void ReleaseLater(string kind, Func<bool> answered, Action release) =>
        VornMainThreadDispatcher.Instance.StartSequence(ReleaseAfterTimeout(kind, answered, release));

    static IEnumerator ReleaseAfterTimeout(string kind, Func<bool> answered, Action release)
    {
        yield return new WaitForSecondsRealtime(LOADING_TIMEOUT);
        if (answered()) yield break;
        VornLogger.Log(TAG, "No answer to the " + kind + " leaderboard read within 30 s: released");
        release();
    }
}
