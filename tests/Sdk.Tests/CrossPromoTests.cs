using System.Numerics;
using Quarn;
using Quarn.Bridge;
using Vorn.Native;
using Vorn.Sdk.Integrations;

namespace Sdk.Tests;

public class CrossPromoTests
{
    /// <summary>
    /// Serves a 64 by 36 red picture as the id plus ".png" and returns a promotion whose layouts
    /// all use it. With no orientation given it makes both, so the promotion has a layout for
    /// whatever shape the window has.
    /// </summary>
    static string ImagePromotion(CrossPromoFixture f, string id, string package, params string[] orientations)
    {
        f.Pictures[id + ".png"] = CrossPromoFixture.Png(64, 36, Color.Red);
        return CrossPromoFixture.Promotion(id, package, "image", f.PictureUrl(id + ".png"), orientations.Length > 0 ? orientations : ["portrait", "landscape"]);
    }

    [Fact]
    public void Installed_apps_leave_the_list_in_order_with_a_line_for_each_and_the_callback_sees_the_whole_answer()
    {
        // The argument is the list of installed packages, so of the three targeted names only "b"
        // must go.
        using var f = new CrossPromoFixture("b");
        f.Targeted = ["a", "b", "c"];
        f.Promotions = CrossPromoFixture.List(ImagePromotion(f, "pa", "a"), ImagePromotion(f, "pb", "b"), ImagePromotion(f, "pc", "c"));
        var crossPromo = f.CrossPromo;
        // Starting at -1 keeps "never called" apart from "called with an empty list".
        int raised = 0, answered = -1;
        crossPromo.OnGetCrossPromo = () => raised++;
        Assert.False(crossPromo.Requested);
        crossPromo.GetCrossPromotions(result => answered = result.XPromos.Count);
        Assert.True(crossPromo.Requested);
        // Requested turns true inside the call, while IsReady has to wait for answers that arrive
        // in later frames.
        Assert.False(crossPromo.IsReady);
        Assert.True(f.RunUntil(() => raised > 0));
        Assert.True(crossPromo.IsReady);

        // Of a, b, c the installed b is taken out, and the other two keep the server's order.
        Assert.Equal(["a", "c"], crossPromo.XPromos.Select(p => p.androidPackageName));
        Assert.Equal(["b"], crossPromo.InstalledApps);
        // The callback counts the server's whole answer of three, not the two left after
        // filtering.
        Assert.Equal(3, answered);
        Assert.Equal(1, raised);
        Assert.Contains(f.World.LogLines.Messages(LogLevel.Info), l => l.EndsWith("VornCrossPromo: b installed, removing", StringComparison.Ordinal));
        // Single also proves that the targeting file was asked for just once.
        var targeting = Assert.Single(f.Server.Requests, r => r.Path.EndsWith("/Targeting.json", StringComparison.Ordinal));
        Assert.Equal("application/json; charset=UTF-8", targeting.Header("accept"));
        Assert.Equal("application/json; charset=UTF-8", targeting.Header("content-type"));
        var list = Assert.Single(f.Server.Requests, r => r.Path.EndsWith("/xpromo", StringComparison.Ordinal));
        Assert.Equal("GET", list.Method);
        Assert.Equal("test-key", list.Header("VORN-API-KEY"));
    }

    [Fact]
    public void A_late_subscriber_is_told_at_once_and_every_later_setting_tells_again()
    {
        using var f = new CrossPromoFixture();
        f.Promotions = CrossPromoFixture.List(ImagePromotion(f, "pa", "a"));
        var crossPromo = f.Ready();
        int late = 0;
        // Assigning a handler once the list is ready calls it at once, so late is already 1 on the
        // next line.
        crossPromo.OnGetCrossPromo = () => late++;
        Assert.Equal(1, late);
        // On a property, += reads the delegate, combines it and sets it again. The setter then
        // calls the combined handler, which still holds the first one, so late goes from 1 to 2.
        crossPromo.OnGetCrossPromo += () => { };
        Assert.Equal(2, late);
        Assert.Single(crossPromo.XPromos);
    }

    [Fact]
    public void An_empty_list_completes_and_raises()
    {
        using var f = new CrossPromoFixture();
        // Ready fails by itself if the event is not raised or no view exists, so this line carries
        // the main check.
        var crossPromo = f.Ready();
        Assert.Empty(crossPromo.XPromos);
        // With nothing to show, the call has to end in an information line and not in an
        // exception.
        crossPromo.Show();
        Assert.Contains(f.World.LogLines.Messages(LogLevel.Info), l => l.EndsWith("No advertisements currently enabled", StringComparison.Ordinal));
    }

