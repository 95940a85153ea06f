/*
 * Drives the leaderboard controller through an SdkStack and checks what it sends, what it drops
 * and what it hands back. A test issues calls, runs frames until a callback or log line shows the
 * outcome, then inspects the recorded calls. Page reads and Facebook reads share one pattern: a
 * loading flag goes up with the call, a second read meanwhile is dropped without its callback, and
 * the answer lowers the flag. Most tests use the real backend; the time-out test scripts the
 * answer so that it can hold it back.
 */
using Quarn;
using Vorn.Sdk;
using Vorn.Sdk.Integrations;
using Vorn.Sdk.Models;
using Vorn.Sdk.Models.Facebook;

namespace Sdk.Tests;

/// <summary>The leaderboard controller's reads and posts against the real backend, and its guards.</summary>
public sealed class LeaderboardControllerTests
{
    /// <summary>
    /// Looked up at each use, so no test keeps an instance taken before its own SdkStack was built.
    /// </summary>
    static VornLeaderboardController Controller => VornLeaderboardController.Instance;

    /// <summary>
    /// Counts page reads that reached the transport; a dropped read leaves no trace here.
    /// </summary>
    static int Reads(SdkStack s) => s.Calls.Count(c => c.Path == "/api/v1/leaderboards/entries");

    /// <summary>
    /// The kind doubles as a VornLeaderboardType name, because the test parses it with Enum.Parse.
    /// {U} stays a placeholder until the stack exists and its user id is known.
    /// </summary>
    public static TheoryData<string, string> PageReads => new()
    {
        // kind, query after "name=weekly&appId={A}"
        { "Top", "&offset=0&limit=20&count=True" },
        { "User", "&offset=5&limit=20&count=True&userId={U}" },
        { "Opponent", "&offset=20&limit=20&count=True&userId={U}&sort=above" },
    };

