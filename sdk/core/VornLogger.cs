using System.Globalization;
using Quarn;

namespace Vorn.Sdk.Utils;

/// <summary>The SDK's tagged log, through the engine's log. A Release build writes nothing at all, errors included.</summary>
public static class VornLogger
{
#if DEBUG
    /// <summary>True in debug builds; tests switch it off to see what a release build writes.</summary>
    internal static bool _debug { get; set; } = true;
#else
    internal static bool _debug => false;
#endif

    public static void Log(string tag, string message)
    {
        if (_debug) Quarn.Log.Tagged(LogLevel.Info, tag, message);
    }

    public static void LogFormat(string format, params object?[] args)
    {
        if (_debug) Quarn.Log.Info(Format(format, args));
    }

    public static void Error(string tag, string message)
    {
        if (_debug) Quarn.Log.Tagged(LogLevel.Error, tag, message);
    }

    public static void ErrorFormat(string format, params object?[] args)
    {
        if (_debug) Quarn.Log.Error(Format(format, args));
    }

    static string Format(string format, object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }
}
