using Game;
using Game.Content;
using Quarn;

namespace Game.Tests.Launch;

public class ProgramTests
{
    static ClickCounter Counter() => Engine.Objects.Select(o => o.GetComponent<ClickCounter>()).Single(c => c != null)!;

    [Theory]
    [InlineData("1110,80", 1)]   // the middle of the button in the bottom-right corner
    [InlineData("640,360", 0)]   // the middle of the screen, away from it
    public void AHeadlessRunClicksWhereTheScriptedPointerIs(string pointer, int clicks)
    {
        new HeadlessHost();
        int code = Program.Main(["--headless", "--frames", "20", "--pointer", pointer, "--click-at", "0.05"]);
        Assert.Equal(0, code);
        Assert.Equal(20, Time.FrameCount);
        Assert.Equal(clicks, Counter().Clicks);
        Assert.True(Engine.IsQuitting);
    }

    [Fact]
    public void AHeadlessRunStopsAfterItsSecondsOnAFixedClock()
    {
        new HeadlessHost();
        Assert.Equal(0, Program.Main(["--headless", "--seconds", "0.5", "--seed", "7"]));
        Assert.Equal(30, Time.FrameCount);
        Assert.Equal(PlaceholderScene.Index, SceneManager.ActiveSceneIndex);
        Assert.Equal(new QRandom(7).Range(0, 1000), QRandom.Shared.Range(0, 1000));
    }

    [Fact]
    public void WrongArgumentsExitWithoutRunning()
    {
        new HeadlessHost();
        Assert.Equal(2, Program.Main(["--frames", "many"]));
        Assert.Equal(0, Time.FrameCount);
    }

    [Fact]
    public void TheLogFileGetsTheRunsLines()
    {
        new HeadlessHost();
        var dir = Directory.CreateTempSubdirectory("arena-launch-");
        try
        {
            var log = Path.Combine(dir.FullName, "run.log");
            Assert.Equal(0, Program.Main(["--headless", "--frames", "2", "--log", log, "--data-dir", dir.FullName]));
            Assert.Contains("Headless: 2 frames", File.ReadAllText(log));
            Assert.Equal(dir.FullName, Application.PersistentDataPath);
        }
        finally
        {
            Application.PersistentDataPath = null!;
            dir.Delete(recursive: true);
        }
    }
}
