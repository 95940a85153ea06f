using Quarn;
using Vorn.Sdk;
using Vorn.Sdk.Integrations;
using Vorn.Sdk.Models;

namespace Faults.Tests;

/// <summary>
/// Every backend operation of the SDK that the game uses, under every fault of the request path, through the
/// native stand-in as in the game: the callback runs once with an error result (or the answer), the loading
/// flags are released, no frame stalls, and the backend holds the write exactly when its answer was sent.
/// </summary>
public sealed class SdkFaultTests(Upstream backend) : IClassFixture<Upstream>
{
    /// <summary>Faults the test can see through: the upstream never saw the request, or it answered and the answer was lost.</summary>
    public static readonly Fault[] Failing = [Fault.Refuse, Fault.Status500, Fault.Garbage, Fault.Truncated, Fault.CutMidAnswer];

    static bool ReachesUpstream(Fault fault) => fault is Fault.None or Fault.Delay or Fault.Truncated or Fault.CutMidAnswer;

    /// <summary>One operation: its path, what it does, and the mark it leaves in the store when written (null for a read).</summary>
    public sealed record Operation(string Name, string Path, Action<string, Action<VornApiResult>> Run, bool Writes)
    {
        public override string ToString() => Name;
    }

    static readonly Operation[] Operations =
    [
        new("name", "/properties/username", (mark, done) => VornApi.Instance.SetAppUsername("Fern " + mark, done), true),
        new("properties", "/properties", (mark, done) => VornApi.Instance.SetUserDataProperties(new Dictionary<string, object?> { ["level"] = long.Parse(mark, System.Globalization.CultureInfo.InvariantCulture) }, done), true),
        new("score", "/leaderboards/entries/", (mark, done) => VornApi.Instance.SetLeaderboardScore("leaderboard", int.Parse(mark, System.Globalization.CultureInfo.InvariantCulture), done), true),
        new("user data", "/users/", (_, done) => VornApi.Instance.GetUserData(done), false),
        new("top page", "/leaderboards/entries", (_, done) => VornLeaderboardController.Instance.GetTopLeadboardEntries("leaderboard", 0, done), false),
        new("push", "/push/", (mark, done) => VornNotifications.Instance.SendPushNotification(
            new VornPushNotification([VornApi.Instance.UserId], new VornPushNotificationData("Hi " + mark, "body"), null), done), true),
    ];

