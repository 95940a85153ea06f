/*
 * Checks how an AudioSource behaves over simulated frames: when playback ends, wraps, pauses,
 * resumes or refuses to start, and what the audio device is told. Each test makes a HeadlessHost
 * before its player, because stepping the host is what moves playback on. The helpers build a clip
 * of a chosen length and a player that stays silent until Play is called, and turn playing time
 * into a number of frames.
 */
using Quarn;

namespace Quarn.Tests.AudioModel;

public class AudioTests
{
    /// <summary>
    /// Stands in for real output by writing calls down as text in the order they arrive, so a test
    /// can compare the whole history at once. A source without a clip is recorded with nothing
    /// after the verb.
    /// </summary>
    sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Events = [];
        /// <summary>
        /// Overwritten by each Update, so it tells the state as of the latest one, not a total.
        /// </summary>
        public int LastPlayingCount;
        public void Play(AudioSource source) => Events.Add("play " + source.Clip?.Name);
        public void Pause(AudioSource source) => Events.Add("pause " + source.Clip?.Name);
        public void Stop(AudioSource source) => Events.Add("stop " + source.Clip?.Name);
        public void Update(IReadOnlyList<AudioSource> playing) => LastPlayingCount = playing.Count;
    }

    /// <summary>
    /// At 1000 samples a second the array length is the duration in milliseconds: 0.05 s gives 50
    /// samples.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "clip") => new(name, new float[(int)(seconds * 1000)], frequency: 1000);

    static AudioSource Player(AudioClip? clip = null, bool loop = false, float pitch = 1f)
    {
        var source = new SceneObject("Channel").AddComponent<AudioSource>();
        // Switched off before the clip is assigned, so that a test decides itself when playback
        // begins.
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = loop;
        source.Pitch = pitch;
        return source;
    }

    // Frames of 0.01 s until the player stops; -1 if it still plays after the limit.
    static int FramesUntilStopped(HeadlessHost host, AudioSource source, int limit = 1000)
    {
        // Counting from 1 makes the result the number of frames stepped, including the one in
        // which the player stopped.
        for (int i = 1; i <= limit; i++)
        {
            host.Step(0.01f);
            if (!source.IsPlaying) return i;
        }
        return -1;
    }

    /// <summary>
    /// The expected count is seconds / pitch / 0.01: a clip of 1 s at pitch 2 lasts 0.5 s, which is
    /// 50 frames. The position must be back at 0 once the clip has ended by itself.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 100)]
    [InlineData(1f, 2f, 50)]
    [InlineData(0.5f, 1f, 50)]
    [InlineData(1f, 0.5f, 200)]
    public void PlayingEndsAfterTheClipLengthOverPitch(float seconds, float pitch, int frames)
    {
        var host = new HeadlessHost();
        var source = Player(Clip(seconds), pitch: pitch);
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(frames, FramesUntilStopped(host, source));
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void LoopingWrapsAndKeepsPlaying()
    {
        var host = new HeadlessHost();
        var source = Player(Clip(0.5f), loop: true);
        source.Play();
        host.StepFrames(70, 0.01f);
        Assert.True(source.IsPlaying);
        // 70 frames make 0.7 s; taking off one full pass of 0.5 s leaves 0.2 s into the second.
        Assert.Equal(0.2f, source.Time, 3);
    }

    [Fact]
    public void AudioRunsInRealTimeWhateverTheTimeScale()
    {
        var host = new HeadlessHost();
        Time.TimeScale = 0f;
        var source = Player(Clip(0.2f));
        source.Play();
        // With game time standing still, 0.2 s of sound still ends after 20 frames of 0.01 s.
        Assert.Equal(20, FramesUntilStopped(host, source));
    }

    [Fact]
    public void PauseHoldsThePositionAndPlayResumes()
    {
        var host = new HeadlessHost();
        var source = Player(Clip(1f));
        source.Play();
        host.StepFrames(30, 0.01f);
        source.Pause();
        // These 0.5 s pass while paused and must not count, so the position is still the 0.3 s
        // reached by the first 30 frames.
        host.StepFrames(50, 0.01f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);
    }

    [Fact]
    public void DeviceMirrorsPlayStopAndTheEndOfAClip()
    {
        var host = new HeadlessHost();
        var device = new RecordingDevice();
        AudioSystem.Device = device;
        var a = Player(Clip(0.05f, "a"));
        var b = Player(Clip(1f, "b"));
        a.Play();
        b.Play();
        host.Step(0.01f);
        Assert.Equal(2, device.LastPlayingCount);
        // Clip a lasts 5 frames, so it runs out within these 7 without a call to Stop. The device
        // must hear of that end just as it hears of the explicit stop of b.
        host.StepFrames(6, 0.01f);
        b.Stop();
        host.Step(0.01f);
        Assert.Equal(["play a", "play b", "stop a", "stop b"], device.Events);
        Assert.Equal(0, device.LastPlayingCount);
    }

    [Fact]
    public void DisablingAPlayerSilencesIt()
    {
        var host = new HeadlessHost();
        var source = Player(Clip(1f));
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // Play on a disabled player has to be ignored, not remembered or started.
        source.Play();
        Assert.False(source.IsPlaying);
        host.Step();
    }

    [Fact]
    public void PlayOnAwakePlaysWhenEnabled()
    {
        new HeadlessHost();
        var obj = new SceneObject("Music");
        // The object is switched off before the component is added, so the clip can be set before
        // the player is first enabled. PlayOnAwake keeps its default here, unlike in Player.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip(1f);
        Assert.False(source.IsPlaying);
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void ChangingTheClipStopsThePlayer()
    {
        new HeadlessHost();
        var source = Player(Clip(1f));
        source.Play();
        source.Clip = Clip(2f, "other");
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Volume is multiplied by the master volume, 0.8 * 0.5 = 0.4, and either mute alone brings the
    /// result to 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, false, 1f, 0.5f)]
    [InlineData(0.5f, true, false, 1f, 0f)]
    [InlineData(0.5f, false, true, 1f, 0f)]
    [InlineData(0.8f, false, false, 0.5f, 0.4f)]
    public void EffectiveVolumeFollowsMuteAndTheMasterVolume(float volume, bool mute, bool masterMute, float master, float expected)
    {
        new HeadlessHost();
        var source = Player(Clip(1f));
        source.Volume = volume;
        source.Mute = mute;
        AudioListener.Mute = masterMute;
        AudioListener.Volume = master;
        Assert.Equal(expected, source.EffectiveVolume, 4);
    }
}