    /// <summary>"com.vorn.sdk.VornSdk" as a recorder: what the bridge hands the native side.</summary>
    public sealed class RecordingNativeSdk
    {
        /// <summary>
        /// Static, because the bridge reaches this class by its type; the lists outlive a test, so
        /// a test clears the one it reads before it starts.
        /// </summary>
        public static readonly List<string> InstalledAsked = [];
        public static readonly List<string> StorePages = [];
        static readonly RecordingNativeSdk Instance = new();

        public static RecordingNativeSdk getInstance() => Instance;

        /// <summary>
        /// Answers with "y" whatever was asked, and from a pool thread, so the answer has to find
        /// its way back to the main thread as a real native one would.
        /// </summary>
        public static void getInstalledApps(string packageNames, JavaProxy callback)
        {
            // The test reads the list under the same lock.
            lock (InstalledAsked) InstalledAsked.Add(packageNames);
            ThreadPool.QueueUserWorkItem(_ => callback.Invoke("onComplete", "{\"installedApps\":[\"y\"]}"));
        }

        public static void openGooglePlayStore(QuarnPlayerActivity activity, string packageName)
        {
            // A call that passes no activity fails here, before the package name is recorded.
            ArgumentNullException.ThrowIfNull(activity);
            StorePages.Add(packageName);
        }
    }

    [Fact]
    public void The_targeting_names_go_to_the_native_side_joined_by_a_comma_and_its_answer_comes_back_by_id()
    {
        using var f = new CrossPromoFixture();
        RecordingNativeSdk.InstalledAsked.Clear();
        JavaClassRegistry.Current.Register(NativeLibrary.SdkClass, typeof(RecordingNativeSdk));
        f.Targeted = ["x", "y"];
        var crossPromo = f.CrossPromo;
        Vorn.Sdk.Models.VornApiResult? answer = null;
        crossPromo.GetInstalledApps(result => answer = result);
        Assert.True(f.RunUntil(() => answer != null));
        lock (RecordingNativeSdk.InstalledAsked) Assert.Equal(["x,y"], RecordingNativeSdk.InstalledAsked);
        // The id starts with a fixed prefix naming the request; the rest of it is left unchecked.
        Assert.StartsWith("vorncrosspromo-getinstalledapps-", answer!.CallbackId, StringComparison.Ordinal);
        Assert.Equal(["y"], (IEnumerable<object?>)answer.ResultDictionary["installedApps"]!);
    }

