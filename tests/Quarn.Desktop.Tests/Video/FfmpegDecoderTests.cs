/*
 * Drives VideoPlayer components through a real FfmpegVideoDecoder and checks what reaches the
 * texture, the sound clip, the log and the operating system's process list. xUnit builds a new
 * instance for each test, so world and decoder belong to one test while the clips are shared by
 * the class. The constructor registers the decoder with the engine, Player builds an idle player,
 * and the test calls Play and then steps frames through StepUntil or PlayFor. Nothing advances
 * unless the host is stepped. Process checks copy the decoder's ids while it plays and later ask
 * the system about them through Gone and AllGone.
 */
using System.Diagnostics;

namespace Quarn.Desktop.Tests.Video;

/// <summary>
/// The ffmpeg decoder on clips ffmpeg made: pictures that change at the video's rate, sound, loops, the
/// processes it runs and ends, and the sources it refuses. Frames advance on the engine's manual clock
/// while the decoding runs in real time, so every wait is bounded by real time.
/// </summary>
public sealed class FfmpegDecoderTests : IClassFixture<ClipFixture>, IDisposable
{
    /// <summary>
    /// Real-time limit of one StepUntil call; when it runs out the call returns false and the
    /// surrounding assertion fails instead of hanging.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    readonly ClipFixture clips;
    readonly TestWorld world = new();
    readonly FfmpegVideoDecoder decoder = new();
    readonly HeadlessHost host;
    readonly MemoryLogSink log;

    /// <summary>
    /// The field initialisers have already built world and decoder here. The decoder must be
    /// registered before a test makes its player, since playing goes through the registered
    /// IVideoDecoder.
    /// </summary>
    public FfmpegDecoderTests(ClipFixture clips)
    {
        this.clips = clips;
        host = world.Host;
        log = world.LogLines;
        Engine.Host.Set<IVideoDecoder>(decoder);
    }

    /// <summary>
    /// Ends the decoder while the world still stands. In the "decoder disposed" case the test has
    /// disposed it already, so its Dispose has to accept a second call.
    /// </summary>
    public void Dispose()
    {
        decoder.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Makes a player with its own sound source, both with PlayOnAwake off, so that playback begins
    /// at the test's Play call, once address, loop and target are set.
    /// </summary>
    static VideoPlayer Player(string url, bool loop = false, Texture2D? target = null)
    {
        var obj = new SceneObject("Surface");
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var player = obj.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Url = url;
        player.IsLooping = loop;
        player.TargetTexture = target;
        player.SetTargetAudioSource(0, source);
        return player;
    }

    /// <summary>Steps engine frames of 1/60 s, a few real milliseconds apart, until the condition holds or time is up.</summary>
    bool StepUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow + Bound;
        while (!condition())
        {
            // The condition is tested before the deadline, so one that came true in the last step
            // still counts, and one that holds at once steps no frame.
            if (DateTime.UtcNow > until) return false;
            // 5 ms of sleep against 16.7 ms of engine time lets the engine clock run up to about
            // three times faster than real time, so a test waits less than the clip lasts.
            Thread.Sleep(5);
            host.Step();
        }
        return true;
    }

