using System.Diagnostics;

namespace Quarn.Desktop.Tests.Video;

/// <summary>
/// Clips made by ffmpeg from its own test sources, once for the tests of a class: a moving test picture
/// with a sine tone, 2 s long, and a 0.5 s one for loops. Both have their index up front, so they play
/// over the web too.
/// </summary>
public sealed class ClipFixture : IDisposable
{
    public const int Width = 64, Height = 48, Rate = 10;

    readonly TempFolder folder = new();

    public ClipFixture()
    {
        Clip = Make("clip.mp4", seconds: 2);
        Short = Make("short.mp4", seconds: 0.5);
    }

    public string Folder => folder.Path;
    public string Clip { get; }
    public string Short { get; }

    public string File(string name) => folder.File(name);

    string Make(string name, double seconds)
    {
        string path = folder.File(name);
        string d = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Run("ffmpeg",
            "-hide_banner", "-nostdin", "-loglevel", "error",
            "-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate={Rate}:duration={d}",
            "-f", "lavfi", "-i", $"sine=frequency=440:duration={d}",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", "-movflags", "+faststart",
            "-y", path);
        return path;
    }

    /// <summary>Runs a program to its end, at most 60 s; throws when it fails.</summary>
    public static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " did not finish in 60 s");
        }
        p.WaitForExit(5_000);
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " failed: " + (errors.IsCompleted ? errors.Result : ""));
    }

    public void Dispose() => folder.Dispose();
}