    /// <summary>
    /// The cases are a failed request, a body that is not JSON, and valid JSON without the
    /// "configuration" entry that a good file has. The last two end in the same message.
    /// </summary>
    [Theory]
    [InlineData(404, "{\"error\":\"no such file\"}", "Error with QuarnWebRequest : HTTP 404")]
    [InlineData(200, "not json", "The targeting file cannot be read")]
    [InlineData(200, "{\"rows\":[]}", "The targeting file cannot be read")]
    public void A_targeting_file_that_cannot_be_had_leaves_the_list_unreported(int status, string body, string error)
    {
        using var f = new CrossPromoFixture();
        f.TargetingAnswer = (status, body);
        f.World.ExpectError(error);
        var crossPromo = f.CrossPromo;
        bool raised = false, answered = false;
        crossPromo.OnGetCrossPromo = () => raised = true;
        crossPromo.GetCrossPromotions(_ => answered = true);
        // The list request does not depend on the targeting file, so its callback still arrives.
        // The ready event is what must stay silent.
        Assert.True(f.RunUntil(() => answered));
        // Further frames, in which a late ready event would still be caught by the check below.
        f.Settle();
        Assert.False(raised);
        Assert.Contains(f.World.LogLines.Messages(LogLevel.Error), l => l.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreachable_targeting_file_is_a_network_error()
    {
        using var f = new CrossPromoFixture();
        // Replaces the fixture's address with a port that has no server behind it, before the
        // first request is made, so the connection fails and no HTTP status comes back.
        VornCrossPromo.XPromoConfigUrl = "http://127.0.0.1:" + LoopbackServer.FreePort() + "/Targeting.json";
        f.World.ExpectError("Error with QuarnWebRequest : ");
        bool raised = false;
        f.CrossPromo.OnGetCrossPromo = () => raised = true;
        f.CrossPromo.GetCrossPromotions(null);
        // The error line is the sign that the request has ended, since neither the event nor a
        // callback will tell.
        Assert.True(f.RunUntil(() => f.World.LogLines.Messages(LogLevel.Error).Any(l => l.Contains("Error with QuarnWebRequest : ", StringComparison.Ordinal))));
        Assert.False(raised);
    }

    [Fact]
    public void Three_promotions_show_in_turn_and_the_index_wraps()
    {
        using var f = new CrossPromoFixture();
        f.Promotions = CrossPromoFixture.List(ImagePromotion(f, "p0", "a"), ImagePromotion(f, "p1", "b"), ImagePromotion(f, "p2", "c"));
        var crossPromo = f.Ready();
        var shown = new List<string>();
        // Four shows of three promotions: the index goes 1, 2, 0, 1 as p0, p1, p2 and p0 are
        // shown.
        for (int i = 0; i < 4; i++)
        {
            crossPromo.Show();
            shown.Add(crossPromo.CurrentXPromo!.xpromoId);
        }
        Assert.Equal(["p0", "p1", "p2", "p0"], shown);
        // The index already names the next promotion, p1, while CurrentXPromo is still the one
        // just shown, p0.
        Assert.Equal(1, crossPromo.CurrentXPromoIndex);
    }

    /// <summary>
    /// The point counts from the bottom left, so (1, 0) is the bottom right corner. The offset
    /// pushes inwards: a margin of 35 there gives (-35, 35). A margin of 0 is replaced by 20, as
    /// the first row shows. A centred axis takes no offset, so "top-center" moves only down and
    /// "middle-center" ignores its margin of 50.
    /// </summary>
    public static TheoryData<string, string, int, Vector2, Vector2> Placements => new()
    {
        // button, position, margin, anchor and pivot, offset
        { "close", "bottom-right", 0, new(1, 0), new(-20, 20) },
        { "close", "bottom-right", 35, new(1, 0), new(-35, 35) },
        { "close", "top-left", 10, new(0, 1), new(10, -10) },
        { "close", "top-right", 0, new(1, 1), new(-20, -20) },
        { "close", "bottom-left", 5, new(0, 0), new(5, 5) },
        { "install", "middle-center", 50, new(0.5f, 0.5f), new(0, 0) },
        { "install", "top-center", 0, new(0.5f, 1), new(0, -20) },
        { "install", "bottom-center", 35, new(0.5f, 0), new(0, 35) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Buttons_sit_where_the_promotion_puts_them(string which, string position, int margin, Vector2 point, Vector2 offset)
    {
        using var f = new CrossPromoFixture();
        f.Pictures["card.png"] = CrossPromoFixture.Png(64, 36, Color.Blue);
        // The button that is not under test gets an empty position, while the margin goes to both.
        f.Promotions = CrossPromoFixture.List(CrossPromoFixture.Promotion("p", "a", "image", f.PictureUrl("card.png"), ["landscape"],
            closePosition: which == "close" ? position : "", closeMargin: margin,
            installPosition: which == "install" ? position : "", installMargin: margin));
        var crossPromo = f.Ready();
        crossPromo.Show();
        var view = crossPromo.CrossPromoUI!;
        var button = (which == "close" ? view.CloseButton : view.InstallButton)!;
        var rect = UIUtil.Rect(button.SceneObject);
        // With both anchors and the pivot on the same point, the offset is the plain distance
        // between the button's edge and the surface's.
        Assert.Equal((point, point, point, offset), (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition));
        // Measured as drawn: the distance from the surface's edges, in the view's own units.
        Assert.True(f.RunUntil(() => view.IsShowing));
        // Screen rectangles are read next, so the layout is brought up to date first.
        EventSystem.UpdateLayouts();
        var inner = rect.ScreenRect;
        var outer = view.Surface!.RectTransform.ScreenRect;
        // Screen distances are in pixels; dividing by the scale turns them back into the units in
        // which margins are given.
        float scale = view.GetComponent<Canvas>()!.ScaleFactor;
        // An edge is measured where the point lies on it, so a coordinate of 0.5 skips both checks
        // of its axis. For "bottom-right" with 35, the right and the bottom gap must both be 35.
        if (point.X == 1) Assert.Equal(-offset.X, (outer.XMax - inner.XMax) / scale, 2);
        if (point.X == 0) Assert.Equal(offset.X, (inner.X - outer.X) / scale, 2);
        if (point.Y == 0) Assert.Equal(offset.Y, (inner.Y - outer.Y) / scale, 2);
        if (point.Y == 1) Assert.Equal(-offset.Y, (outer.YMax - inner.YMax) / scale, 2);
        if (point == new Vector2(0.5f, 0.5f)) Assert.True(Vector2.Distance(outer.Center, inner.Center) < 0.01f);
    }

    [Fact]
    public void A_position_the_table_does_not_name_leaves_the_button_where_the_template_put_it()
    {
        using var f = new CrossPromoFixture();
        f.Pictures["card.png"] = CrossPromoFixture.Png(64, 36, Color.Blue);
        // The two buttons know different positions: "middle-center" is valid for install and
        // "top-left" for close, but not the other way round as they are given here.
        f.Promotions = CrossPromoFixture.List(CrossPromoFixture.Promotion("p", "a", "image", f.PictureUrl("card.png"), ["landscape"],
            closePosition: "middle-center", installPosition: "top-left"));
        var crossPromo = f.Ready();
        var view = crossPromo.CrossPromoUI!;
        var close = UIUtil.Rect(view.CloseButton!.SceneObject);
        var install = UIUtil.Rect(view.InstallButton!.SceneObject);
        // Taken after the view exists and before Show, so it holds the template's own placement.
        var before = (close.AnchorMin, close.AnchoredPosition, install.AnchorMin, install.AnchoredPosition);
        crossPromo.Show();
        Assert.Equal(before, (close.AnchorMin, close.AnchoredPosition, install.AnchorMin, install.AnchoredPosition));
    }

    [Fact]
    public void A_landscape_only_promotion_shows_nothing_in_a_portrait_window()
    {
        using var f = new CrossPromoFixture();
        f.Promotions = CrossPromoFixture.List(ImagePromotion(f, "wide", "a", "landscape"));
        // The window is resized before Ready, so the view is already created in a portrait window.
        Screen.Width = 720;
        Screen.Height = 1280;
        var crossPromo = f.Ready();
        crossPromo.Show();
        f.Settle();
        Assert.False(crossPromo.CrossPromoUI!.IsShowing);
        // The layout is refused before any download starts, so the server sees no request for the
        // picture.
        Assert.Equal(0, f.Count("/p/wide.png"));
        // The index still moves on.
        Assert.Equal(0, crossPromo.CurrentXPromoIndex);
        // With a single promotion the index wraps from 0 back to 0 and cannot show that the turn
        // was taken; the current promotion can.
        Assert.Equal("wide", crossPromo.CurrentXPromo!.xpromoId);
    }

    [Fact]
    public void The_portrait_layout_is_taken_in_a_portrait_window_on_a_portrait_canvas()
    {
        using var f = new CrossPromoFixture();
        f.Pictures["tall.png"] = CrossPromoFixture.Png(72, 128, Color.Green);
        f.Pictures["wide.png"] = CrossPromoFixture.Png(128, 72, Color.Red);
        // Written by hand because the fixture's helper gives all layouts the same picture. The
        // landscape layout comes first, so taking the first entry without looking at its
        // orientation would fail the test.
        f.Promotions = CrossPromoFixture.List("{\"xpromoId\":\"p\",\"androidPackageName\":\"a\",\"assets\":[" +
            "{\"assetId\":\"w\",\"orientation\":\"landscape\",\"xpromo\":{\"assetUrl\":\"" + f.PictureUrl("wide.png") + "\",\"type\":\"image\"}}," +
            "{\"assetId\":\"t\",\"orientation\":\"portrait\",\"xpromo\":{\"assetUrl\":\"" + f.PictureUrl("tall.png") + "\",\"type\":\"image\"}}]}");
        Screen.Width = 720;
        Screen.Height = 1280;
        var crossPromo = f.Ready();
        crossPromo.Show();
        var view = crossPromo.CrossPromoUI!;
        Assert.True(f.RunUntil(() => view.IsShowing));
        // The two pictures differ in shape, so a size of 72 by 128 proves that the portrait one
        // was loaded.
        Assert.Equal((72, 128), (view.Surface!.Texture!.Width, view.Surface.Texture.Height));
        Assert.Equal(new Vector2(700, 1244), view.Surface.RectTransform.SizeDelta);
        var scaler = view.GetComponent<CanvasScaler>()!;
        // In portrait the canvas works with 750 by 1334 units and a match of 1, which scales it by
        // the window's height.
        Assert.Equal((new Vector2(750, 1334), 1f), (scaler.ReferenceResolution, scaler.MatchWidthOrHeight));
        Assert.Equal(0, f.Count("/p/wide.png"));
    }

    /// <summary>
    /// The sizes run from very wide (1280 by 560) through nearly square (900 by 1000) to very tall
    /// (800 by 1600), so neither scaling by width nor scaling by height alone is put to the test.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 560)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    [InlineData(900, 1000)]
    [InlineData(800, 1600)]
    public void The_whole_view_and_its_close_button_stay_on_screen_in_any_window(int width, int height)
    {
        using var f = new CrossPromoFixture();
        f.Pictures["card.png"] = CrossPromoFixture.Png(64, 36, Color.Blue);
        f.Promotions = CrossPromoFixture.List(CrossPromoFixture.Promotion("p", "a", "image", f.PictureUrl("card.png"), ["landscape", "portrait"]));
        Screen.Width = width;
        Screen.Height = height;
        var crossPromo = f.Ready();
        crossPromo.Show();
        var view = crossPromo.CrossPromoUI!;
        Assert.True(f.RunUntil(() => view.IsShowing));
        EventSystem.UpdateLayouts();
        var surface = view.Surface!.RectTransform.ScreenRect;
        var close = UIUtil.Rect(view.CloseButton!.SceneObject).ScreenRect;
        // Half a pixel of rounding is allowed for the card, but none for the close button, which
        // has to stay reachable.
        const float Slack = 0.5f;
        Assert.True(surface.X >= -Slack && surface.Y >= -Slack && surface.XMax <= width + Slack && surface.YMax <= height + Slack, "the card leaves the window: " + surface);
        Assert.True(close.X >= 0 && close.Y >= 0 && close.XMax <= width && close.YMax <= height, "the close button leaves the window: " + close);
        // A window of the reference's shape is filled edge to edge, as matching its width would.
        if (width * 750 == height * 1334 || height * 750 == width * 1334) Assert.Equal(width, view.GetComponent<Canvas>()!.RectTransform.Size.X * view.GetComponent<Canvas>()!.ScaleFactor, 1);
        // Being inside the window is not enough: the topmost widget at the button's centre must be
        // the button itself, with nothing lying over it.
        Assert.Same(view.CloseButton, UITestDriver.WidgetAt(close.Center)!.GetComponent<Button>());
    }

    /// <summary>
    /// An empty type in the data stands for "gif" below, so the first case has an unknown type with
    /// a good asset id, and the second a known type with an empty id.
    /// </summary>
    [Theory]
    [InlineData("", "video-x")]
    [InlineData("image", "")]
    public void An_unknown_type_or_an_empty_asset_id_shows_nothing_and_leaves_the_buttons(string type, string assetId)
    {
        using var f = new CrossPromoFixture();
        f.Pictures["card.png"] = CrossPromoFixture.Png(64, 36, Color.Blue);
        f.Promotions = CrossPromoFixture.List("{\"xpromoId\":\"p\",\"androidPackageName\":\"a\",\"assets\":[" +
            "{\"assetId\":\"" + assetId + "\",\"orientation\":\"landscape\",\"xpromo\":{\"assetUrl\":\"" + f.PictureUrl("card.png") + "\",\"type\":\"" +
            (type.Length == 0 ? "gif" : type) + "\"},\"closeButton\":{\"position\":\"bottom-left\"}}]}");
        var crossPromo = f.Ready();
        var close = UIUtil.Rect(crossPromo.CrossPromoUI!.CloseButton!.SceneObject);
        // The promotion asks for the close button at the bottom left, so an unchanged anchor
        // proves that the layout was rejected before its buttons were placed.
        var before = close.AnchorMin;
        crossPromo.Show();
        f.Settle();
        Assert.False(crossPromo.CrossPromoUI!.IsShowing);
        Assert.Equal(before, close.AnchorMin);
        Assert.Equal(0, f.Count("/p/card.png"));
    }

    [Fact]
    public void The_second_show_of_a_picture_reads_the_cached_file_with_no_download()
    {
        using var f = new CrossPromoFixture();
        f.Promotions = CrossPromoFixture.List(ImagePromotion(f, "once", "a", "landscape"));
        var crossPromo = f.Ready();
        var view = crossPromo.CrossPromoUI!;
        crossPromo.Show();
        Assert.True(f.RunUntil(() => view.IsShowing));
        // The cached file takes the last part of the picture's address as its name.
        string cached = Path.Combine(f.World.DataFolder, "CrossPromoCache", "Collection", "once.png");
        // Waited for separately, because a visible view does not by itself prove that the file has
        // been written.
        Assert.True(f.RunUntil(() => File.Exists(cached)));
        var first = view.Surface!.Texture!;
        // The server forgets the picture: only the cache can give it now.
        f.Pictures.Clear();
        crossPromo.Show();
        // No frame runs between Show and this check, so the cached picture must be in place when
        // Show returns. It is a new texture, not the first one kept.
        Assert.NotSame(first, view.Surface.Texture);
        Assert.Equal(Color.Red, view.Surface.Texture!.GetPixel(10, 10));
        // Still the one request of the first show.
        Assert.Equal(1, f.Count("/p/once.png"));
        // Separators and a trailing slash are evened out on both sides, so the comparison holds on
        // any platform.
        Assert.Equal(Path.Combine(f.World.DataFolder, "CrossPromoCache") + "/", VornCrossPromotionUI.CrossPromoCache.Replace('/', Path.DirectorySeparatorChar).TrimEnd(Path.DirectorySeparatorChar) + "/");
    }

    /// <summary>
    /// The two widths lie on either side of the limit: 40 is refused and 41 is accepted, with the
    /// height left at 20 in both cases.
    /// </summary>
    [Theory]
    [InlineData(40, false)]
    [InlineData(41, true)]
    public void A_picture_40_pixels_wide_counts_as_missing(int width, bool shown)
    {
        using var f = new CrossPromoFixture();
        f.Pictures["narrow.png"] = CrossPromoFixture.Png(width, 20, Color.Red);
        f.Promotions = CrossPromoFixture.List(CrossPromoFixture.Promotion("p", "a", "image", f.PictureUrl("narrow.png"), ["landscape"]));
        var crossPromo = f.Ready();
        crossPromo.Show();
        // Until it shows, or for the whole bound: a short settle after the request was seen let a slow answer look like a refusal.
        Assert.Equal(shown, f.RunUntil(() => crossPromo.CrossPromoUI!.IsShowing));
        // The refused picture was downloaded too, so it is turned down for its size and not for a
        // failed request.
        Assert.Equal(1, f.Count("/p/narrow.png"));
        Assert.Equal(shown, VornCrossPromotionUI.BannerReady);
        // A refused picture must not reach the cache, or a later show would find it there.
        Assert.Equal(shown, File.Exists(Path.Combine(f.World.DataFolder, "CrossPromoCache", "Collection", "narrow.png")));
    }

    /// <summary>
    /// The server looks at the path without its query and trims a closing slash, so the first two
    /// addresses still deliver the picture. "/.." steps back to "/p/", where no picture is found,
    /// so nothing shows.
    /// </summary>
    [Theory]
    [InlineData("?v=2", true)]
    [InlineData("/", true)]
    [InlineData("/..", false)]
    public void A_picture_whose_address_does_not_end_in_a_plain_file_name_is_never_cached(string suffix, bool shown)
    {
        using var f = new CrossPromoFixture();
        f.Pictures["odd"] = CrossPromoFixture.Png(64, 36, Color.Red);
        f.Promotions = CrossPromoFixture.List(CrossPromoFixture.Promotion("p", "a", "image", f.PictureUrl("odd") + suffix, ["landscape"]));
        var crossPromo = f.Ready();
        crossPromo.Show();
        Assert.Equal(shown, f.RunUntil(() => crossPromo.CrossPromoUI!.IsShowing));
        // Searches the whole data folder and not just the cache, so a file written outside it
        // through an odd name would be found as well.
        Assert.DoesNotContain(Directory.GetFiles(f.World.DataFolder, "*", SearchOption.AllDirectories),
            p => p.Contains("odd", StringComparison.Ordinal) || p.EndsWith(".png", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps hide and show in one list, so the tests can check their order as well as their number.
    /// </summary>
    sealed class Banner : IVornBannerAds
    {
        public readonly List<string> Calls = [];
        public void HideBanner() => Calls.Add("hide");
        public void ShowBanner() => Calls.Add("show");
    }

    [Fact]
    public void Closing_lets_the_banner_back_logs_its_event_and_ends_the_view_for_the_run()
    {
        using var f = new CrossPromoFixture();
        f.Pictures["button.png"] = CrossPromoFixture.Png(80, 50, Color.White);
        f.Pictures["card.png"] = CrossPromoFixture.Png(64, 36, Color.Blue);
        f.Promotions = CrossPromoFixture.List(CrossPromoFixture.Promotion("p", "a", "image", f.PictureUrl("card.png"), ["landscape"], buttonUrl: f.PictureUrl("button.png")));
        var banner = new Banner();
        // The banner and the event hook are static on the view's class, so they can be set before
        // a view exists.
        VornCrossPromotionUI.BannerAds = banner;
        var events = new List<string>();
        VornCrossPromotionUI.LogAppEvent = events.Add;
        var crossPromo = f.Ready();
        crossPromo.Show();
        var view = crossPromo.CrossPromoUI!;
        var close = view.CloseButton!;
        // The button's picture is a download of its own and may arrive after the card; a width of
        // 80 tells that it is in place.
        Assert.True(f.RunUntil(() => view.IsShowing && close.GetComponent<RawImage>()!.Texture!.Width == 80));
        // The button takes the size of its picture, 80 by 50.
        Assert.Equal(new Vector2(80, 50), UIUtil.Rect(close.SceneObject).SizeDelta);
        Assert.Equal(["hide"], banner.Calls);

        Assert.True(UITestDriver.Click(close.SceneObject));
        // One frame is given for the view's removal to take effect before it is checked.
        f.World.Host.Step();
        Assert.False(view.IsAlive());
        Assert.Null(crossPromo.CrossPromoUI);
        Assert.False(VornCrossPromotionUI.IsAvailable);
        Assert.Equal(["hide", "show"], banner.Calls);
        Assert.Equal(["Close Cross Promotion"], events);
        // Once closed, the view does not come back in this run: a further Show adds no second
        // "hide".
        crossPromo.Show();
        Assert.Equal(["hide", "show"], banner.Calls);
    }

    [Fact]
    public void A_failing_app_event_does_not_stop_the_close()
    {
        using var f = new CrossPromoFixture();
        f.Promotions = CrossPromoFixture.List(ImagePromotion(f, "p", "a", "landscape"));
        // The hook throws during the close; the error must be logged, and the view must still be
        // removed.
        VornCrossPromotionUI.LogAppEvent = _ => throw new InvalidOperationException("no client");
        f.World.ExpectError("OnCloseButtonClicked ex no client");
        var crossPromo = f.Ready();
        crossPromo.Show();
        var view = crossPromo.CrossPromoUI!;
        Assert.True(f.RunUntil(() => view.IsShowing));
        Assert.True(UITestDriver.Click(view.CloseButton!.SceneObject));
        f.World.Host.Step();
        Assert.False(view.IsAlive());
    }

    /// <summary>
    /// A tracking address wins over the store page. The last row expects the store page too, but
    /// its tap lands on the surface instead of the button, and its empty expectation is filled in
    /// further down.
    /// </summary>
    [Theory]
    [InlineData("https://track.example/p?id=1", "https://track.example/p?id=1", false)]
    [InlineData("", "https://play.google.com/store/apps/details?id=com.example.a", false)]
    [InlineData("", "", true)]
    public void Install_opens_the_tracking_address_or_else_the_store_page_and_the_view_stays(string tracking, string opened, bool onSurface)
    {
        using var f = new CrossPromoFixture();
        f.Pictures["card.png"] = CrossPromoFixture.Png(64, 36, Color.Blue);
        f.Promotions = CrossPromoFixture.List(CrossPromoFixture.Promotion("p", "com.example.a", "image", f.PictureUrl("card.png"), ["landscape"], trackingUrl: tracking));
        var events = new List<string>();
        VornCrossPromotionUI.LogAppEvent = events.Add;
        var crossPromo = f.Ready();
        crossPromo.Show();
        var view = crossPromo.CrossPromoUI!;
        Assert.True(f.RunUntil(() => view.IsShowing));
        // A tap on the promotion itself, away from the buttons, installs as well.
        if (onSurface) UITestDriver.ClickAt(UIUtil.Rect(view.Surface!.SceneObject).ScreenRect.Min + new Vector2(30, 300));
        else Assert.True(UITestDriver.Click(view.InstallButton!.SceneObject));
        f.World.Host.Step();
        Assert.Equal([opened.Length > 0 ? opened : "https://play.google.com/store/apps/details?id=com.example.a"], f.Opened);
        // The event ends in the promotion's name, which the fixture makes by putting the id "p" in
        // capitals.
        Assert.Equal(["Cross Android P"], events);
        // Installing leaves the view open, unlike closing it.
        Assert.True(view.IsShowing);
    }

    [Fact]
    public void Install_asks_the_native_side_for_the_store_page()
    {
        using var f = new CrossPromoFixture();
        RecordingNativeSdk.StorePages.Clear();
        JavaClassRegistry.Current.Register(NativeLibrary.SdkClass, typeof(RecordingNativeSdk));
        f.CrossPromo.Install("com.example.b");
        // Checked without running a frame, so the request must reach the native side within the
        // call.
        Assert.Equal(["com.example.b"], RecordingNativeSdk.StorePages);
    }

    /// <summary>A decoder of one flat colour that keeps its queue full; or one that cannot play anything.</summary>
    sealed class FlatVideo(bool fails) : IVideoDecoder
    {
        public readonly List<VideoRequest> Requests = [];

        public IVideoStream Open(VideoRequest request)
        {
            // Kept so that a test can check the address, size and loop flag the player asked for.
            Requests.Add(request);
            return new Stream(request, fails);
        }

        sealed class Stream(VideoRequest request, bool fails) : IVideoStream
        {
            /// <summary>
            /// Has room for two frames of the requested size.
            /// </summary>
            readonly VideoFrameQueue queue = new(request.Width, request.Height, 2);
            long index;

            /// <summary>
            /// Fixed from the start: the stream is ready or failed as soon as it is opened, with no
            /// time spent preparing.
            /// </summary>
            public VideoStreamState State => fails ? VideoStreamState.Failed : VideoStreamState.Ready;
            public string? Error => fails ? "ffmpeg is not installed" : null;
            public double FrameRate => 30;
            public IAudioStream? Audio => null;
            public bool Loop { get; set; } = request.Loop;

            public VideoFrameQueue? Frames
            {
                // Reading the property tops the queue up: it writes until TryBeginWrite returns
                // null, so the player finds frames waiting without a decoding thread.
                get
                {
                    while (queue.TryBeginWrite() is { } pixels)
                    {
                        // Four bytes per pixel in the order red, green, blue, alpha, giving an
                        // opaque green of 200 that the video test reads back from the surface.
                        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)0, (byte)200, (byte)0, (byte)255);
                        queue.EndWrite(0, index++);
                    }
                    return queue;
                }
            }

            public void Dispose() => queue.Close();
        }
    }

    /// <summary>
    /// The clip's address is just handed to the decoder, and the fake one never opens it. The
    /// button picture does not exist on the server, so that request gets a 404.
    /// </summary>
    static string VideoPromotion(CrossPromoFixture f) =>
        CrossPromoFixture.List(CrossPromoFixture.Promotion("clip", "a", "video", "http://127.0.0.1:9/clip.mp4", ["landscape"], buttonUrl: f.PictureUrl("none.png")));

    [Fact]
    public void A_video_promotion_plays_looped_into_the_surface_at_its_size_with_its_sound_routed()
    {
        using var f = new CrossPromoFixture();
        var decoder = new FlatVideo(fails: false);
        // Set before Show, which leads to the player being created. The fixture's Dispose takes
        // the decoder out again.
        Engine.Host.Set<IVideoDecoder>(decoder);
        f.Promotions = VideoPromotion(f);
        var crossPromo = f.Ready();
        crossPromo.Show();
        var view = crossPromo.CrossPromoUI!;
        Assert.True(f.RunUntil(() => view.Player != null));
        // The player exists before there is anything to see; the view counts as showing once
        // playback has begun.
        Assert.False(view.IsShowing);
        Assert.True(f.RunUntil(() => view.Player is { IsPlaying: true }));
        Assert.True(view.IsShowing);
        var request = Assert.Single(decoder.Requests);
        // The video is asked for at the landscape surface's size, 1244 by 700, and not at a size
        // of its own.
        Assert.Equal(("http://127.0.0.1:9/clip.mp4", 1244, 700, true), (request.Url, request.Width, request.Height, request.Loop));
        Assert.Same(view.Player!.TargetTexture, view.Surface!.Texture);
        // The decoder's green of 200 out of 255 arrives on the surface, so frames really are
        // copied and not just counted.
        Assert.Equal(new Color(0, 200 / 255f, 0, 1), view.Surface.Texture!.GetPixel(5, 5));
        Assert.Same(view.Surface.GetComponent<AudioSource>(), view.Player.GetTargetAudioSource(0));
        // This flag speaks for pictures; a playing video leaves it false.
        Assert.False(VornCrossPromotionUI.BannerReady);
        Assert.Contains(f.World.LogLines.Messages(LogLevel.Info), l => l.EndsWith("Done Preparing Video", StringComparison.Ordinal));

        // Closing stops it.
        var player = view.Player;
        Assert.True(UITestDriver.Click(view.CloseButton!.SceneObject));
        // No frame runs after the click, so the player must be stopped by the click itself.
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_video_that_cannot_play_takes_the_view_down_with_one_warning()
    {
        using var f = new CrossPromoFixture();
        Engine.Host.Set<IVideoDecoder>(new FlatVideo(fails: true));
        f.Promotions = VideoPromotion(f);
        var banner = new Banner();
        VornCrossPromotionUI.BannerAds = banner;
        var crossPromo = f.Ready();
        crossPromo.Show();
        var view = crossPromo.CrossPromoUI!;
        Assert.True(f.RunUntil(() => view.Player is { Status: VideoPlayerStatus.Failed }));
        // Gives the view a frame to react after the player has reported its failure.
        f.World.Host.Step();
        Assert.False(view.IsShowing);
        // Unlike a close by the user, a failed video hides the view but does not destroy it.
        Assert.True(view.IsAlive());
        // The banner was hidden for the promotion and has to come back even though nothing was
        // played.
        Assert.Equal(["hide", "show"], banner.Calls);
        Assert.Single(f.World.LogLines.Messages(LogLevel.Warning), l => l.Contains("Video: cannot play", StringComparison.Ordinal));
    }
}
