using System.Numerics;

public enum TIME_FORMAT
{
    FULL = 0, FULL_WITH_STRING = 1, SHORT = 2, SHORT_WITH_STRING = 3, SHORT_WITH_FULL_STRING = 4, DAY = 5,
    IF_SHORT_THEN_MORE_DETAILS = 6, DAY_HOUR_THEN_MORE_DETAILS = 7, NONE = 8,
}

/// <summary>Formatting, geometry and small interface helpers.</summary>
public partial class Utils : Quarn.Behaviour
{
    public static string ConvertSecondToString(int time, TIME_FORMAT type) => (time / 60).ToString("00") + ":" + (time % 60).ToString("00");
    public static float normalAngle(float getAngle) => ((getAngle % 360f) + 360f) % 360f;
    public static bool CheckInScreen(Vector3 wpos, float extraZone) => true;
}
