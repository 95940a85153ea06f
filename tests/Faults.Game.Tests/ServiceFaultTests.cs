using Game;
using Quarn;
using Vorn.Sdk;
using Vorn.Sdk.Integrations;
using Xunit.Abstractions;

namespace Faults.Tests;

/// <summary>
/// The game's own world through every fault of each service it reaches: the SDK's backend API, the social
/// graph, the ad inventory and the cross-promotion with its pictures and video. A player opens the leaderboard
/// and asks the shop for a free video meanwhile. No frame's game CPU goes over the budget, no screen is left
/// loading, and what the device keeps reads back whole.
/// </summary>
public sealed class ServiceFaultTests(Upstream backend, ITestOutputHelper output) : IClassFixture<Upstream>
{
    public static readonly Dictionary<string, Func<string, bool>> Services = new()
    {
        ["every service"] = _ => true,
        ["sdk"] = FaultGame.IsSdkApi,
        ["social"] = FaultGame.IsSocial,
        ["ads"] = FaultGame.IsAds,
        ["crosspromo"] = FaultGame.IsCrossPromo,
    };

    /// <summary>Every fault on every service at once, and each service alone under a refusal and under nonsense.</summary>
    public static TheoryData<string, Fault> Cases()
    {
        var data = new TheoryData<string, Fault>();
        foreach (var fault in (Fault[])[Fault.Refuse, Fault.Delay, Fault.Status500, Fault.Garbage, Fault.Truncated, Fault.CutMidAnswer])
            data.Add("every service", fault);
        foreach (var service in Services.Keys.Skip(1))
            foreach (var fault in (Fault[])[Fault.Refuse, Fault.Garbage])
                data.Add(service, fault);
        return data;
    }

    /// <summary>Set to 1, every delay of the table is the full 10 s; otherwise 2 s.</summary>
    public const string LongRunVariable = "ARENA_FAULTS_LONG";

    static TimeSpan TableDelay => Environment.GetEnvironmentVariable(LongRunVariable) == "1" ? TimeSpan.FromSeconds(10) : TimeSpan.FromSeconds(2);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_plays_on_through_a_failing_service(string service, Fault fault)
    {
        var match = Services[service];
        using var game = new FaultGame(backend, proxy =>
        {
            proxy.Delay = TableDelay;
            proxy.On((_, path) => match(path), fault);
        });
        ExpectFaultLines(service, fault);
        game.Play(slowAds: fault == Fault.Delay);
        game.Report(service + " " + fault, output);
        var (userId, native) = game.Stored();
        if (service is not ("sdk" or "every service") || fault == Fault.Delay)
        {
            Assert.True(VornApi.isAuthenticated);
            Assert.Equal(VornApi.Instance.UserId, userId);
        }
        Assert.Equal(userId, native.GetValueOrDefault("userId") as string ?? "");
    }

    /// <summary>The lines a fault of a service logs at error level, by design.</summary>
    static void ExpectFaultLines(string service, Fault fault)
    {
        if (service is not ("crosspromo" or "every service")) return;
        // The promotion list and the targeting file come over the in-engine web transport, which logs its failures.
        if (fault is Fault.Refuse or Fault.Truncated or Fault.CutMidAnswer or Fault.Status500) LoggedErrors.Expect("Error with QuarnWebRequest : ");
        if (fault == Fault.Garbage) LoggedErrors.Expect("The targeting file cannot be read");
    }

    public static TheoryData<int, Fault> PromotionCases()
    {
        var data = new TheoryData<int, Fault>();
        // The seeded list: pictures first, the video last.
        foreach (int promotion in (int[])[0, 3])
            foreach (var fault in (Fault[])[Fault.None, Fault.Refuse, Fault.Truncated])
                data.Add(promotion, fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(PromotionCases))]
    public void A_promotion_whose_picture_or_video_fails_shows_nothing_and_leaves_the_start_screen_usable(int promotion, Fault fault)
    {
        using var game = new FaultGame(backend, proxy => proxy.On("/xpromo/", fault), setUp: () => Prefs.SetInt(ADSManager.CROSS_PROMO_KEY, 1));
        var promo = VornCrossPromo.Instance;
        promo.CurrentXPromoIndex = promotion;
        // The list is in and shown: the promotion's asset is asked for, and fails.
        Assert.True(game.RunUntil(() => game.Proxy.Requests.Any(r => r.Path.Contains("/xpromo/", StringComparison.Ordinal))), "no promotion asset was asked for");
        var view = promo.CrossPromoUI;
        bool Showing() => view != null && view.IsShowing;
        if (fault == Fault.None)
        {
            // The control: with its asset the promotion does show.
            Assert.True(game.RunUntil(Showing, 10), "the promotion did not show with its asset");
            return;
        }
        game.RunFor(2);
        Assert.False(Showing(), "a promotion without its picture or video is on screen");
        // Nothing covers the start screen: the leaderboard opens.
        game.Press("ButLeaderboard");
        Assert.True(MenuLeaderboard.Instance.SceneObject.ActiveInHierarchy);
        game.Report("promotion " + promotion + " assets " + fault, output);
    }
}
