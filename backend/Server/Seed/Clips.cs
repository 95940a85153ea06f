using System.Diagnostics;
using System.Globalization;

namespace Backend.Seed;

/// <summary>
/// The seeded video promotions' clips, made by Debian's ffmpeg at seeding time from its own test sources: a
/// few seconds of a colony of cells in the promotion's colour, with a tone. Without ffmpeg there is no clip.
/// </summary>
public static class Clips
{
    public const string ContentType = "video/mp4";
    public const double Seconds = 3;
    static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(60);

    // A process seeds many stores (the tests do): each clip is made once.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int, int, string), byte[]> Made = new();

    /// <summary>An H.264 MP4 of the size, or null (with the reason) when the program is missing or fails.</summary>
    public static byte[]? Make(string ffmpeg, int width, int height, string colour, out string? problem)
    {
        problem = null;
        if (Made.TryGetValue((ffmpeg, width, height, colour), out var known)) return known;
        var clip = Run(ffmpeg, width, height, colour, out problem);
        if (clip != null) Made[(ffmpeg, width, height, colour)] = clip;
        return clip;
    }

    static byte[]? Run(string ffmpeg, int width, int height, string colour, out string? problem)
    {
        var (r, g, b) = Pictures.ParseColour(colour);
        // The colour reaches the filter only as hex digits of its parsed value.
        string life = string.Create(CultureInfo.InvariantCulture, $"0x{r:X2}{g:X2}{b:X2}");
        string filter = string.Create(CultureInfo.InvariantCulture,
            $"life=s={width / 4}x{height / 4}:mold=12:rate=30:ratio=0.12:death_color=0x0D1B2A:life_color={life},scale={width}:{height}:flags=neighbor");
        string file = Path.Combine(Path.GetTempPath(), "backend-clip-" + Guid.NewGuid().ToString("N") + ".mp4");
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])["-hide_banner", "-nostdin", "-loglevel", "error", "-y",
                     "-f", "lavfi", "-i", filter,
                     "-f", "lavfi", "-i", "sine=frequency=330:sample_rate=44100",
                     "-t", Seconds.ToString(CultureInfo.InvariantCulture),
                     "-c:v", "libx264", "-preset", "veryfast", "-crf", "30", "-pix_fmt", "yuv420p",
                     "-c:a", "aac", "-b:a", "64k", "-shortest", "-movflags", "+faststart", file])
            start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start);
            if (process == null)
            {
                problem = "ffmpeg did not start";
                return null;
            }
            process.StandardInput.Close();
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeLimit))
            {
                process.Kill(entireProcessTree: true);
                problem = "ffmpeg took longer than " + TimeLimit.TotalSeconds + " s";
                return null;
            }
            if (process.ExitCode != 0)
            {
                problem = "ffmpeg failed: " + errors.Result.Trim();
                return null;
            }
            problem = null;
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            problem = "ffmpeg is not available: " + e.Message;
            return null;
        }
        finally
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
