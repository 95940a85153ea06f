/*
 * Pins the exact results of the static helpers in Utils: time and number texts, angles, geometry,
 * a matrix turn, a weighted choice and a 2D pick. The text helpers are checked from two tables,
 * Clocks and Texts, each fed to one theory; the rest have tests with small inputs that can be
 * worked out by hand. Only the pick needs a scene, which it builds in a TestWorld, and only the
 * weighted choice needs a seed.
 */
using System.Numerics;
using Quarn;

namespace Game.Tests.Screens;

public class UtilsTests
{
    /// <summary>
    /// SHORT does not wrap minutes into hours, so 7200 gives 120:00. DAY rounds up: 90000 is one
    /// day and 3600 seconds and reads 2, and IF_SHORT_THEN_MORE_DETAILS shares that count.
    /// DAY_HOUR_THEN_MORE_DETAILS splits the same value into 1 day 1 hour, and falls back to the
    /// full clock below a day.
    /// </summary>
    public static TheoryData<int, TIME_FORMAT, string> Clocks => new()
    {
        { 120, TIME_FORMAT.SHORT, "02:00" },
        { 59, TIME_FORMAT.SHORT, "00:59" },
        { 0, TIME_FORMAT.SHORT, "00:00" },
        { 7200, TIME_FORMAT.SHORT, "120:00" },
        { 3661, TIME_FORMAT.FULL, "01:01:01" },
        { 3661, TIME_FORMAT.FULL_WITH_STRING, "01:01:01" },
        { 3661, TIME_FORMAT.NONE, "01:01:01" },
        { 125, TIME_FORMAT.SHORT_WITH_STRING, "02 min_short 05 sec_short" },
        { 125, TIME_FORMAT.SHORT_WITH_FULL_STRING, "02 min 05 sec" },
        { 90000, TIME_FORMAT.DAY, "2" },
        { 3600, TIME_FORMAT.DAY, "1" },
        { 90000, TIME_FORMAT.IF_SHORT_THEN_MORE_DETAILS, "2 day" },
        { 65, TIME_FORMAT.IF_SHORT_THEN_MORE_DETAILS, "01 min 05 sec" },
        { 90000, TIME_FORMAT.DAY_HOUR_THEN_MORE_DETAILS, "1 day 1 hour" },
        { 2 * 86400 + 5 * 3600, TIME_FORMAT.DAY_HOUR_THEN_MORE_DETAILS, "2 days 5 hours" },
        { 3661, TIME_FORMAT.DAY_HOUR_THEN_MORE_DETAILS, "01:01:01" },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void Clock_formats(int seconds, TIME_FORMAT format, string expected) =>
        Assert.Equal(expected, Utils.ConvertSecondToString(seconds, format));

    /// <summary>
    /// The number suffix selects the overload: int groups with dots, long and uint with commas, and
    /// -5000 gets no separator. Trailing spaces belong to the expected text. The short form drops
    /// the seconds when hours and minutes are both present: 3725 gives 1H 2M, while 3603 has no
    /// minutes and gives 1H 3S. Each call is wrapped in a Func so that it runs inside its own test
    /// case.
    /// </summary>
    public static TheoryData<Func<string>, string> Texts => new()
    {
        { () => Utils.getTwoDigits(0), "00" },
        { () => Utils.getTwoDigits(7), "07" },
        { () => Utils.getTwoDigits(-3), "0-3" },
        { () => Utils.getTwoDigits(42L), "42" },
        { () => Utils.ConvertSecondToStringFull(3725), "1 hour 2 mins 5 secs " },
        { () => Utils.ConvertSecondToStringFull(60), "1 min " },
        { () => Utils.ConvertSecondToStringFull(0), "" },
        { () => Utils.ConvertSecondToStringFull(7201L), "2 hours 1 sec" },
        { () => Utils.ConvertSecondToStringShort(3725), "1H 2M " },
        { () => Utils.ConvertSecondToStringShort(3603), "1H 3S" },
        { () => Utils.ConvertSecondToStringShort(65), "1M 5S" },
        { () => Utils.ConvertTimeToStringDay(3725), "01:02:05" },
        { () => Utils.ConvertTimeToStringDay(90061), "1 days 01:01:01" },
        { () => Utils.convertNumberToStringWithCommas(1000005L), "1,000,005" },
        { () => Utils.convertNumberToStringWithCommas(1000005), "1.000.005" },
        { () => Utils.convertNumberToStringWithCommas(1000005u), "1,000,005" },
        { () => Utils.convertNumberToStringWithCommas(999L), "999" },
        { () => Utils.convertNumberToStringWithCommas(999), "999" },
        { () => Utils.convertNumberToStringWithCommas(999u), "999" },
        { () => Utils.convertNumberToStringWithCommas(-5000L), "-5000" },
        { () => Utils.convertNumberToStringWithCommas(-5000), "-5000" },
        { () => Utils.convertNumberToStringWithCommas(12040L), "12,040" },
        { () => Utils.GetNameStringEng(1), "January" },
        { () => Utils.GetNameStringEng(12), "December" },
        { () => Utils.GetNameStringEng(13), "" },
        { () => Utils.GetNameStringEng(0), "" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Number_and_time_texts(Func<string> format, string expected) => Assert.Equal(expected, format());

    /// <summary>
    /// The result lies from 0 up to but not including 360: -90 becomes 270, and whole turns in
    /// either direction become 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(720f, 0f)]
    [InlineData(370f, 10f)]
    [InlineData(-360f, 0f)]
    public void Angles_are_reduced_into_one_turn(float angle, float expected) => Assert.Equal(expected, Utils.normalAngle(angle), 3);

    [Fact]
    public void Unix_time_counts_whole_seconds_in_utc()
    {
        // The date is one day and half a second after the epoch; the half second is cut off,
        // leaving 86400.
        Assert.Equal(86400.0, Utils.ConvertToUnixTimestamp(new DateTime(1970, 1, 2, 0, 0, 0, 500, DateTimeKind.Utc)));
    }

    [Fact]
    public void Geometry_helpers()
    {
        Vector3[] square = [new(0, 0, 0), new(4, 0, 0), new(4, 4, 0), new(0, 4, 0)];
        // The point has z = 9 while the square lies at z = 0, so only x and y decide.
        Assert.True(Utils.IsPointInPolygon(square, new Vector3(2, 2, 9)));
        Assert.False(Utils.IsPointInPolygon(square, new Vector3(5, 2, 0)));
        // The two diagonals cross at (1, 1); the pair after them is parallel and never meets.
        Assert.True(Utils.LineIntersectsLine(new(0, 0), new(2, 2), new(0, 2), new(2, 0)));
        Assert.False(Utils.LineIntersectsLine(new(0, 0), new(2, 0), new(0, 1), new(2, 1)));
        var r = new Rect(0, 0, 4, 4);
        // This segment lies wholly inside and touches no edge, yet it counts as a hit. The next
        // one enters through the left edge at (0, 2).
        Assert.True(Utils.LineIntersectsRect(new(1, 1), new(2, 2), r));
        Assert.True(Utils.LineIntersectsRect(new(-1, 2), new(1, 2), r));
        Assert.False(Utils.LineIntersectsRect(new(5, 5), new(6, 6), r));
        Assert.Equal(90f, Utils.AngleBetween(new Vector3(1, 0, 0), new Vector3(0, -1, 0)), 3);
        // The rotation turns the up axis onto the given direction, so up ends at x = 1.
        var right = Vector3.Transform(Vector3.UnitY, Utils.GetRotationByDir(new Vector3(1, 0, 0)));
        Assert.Equal(1f, right.X, 4);
        // One world unit is 100 UI units on all three axes, and UIToWorld divides by the same
        // factor.
        Assert.Equal(new Vector3(100, 200, 300), Utils.WorldToUI(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), Utils.UIToWorld(100, 200, 300));
    }

    [Fact]
    public void Matrix_turns_a_quarter_counter_clockwise()
    {
        int[,] m = { { 1, 2, 3 }, { 4, 5, 6 } };
        var r = Utils.RotateMatrixCounterClockwise(m);
        // Two rows of three become three rows of two: the last column, 3 and 6, is now the first
        // row.
        Assert.Equal(new[,] { { 3, 6 }, { 2, 5 }, { 1, 4 } }, r);
    }

    [Fact]
    public void Weighted_choice_never_picks_a_zero_weight_and_empty_gives_zero()
    {
        QRandom.InitState(7);
        // An empty list gives 0 rather than an exception, so a caller cannot tell it from a pick
        // of the first entry and has to check for emptiness itself.
        Assert.Equal(0, Utils.RandomIndexWithArrayRate([]));
        // The middle weight is 0, so index 1 must not come up in 200 draws; the fixed seed makes
        // the draws the same on each run.
        for (int i = 0; i < 200; i++) Assert.NotEqual(1, Utils.RandomIndexWithArrayRate([3, 0, 5]));
    }

    [Fact]
    public void The_screen_point_pick_finds_the_collider_under_the_point()
    {
        using var world = new TestWorld();
        // The tag is what lets Camera.Main find this camera further down.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().OrthographicSize = 5f;
        var box = new SceneObject("crate");
        box.Transform.Position = new Vector3(2, 1, 0);
        box.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        var camera = Camera.Main!;

        // The box of size 1 around (2, 1) reaches from 1.5 to 2.5 in x and 0.5 to 1.5 in y, so
        // (2.2, 1.1) is on it and (-2, 1) is not. Converting through the same camera keeps the
        // test free of the screen's size.
        var over = camera.WorldToScreenPoint(new Vector3(2.2f, 1.1f, 0));
        var beside = camera.WorldToScreenPoint(new Vector3(-2f, 1f, 0));

        Assert.Equal("crate", Utils.GetRayCastHit2DWithMousePostion(over, 0).Collider?.Name);
        // A miss still returns a result, but one whose Collider is null, so callers have to test
        // that member.
        Assert.Null(Utils.GetRayCastHit2DWithMousePostion(beside, 0).Collider);
    }
}
