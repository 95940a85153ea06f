/*
 * Pins down how LaunchOptions.Parse turns command-line arguments into options. The first tests
 * cover the defaults, the reading of values and the ordering of script steps; the later ones cover
 * refusals, which must arrive as a LaunchOptionsException whose message gives the reason. Parse is
 * called directly, so no game is started.
 */
using System.Numerics;
using Game;

namespace Game.Tests.Launch;

public class LaunchOptionsTests
{
    [Fact]
    public void NoArgumentsOpenTheWindowWithDefaults()
    {
        var o = LaunchOptions.Parse([]);
        Assert.False(o.Headless);
        Assert.False(o.Autoplay);
        Assert.False(o.Mute);
        Assert.Null(o.Seconds);
        Assert.Null(o.Frames);
        Assert.Null(o.Screenshot);
        // The time has a default even though no screenshot was asked for; giving --screenshot-at
        // without --screenshot is still refused, as a case further down shows.
        Assert.Equal(1.5f, o.ScreenshotAt);
        Assert.Null(o.Seed);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Several values sit at an edge: 0 is a valid screenshot time, the data folder contains a
        // space, and the seed and the pointer's Y are negative. A leading minus therefore does not
        // make a value look like an option, whereas "--seconds --headless" counts as a missing
        // value.
        var o = LaunchOptions.Parse([
            "--seconds", "2.5", "--frames", "300", "--autoplay", "--screenshot", "out/shot.png", "--screenshot-at", "0",
            "--window", "960x540", "--data-dir", "/tmp/arena data", "--seed", "-42", "--mute", "--log", "run.log", "--pointer", "10.5,-3", "--click-at", "1",
            "--video", "clips/promo one.mp4", "--cross-promo", "3", "--notify-in", "8", "--push-to", "u-1.b_2",
            "--trace-startup",
        ]);
        Assert.Equal(2.5f, o.Seconds);
        Assert.Equal(300, o.Frames);
        Assert.True(o.Autoplay);
        Assert.Equal("out/shot.png", o.Screenshot);
        Assert.Equal(0f, o.ScreenshotAt);
        Assert.Equal("/tmp/arena data", o.DataDir);
        Assert.Equal(-42, o.Seed);
        Assert.True(o.Mute);
        Assert.Equal("run.log", o.LogFile);
        Assert.Equal(new Vector2(10.5f, -3f), o.Pointer);
        Assert.Equal(1f, o.ClickAt);
        Assert.Equal((960, 540), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("clips/promo one.mp4", o.Video);
        Assert.Equal(3, o.CrossPromo);
        // Null stands for an option that was not given, which keeps it apart from 0, a number the
        // option accepts.
        Assert.Null(LaunchOptions.Parse([]).CrossPromo);
        Assert.Equal(8f, o.NotifyIn);
        Assert.Equal("u-1.b_2", o.PushTo);
        Assert.True(o.TraceStartup);
        Assert.False(LaunchOptions.Parse([]).TraceStartup);
    }

    [Fact]
    public void AScriptIsReadIntoStepsInTimeOrder()
    {
        // The steps are deliberately out of order: 2, 0.5, 1 and 3 must come back as 0.5, 1, 2 and
        // 3. The space after a semicolon is dropped while the one inside the typed name stays, and
        // "+2.5" after a key becomes the seconds it is held.
        var o = LaunchOptions.Parse(["--script", "2:key=Escape; 0.5:640,300;1:type=Ada Lovelace;3:key=A+2.5"]);
        Assert.Equal(
            [new ScriptStep(0.5f, Click: new Vector2(640, 300)), new ScriptStep(1f, Text: "Ada Lovelace"), new ScriptStep(2f, Key: Quarn.Key.Escape),
             new ScriptStep(3f, Key: Quarn.Key.A, Hold: 2.5f)],
            o.Script);
        Assert.Empty(LaunchOptions.Parse([]).Script);
    }

    /// <summary>
    /// Seconds and frames may be given together, and an exponent is read, so 1e1 means 10 seconds.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 10", true, null, 10)]
    [InlineData("--headless --seconds 120", true, 120f, null)]
    [InlineData("--seconds 1e1 --frames 1", false, 10f, 1)]
    [InlineData("--help", false, null, null)]
    public void RunLengthsAndModes(string line, bool headless, float? seconds, int? frames)
    {
        // Lines are split at single spaces, so no value in these cases can contain one.
        var o = LaunchOptions.Parse(line.Split(' '));
        Assert.Equal(headless, o.Headless);
        Assert.Equal(seconds, o.Seconds);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(line == "--help", o.Help);
    }

    /// <summary>
    /// Each case pairs a line with the part of the message that tells its reason from the others.
    /// NaN needs its own refusal because it fails every comparison, "1,5" must not be taken for 1.5
    /// or 15, and 99999999999 is beyond the largest int, 2147483647. A key given as a number is
    /// refused even though .NET's enum parsing accepts digits. The -0.5 case includes --screenshot
    /// so that the negative time is the only thing wrong with it.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--seconds", "--seconds needs a value")]
    [InlineData("--seconds --headless", "--seconds needs a value")]
    [InlineData("--seconds 0", "positive number of seconds")]
    [InlineData("--seconds -1", "positive number of seconds")]
    [InlineData("--seconds NaN", "positive number of seconds")]
    [InlineData("--seconds 1,5", "positive number of seconds")]
    [InlineData("--frames 0", "positive whole number")]
    [InlineData("--cross-promo -1", "0 or more")]
    [InlineData("--cross-promo x", "needs a whole number")]
    [InlineData("--frames 2.5", "whole number")]
    [InlineData("--seed 99999999999", "whole number")]
    [InlineData("--screenshot-at -0.5 --screenshot a.png", "non-negative number of seconds")]
    [InlineData("--screenshot-at 2", "--screenshot-at needs --screenshot")]
    [InlineData("--headless --screenshot a.png", "needs a window")]
    [InlineData("--headless --video a.mp4", "needs a window")]
    [InlineData("--click-at 1", "--click-at needs --pointer")]
    [InlineData("--pointer 10", "X,Y")]
    [InlineData("--pointer 1,2,3", "X,Y")]
    [InlineData("--mute --mute", "--mute is given twice")]
    [InlineData("--window 960", "WxH")]
    [InlineData("--window 100x100", "at least 320x240")]
    [InlineData("--window -960x540", "WxH")]
    [InlineData("--headless --window 960x540", "needs a window")]
    [InlineData("--script ;", "at least one step")]
    [InlineData("--script 640,300", "T:ACTION")]
    [InlineData("--script -1:640,300", "non-negative number of seconds")]
    [InlineData("--script 1:640", "X,Y")]
    [InlineData("--script 1:type=", "needs text after type=")]
    [InlineData("--script 1:key=Jump", "does not know the key 'Jump'")]
    [InlineData("--script 1:key=None", "does not know the key")]
    [InlineData("--script 1:key=7", "does not know the key '7'")]
    [InlineData("--script 1:key=A+0", "positive number of seconds")]
    [InlineData("--script 1:1,1 --pointer 1,1", "cannot be used together")]
    [InlineData("--notify-in -1", "non-negative number of seconds")]
    [InlineData("--push-to a;rm", "needs a backend user id")]
    [InlineData("--push-to .hidden", "needs a backend user id")]
    [InlineData("--offline --push-to u1", "--push-to needs the network")]
    public void WrongCommandLinesAreRefusedWithAReason(string line, string reason)
    {
        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(line.Split(' ')));
        // Only a fragment is compared, so the rest of the message can be reworded without touching
        // the cases.
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void AnEmptyPathIsRefused()
    {
        // The empty string is passed as an argument of its own, as a shell does for a quoted empty
        // value; the refusal must speak of a path.
        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(["--data-dir", ""]));
        Assert.Contains("--data-dir needs a path", e.Message);
    }
}
