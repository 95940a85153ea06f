using System.Reflection;
using Quarn;
using Xunit.Sdk;

namespace Quarn.Testing;

/// <summary>
/// Watches the log for the running test. An error line (an exception the engine caught and logged is one)
/// fails the test unless the test declared it with <see cref="Expect"/>; so a fault that the engine swallows
/// to keep the frame going cannot pass unseen. Tests that read the log add their own sinks beside this one
/// (<see cref="Log.AddSink"/>, not <see cref="Log.SetSinks"/>, which would drop the watch).
/// </summary>
public static class LoggedErrors
{
    static readonly object Gate = new();
    static readonly List<string> expected = [];
    static readonly Watcher watcher = new();

    /// <summary>Declares that the running test logs an error whose text contains <paramref name="fragment"/>.</summary>
    public static void Expect(string fragment)
    {
        lock (Gate) expected.Add(fragment);
    }

    /// <summary>Starts watching afresh: no error seen, none declared. Runs before every test.</summary>
    public static void Begin()
    {
        lock (Gate)
        {
            expected.Clear();
            watcher.Errors.Clear();
        }
        Log.MinimumLevel = LogLevel.Info;
        // Beside whatever sinks the test class set up in its constructor, which runs first.
        // The console stays quiet: a failure lists the errors it is about.
        foreach (var sink in Log.Sinks.ToArray())
            if (sink is ConsoleLogSink || ReferenceEquals(sink, watcher)) Log.RemoveSink(sink);
        Log.AddSink(watcher);
    }

    /// <summary>The errors logged since <see cref="Begin"/> that no declaration covers.</summary>
    public static IReadOnlyList<string> Undeclared()
    {
        lock (Gate)
            return watcher.Errors.Where(e => !expected.Any(f => e.Contains(f, StringComparison.Ordinal))).ToArray();
    }

    /// <summary>Throws a test failure that lists the undeclared errors, if there are any. Runs after every test.</summary>
    public static void Check()
    {
        var errors = Undeclared();
        if (errors.Count == 0) return;
        throw new XunitException("The test logged " + errors.Count + " error(s) it did not declare (LoggedErrors.Expect):\n" +
                                 string.Join("\n", errors.Select(e => "  " + FirstLine(e))));
    }

    // An exception's line carries its stack; the message is enough to find it.
    static string FirstLine(string message)
    {
        int end = message.IndexOf('\n');
        return end < 0 ? message : message[..end];
    }

    sealed class Watcher : ILogSink
    {
        public readonly List<string> Errors = [];

        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            lock (Gate) Errors.Add(message);
        }
    }
}

/// <summary>
/// Put on a test assembly: every test in it runs under <see cref="LoggedErrors"/>, with a data folder of its own
/// (so no test reads or writes the user's real one, nor what an earlier test left), and the process settings a
/// test may change (the application's data folder, reachability override, address launcher and debug flag,
/// the log's level) are put back as they were when it ends.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    ProcessSettings? before;
    // The data folder as the last test left it; a test class that set its own in its constructor (which runs
    // before this) keeps that one.
    static string? settled;

    public override void Before(MethodInfo methodUnderTest)
    {
        settled ??= DefaultDataPath();
        before = ProcessSettings.Take();
        if (Application.PersistentDataPath == settled) Application.PersistentDataPath = ScratchFolders.Next();
        LoggedErrors.Begin();
    }

    public override void After(MethodInfo methodUnderTest)
    {
        before?.Restore();
        settled = Application.PersistentDataPath;
        LoggedErrors.Check();
    }

    static string DefaultDataPath()
    {
        string current = Application.PersistentDataPath;
        Application.PersistentDataPath = null!;
        string fallback = Application.PersistentDataPath;
        Application.PersistentDataPath = current;
        return fallback;
    }
}

/// <summary>The process settings a program sets once at start-up, as one value.</summary>
public sealed record ProcessSettings(string DataPath, NetworkReachability? Reachability, Func<string, bool>? UrlLauncher, bool DebugBuild, LogLevel LogLevel)
{
    public static ProcessSettings Take() => new(Application.PersistentDataPath, Application.InternetReachabilityOverride,
        Application.UrlLauncher, Application.IsDebugBuild, Log.MinimumLevel);

    public void Restore()
    {
        Application.PersistentDataPath = DataPath;
        Application.InternetReachabilityOverride = Reachability;
        Application.UrlLauncher = UrlLauncher;
        Application.IsDebugBuild = DebugBuild;
        Log.MinimumLevel = LogLevel;
    }
}

/// <summary>
/// The tests' own data folders, made by whoever first writes there. They go when the test process ends rather than
/// with each test, since work a test started on other threads may still write into its folder for a moment.
/// </summary>
static class ScratchFolders
{
    static readonly string Root = Path.Combine(Path.GetTempPath(), "quarn-tests-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
    static int count;

    static ScratchFolders() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    };

    public static string Next() => Path.Combine(Root, "test-" + Interlocked.Increment(ref count));
}
