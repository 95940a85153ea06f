namespace Quarn.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    readonly TestWorld world = new();
    readonly StandInDecoder decoder = new();
    readonly HeadlessHost host;
    readonly MemoryLogSink log;

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when the decoder is
    /// registered with its host.
    /// </summary>
    public VideoPlayerTests()
    {
        host = world.Host;
        log = world.LogLines;
        Engine.Host.Set<IVideoDecoder>(decoder);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds a player that has an address but starts only when the test says so, as PlayOnAwake is
    /// off for both components. The AudioSource is added even when withSound is false; it is then
    /// just not set as the player's target.
    /// </summary>
    static VideoPlayer Player(bool loop = false, Texture2D? target = null, bool withSound = true)
    {
        var obj = new SceneObject("Surface");
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var player = obj.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Url = "clip.mp4";
        player.IsLooping = loop;
        player.TargetTexture = target;
        if (withSound) player.SetTargetAudioSource(0, source);
        return player;
    }

    /// <summary>
    /// Reads the pass and index from the texture itself, so it checks what was really copied and
    /// not what the player reports. Call it only once a first frame is in, because Texture is null
    /// while the player is preparing.
    /// </summary>
    static (int Pass, int Index) Shown(VideoPlayer player) => StandInDecoder.Shown(player.Texture!);

    /// <summary>
    /// The expected index is the elapsed time times the rate, rounded down: 33 steps of 1/60 s are
    /// 0.55 s, which at 10 frames a second is 5.5, so frame 5. Likewise 10 steps of 0.075 s at 30 a
    /// second give 22.5, so frame 22. The values stay clear of whole numbers, so rounding in the
    /// summed time cannot tip the result.
    /// </summary>
    [Theory]
    [InlineData(10, 1 / 60f, 33, 1f, 5)]
    [InlineData(25, 1 / 60f, 61, 1f, 25)]
    [InlineData(5, 1 / 60f, 57, 1f, 4)]
    [InlineData(30, 0.075f, 10, 1f, 22)] // slow frames: several video frames pass in one, the late ones are dropped
    [InlineData(10, 1 / 60f, 33, 0f, 5)] // a paused game still plays its videos
    public void TheTextureShowsTheFrameTheClockHasReached(double rate, float frameSeconds, int frames, float timeScale, int expected)
    {
        decoder.Rate = rate;
        // The pass is longer than the highest frame expected, 25, so neither an end nor a loop can
        // interfere.
        decoder.FramesPerPass = 100;
        Time.TimeScale = timeScale;
        var player = Player();
        player.Play();
        Assert.True(player.IsPlaying);
        int versionAtStart = player.Texture!.Version;
        for (int i = 0; i < frames; i++) host.Step(frameSeconds);
        Assert.Equal((0, expected), Shown(player));
        Assert.Equal(expected, player.Frame);
        Assert.Equal(expected / rate, player.Time, 6);
        // One copy into the texture a frame at most, however many video frames went by.
        Assert.InRange(player.Texture.Version - versionAtStart, 1, frames);
    }

    [Fact]
    public void PrepareShowsTheFirstFrameOnceDecodedAndPlayStartsTheClockFromThere()
    {
        // The opening delay falls between the two checks below: after two steps the player must
        // still be preparing, after four it must be prepared.
        decoder.OpeningFrames = 3;
        var player = Player();
        int prepared = 0;
        player.PrepareCompleted += _ => prepared++;
        player.Prepare();
        Assert.Equal(VideoPlayerStatus.Preparing, player.Status);
        Assert.Null(player.Texture);
        host.StepFrames(2);
        Assert.Equal(VideoPlayerStatus.Preparing, player.Status);
        host.StepFrames(2);
        Assert.Equal(VideoPlayerStatus.Prepared, player.Status);
        Assert.Equal(1, prepared);
        Assert.Equal((decoder.Width, decoder.Height), (player.Width, player.Height));
        Assert.Equal((0, 0), Shown(player));

        // Thirty more steps without Play must leave the first frame standing. Had the clock run
        // during them, the 33 steps after Play would end on a later frame than 5.
        host.StepFrames(30);
        Assert.Equal((0, 0), Shown(player));
        Assert.False(player.IsPlaying);

        player.Play();
        host.StepFrames(33);
        Assert.Equal((0, 5), Shown(player));
        Assert.Equal(1, prepared);
    }

    [Fact]
    public void PlayBeforeTheFirstFrameIsDecodedPlaysFromWhenItIs()
    {
        // Play is called while the stream is still opening, so the request has to be remembered.
        // The clock starts when the first frame arrives: after 11 steps frame 0 is showing, and
        // only the next 33 steps count towards frame 5.
        decoder.OpeningFrames = 10;
        var player = Player();
        player.Play();
        Assert.Equal(VideoPlayerStatus.Preparing, player.Status);
        host.StepFrames(11);
        Assert.True(player.IsPlaying);
        Assert.Equal((0, 0), Shown(player));
        host.StepFrames(33);
        Assert.Equal((0, 5), Shown(player));
    }

    [Fact]
    public void ALoopingVideoStartsOverAndRaisesTheLoopPointAtEachStart()
    {
        decoder.FramesPerPass = 5;
        var player = Player(loop: true);
        int loops = 0;
        player.LoopPointReached += _ => loops++;
        player.Play();
        // 125 steps of 0.01 s are 1.25 s, which at ten frames a second is running frame 12. With
        // five frames to a pass that is 2 * 5 + 2, so pass 2, index 2, with two loop points
        // crossed. Frame reports the index within the pass, not the running 12.
        host.StepFrames(125, 0.01f);
        Assert.Equal((2, 2), Shown(player));
        Assert.Equal(2, loops);
        Assert.Equal(2, player.Frame);
        Assert.True(player.IsPlaying);

        // A change of IsLooping during playback has to reach the stream that is already open, not
        // just the next one.
        player.IsLooping = false;
        Assert.False(decoder.Last.Loop);
    }

    [Fact]
    public void ALoopPointHandlerThatStopsThePlayerLeavesTheLastPictureEvenWhenTheLoopsFirstFrameWasDropped()
    {
        decoder.FramesPerPass = 5;
        var player = Player(loop: true);
        int loops = 0;
        // Stopping from inside the handler closes the stream in the middle of the player's own
        // update. The player must then copy nothing more, so the texture keeps frame 3 although
        // the clock is already in the second pass.
        player.LoopPointReached += p => { loops++; p.Stop(); };
        player.Play();
        // Frames of 0.35 s: the first shows frame 3, the second drops 4 and the next pass's first.
        host.Step(0.35f);
        Assert.Equal((0, 3), Shown(player));
        host.Step(0.35f);
        Assert.Equal(1, loops);
        Assert.Equal(VideoPlayerStatus.Idle, player.Status);
        Assert.Equal((0, 3), Shown(player));
        Assert.True(decoder.Last.Disposed);
    }

    [Fact]
    public void AVideoThatDoesNotLoopEndsOnceItsLastFrameHasHadItsTime()
    {
        decoder.FramesPerPass = 5;
        var player = Player();
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play();
        // Five frames at ten a second last 0.5 s. After 0.46 s the last frame is showing but has
        // not had its full tenth, so no end is raised; the five further steps reach 0.51 s and
        // pass it. LoopPointReached also marks the end of a video that does not loop, and the
        // picture outlives the closed stream.
        host.StepFrames(46, 0.01f);
        Assert.Equal((0, 4), Shown(player));
        Assert.True(player.IsPlaying);
        Assert.Equal(0, ends);

        host.StepFrames(5, 0.01f);
        Assert.Equal(1, ends);
        Assert.Equal(VideoPlayerStatus.Idle, player.Status);
        Assert.True(decoder.Last.Disposed);
        Assert.Equal((0, 4), Shown(player));
        Assert.Equal(0, VideoSystem.OpenStreams);
    }

    [Fact]
    public void ALateDecoderMakesThePictureWaitThenGoOnWithTheNextFrameRatherThanJump()
    {
        decoder.FramesPerPass = 100;
        var player = Player();
        player.Play();
        host.StepFrames(35, 0.01f);
        var stream = decoder.Last;
        stream.Stalled = true;
        // These 1.5 s use up whatever was decoded before the stall, so the last decoded frame is
        // left on show and the player still counts as playing.
        host.StepFrames(150, 0.01f);
        int last = (int)stream.Decoded - 1;
        Assert.Equal((0, last), Shown(player));
        Assert.True(player.IsPlaying);

        stream.Stalled = false;
        // The next frame is due as soon as it arrives and the others follow a tenth of a second
        // apart, so 0.26 s brings three new frames. A clock that had kept running through the
        // stall would by now ask for about frame 21.
        host.StepFrames(26, 0.01f);
        Assert.Equal((0, last + 3), Shown(player));
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "no decoder", "no video decoder" },
        { "no address", "no source address" },
        { "open throws", "cannot open this" },
        { "fails while opening", "unreadable source" },
        { "fails while playing", "lost the source" },
        { "no picture", "holds no picture" },
        { "wrong size", "the decoder gave 8x6 frames for a 16x9 texture" },
        { "no frame rate", "no frame rate" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ASourceThatCannotPlayLogsOneWarningAndReportsTheError(string situation, string reason)
    {
        var player = Player(target: situation == "wrong size" ? new Texture2D(16, 9) : null);
        switch (situation)
        {
            case "no decoder": Engine.Host.Set<IVideoDecoder>(null); break;
            case "no address": player.Url = ""; break;
            case "open throws": decoder.ThrowOnOpen = _ => new InvalidOperationException("cannot open this"); break;
            case "fails while opening": decoder.OpeningFrames = 5; break;
            case "no picture": decoder.FramesPerPass = 0; break;
            case "wrong size": Engine.Host.Set<IVideoDecoder>(new FixedSizeDecoder(decoder)); break;
            case "no frame rate": decoder.Rate = 0; break;
        }
        string? reported = null;
        int errors = 0;
        player.ErrorReceived += (_, r) => { reported = r; errors++; };

        player.Play();
        // The opening delay of five frames set above keeps the stream opening here, so this
        // failure strikes before any picture exists.
        if (situation == "fails while opening") decoder.Last.FailNow("unreadable source");
        host.StepFrames(5);
        if (situation == "fails while playing")
        {
            Assert.True(player.IsPlaying);
            decoder.Last.FailNow("lost the source");
        }
        // Gives the player time to notice the failure, and enough further steps for a repeated
        // report to show up in the counts below.
        host.StepFrames(5);

        Assert.Equal(VideoPlayerStatus.Failed, player.Status);
        Assert.False(player.IsPlaying);
        Assert.False(player.IsPrepared);
        Assert.Equal(1, errors);
        Assert.Contains(reason, reported);
        Assert.Equal(reported, player.Error);
        var warnings = log.Messages(LogLevel.Warning).ToArray();
        Assert.Single(warnings);
        Assert.Contains(reason, warnings[0]);
        Assert.Empty(log.Messages(LogLevel.Error));
        // Assert.All passes on an empty list, so this also holds where no stream was ever opened.
        Assert.All(decoder.Streams, s => Assert.True(s.Disposed));
        Assert.Equal(0, VideoSystem.OpenStreams);
    }

    [Fact]
    public void PlayingAgainAfterAFailureTriesTheSourceAgain()
    {
        var player = Player();
        // The long delay keeps the first attempt opening until it is failed by hand. The second
        // Play opens a fresh stream, hence two requests, and clears the old error.
        decoder.OpeningFrames = 100;
        player.Play();
        decoder.Last.FailNow("unreadable source");
        host.Step();
        Assert.Equal(VideoPlayerStatus.Failed, player.Status);

        decoder.OpeningFrames = 0;
        player.Play();
        Assert.True(player.IsPlaying);
        Assert.Null(player.Error);
        Assert.Equal(2, decoder.Requests.Count);
    }

    /// <summary>A decoder that ignores the texture's size: the stand-in's streams opened as if none had been asked for.</summary>
    sealed class FixedSizeDecoder(StandInDecoder inner) : IVideoDecoder
    {
        public IVideoStream Open(VideoRequest request) => inner.Open(request with { Width = 0, Height = 0 });
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("quit")]
    [InlineData("reset")]
    [InlineData("new address")]
    public void EveryWayOfStoppingClosesTheDecoderAndSilencesTheSound(string how)
    {
        // Looping keeps the video from ending by itself, so only the chosen action can have closed
        // the stream.
        var player = Player(loop: true);
        var source = player.GetTargetAudioSource(0)!;
        player.Play();
        host.StepFrames(10);
        Assert.True(source.IsPlaying);
        var stream = decoder.Last;
        switch (how)
        {
            case "stop": player.Stop(); break;
            case "disable": player.Enabled = false; break;
            case "deactivate": player.SceneObject.SetActive(false); break;
            case "destroy": SceneObject.Destroy(player.SceneObject); break;
            case "quit": Engine.SendApplicationQuit(); break;
            case "reset": Engine.Reset(); break;
            case "new address": player.Url = "other.mp4"; break;
        }
        if (how != "reset") host.Step();
        Assert.True(stream.Disposed);
        Assert.Equal(0, VideoSystem.OpenStreams);
        // A reset drops the whole world, the player with it; only its decoding needs stopping.
        if (how != "reset") Assert.False(player.IsPlaying);
        if (how is "stop" or "new address")
        {
            Assert.Equal(VideoPlayerStatus.Idle, player.Status);
            Assert.False(source.IsPlaying);
            Assert.Null(source.Clip);
        }
    }

    [Fact]
    public void TheSoundPlaysThroughTheTargetAudioSourceAsAStreamingClip()
    {
        decoder.FramesPerPass = 100;
        var player = Player();
        var source = player.GetTargetAudioSource(0)!;
        player.Play();
        Assert.True(decoder.Last.Request.Audio);
        Assert.True(source.IsPlaying);
        Assert.Same(decoder.Last.Sound, source.Clip!.Stream);
        host.StepFrames(120);
        // A streaming clip has no end of its own.
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData("mode none")]
    [InlineData("track off")]
    [InlineData("no source")]
    public void NoSoundIsDecodedWhenNobodyListens(string how)
    {
        var player = Player(withSound: how != "no source");
        if (how == "mode none") player.AudioOutputMode = VideoAudioOutputMode.None;
        if (how == "track off") player.EnableAudioTrack(0, false);
        // The component exists even in the "no source" case, which shows that an AudioSource on
        // the same object is not picked up unless it was set as the target.
        var source = player.SceneObject.GetComponent<AudioSource>()!;
        player.Play();
        Assert.True(player.IsPlaying);
        Assert.False(decoder.Last.Request.Audio);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void FramesAreScaledToTheTargetTextureAndGoIntoIt()
    {
        var target = new Texture2D(16, 9);
        var player = Player(target: target);
        player.Play();
        // The target's size goes into the request, so the decoder does the scaling and the player
        // can copy its frames as they come.
        Assert.Equal((16, 9), (decoder.Last.Request.Width, decoder.Last.Request.Height));
        Assert.Same(target, player.Texture);
        host.StepFrames(33);
        Assert.Equal((0, 5), StandInDecoder.Shown(target));
    }

    [Fact]
    public void PlayOnAwakePlaysWhenEnabledWithAnAddress()
    {
        var obj = new SceneObject("Surface");
        // The object is inactive while the component is added, so the address can be set before
        // the player is first enabled. Activating it then starts playback without a call to Play.
        obj.SetActive(false);
        var player = obj.AddComponent<VideoPlayer>();
        player.Url = "clip.mp4";
        Assert.Empty(decoder.Requests);
        obj.SetActive(true);
        Assert.True(player.IsPlaying);
    }
}