    static void Read(string kind, Action<VornApiLeaderboardResult> callback)
    {
        switch (kind)
        {
            // The top read ignores its offset: 40 still asks from the top.
            case "Top": Controller.GetTopLeadboardEntries("weekly", 40, callback); break;
            // The offsets 5 and 20 come back unchanged in the expected queries, unlike the 40 of
            // the top read.
            case "User": Controller.GetLeaderboardForUser("weekly", 5, callback); break;
            case "Opponent": Controller.GetOpponentLeaderboardEntries("weekly", LeaderboardSortType.Above, 20, callback); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Both first reads are issued before a frame runs, so the second meets the raised flag. The
    /// answers list tells which callbacks ran: "first False" alone means one answer without an
    /// error and a dropped second read.
    /// </summary>
    [Theory, MemberData(nameof(PageReads))]
    public void A_page_read_sends_its_arguments_once_while_out_and_takes_a_new_read_after_its_answer(string kind, string query)
    {
        using var s = new SdkStack(realBackend: true);
        s.Installed();
        var answers = new List<string>();
        Read(kind, r => answers.Add("first " + r.Error));
        Read(kind, r => answers.Add("second " + r.Error));
        Assert.True(Controller.IsLoading(Enum.Parse<VornLeaderboardType>(kind)));
        Assert.True(s.RunUntil(() => answers.Count > 0), "no answer");
        // Extra frames give a wrongly queued second answer the chance to show up before the list
        // is checked.
        s.World.Host.StepFrames(5);
        Assert.Equal(["first False"], answers);
        var sent = Assert.Single(s.Calls);
        string expected = "?name=weekly&appId=" + s.AppId + query.Replace("{U}", s.Api.UserId, StringComparison.Ordinal);
        Assert.Equal(("GET", expected), (sent.Method, sent.Query));
        Assert.False(Controller.IsLoading(Enum.Parse<VornLeaderboardType>(kind)));
        // The other kinds were never guarded by this one.
        Assert.All(Enum.GetValues<VornLeaderboardType>(), k => Assert.False(Controller.IsLoading(k)));

        Read(kind, r => answers.Add("third " + r.Error));
        Assert.True(s.RunUntil(() => answers.Count == 2));
        // Three reads were asked for and two were sent: the first and the third.
        Assert.Equal(2, Reads(s));
    }

    /// <summary>
    /// The post takes no callback, so the log line is the sign that it ended. The PUT is sent for
    /// the bad board name too; it is the answer to it that turns the outcome into an error.
    /// </summary>
    [Theory]
    [InlineData("weekly", "Posted score on Vorn")]
    [InlineData("not a board!", "Error posting score to Vorn")]
    public void A_score_post_to_the_backend_only_logs_its_outcome(string board, string line)
    {
        using var s = new SdkStack(realBackend: true);
        s.Installed();
        Controller.SetLeaderboardScore(120, board, postToVorn: true, postToFacebook: false);
        Assert.True(s.RunUntil(() => s.World.LogLines.Contains(line)), "no " + line);
        var sent = Assert.Single(s.Calls);
        Assert.Equal(("PUT", "{\"value\":120}"), (sent.Method, sent.Text));
        Assert.False(s.World.LogLines.Contains("score to Facebook"));
        // A refused board holds no score to read back.
        if (board != "weekly") return;
        bool read = false;
        // The pattern matches exactly one entry with the value 120, so an extra entry fails as
        // well as a missing one.
        VornApi.Instance.GetLeaderboard(board, null, 0, 20, r => read = r.Entries is [{ value: 120 }]);
        Assert.True(s.RunUntil(() => read), "the score is not on the board");
    }

    /// <summary>
    /// Works without Installed(). Lengths stand in for the scores: "first 0" is an empty array from
    /// the first read, and the absence of "second" shows the drop.
    /// </summary>
    [Fact]
    public void A_second_facebook_read_while_the_first_is_out_is_dropped_and_one_after_its_answer_is_taken()
    {
        using var s = new SdkStack(realBackend: true);
        var answers = new List<string>();
        Controller.GetFacebookLeaderboard(r => answers.Add("first " + r.Length));
        Controller.GetFacebookLeaderboard(r => answers.Add("second " + r.Length));
        Assert.True(Controller.IsLoadingFacebook);
        // No social settings here: the client answers with an error, which reads as no scores.
        Assert.True(s.RunUntil(() => answers.Count > 0), "no answer");
        s.World.Host.StepFrames(5);
        Assert.Equal(["first 0"], answers);
        Assert.False(Controller.IsLoadingFacebook);
        Controller.GetFacebookLeaderboard(r => answers.Add("third " + r.Length));
        Assert.True(s.RunUntil(() => answers.Count == 2));
        Assert.Equal("third 0", answers[1]);
    }

    [Fact]
    public void A_facebook_read_without_a_callback_asks_nothing()
    {
        using var s = new SdkStack(realBackend: true);
        Controller.GetFacebookLeaderboard(null);
        Assert.False(Controller.IsLoadingFacebook);
        Assert.True(s.World.LogLines.Contains("GetFacebookLeaderboard without a callback"));
        // Nothing holds the flag, so a read with a callback goes out.
        FacebookUserScore[]? scores = null;
        Controller.GetFacebookLeaderboard(r => scores = r);
        Assert.True(s.RunUntil(() => scores != null));
    }

    /// <summary>
    /// The wait is 29 s plus 1.2 s of host time, 30.2 s in all, which brackets the 30 s limit from
    /// both sides. The host must run those seconds faster than real time, since the gate gives up
    /// after 10 real seconds.
    /// </summary>
    [Fact]
    public void A_read_without_an_answer_is_released_after_30_seconds_and_its_late_answer_is_not_handed_on()
    {
        // Declared before the stack, so it is disposed after it and an answer still waiting does
        // not meet a disposed gate.
        using var gate = new ManualResetEventSlim();
        using var s = new SdkStack();
        // The path test comes first, so other requests skip the wait. If the gate times out, the
        // default answer is used instead of the "Late" entry.
        s.Answer = r => r.Path.Contains("leaderboards", StringComparison.Ordinal) && gate.Wait(TimeSpan.FromSeconds(10))
            ? (200, "{\"entries\":[{\"userId\":\"u-2\",\"username\":\"Late\",\"rank\":1,\"value\":9}]}")
            : SdkStack.DefaultAnswer(r);
        try
        {
            s.Installed();
            var answers = new List<VornApiLeaderboardResult>();
            Controller.GetTopLeadboardEntries("weekly", 0, answers.Add);
            Assert.True(s.RunUntil(() => s.Calls.Length == 1));
            s.World.Host.RunFor(29f);
            // Asked at 29 s, this read is dropped; the single call counted below confirms it.
            Controller.GetTopLeadboardEntries("weekly", 0, answers.Add);
            Assert.Empty(answers);
            Assert.True(Controller.IsLoading(VornLeaderboardType.Top));
            s.World.Host.RunFor(1.2f);
            var released = Assert.Single(answers);
            Assert.True(released.Error);
            Assert.Empty(released.Entries);
            Assert.False(Controller.IsLoading(VornLeaderboardType.Top));
            Assert.True(s.World.LogLines.Contains("No answer to the Top leaderboard read within 30 s: released"));
            Assert.Single(s.Calls);

            // The late answer reaches no one; the next read is a fresh one.
            gate.Set();
            s.World.Host.StepFrames(3);
            // Real time for the freed server thread to deliver its answer; the frames after it
            // would then hand it on if the controller still listened.
            Thread.Sleep(200);
            s.World.Host.StepFrames(3);
            Assert.Single(answers);
            Controller.GetTopLeadboardEntries("weekly", 0, answers.Add);
            // The gate stays open once set, so this read is answered at once.
            Assert.True(s.RunUntil(() => answers.Count == 2));
            Assert.Equal("Late", Assert.Single(answers[1].Entries).username);
        }
        finally { gate.Set(); }
    }
}
