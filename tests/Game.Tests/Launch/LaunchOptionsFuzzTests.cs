/*
 * Feeds random command lines to LaunchOptions.Parse and checks that each is either refused with a
 * LaunchOptionsException or read into options within their allowed ranges. The option and value
 * tables supply most of the arguments, and RandomText adds arbitrary characters. The fixed seed
 * makes the sequence repeat from run to run, while the time limit only changes how far along it a
 * run gets.
 */
using System.Diagnostics;
using Quarn;

namespace Game.Tests.Launch;

/// <summary>
/// Random command lines built from the options, their values and hostile strings, on a fixed seed. The suite
/// runs 20,000; QUARN_FUZZ_INPUTS=N runs N.
/// </summary>
public class LaunchOptionsFuzzTests
{
    static readonly string[] Options =
    [
        "--headless", "--seconds", "--frames", "--autoplay", "--window", "--screenshot", "--screenshot-at", "--data-dir",
        "--seed", "--mute", "--log", "--pointer", "--click-at", "--script", "--help", "--", "-x", "--nope",
    ];

    /// <summary>
    /// Mixes valid values with ones just past a limit, such as 16385x240 where 16384 is the largest
    /// width, and with malformed scripts and awkward text. The 400 nines are far too large for an
    /// integer.
    /// </summary>
    static readonly string[] Values =
    [
        "0", "1", "-1", "2.5", "1e9", "NaN", "Infinity", "-0", "99999999999", "640x480", "100x100", "16385x240", "0x0", "x",
        "1,2", "1,", ",", "NaN,1", "a.png", "", "\0", "dir/\0x", "1:2,3", "1:type=", "1:type=Ada", "0:key=Enter+1", "1:key=Enter+0",
        ";;;", "1:key=", "Zoë 😀", "\uD83D", "line\nbreak", "\u202Eevil", new string('9', 400), "1:640,300;1.5:type=Ada;2:key=Enter",
    ];

    /// <summary>
    /// A missing, unreadable, zero or negative number falls back to the suite's own count.
    /// </summary>
    static int Inputs(int inSuite) =>
        int.TryParse(Environment.GetEnvironmentVariable("QUARN_FUZZ_INPUTS"), out int n) && n > 0 ? n : inSuite;

    [Fact]
    public void Any_command_line_is_read_or_refused_with_a_message_and_nothing_else()
    {
        var random = new Random(201);
        var clock = Stopwatch.StartNew();
        int n = Inputs(20_000), done = 0, read = 0;
        // The first 2,000 always run, however loaded the machine; past them a few seconds bound the run.
        for (; done < n && (done < 2000 || clock.Elapsed < TimeSpan.FromSeconds(4) || Environment.GetEnvironmentVariable("QUARN_FUZZ_INPUTS") != null); done++)
        {
            var args = new List<string>();
            // Next(6) gives 0 to 5 and the loop counts down through 0, so a line has 1 to 6
            // options.
            for (int k = random.Next(6); k >= 0; k--)
            {
                args.Add(Options[random.Next(Options.Length)]);
                // One option in four gets no value. Of the values, one in eight is random text and
                // the rest come from the table, whether or not they suit the option.
                if (random.Next(4) != 0) args.Add(random.Next(8) == 0 ? RandomText(random) : Values[random.Next(Values.Length)]);
            }
            LaunchOptions options;
            // Only the refusal type is caught, so any other exception from the parser ends the
            // test as a failure.
            try
            {
                options = LaunchOptions.Parse(args);
            }
            catch (LaunchOptionsException e)
            {
                Assert.False(string.IsNullOrEmpty(e.Message));
                // As the program prints it: one line, whatever the arguments held.
                Assert.DoesNotContain(Log.Escaped(e.Message), char.IsControl);
                continue;
            }
            read++;
            Assert.True(options.Frames is null or > 0);
            Assert.True(options.Seconds is null || float.IsFinite(options.Seconds.Value) && options.Seconds > 0);
            Assert.True(float.IsFinite(options.ScreenshotAt) && options.ScreenshotAt >= 0);
            Assert.InRange(options.WindowWidth, 320, 16384);
            Assert.InRange(options.WindowHeight, 240, 16384);
            Assert.True(options.DataDir is null || options.DataDir.Length > 0 && !options.DataDir.Contains('\0'));
            Assert.True(options.LogFile is null || options.LogFile.Length > 0 && !options.LogFile.Contains('\0'));
            // OrderBy is stable, so this holds exactly when the times never go down; steps with
            // equal times may stand in any order.
            Assert.Equal(options.Script.OrderBy(s => s.At), options.Script);
        }
        // At least one line must have been accepted, or the range checks above would never have
        // run.
        Assert.True(done >= Math.Min(n, 2000) && read > 0, done + " command lines, " + read + " read");
    }

    static string RandomText(Random random)
    {
        var chars = new char[random.Next(1, 12)];
        // The upper bound is exclusive, so characters run from 0 to 0xFFFE and include control
        // characters and unpaired surrogates.
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)random.Next(0, 0xFFFF);
        return new string(chars);
    }
}