    /// <summary>Plays on for engine seconds, letting real time go by alongside so the decoder keeps up.</summary>
    void PlayFor(double seconds)
    {
        // 1.0 s gives 60 steps and 0.5 s gives 30; with 8 ms of sleep each, 60 steps take at least
        // 0.48 s of real time.
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            Thread.Sleep(8);
            host.Step();
        }
    }

    /// <summary>
    /// Asks the system, not the decoder. GetProcessById throws ArgumentException when no process
    /// has the id; HasExited covers one that has ended but can still be opened.
    /// </summary>
    static bool Gone(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    /// <summary>
    /// Polls for up to 5 s, because a process may need a moment to disappear after it was told to
    /// end. With no ids it returns true at once.
    /// </summary>
    static bool AllGone(IEnumerable<int> pids)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!pids.All(Gone))
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    [Fact]
    public void AClipPlaysWithPicturesThatChangeAtItsOwnRateAndItsSound()
    {
        var player = Player(clips.Clip);
        player.Play();
        // Arguments are evaluated in order, so player.Error is read after the wait and shows why
        // playing did not begin.
        Assert.True(StepUntil(() => player.IsPlaying), player.Error);
        Assert.Equal((ClipFixture.Width, ClipFixture.Height), (player.Width, player.Height));
        Assert.Equal(ClipFixture.Rate, player.FrameRate, 3);
        // ToArray takes a copy; the texture's own pixels are overwritten by later pictures and
        // would compare equal to themselves.
        var first = player.Texture!.Pixels.ToArray();

        // 60 steps at 10 pictures a second bring the clock to about frame 10, half way through the
        // 2 s clip, so the player must still be playing.
        PlayFor(1.0);
        Assert.True(player.IsPlaying);
        // The picture is where the clock is, give or take a frame the decoder was late with.
        Assert.InRange(player.Frame, 8, 10);
        Assert.False(first.AsSpan().SequenceEqual(player.Texture.Pixels), "the picture did not change in a second");

        var clip = player.GetTargetAudioSource(0)!.Clip!;
        var sound = new float[4096];
        int frames = clip.Stream!.Read(sound);
        Assert.True(frames > 0);
        Assert.Equal(FfmpegVideoDecoder.AudioChannels, clip.Channels);
        // Read counts frames, not floats, so two channels make frames * 2 values; the buffer of
        // 4096 floats holds 2048 frames. The lower limit rules out silence.
        Assert.InRange(sound.Take(frames * 2).Max(MathF.Abs), 0.05f, 1f);
    }

    [Fact]
    public void FramesAreScaledToTheTargetTexture()
    {
        // 40x30 is 0.625 of the clip's 64x48 on both sides, so the decoder has to scale, and the
        // player has to show this very texture instead of one of its own.
        var target = new Texture2D(40, 30);
        var player = Player(clips.Clip, target: target);
        player.Play();
        Assert.True(StepUntil(() => player.IsPlaying), player.Error);
        Assert.Same(target, player.Texture);
        // The test picture is never black all over.
        Assert.Contains(target.Pixels, b => b > 32);
    }

    [Fact]
    public void ALoopingClipStartsOverWithoutStopping()
    {
        var player = Player(clips.Short, loop: true);
        int loops = 0;
        player.LoopPointReached += _ => loops++;
        player.Play();
        Assert.True(StepUntil(() => player.IsPlaying), player.Error);
        // Two loop points are needed: the second proves that the pass begun after the first
        // restart also ran to its end.
        Assert.True(StepUntil(() => loops >= 2), "loops: " + loops);
        Assert.True(player.IsPlaying);
        Assert.Null(player.Error);
    }

    [Fact]
    public void AClipThatDoesNotLoopEndsAndItsProcessesWithIt()
    {
        var player = Player(clips.Short);
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play();
        Assert.True(StepUntil(() => player.IsPlaying), player.Error);
        // Copied while the clip plays, because the decoder's own list no longer names the
        // processes once they have ended.
        var pids = decoder.RunningProcessIds.ToArray();
        Assert.True(StepUntil(() => ends == 1));
        Assert.Equal(VideoPlayerStatus.Idle, player.Status);
        // 0.5 s at 10 pictures a second is 5 pictures; 4 to 6 leaves room for one either way.
        Assert.InRange(player.Texture!.Version, 4, 6);
        Assert.True(AllGone(pids));
        Assert.Equal(0, decoder.OpenStreams);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("destroy")]
    [InlineData("quit")]
    [InlineData("decoder disposed")]
    public void StoppingEndsThePictureAndSoundProcesses(string how)
    {
        // Looping keeps the clip from ending by itself, so the processes can only go because of
        // the action under test.
        var player = Player(clips.Clip, loop: true);
        player.Play();
        Assert.True(StepUntil(() => player.IsPlaying), player.Error);
        // Picture and sound; the next pass's processes start only a second before this pass ends.
        var pids = decoder.RunningProcessIds.ToArray();
        Assert.Equal(2, pids.Length);
        // Without this check AllGone could pass on processes that had ended before the action.
        Assert.All(pids, pid => Assert.False(Gone(pid)));

        switch (how)
        {
            case "stop": player.Stop(); break;
            case "destroy": SceneObject.Destroy(player.SceneObject); host.Step(); break;
            case "quit": Engine.SendApplicationQuit(); break;
            case "decoder disposed": decoder.Dispose(); break;
        }
        Assert.True(AllGone(pids), "still running: " + string.Join(", ", pids.Where(p => !Gone(p))));
        // The decoder's own books must agree with what the system reported just before.
        Assert.Empty(decoder.RunningProcessIds);
        Assert.Equal(0, decoder.OpenStreams);
    }

    [Fact]
    public void TheProcessesOfANextPassStartedAheadEndWithTheRest()
    {
        // A clip shorter than the lead: each next pass starts as the one before begins.
        var player = Player(clips.Short, loop: true);
        player.Play();
        var seen = new HashSet<int>();
        // The condition also collects: before each step it adds the ids running now. One pass
        // takes two processes, picture and sound, so a third id shows that a later pass has
        // started.
        Assert.True(StepUntil(() =>
        {
            seen.UnionWith(decoder.RunningProcessIds);
            return player.IsPlaying && seen.Count > 2;
        }), "processes seen: " + seen.Count);
        player.Stop();
        Assert.True(AllGone(seen), "still running: " + string.Join(", ", seen.Where(p => !Gone(p))));
    }

    [Fact]
    public void AnAddressIsOnlyDataEvenWithShellCharactersInIt()
    {
        // A shell would run the touch, in the test's folder or in the clip's.
        const string marker = "video-test-touched";
        string odd = clips.File("clip '$(touch " + marker + ")'; ls -x.mp4");
        File.Copy(clips.Clip, odd);
        var player = Player(odd);
        player.Play();
        // Playing at all shows that the address arrived as one unbroken argument; split or
        // unquoted, it would name no existing file.
        Assert.True(StepUntil(() => player.IsPlaying), player.Error);
        Assert.False(File.Exists(marker));
        Assert.False(File.Exists(clips.File(marker)));
    }

    [Fact]
    public void AWebAddressPlays()
    {
        byte[] clip = File.ReadAllBytes(clips.Clip);
        using var server = new LoopbackServer(async context =>
        {
            // Each request gets the whole file with status 200, whatever range it asks for. That
            // is enough because the clip has its index up front.
            context.Response.StatusCode = 200;
            context.Response.ContentType = "video/mp4";
            context.Response.ContentLength64 = clip.Length;
            await context.Response.OutputStream.WriteAsync(clip);
        });
        var player = Player(server.Url + "promo/clip.mp4");
        player.Play();
        Assert.True(StepUntil(() => player.IsPlaying), player.Error);
        var first = player.Texture!.Pixels.ToArray();
        PlayFor(0.5);
        Assert.False(first.AsSpan().SequenceEqual(player.Texture.Pixels));
    }

    /// <summary>
    /// Each row pairs a situation, matched by name in the test below, with text that player.Error
    /// must contain.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { "missing file", "ffprobe cannot read the source" },
        { "not a video", "ffprobe cannot read the source" },
        { "other scheme", "the scheme 'concat' is not played" },
        { "web 404", "ffprobe cannot read the source" },
        // The whitelist named is ours: ffmpeg's own for a playlist is longer.
        { "web playlist of a local file", "Protocol 'file' not on whitelist '" + FfmpegSource.WebProtocols + "'" },
        { "no such program", "cannot run" },
        { "no ffmpeg on the path", "ffmpeg is not installed" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void ASourceThatCannotPlayLogsOneWarningAndStartsNothingThatLasts(string situation, string reason)
    {
        using var server = new LoopbackServer(async context =>
        {
            if (context.Request.Url!.AbsolutePath != "/list.m3u8") { context.Response.StatusCode = 404; return; }
            await LoopbackServer.Answer(context, 200,
                "#EXTM3U\n#EXT-X-TARGETDURATION:2\n#EXTINF:2,\nfile://" + clips.Clip + "\n#EXT-X-ENDLIST\n", "application/vnd.apple.mpegurl");
        });
        string notVideo = clips.File("notes.mp4");
        File.WriteAllText(notVideo, "not a video at all");
        // The two situations about missing programs take the default arm with a good clip, so that
        // the program alone can be the cause of the failure.
        string url = situation switch
        {
            "missing file" => clips.File("absent.mp4"),
            "not a video" => notVideo,
            "other scheme" => "concat:" + clips.Clip + "|" + clips.Short,
            "web 404" => server.Url + "absent.mp4",
            "web playlist of a local file" => server.Url + "list.m3u8",
            _ => clips.Clip,
        };
        if (situation == "no such program")
            Engine.Host.Set<IVideoDecoder>(new FfmpegVideoDecoder(clips.File("bin/ffmpeg"), clips.File("bin/ffprobe")));
        if (situation == "no ffmpeg on the path")
        {
            // PATH belongs to the whole process, so it is put back even if the constructor throws.
            // It is back before Play, so the decoder has to look for its programs while it is
            // constructed.
            string? path = Environment.GetEnvironmentVariable("PATH");
            Environment.SetEnvironmentVariable("PATH", clips.Folder);
            try { Engine.Host.Set<IVideoDecoder>(new FfmpegVideoDecoder()); }
            finally { Environment.SetEnvironmentVariable("PATH", path); }
        }
        var used = (FfmpegVideoDecoder)VideoSystem.Decoder!;

        var player = Player(url);
        int errors = 0;
        player.ErrorReceived += (_, _) => errors++;
        player.Play();
        // Waits for the end of preparing, whatever the outcome, so that a source that wrongly
        // plays fails on the status below and not on a timeout.
        Assert.True(StepUntil(() => player.Status != VideoPlayerStatus.Preparing));

        Assert.Equal(VideoPlayerStatus.Failed, player.Status);
        Assert.Contains(reason, player.Error);
        Assert.Equal(1, errors);
        var warnings = log.Messages(LogLevel.Warning).ToArray();
        Assert.Single(warnings);
        Assert.Contains(player.Error!, warnings[0]);
        Assert.Empty(used.RunningProcessIds);
        Assert.Equal(0, used.OpenStreams);
        // The test's own decoder is left to Dispose; only a replacement is ended here.
        if (!ReferenceEquals(used, decoder)) used.Dispose();
    }

    [Fact]
    public void TheProgramsGetTheAddressAfterDashIWithOnlyItsProtocolsAllowed()
    {
        // A stand-in ffprobe that writes down its arguments, one a line, and fails (a shell script: Linux only).
        if (!OperatingSystem.IsLinux()) return;
        string args = clips.File("args.txt");
        string probe = clips.File("fake-ffprobe");
        // The script writes the file before it exits with 1, so once the player is Failed the
        // arguments are complete. The web address is never contacted.
        File.WriteAllText(probe, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '" + args + "'\nexit 1\n");
        File.SetUnixFileMode(probe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var recording = new FfmpegVideoDecoder(decoder.FfmpegPath, probe);
        Engine.Host.Set<IVideoDecoder>(recording);

        // The second name begins with a dash and would pass for an option if handed over bare; as
        // "file:" and a full path it cannot.
        foreach (var (url, input, protocols) in new[]
        {
            ("https://cdn.example.com/promo/a.mp4?k=1", "https://cdn.example.com/promo/a.mp4?k=1", FfmpegSource.WebProtocols),
            ("-f.mp4", "file:" + Path.GetFullPath("-f.mp4"), FfmpegSource.FileProtocols),
        })
        {
            // Keeps the arguments of the first round from passing for those of the second.
            File.Delete(args);
            var player = Player(url);
            player.Play();
            Assert.True(StepUntil(() => player.Status == VideoPlayerStatus.Failed));
            var lines = File.ReadAllLines(args);
            int i = Array.IndexOf(lines, "-i");
            Assert.Equal(input, lines[i + 1]);
            Assert.Single(lines, l => l.Contains(input, StringComparison.Ordinal));
            int w = Array.IndexOf(lines, "-protocol_whitelist");
            // ffmpeg's tools apply an option to the input that follows it, so the whitelist has to
            // stand before "-i". The lower limit of 0 rejects the -1 of a missing option.
            Assert.InRange(w, 0, i - 1);
            Assert.Equal(protocols, lines[w + 1]);
        }
    }
}
