using System.Diagnostics;
using Quarn;

namespace Vorn.Native;

/// <summary>
/// The desktop's own notification through <c>notify-send</c>, where it is installed. The title and the text
/// go as separate arguments after "--", never through a shell, so nothing in them is read as an option or a command.
/// </summary>
internal static class SystemNotifier
{
    /// <summary>The program to run instead of the one found on the PATH (tests stand in a recorder).</summary>
    internal static string? ProgramOverride;

    static string? found;
    static bool searched;

    static string? Program
    {
        get
        {
            if (ProgramOverride != null) return ProgramOverride;
            if (searched) return found;
            searched = true;
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = Path.Combine(dir, "notify-send");
                if (File.Exists(candidate)) return found = candidate;
            }
            return null;
        }
    }

    /// <summary>The arguments of one notification, in order.</summary>
    internal static string[] Arguments(string title, string text) =>
        text.Length > 0 ? ["--", title, text] : ["--", title];

    /// <summary>Shows the notification and returns at once; false when there is no notify-send to run.</summary>
    public static bool Show(string title, string text)
    {
        if (Program is not { } program) return false;
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in Arguments(title, text)) start.ArgumentList.Add(argument);
        try
        {
            var process = Process.Start(start);
            if (process == null) return false;
            _ = Task.Run(async () =>
            {
                using (process)
                {
                    // A desktop without a notification service must not keep the program hanging about.
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                    try
                    {
                        var errors = process.StandardError.ReadToEndAsync(timeout.Token);
                        await process.StandardOutput.ReadToEndAsync(timeout.Token).ConfigureAwait(false);
                        await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
                        if (process.ExitCode != 0) Log.Warning("Native SDK: notify-send failed: " + Log.Escaped((await errors.ConfigureAwait(false)).Trim()));
                    }
                    catch (OperationCanceledException)
                    {
                        try { process.Kill(); }
                        catch (InvalidOperationException) { }
                    }
                }
            });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            Log.Warning("Native SDK: cannot run notify-send: " + e.Message);
            return false;
        }
    }
}