    /// <summary>A value no other test writes: seven digits, so it is found in a dump only where this test put it.</summary>
    static string NewMark() => Random.Shared.Next(1_000_000, 9_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static TheoryData<string, Fault> Cases()
    {
        var data = new TheoryData<string, Fault>();
        foreach (var op in Operations)
            foreach (var fault in (Fault[])[Fault.None, .. Failing])
                data.Add(op.Name, fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_operation_under_a_fault_answers_once_with_an_error_and_the_store_holds_exactly_what_was_answered(string name, Fault fault)
    {
        var op = Operations.Single(o => o.Name == name);
        using var stack = new SdkFaultStack(backend);
        stack.Installed();
        string before = backend.Dump();
        stack.Proxy.On(op.Path, fault);
        stack.Frames.Restart();

        var results = new List<VornApiResult>();
        string mark = NewMark();
        op.Run(mark, results.Add);
        Assert.True(stack.RunUntil(() => results.Count > 0), "no answer under " + fault);
        stack.RunFor(0.1);

        var result = Assert.Single(results);
        Assert.Equal(fault != Fault.None, result.Error);
        if (op.Path == "/leaderboards/entries")
        {
            Assert.False(VornLeaderboardController.Instance.IsLoading(VornLeaderboardType.Top), "the top read stays marked loading");
            if (fault != Fault.None) Assert.Empty(((VornApiLeaderboardResult)result).Entries);
        }
        // The answer reached the SDK's log, without the token.
        Assert.True(stack.Count("OnResponseFromNative: ") >= 1);
        Assert.DoesNotContain(stack.LogLines.Lines, l => l.Message.Contains(VornApi.Instance.AccessToken, StringComparison.Ordinal));

        string after = backend.Dump();
        if (op.Writes)
        {
            Assert.DoesNotContain(mark, before);
            if (ReachesUpstream(fault)) Assert.Contains(mark, after);
            else Assert.Equal(before, after);
        }
        else Assert.Equal(before, after);
        Assert.InRange(stack.Frames.Longest, 0, FrameMeter.Budget);

        // Nothing stored on the device was lost or torn: the user survives in both files.
        var (userId, native) = stack.Stored();
        Assert.Equal(VornApi.Instance.UserId, userId);
        Assert.Equal(userId, native.GetValueOrDefault("userId"));
    }

    public static TheoryData<Fault> InstallFaults() => [.. Failing];

    [Theory]
    [MemberData(nameof(InstallFaults))]
    public void A_failed_install_leaves_the_sdk_idle_and_the_retry_installs_once_the_backend_answers(Fault fault)
    {
        using var stack = new SdkFaultStack(backend);
        stack.Proxy.On("/auth/user", fault);
        var results = new List<VornApiResult>();
        VornSdk.Instance.Init();
        // The start-up install has no callback; this one counts what comes back.
        Assert.True(stack.RunUntil(() => stack.Count("OnInstallFromNative: ") >= 1), "no install answer");
        VornApi.Instance.Install(VornSdk.AppId, VornSdk.ApiKey, results.Add);
        Assert.True(stack.RunUntil(() => results.Count > 0), "no answer to the install");
        Assert.True(Assert.Single(results).Error);
        Assert.False(VornApi.isAuthenticated);
        Assert.False(VornApi.Instance.Authenticating, "an install stays under way");
        Assert.True(VornApi.Instance.IsNewUser);
        string dumpFailed = backend.Dump();

        // The backend comes back: the retry (every 2 s) installs, once.
        stack.Proxy.ClearRules();
        Assert.True(stack.RunUntil(() => VornApi.isAuthenticated, 8), "the retry did not install");
        Assert.False(VornApi.Instance.Authenticating);
        Assert.InRange(stack.Frames.Longest, 0, FrameMeter.Budget);
        var (userId, native) = stack.Stored();
        Assert.False(string.IsNullOrEmpty(userId));
        Assert.Equal(userId, native.GetValueOrDefault("userId"));
        // An install whose answer was lost may have made a user the device never heard of; the one it holds is whole.
        Assert.Contains(userId!, backend.Dump());
        if (!ReachesUpstream(fault)) Assert.DoesNotContain(userId!, dumpFailed);
    }

    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.Refuse)]
    [InlineData(Fault.Status500)]
    [InlineData(Fault.Garbage)]
    [InlineData(Fault.Truncated)]
    [InlineData(Fault.CutMidAnswer)]
    public void The_promotion_list_over_the_in_engine_transport_answers_an_answer_and_never_a_failed_connection(Fault fault)
    {
        using var stack = new SdkFaultStack(backend);
        stack.Installed();
        stack.Proxy.On("/xpromo", fault);
        bool connectionFailed = fault is Fault.Refuse or Fault.Truncated or Fault.CutMidAnswer;
        if (connectionFailed) LoggedErrors.Expect("Error with QuarnWebRequest : ");
        var results = new List<VornApiXPromoResult>();
        VornApi.Instance.GetXPromos(results.Add);
        Assert.True(stack.RunUntil(() => results.Count > 0 || stack.Count("Error with QuarnWebRequest : ") > 0), "neither an answer nor a logged failure");
        stack.RunFor(0.5);
        if (connectionFailed)
        {
            // A failed connection runs no callback at all; the line says why.
            Assert.Empty(results);
            Assert.Equal(1, stack.Count("Error with QuarnWebRequest : "));
            return;
        }
        var result = Assert.Single(results);
        Assert.Equal(fault != Fault.None, result.Error);
        Assert.Equal(fault == Fault.None, result.XPromos.Count > 0);
        Assert.InRange(stack.Frames.Longest, 0, FrameMeter.Budget);
    }

    [Fact]
    public void A_backend_stopped_mid_session_refuses_everything_after_and_the_sdk_keeps_its_user()
    {
        using var stack = new SdkFaultStack(backend);
        stack.Installed();
        string user = VornApi.Instance.UserId;
        stack.Proxy.StopAfter(1);
        var results = new List<VornApiResult>();
        string name = "Fern " + NewMark(), score = NewMark();
        VornApi.Instance.SetAppUsername(name, results.Add);
        Assert.True(stack.RunUntil(() => results.Count == 1), "the last answer before the stop did not come");
        Assert.False(stack.Proxy.Listening);
        VornApi.Instance.SetLeaderboardScore("leaderboard", int.Parse(score, System.Globalization.CultureInfo.InvariantCulture), results.Add);
        Assert.True(stack.RunUntil(() => results.Count == 2), "the refused write did not answer");
        Assert.False(results[0].Error);
        Assert.True(results[1].Error);
        string dump = backend.Dump();
        // The answered write is stored whole; the refused one is not there at all.
        Assert.Contains(name, dump);
        Assert.DoesNotContain(score, dump);
        // Later reads fail, and nothing is retried behind the caller's back.
        int seen = stack.Proxy.Requests.Count;
        VornLeaderboardController.Instance.GetTopLeadboardEntries("leaderboard", 0, results.Add);
        Assert.True(stack.RunUntil(() => results.Count == 3));
        Assert.True(results[2].Error);
        stack.RunFor(2.5);
        Assert.Equal(seen, stack.Proxy.Requests.Count);
        Assert.True(VornApi.isAuthenticated);
        Assert.InRange(stack.Frames.Longest, 0, FrameMeter.Budget);
        var (userId, native) = stack.Stored();
        Assert.Equal(user, userId);
        Assert.Equal(user, native.GetValueOrDefault("userId"));
    }
}
