/*
 * Checks how SoundManager stores its music and sound switches, assigns effects to its fixed set of
 * channels and fades its music. A test writes any stored switches first, then creates the manager,
 * which is ready to play at once, and reads the result from the channels' clip, volume, pitch and
 * time. Effects take effect immediately, whereas fades are sequences that advance with the host,
 * so fade tests run simulated time before they compare volumes.
 */
using Game.Content;
using Quarn;
using static Game.SoundManager;

namespace Game.Tests.Feedback;

public class SoundManagerTests
{
    [Fact]
    public void FirstStartStoresBothSwitchesOnAndFlushes()
    {
        using var world = new FeedbackWorld();
        var sound = world.NewSoundManager();

        Assert.True(sound.isMusicOn);
        Assert.True(sound.isSoundOn);
        // Reopening before the reads checks the stored values. The default of -1 tells a missing
        // key from a stored 0 or 1.
        Prefs.Reopen();
        Assert.Equal(1, Prefs.GetInt(KEY_USER_MUSIC, -1));
        Assert.Equal(1, Prefs.GetInt(KEY_USER_SOUND, -1));
    }

    /// <summary>
    /// The first row differs from a first start: once the music switch is stored, a missing sound
    /// switch reads as off, while with neither key stored both come up on.
    /// </summary>
    [Theory]
    [InlineData(1, null, true, false)]
    [InlineData(1, 1, true, true)]
    [InlineData(0, 1, false, true)]
    [InlineData(0, 0, false, false)]
    public void StoredSwitchesAreReadWithDefaultOff(int music, int? sound, bool musicOn, bool soundOn)
    {
        using var world = new FeedbackWorld();
        // The switches are read while the manager is being created, so they must be stored before
        // that.
        Prefs.SetInt(KEY_USER_MUSIC, music);
        if (sound is { } s) Prefs.SetInt(KEY_USER_SOUND, s);

        var manager = world.NewSoundManager();

        Assert.Equal(musicOn, manager.isMusicOn);
        Assert.Equal(soundOn, manager.isSoundOn);
    }

    [Fact]
    public void LoadsTheClipsOnceAndMakesTenChannels()
    {
        using var world = new FeedbackWorld();
        var manager = world.NewSoundManager();
        // Creation has already loaded the clips, so this is a repeated call. A second real load
        // would leave more audio sources than MAX_CHANNELS.
        manager.LoadSound();

        Assert.True(manager.isInit);
        Assert.Equal(MAX_CHANNELS, manager.SceneObject.GetComponents<AudioSource>().Length);
        Assert.Equal(GameSounds.Names.Count, manager.soundsDic.Count);
        Assert.Same(Instance, manager);
    }

    /// <summary>
    /// A stopped channel gives null even if it still holds a clip, so a null result below means
    /// that the channel is silent.
    /// </summary>
    static string? ClipOn(SoundManager m, int channel) => m.getChannel(channel).IsPlaying ? m.getChannel(channel).Clip?.Name : null;

    [Fact]
    public void TwoClicksTakeChannelsFourAndFive()
    {
        using var world = new FeedbackWorld();
        var m = world.NewSoundManager();

        // Clicks search from channel 4 upwards and the same clip may overlap itself, so the second
        // click takes channel 5 and channel 3 stays free.
        Play_Click();
        Play_Click();

        Assert.Equal("btn_tapclick", ClipOn(m, 4));
        Assert.Equal("btn_tapclick", ClipOn(m, 5));
        Assert.Null(ClipOn(m, 3));
        Assert.Null(ClipOn(m, 6));
        Assert.Equal(5, m.LastchannelPlay);
    }

    [Fact]
    public void ASecondCountingSoundRestartsChannelFour()
    {
        using var world = new FeedbackWorld();
        var m = world.NewSoundManager();
        Play_PlusScore(1f);
        // Moves the playback position off zero, so that the zero expected later can come only from
        // a restart.
        world.Host.StepFrames(2);
        Assert.True(m.getChannel(4).Time > 0);

        Play_PlusScore(1.5f);

        Assert.Equal("score_couting", ClipOn(m, 4));
        Assert.Equal(0f, m.getChannel(4).Time);
        Assert.Equal(1.5f, m.getChannel(4).Pitch);
        Assert.Null(ClipOn(m, 5));
    }

    [Fact]
    public void ANonPlayerShotAlreadyPlayingIsDroppedAndThePlayersNeverIs()
    {
        using var world = new FeedbackWorld();
        var m = world.NewSoundManager();
        // Every shot clip is already playing on a priority channel, so whichever shot is drawn is a duplicate.
        for (int i = 0; i < 4; i++) m.play(Sound.shoot_1 + i, true, true, true, 1, 1);
        // Taken before the shot, so a dropped shot must leave the whole channel list unchanged.
        var before = Enumerable.Range(0, MAX_CHANNELS).Select(c => ClipOn(m, c)).ToArray();

        Play_FireABullet(false, 1f);
        Assert.Equal(before, Enumerable.Range(0, MAX_CHANNELS).Select(c => ClipOn(m, c)).ToArray());

        // The four clips above hold channels 4 to 7, so the player's shot lands on 8, the next one
        // free, although its clip is already playing elsewhere.
        Play_FireABullet(true, 1f);
        Assert.StartsWith("shoot_", ClipOn(m, 8));
        Assert.Equal(1f, m.getChannel(8).Volume);
    }

