using Game;
using Game.Content;
using Quarn;

namespace Game.Tests.Launch;

public class ProgramTests
{
    static ClickCounter Counter() => Engine.Objects.Select(o => o.GetComponent<ClickCounter>()).Single(c => c != null)!;

    /// <summary>A fresh data folder for one test; the data path goes back to the default afterwards.</summary>
    sealed class DataDir : IDisposable
    {
        public readonly string Path = Directory.CreateTempSubdirectory("arena-launch-").FullName;

        public void Dispose()
        {
            Application.PersistentDataPath = null!;
            Directory.Delete(Path, recursive: true);
        }
    }

    [Theory]
    [InlineData("1110,80", 1)]   // the middle of the button in the bottom-right corner
    [InlineData("640,360", 0)]   // the middle of the screen, away from it
    public void AHeadlessRunClicksWhereTheScriptedPointerIs(string pointer, int clicks)
    {
        using var data = new DataDir();
        new HeadlessHost();
        int code = Program.Main(["--headless", "--frames", "20", "--pointer", pointer, "--click-at", "0.05", "--data-dir", data.Path]);
        Assert.Equal(0, code);
        Assert.Equal(20, Time.FrameCount);
        Assert.Equal(clicks, Counter().Clicks);
        Assert.True(Engine.IsQuitting);
    }

    [Fact]
    public void QuittingWritesTheSettingsSoTheNextRunGoesOn()
    {
        using var data = new DataDir();
        string[] run = ["--headless", "--frames", "20", "--pointer", "1110,80", "--click-at", "0.05", "--data-dir", data.Path];
        new HeadlessHost();
        Program.Main(run);
        Assert.True(File.Exists(System.IO.Path.Combine(data.Path, SettingsStore.DefaultFileName)));
        // A new world forgets the open store, as a restarted game would.
        new HeadlessHost();
        Program.Main(run);
        Assert.Equal(2, Counter().Clicks);
    }

    [Fact]
    public void AHeadlessRunStopsAfterItsSecondsOnAFixedClock()
    {
        using var data = new DataDir();
        new HeadlessHost();
        Assert.Equal(0, Program.Main(["--headless", "--seconds", "0.5", "--seed", "7", "--data-dir", data.Path]));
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
        using var data = new DataDir();
        new HeadlessHost();
        var log = System.IO.Path.Combine(data.Path, "run.log");
        Assert.Equal(0, Program.Main(["--headless", "--frames", "2", "--log", log, "--data-dir", data.Path]));
        Assert.Contains("Headless: 2 frames", File.ReadAllText(log));
        Assert.Equal(data.Path, Application.PersistentDataPath);
    }
}
