/*
 * Gathers static helpers that turn seconds, numbers and dates into text, test points and lines,
 * convert angles and cast rays under the mouse. The helpers are independent of one another apart
 * from small shared ones: the clock formats go through getTwoDigits and the grouped numbers
 * through Group. The only state that can be changed here is isDebugBuild, which opens the debug
 * log methods. Helpers that need the main camera return false or a default hit when there is none.
 * SpriteCollection loads its sheet once, in the constructor, and then searches it by name.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Quarn;

/// <summary>
/// FULL, FULL_WITH_STRING and NONE have no case of their own in ConvertSecondToString and come out
/// as hours:minutes:seconds.
/// </summary>
public enum TIME_FORMAT
{
    FULL = 0, FULL_WITH_STRING = 1, SHORT = 2, SHORT_WITH_STRING = 3, SHORT_WITH_FULL_STRING = 4, DAY = 5,
    IF_SHORT_THEN_MORE_DETAILS = 6, DAY_HOUR_THEN_MORE_DETAILS = 7, NONE = 8,
}

public enum TIMER_TYPE { COUNT_DOWN = 0, ELAPSE = 1, NONE = 2 }

/// <summary>Formatting, geometry and small interface helpers.</summary>
public class Utils : Behaviour
{
    public const int PERCENT_BASE_NUM = 10000;
    public const int SECONDS_DAY = 86400;

    /// <summary>Lets the debug log helpers write without being forced.</summary>
    public static bool isDebugBuild;

    /// <summary>
    /// The invariant culture keeps the digits and signs the same whatever the language of the
    /// device.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static string D(long v) => v.ToString(Inv);

    // ---------------------------------------------------------------- time and numbers

    public static string getTwoDigits(int value) => getTwoDigits((long)value);

    /// <summary>
    /// Pads but never cuts: 7 gives "07" and 125 stays "125". Meant for values of zero or more.
    /// </summary>
    public static string getTwoDigits(long value) => value == 0 ? "00" : value < 10 ? "0" + D(value) : D(value);

    public static string ConvertSecondToString(int time, TIME_FORMAT type)
    {
        long h = time / 3600, m = time % 3600 / 60, s = time % 60;
        // The short formats have no hours, so these are folded into the minutes: 3725 seconds give
        // "62:05" as SHORT and "01:02:05" as FULL.
        long minutes = h * 60 + m;
        switch (type)
        {
            case TIME_FORMAT.SHORT:
                return getTwoDigits(minutes) + ":" + getTwoDigits(s);
            case TIME_FORMAT.SHORT_WITH_STRING:
                return getTwoDigits(minutes) + " min_short " + getTwoDigits(s) + " sec_short";
            case TIME_FORMAT.SHORT_WITH_FULL_STRING:
                return ShortWithFullString(minutes, s);
            case TIME_FORMAT.DAY:
                return D(CeilDays(h));
            case TIME_FORMAT.IF_SHORT_THEN_MORE_DETAILS:
                // The switch is at exactly one day: 86399 still gives minutes and seconds, 86400
                // gives "1 day".
                return time >= SECONDS_DAY ? D(CeilDays(h)) + " day" : ShortWithFullString(minutes, s);
            case TIME_FORMAT.DAY_HOUR_THEN_MORE_DETAILS:
                if (time < SECONDS_DAY) return Full(h, m, s);
                // 100000 seconds are 27 whole hours, which gives "1 day 3 hours"; minutes and
                // seconds are dropped.
                long d = h / 24, hours = h % 24;
                return D(d) + " " + (d < 2 ? "day" : "days") + " " + D(hours) + " " + (hours > 1 ? "hours" : "hour");
            default:
                return Full(h, m, s);
        }
    }

    /// <summary>
    /// Rounds up from whole hours, not from seconds: 89999 seconds are 24 hours and count as 1 day,
    /// 90000 are 25 hours and count as 2.
    /// </summary>
    static long CeilDays(long hours) => (long)Math.Ceiling(hours / 24.0);
    static string Full(long h, long m, long s) => getTwoDigits(h) + ":" + getTwoDigits(m) + ":" + getTwoDigits(s);
    static string ShortWithFullString(long minutes, long s) => getTwoDigits(minutes) + " min " + getTwoDigits(s) + " sec";

    public static string ConvertSecondToStringFull(int time) => ConvertSecondToStringFull((long)time);

    /// <summary>
    /// Parts that are zero are left out, so 0 gives an empty text. The separating space belongs to
    /// the unit, so 3600 gives "1 hour " with a space at its end.
    /// </summary>
    public static string ConvertSecondToStringFull(long time)
    {
        long h = time / 3600, m = time % 3600 / 60, s = time % 60;
        var sb = new StringBuilder();
        if (time >= 3600) sb.Append(D(h)).Append(h >= 2 ? " hours " : " hour ");
        if (m > 0) sb.Append(D(m)).Append(m >= 2 ? " mins " : " min ");
        if (s > 0) sb.Append(D(s)).Append(s >= 2 ? " secs " : " sec");
        return sb.ToString();
    }

    public static string ConvertSecondToStringShort(int time)
    {
        int h = time / 3600, m = time % 3600 / 60, s = time % 60;
        var sb = new StringBuilder();
        int count = 0;
        if (time >= 3600) { sb.Append(D(h)).Append("H "); count = 1; }
        if (m > 0) { sb.Append(D(m)).Append("M "); count++; }
        // At most two units are shown: 3725 gives "1H 2M " without its seconds, while 3605 has no
        // minutes and gives "1H 5S".
        if (count <= 1 && s > 0) sb.Append(D(s)).Append('S');
        return sb.ToString();
    }

    public static string ConvertTimeToStringDay(int time)
    {
        int days = time / SECONDS_DAY;
        int h = time / 3600, m = time % 3600 / 60, s = time % 60;
        // Takes the whole days out of the hours: 176461 seconds are 49 hours, less 48 for two
        // days, which gives "2 days 01:01:01".
        int hh = h - 24 * days;
        string clock = getTwoDigits(hh) + ":" + getTwoDigits(m) + ":" + getTwoDigits(s);
        return time < SECONDS_DAY ? clock : D(days) + " days " + clock;
    }

    /// <summary>
    /// Negative values take the first branch and stay ungrouped, so the cast to ulong only meets
    /// values of 1000 and up.
    /// </summary>
    public static string convertNumberToStringWithCommas(long value) => value < 1000 ? D(value) : Group((ulong)value, ",");
    public static string convertNumberToStringWithCommas(uint value) => value < 1000 ? D(value) : Group(value, ",");
    public static string convertNumberToStringWithCommas(int value) => value < 1000 ? D(value) : Group((ulong)value, ".");

    static string Group(ulong v, string separator)
    {
        var text = "";
        while (true)
        {
            ulong g = v % 1000, q = v / 1000;
            // Groups below the leading one need their zeros: 1005 splits into 1 and 5, and the 5
            // must be written "005" to give "1,005".
            string group = v < 1000 ? g.ToString(Inv) : g.ToString("000", Inv);
            text = group + text;
            if (q == 0) return text;
            text = separator + text;
            v = q;
        }
    }

    static readonly string[] Months =
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    /// <summary>
    /// Months count from 1; any other number gives an empty text.
    /// </summary>
    public static string GetNameStringEng(int month) => month is >= 1 and <= 12 ? Months[month - 1] : "";

    public static double ConvertToUnixTimestamp(DateTime date)
    {
        // A date of unspecified kind is taken as local time by ToUniversalTime.
        var diff = date.ToUniversalTime() - DateTime.UnixEpoch;
        return Math.Floor(diff.TotalSeconds);
    }

    // ---------------------------------------------------------------- geometry and angles

    public static float normalAngle(float getAngle)
    {
        float a = getAngle % 360f;
        // The remainder keeps the sign of the angle, so -90 stays -90 and is lifted to 270, while
        // 725 gives 5.
        return a < 0f ? a + 360f : a;
    }

    public static bool CheckInScreen(Vector3 wpos, float extraZone)
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        var v = cam.WorldToViewportPoint(wpos);
        // The margin is a fraction of the screen: 0.1 accepts positions between -0.1 and 1.1. Only
        // X and Y are tested, not the depth.
        return -extraZone < v.X && v.X < 1f + extraZone && -extraZone < v.Y && v.Y < 1f + extraZone;
    }

    public static bool IsPointInPolygon(Vector3[] polygon, Vector3 testPoint)
    {
        bool inside = false;
        if (polygon.Length == 0) return false;
        // Starting from the last corner makes the first edge the one that closes the polygon.
        int j = polygon.Length - 1;
        for (int i = 0; i < polygon.Length; i++)
        {
            var pi = polygon[i];
            var pj = polygon[j];
            // One end must be strictly below the point and the other level or above. A corner
            // shared by two edges is thus not counted twice when the outline passes through it,
            // and flat edges are skipped, which keeps the division below from dividing by zero.
            if ((pi.Y < testPoint.Y && testPoint.Y <= pj.Y) || (pj.Y < testPoint.Y && testPoint.Y <= pi.Y))
                if (pi.X + (testPoint.Y - pi.Y) / (pj.Y - pi.Y) * (pj.X - pi.X) < testPoint.X) inside = !inside;
            // Each crossing to the left of the point flips the answer. For a square from 0 to 2
            // and the point (1, 1), only the left edge counts, so the point is inside.
            j = i;
        }
        return inside;
    }

    public static bool LineIntersectsLine(Vector2 l1p1, Vector2 l1p2, Vector2 l2p1, Vector2 l2p2)
    {
        float d = (l1p2.X - l1p1.X) * (l2p2.Y - l2p1.Y) - (l1p2.Y - l1p1.Y) * (l2p2.X - l2p1.X);
        // Zero means parallel lines; segments lying on the same line count as not meeting, even
        // when they overlap.
        if (d == 0f) return false;
        float r = ((l1p1.Y - l2p1.Y) * (l2p2.X - l2p1.X) - (l1p1.X - l2p1.X) * (l2p2.Y - l2p1.Y)) / d;
        float t = ((l1p1.Y - l2p1.Y) * (l1p2.X - l1p1.X) - (l1p1.X - l2p1.X) * (l1p2.Y - l1p1.Y)) / d;
        // r and t are the places of the crossing along each segment, from 0 to 1 with the ends
        // included. The diagonals (0,0)-(2,2) and (0,2)-(2,0) give 0.5 for both.
        return r >= 0f && r <= 1f && t >= 0f && t <= 1f;
    }

    public static bool LineIntersectsRect(Vector2 p1, Vector2 p2, Rect r)
    {
        var bl = new Vector2(r.X, r.Y);
        var br = new Vector2(r.XMax, r.Y);
        var tr = new Vector2(r.XMax, r.YMax);
        var tl = new Vector2(r.X, r.YMax);
        // The four edge tests miss a segment that lies wholly inside, hence the last test for both
        // ends.
        return LineIntersectsLine(p1, p2, bl, br) || LineIntersectsLine(p1, p2, br, tr) ||
               LineIntersectsLine(p1, p2, tr, tl) || LineIntersectsLine(p1, p2, tl, bl) ||
               (r.Contains(p1) && r.Contains(p2));
    }

    /// <summary>
    /// The angle comes from the cross and dot products in the XY plane. Abs drops the turning
    /// direction, so the result is 0 to 180 degrees: (1,0) and (0,1) give 90 in either order.
    /// </summary>
    public static float AngleBetween(Vector3 vector1, Vector3 vector2) =>
        MathF.Abs(MathF.Atan2(vector1.X * vector2.Y - vector1.Y * vector2.X, vector1.X * vector2.X + vector1.Y * vector2.Y)) * 57.295776f;

    /// <summary>
    /// The angle is measured from +Y: up gives 0 and right, (1,0), gives -90. The variant below
    /// reads Z in place of Y, for directions on the XZ plane.
    /// </summary>
    public static Quaternion GetRotationByDir(Vector3 dir) => Mathq.RotationZ(-MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI);

    public static Quaternion GetRotationByDirZ(Vector3 dir) => Mathq.RotationZ(-MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI);

    /// <summary>
    /// Fills a new array with rows and columns swapped, taking the last column first: the rows 1 2
    /// 3 and 4 5 6 become 3 6, then 2 5, then 1 4.
    /// </summary>
    public static int[,] RotateMatrixCounterClockwise(int[,] oldMatrix)
    {
        int rows = oldMatrix.GetLength(0), cols = oldMatrix.GetLength(1);
        var result = new int[cols, rows];
        for (int i = 0; i < cols; i++)
            for (int j = 0; j < rows; j++)
                result[i, j] = oldMatrix[j, cols - 1 - i];
        return result;
    }

    /// <summary>
    /// The two conversions undo each other, so the factor of 100 must be changed in both.
    /// </summary>
    public static Vector3 WorldToUI(float x, float y, float z) => new Vector3(x, y, z) * 100f;
    public static Vector3 UIToWorld(float x, float y, float z) => new Vector3(x, y, z) / 100f;

    // ---------------------------------------------------------------- other helpers

    public static int RandomIndexWithArrayRate(int[] arr)
    {
        if (arr.Length == 0) return 0;
        int sum = 0;
        foreach (var w in arr) sum += w;
        int a = QRandom.Shared.Range(1, sum);
        int total = 0;
        for (int i = 0; i < arr.Length; i++)
        {
            // Walks the running sum until it reaches the draw. With weights 20, 30, 50 a draw of
            // 35 passes 20 and stops at 50, giving index 1.
            total += arr[i];
            if (total >= a) return i;
        }
        return 0;
    }

    public static void debug(string message, bool force = false)
    {
        if (force || isDebugBuild) Log.Info(message);
    }

    public static void debugWarning(string message, bool force = false)
    {
        if (force || isDebugBuild) Log.Warning(message);
    }

    public static void debugError(string message, bool force = false)
    {
        if (force || isDebugBuild) Log.Error(message);
    }

    public static void cleanChild(Transform transform)
    {
        // Loops over a snapshot, since destroying a child may change the list being walked.
        foreach (var child in transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
    }

    public static void MakeImageColorDark(Image image) => FadeImages(image, 0.6f);
    public static void MakeImageColorNormal(Image image) => FadeImages(image, 1f);

    static void FadeImages(Image image, float level)
    {
        foreach (var img in image.GetComponentsInChildren<Image>(true))
        {
            // Colour channels only: each image keeps its own alpha.
            var tween = TweenColor.Begin(img.SceneObject, 0.7f, new Color(level, level, level, img.Color.a));
            // The fade follows game time, so it stands still while the game is paused.
            tween.IgnoreTimeScale = false;
        }
    }

    /// <summary>
    /// A ray with zero direction tests the single point under the mouse.
    /// </summary>
    public static RaycastHit2D GetRayCastHit2D(int layer)
    {
        var cam = Camera.Main;
        if (cam == null) return default;
        var world = cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, 0f));
        return layer < 0
            ? Physics2D.Raycast(world.XY(), Vector2.Zero, 99f, layer)
            : Physics2D.Raycast(world.XY(), Vector2.Zero);
    }

    public static RaycastHit2D GetRayCastHit2DWithMousePostion(Vector3 mousePosition, int layer)
    {
        var cam = Camera.Main;
        if (cam == null) return default;
        var world = cam.ScreenToWorldPoint(mousePosition);
        if (layer < 0)
        {
            Log.Info("11111111111111");
            return Physics2D.Raycast(world.XY(), Vector2.Zero, 15f, layer);
        }
        return Physics2D.Raycast(world.XY(), Vector2.Zero);
    }

    public static RaycastHit GetRayCastHit3DWithMousePostion(Vector3 mousePosition, int layer)
    {
        Log.Info("11111111111111");
        var cam = Camera.Main;
        if (cam == null) return default;
        // The ray starts at the mouse's world point and runs along +Z for up to 99 units.
        var world = cam.ScreenToWorldPoint(mousePosition);
        // The engine's 3D rays take no layer mask; every ground collider counts.
        Physics.Raycast(world, new Vector3(0f, 0f, 1f), out var hit, 99f);
        return hit;
    }
}

/// <summary>Finds sprites by name in one loaded sheet (every sprite registered under a resource folder).</summary>
public class SpriteCollection
{
    public Sprite[] sprites;

    public SpriteCollection(string spritesheet) => sprites = Resources.LoadAll<Sprite>(spritesheet);

    /// <summary>
    /// Compares names exactly, including case. The first match wins when names repeat, and an
    /// unknown name gives null.
    /// </summary>
    public Sprite? GetSprite(string name)
    {
        foreach (var s in sprites)
            if (s.Name == name) return s;
        return null;
    }
}