    [Fact]
    public void OrdinaryEffectsUseChannelsThreeToFiveAndAreDroppedWhenThoseAreBusy()
    {
        using var world = new FeedbackWorld();
        var m = world.NewSoundManager();
        // Non-priority effects fill channels 3, 4 and 5 in order, one lower than where priority
        // effects begin.
        m.play(Sound.btn_ok, false, true, true, 1, 1);
        m.play(Sound.btn_close, false, true, true, 1, 1);
        m.play(Sound.btn_pop, false, true, true, 1, 1);
        Assert.Equal(new string?[] { "btn_ok", "btn_close", "btn_pop" }, new[] { ClipOn(m, 3), ClipOn(m, 4), ClipOn(m, 5) });

        // A fourth different clip finds nowhere to go; the same clip again retakes its channel.
        m.play(Sound.bullet_hit_ground, false, true, true, 1, 1);
        Assert.DoesNotContain("bullet_hit_ground", Enumerable.Range(0, MAX_CHANNELS).Select(c => ClipOn(m, c)));
        // The new volume of 0.5 on channel 4 shows that the clip was played again there, not just
        // left running.
        m.play(Sound.btn_close, false, true, true, 0.5f, 1);
        Assert.Equal(4, m.LastchannelPlay);
        Assert.Equal(0.5f, m.getChannel(4).Volume);
    }

    [Fact]
    public void PriorityEffectsEvictOneOfTheLastFourWhenAllSixAreBusy()
    {
        using var world = new FeedbackWorld();
        var m = world.NewSoundManager();
        // Six clicks fill channels 4 to 9, leaving no free priority channel for the next effect.
        for (int i = 0; i < 6; i++) Play_Click();
        Assert.All(Enumerable.Range(4, 6), c => Assert.Equal("btn_tapclick", ClipOn(m, c)));

        Play_Grab_Bonus();

        // The evicted channel may be any from 6 to 9, so the test checks the range and then looks
        // up the clip through LastchannelPlay.
        Assert.InRange(m.LastchannelPlay, 6, 9);
        Assert.Equal("grab_gem", ClipOn(m, m.LastchannelPlay));
    }

    [Fact]
    public void EffectsAreIgnoredWithSoundOffAndTotalIsNeverPlayed()
    {
        using var world = new FeedbackWorld();
        var m = world.NewSoundManager();
        // Played while sound is still on, so its silence comes from the value itself and not from
        // the switch.
        m.play(Sound.TOTAL, true, true, true, 1, 1);
        m.isSoundOn = false;
        Play_Click();
        Play_Hit();
        Assert.All(Enumerable.Range(0, MAX_CHANNELS), c => Assert.Null(ClipOn(m, c)));
    }

    [Fact]
    public void TheMatchLoopIsNotRestartedByASecondRequest()
    {
        using var world = new FeedbackWorld();
        var m = world.NewSoundManager();
        PlayMusic_BGM_Play(true);
        Assert.Equal("tank_move", ClipOn(m, CHANNEL_MUSIC_2));
        Assert.True(m.getChannel(CHANNEL_MUSIC_2).Loop);
        // Runs past the one-second fade, so the volume has settled at 0.8 before the second
        // request.
        world.Host.RunFor(1.5f);
        Assert.Equal(0.8f, m.getChannel(CHANNEL_MUSIC_2).Volume, 3);
        // A restart would move the playback position and a new fade would raise the sequence
        // count. Both are recorded to detect either.
        float position = m.getChannel(CHANNEL_MUSIC_2).Time;
        int fades = Engine.SequenceCount;

        PlayMusic_BGM_Play(true);

        Assert.Equal(position, m.getChannel(CHANNEL_MUSIC_2).Time);
        Assert.Equal(0.8f, m.getChannel(CHANNEL_MUSIC_2).Volume, 3);
        Assert.Equal(fades, Engine.SequenceCount);
    }

