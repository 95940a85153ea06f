/*
 * Runs the game's launch path headless in the test process and checks which backend the SDK
 * installs against: one the game hosts, none when offline, or the address given on the command
 * line. The launches change process-wide state (data path, preferences, launch options), so each
 * undoes its changes in a finally block. Where a test boots the scene itself, the order is host,
 * data path, preferences, scene registration, SdkLaunch.Prepare, scene load; frames are then
 * stepped until VornApi reports authentication or a deadline passes. The two option theories just
 * parse arguments and start nothing.
 */
using System.Net;
using System.Net.Sockets;
using Game;
using Game.Content;
using Quarn;
using Vorn.Sdk;

namespace Game.Tests.Launch;

public class SdkLaunchTests
{
    /// <summary>
    /// A refused connection surfaces as SocketException and reads as false, so the result says
    /// whether something listens on the loopback port at this moment.
    /// </summary>
    static bool PortAnswers(int port)
    {
        using var client = new TcpClient();
        try
        {
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>One start of the game in this process, run until the SDK is installed (bounded in wall time).</summary>
    static (string UserId, bool Hosted, MemoryLogSink Log) Start(string dataDir)
    {
        // The sink goes in before Prepare and the scene load, so their messages are captured; the
        // callers still read its lines after it has been removed.
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var host = new HeadlessHost();
            Application.PersistentDataPath = dataDir;
            Prefs.Reopen();
            GameScene.Register();
            SdkLaunch.Prepare(LaunchOptions.Parse(["--headless"]));
            SceneManager.LoadSceneNow(GameScene.Index);
            // The install needs real time, so the loop steps frames with short sleeps; the
            // deadline turns an install that never finishes into a failed assertion instead of a
            // hang.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!VornApi.isAuthenticated && DateTime.UtcNow < deadline)
            {
                host.Step();
                Thread.Sleep(5);
            }
            Assert.True(VornApi.isAuthenticated, "the SDK did not install within 30 s:\n" + string.Join("\n", log.Lines.Select(l => l.Message).Where(m => m.Contains("Vorn", StringComparison.Ordinal) || m.Contains("SDK", StringComparison.Ordinal) || m.Contains("Api", StringComparison.Ordinal)).Take(40)));
            // The tuple is built before the finally block runs, so the user id and the embedded
            // address are read while the SDK is still up.
            return (VornApi.Instance.UserId, SdkLaunch.EmbeddedUrl != null, log);
        }
        finally
        {
            // Runs after a failed assertion too, so one start does not leak into the next. The
            // sink stays until after the quit message, and the data path is cleared last.
            SdkLaunch.Shutdown();
            Engine.SendApplicationQuit();
            Log.RemoveSink(log);
            Prefs.Reopen();
            Engine.Reset();
            Application.PersistentDataPath = null!;
        }
    }

    [Fact]
    public void A_fresh_game_installs_against_its_own_backend_and_a_second_start_is_the_same_user()
    {
        using var data = new TempFolder();
        // Must be probed before the first start. If something already answers on 5171, the game is
        // expected to use it and host nothing, so Hosted must be false and the database file is
        // not looked for.
        bool serverAlready = PortAnswers(5171);

        var first = Start(data.Path);
        Assert.NotEmpty(first.UserId);
        Assert.Equal(!serverAlready, first.Hosted);
        if (first.Hosted) Assert.True(File.Exists(Path.Combine(data.Path, "backend", "backend.db")));
        Assert.Contains(first.Log.Lines, l => l.Message.StartsWith("VornApi: OnInstallFromNative: ", StringComparison.Ordinal) && l.Message.Contains("\"isNewUser\":true", StringComparison.Ordinal));

        // The same data folder stands for the same device: the user id must match and the install
        // answer must now say isNewUser false.
        var second = Start(data.Path);
        Assert.Equal(first.UserId, second.UserId);
        Assert.Contains(second.Log.Lines, l => l.Message.StartsWith("VornApi: OnInstallFromNative: ", StringComparison.Ordinal) && l.Message.Contains("\"isNewUser\":false", StringComparison.Ordinal));
        // Checked just when the port was silent at the beginning, since a server that was there
        // before would go on answering.
        if (!serverAlready) Assert.False(PortAnswers(5171), "the embedded backend was not stopped");
    }

    [Fact]
    public void Offline_the_game_sends_nothing_and_plays_a_match_as_before()
    {
        using var data = new TempFolder();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // The reference is dropped because the test needs nothing but what constructing the
            // host sets up; Program.Main drives the run.
            new HeadlessHost();
            Assert.Equal(0, Program.Main(["--headless", "--autoplay", "--seconds", "12", "--offline", "--data-dir", data.Path]));
        }
        finally
        {
            Log.RemoveSink(log);
            // Current is static, so it is put back to defaults to keep this run's options from
            // reaching later tests.
            LaunchOptions.Current = new();
        }
        Assert.Equal(Gameplay.State.Run, Gameplay.Instance!.cur_state);
        // This line proves the SDK ran and took its offline branch; without it, the absent
        // messages and the absent folder below could also mean that it never started.
        Assert.Contains(log.Lines, l => l.Message == "VornApi: Internet not reachable");
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("SDK backend:", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("AndroidApi: install", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(data.Path, "backend")));
    }
}

