/*
 * Covers single graph calls and the friends board while the graph refuses, fails, garbles or cuts
 * its answers. Both tests keep one order: point the client at the proxy, start it, create an
 * account, sign in, and only then set proxy.Default, so that the fault does not spoil the
 * preparation. The first test compares dumps of the graph's data taken before and after one call;
 * the second reads the board under the fault and again once it is lifted.
 */
using System.Globalization;
using Quarn;
using Vorn.Sdk.Integrations;
using Vorn.Sdk.Models.Facebook;
using Vorn.Social;

namespace Social.Tests;

/// <summary>
/// The social client and the SDK's Facebook integration with a fault-injecting proxy between them and the
/// graph: each call's callback runs once, a failing service never signs the player out, nothing the device keeps
/// is torn, and the graph holds a posted score exactly when its answer was sent.
/// </summary>
public class GraphFaultTests
{
    /// <summary>
    /// Crosses three calls with six faults into 18 rows; Fault.None is the control that shows the
    /// call working through the proxy.
    /// </summary>
    public static TheoryData<string, Fault> Cases()
    {
        var data = new TheoryData<string, Fault>();
        foreach (string call in (string[])["me", "app scores", "post score"])
            foreach (var fault in (Fault[])[Fault.None, Fault.Refuse, Fault.Status500, Fault.Garbage, Fault.Truncated, Fault.CutMidAnswer])
                data.Add(call, fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_graph_call_under_a_fault_answers_once_and_keeps_the_player_signed_in(string call, Fault fault)
    {
        using var s = new SocialStack(sdk: false);
        using var proxy = new FaultProxy(s.BaseUrl);
        SocialStack.UseGraph(proxy.Url);
        s.InitClient();
        var account = await s.CreateAccountAsync("Faulty Fay", SocialStack.SocialAppId, "public_profile", "user_friends", "publish_actions");
        SocialClient.Session!.SignIn(new AccessToken(account.Token, account.Id, ["public_profile", "user_friends", "publish_actions"], DateTimeOffset.UtcNow.AddHours(1)), "Faulty Fay");
        proxy.Default = fault;
        // Taken after the account exists and just before the call, so a later difference is the
        // call's own doing.
        string before = await s.DumpAsync();
        // A random seven-digit number is unlikely to stand in the dump already, so finding it
        // afterwards means that this post stored it.
        int score = Random.Shared.Next(1_000_000, 9_999_999);

        var answers = new List<GraphResult>();
        switch (call)
        {
            case "me": SocialClient.API("/me", GraphMethod.GET, answers.Add); break;
            case "app scores": SocialClient.API("/" + SocialStack.SocialAppId + "/scores", GraphMethod.GET, answers.Add); break;
            default: SocialClient.API("/me/scores", GraphMethod.POST, answers.Add, new Dictionary<string, string> { ["score"] = score.ToString(CultureInfo.InvariantCulture) }); break;
        }
        Assert.True(s.RunUntil(() => answers.Count > 0), "no answer under " + fault);
        // Keeps stepping after the first answer, so a second callback for the same call would land
        // in the list and fail the check for a single one.
        s.Host.StepFrames(10);
        var answer = Assert.Single(answers);
        // A 200 of nonsense is an answer; what reads it finds no data in it.
        bool failed = fault is not (Fault.None or Fault.Garbage);
        Assert.Equal(failed, answer.Error.Length > 0);
        if (fault == Fault.Garbage) Assert.False(Json.TryParseObject(answer.RawResult, out _, out _));
        Assert.True(SocialClient.IsLoggedIn, "a failing graph signed the player out");

        string after = await s.DumpAsync();
        // Truncated and CutMidAnswer spoil the answer on its way back, when the graph has already
        // done the work: the score is stored although the caller sees an error. Under Garbage it
        // is the other way round: the caller sees no error, yet nothing is stored.
        bool reached = fault is Fault.None or Fault.Truncated or Fault.CutMidAnswer;
        if (call == "post score" && reached) Assert.Contains(score.ToString(CultureInfo.InvariantCulture), after);
        else Assert.Equal(before, after);
        // The kept session reads back whole, as the next start reads it.
        Assert.True(Json.TryParseObject(File.ReadAllText(Path.Combine(Application.PersistentDataPath, "Social", "session.json")), out var kept, out var error), error);
        // Parsing alone is not enough, as an empty object would parse too; the account has to be
        // in it still.
        Assert.Contains(account.Id, Json.Serialize(kept));
    }

    [Theory]
    [InlineData(Fault.Refuse)]
    [InlineData(Fault.Status500)]
    [InlineData(Fault.Garbage)]
    [InlineData(Fault.Truncated)]
    [InlineData(Fault.CutMidAnswer)]
    public async Task The_friends_board_under_a_fault_comes_back_empty_once_and_its_read_is_released(Fault fault)
    {
        using var s = new SocialStack(sdk: false);
        using var proxy = new FaultProxy(s.BaseUrl);
        SocialStack.UseGraph(proxy.Url);
        s.InitClient();
        var account = await s.CreateAccountAsync("Board Bo", SocialStack.SocialAppId, "public_profile", "user_friends");
        SocialClient.Session!.SignIn(new AccessToken(account.Token, account.Id, ["public_profile", "user_friends"], DateTimeOffset.UtcNow.AddHours(1)), "Board Bo");
        proxy.Default = fault;
        var boards = new List<FacebookUserScore[]>();
        VornLeaderboardController.Instance.GetFacebookLeaderboard(boards.Add);
        Assert.True(s.RunUntil(() => boards.Count > 0), "no board under " + fault);
        s.Host.StepFrames(10);
        // One callback, and a failed read hands over an empty array, not null.
        Assert.Empty(Assert.Single(boards));
        // The loading mark must be gone after a failure too, because the next read goes through
        // this same controller.
        Assert.False(VornLeaderboardController.Instance.IsLoadingFacebook);
        Assert.True(SocialClient.IsLoggedIn);
        // The service back, the next read has the board.
        proxy.Default = Fault.None;
        VornLeaderboardController.Instance.GetFacebookLeaderboard(boards.Add);
        Assert.True(s.RunUntil(() => boards.Count > 1));
        // Index 1 is the second read; the empty board from the fault stays at index 0.
        Assert.NotEmpty(boards[1]);
    }
}