    [Fact]
    public void TheMatchLoopFadesInAndOut()
    {
        using var world = new FeedbackWorld();
        var m = world.NewSoundManager();
        var loop = m.getChannel(CHANNEL_MUSIC_2);
        PlayMusic_BGM_Play(true);
        // Fading in takes one second up to 0.8, so the middle is about 0.4.
        world.Host.RunFor(0.5f);
        Assert.InRange(loop.Volume, 0.3f, 0.5f);
        world.Host.RunFor(0.6f);
        Assert.Equal(0.8f, loop.Volume, 3);

        PlayMusic_BGM_Play(false);
        // Fading out takes half a second, so at 0.25 seconds the volume is again about 0.4 and the
        // loop still plays. It stops once the fade is over.
        world.Host.RunFor(0.25f);
        Assert.True(loop.IsPlaying);
        Assert.InRange(loop.Volume, 0.3f, 0.5f);
        world.Host.RunFor(0.3f);
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void WithMusicOffTheLoopStartsSilentAndItsFadeEndsAtOnce()
    {
        using var world = new FeedbackWorld();
        Prefs.SetInt(KEY_USER_MUSIC, 0);
        var m = world.NewSoundManager();

        PlayMusic_BGM_Play(true);

        // With music off the loop still runs, but at volume 0, and a single step is enough to end
        // its fade sequence.
        Assert.True(m.getChannel(CHANNEL_MUSIC_2).IsPlaying);
        Assert.Equal(0f, m.getChannel(CHANNEL_MUSIC_2).Volume);
        world.Host.Step();
        Assert.Equal(0, Engine.SequenceCount);
        Assert.Equal(0f, m.getChannel(CHANNEL_MUSIC_2).Volume);
    }

    [Fact]
    public void AFadeEndsAtItsFirstStepWhenTheTimeScaleIsZero()
    {
        using var world = new FeedbackWorld();
        var m = world.NewSoundManager();
        m.playMusic(Sound.background_enviroment, 0, CHANNEL_MUSIC_1, 1f);
        // With no scaled time passing, a five-second fade measured by elapsed time would not
        // finish.
        Time.TimeScale = 0;

        // The target volume is checked before the host steps, so the sequence must reach it while
        // it is being started.
        m.StartSequence(m.SmoothDownVolumn(5f, CHANNEL_MUSIC_1, 0.3f));
        Assert.Equal(0.3f, m.getChannel(CHANNEL_MUSIC_1).Volume, 4);
        m.StartSequence(m.StopBGM(5f, CHANNEL_MUSIC_1));
        world.Host.Step();

        Assert.False(m.getChannel(CHANNEL_MUSIC_1).IsPlaying);
        Assert.Equal(0, Engine.SequenceCount);
    }

    [Fact]
    public void ChangeSoundStateFlipsAndStoresBothSwitches()
    {
        using var world = new FeedbackWorld();
        var m = world.NewSoundManager();

        // Starts from both switches on, so the first call stores 0 for each and the second stores
        // 1 again.
        m.ChangeSoundState();
        Prefs.Reopen();
        Assert.False(m.isSoundOn || m.isMusicOn);
        Assert.Equal((0, 0), (Prefs.GetInt(KEY_USER_MUSIC, -1), Prefs.GetInt(KEY_USER_SOUND, -1)));

        m.ChangeSoundState();
        Prefs.Reopen();
        Assert.True(m.isSoundOn && m.isMusicOn);
        Assert.Equal((1, 1), (Prefs.GetInt(KEY_USER_MUSIC, -1), Prefs.GetInt(KEY_USER_SOUND, -1)));
    }

    [Fact]
    public void MusicOffFadesThePlayingChannelsDownAndOnBringsThemBack()
    {
        using var world = new FeedbackWorld();
        var m = world.NewSoundManager();
        m.playMusic(Sound.background_enviroment, true);
        // A level set by hand shows that the restored volume is the one remembered in vol1 and not
        // a fixed default.
        m.getChannel(0).Volume = 0.7f;

        m.onOffMusic();
        // The fade runs over several frames, so the volume is read after 0.6 seconds, when it has
        // ended.
        world.Host.RunFor(0.6f);
        Assert.Equal(0.7f, m.vol1, 4);
        Assert.Equal(0f, m.getChannel(0).Volume);
        Assert.Equal(0, Prefs.GetInt(KEY_USER_MUSIC, -1));

        m.onOffMusic();
        world.Host.RunFor(0.6f);
        Assert.Equal(0.7f, m.getChannel(0).Volume, 3);
    }

    [Fact]
    public void TurningMusicOffSilencesTheMusicChannels()
    {
        using var world = new FeedbackWorld();
        var m = world.NewSoundManager();
        m.playMusic(Sound.background_enviroment, true);
        // The argument is the wanted state: false stops and disables the music channels, and true
        // enables them again.
        m.TurnMusicOff(false);
        Assert.False(m.getChannel(0).IsPlaying);
        Assert.False(m.getChannel(1).Enabled);
        m.TurnMusicOff(true);
        Assert.True(m.getChannel(0).Enabled);
    }

    [Fact]
    public void EverySoundHasALoadedClipOfSensibleLengthAndLevel()
    {
        using var world = new FeedbackWorld();
        var m = world.NewSoundManager();

        // Clips are looked up by the enum value's name, so a new Sound value without a matching
        // clip fails here. TOTAL has no clip and is left out.
        foreach (var id in Enum.GetValues<Sound>().Where(s => s != Sound.TOTAL))
        {
            Assert.True(m.soundsDic.TryGetValue(id.ToString(), out var clip), id + " has no clip");
            Assert.InRange(clip.Length, 0.02f, 12f);
            // The peak bound of 0.99 keeps samples below full scale, while the root mean square
            // catches clips that have one loud sample but are otherwise almost silent.
            float peak = clip.Samples.Max(MathF.Abs);
            double rms = Math.Sqrt(clip.Samples.Average(v => (double)v * v));
            Assert.InRange(peak, 0.05f, 0.99f);
            Assert.True(rms > 0.01, id + " is nearly silent");
        }
    }
}