public class SdkLaunchOptionTests
{
    /// <summary>
    /// The second row shows that a trailing slash is trimmed, "/api/v1/" becoming "/api/v1";
    /// without the option the backend reads as null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--offline" }, true, null)]
    [InlineData(new[] { "--backend", "http://127.0.0.1:6000/api/v1/" }, false, "http://127.0.0.1:6000/api/v1")]
    [InlineData(new[] { "--backend", "https://backend.example/api/v1" }, false, "https://backend.example/api/v1")]
    public void Offline_and_backend_are_read(string[] args, bool offline, string? backend)
    {
        var options = LaunchOptions.Parse(args);
        Assert.Equal((offline, backend), (options.Offline, options.Backend));
    }

    /// <summary>
    /// The refused rows are a scheme other than http or https, text that is no URL, an address with
    /// a query string, and offline combined with a backend.
    /// </summary>
    [Theory]
    [InlineData("--backend", "ftp://host/api")]
    [InlineData("--backend", "not a url")]
    [InlineData("--backend", "http://host/api?x=1")]
    [InlineData("--offline", "--backend")]
    public void Unusable_backend_options_are_refused(string first, string second)
    {
        // The combination needs three arguments but a row carries two, so "--offline" in first
        // selects the whole list here. Its address is well formed, which leaves the combination as
        // the reason for the refusal.
        string[] args = first == "--offline" ? ["--offline", "--backend", "http://127.0.0.1:1/api/v1"] : [first, second];
        Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(args));
    }

    [Fact]
    public void A_backend_on_the_command_line_is_used_instead_of_hosting_one()
    {
        // Targeting requests get an empty configuration; any other path gets the install answer,
        // so authentication can succeed without a real backend.
        using var server = new LoopbackServer(c => c.Request.Url!.AbsolutePath.EndsWith("/Targeting.json", StringComparison.Ordinal)
            ? LoopbackServer.Answer(c, 200, "{\"configuration\":[]}")
            : LoopbackServer.Answer(c, 200, "{\"accessToken\":\"tok-aaaaaaaaaaaaaaaaaaaaaaaa\",\"userId\":\"u-5\",\"isNewUser\":true}"));
        using var data = new TempFolder();
        var host = new HeadlessHost();
        try
        {
            Application.PersistentDataPath = data.Path;
            Prefs.Reopen();
            GameScene.Register();
            // The join relies on server.Url ending in a slash; the install request is then
            // expected under /api/v1/.
            SdkLaunch.Prepare(LaunchOptions.Parse(["--backend", server.Url + "api/v1"]));
            SceneManager.LoadSceneNow(GameScene.Index);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!VornApi.isAuthenticated && DateTime.UtcNow < deadline)
            {
                host.Step();
                Thread.Sleep(5);
            }
            Assert.True(VornApi.isAuthenticated);
            Assert.Null(SdkLaunch.EmbeddedUrl);
            // The ads policy asks that server for more (the promotions); the install went there once.
            Assert.Single(server.Requests, r => r.Path == "/api/v1/applications/arena-desktop/auth/user");
        }
        finally
        {
            SdkLaunch.Shutdown();
            Prefs.Reopen();
            Engine.Reset();
            Application.PersistentDataPath = null!;
        }
    }
}
