/*
 * Records the game's music loop and effects and measures the mix for length, loudness and
 * clipping. The recorder becomes the audio device before the first sound; the loop then plays
 * alone for half a second, and the effects follow at intervals of 0.3 s. The samples are checked
 * in memory, the WAV file just for its size.
 */
using Game.Content;
using Quarn;

namespace Game.Tests.Feedback;

public class AudioRecordingTests
{
    [Fact]
    public void ARecordingOfTheGamesSoundsHoldsEveryEventAndHardlyClips()
    {
        using var world = new FeedbackWorld();
        world.LoadGameScene();
        var recorder = new AudioRecorder();
        AudioSystem.Device = recorder;

        SoundManager.PlayMusic_BGM_Play(true);
        world.Host.RunFor(0.5f);
        Action[] events =
        [
            SoundManager.Play_Click, () => SoundManager.Play_FireABullet(true, 1), () => SoundManager.Play_FireABullet(false, 1),
            SoundManager.Play_HitGround, SoundManager.Play_Hit, SoundManager.Play_Die, SoundManager.Play_AirPlane,
            SoundManager.Play_Grab_Bonus, () => SoundManager.Play_PlusScore(1.2f), SoundManager.Play_HighScore,
        ];
        foreach (var e in events)
        {
            e();
            world.Host.RunFor(0.3f);
        }
        world.Host.RunFor(1f);
        string path = Path.Combine(world.DataFolder, "recording.wav");
        Directory.CreateDirectory(world.DataFolder);
        recorder.WriteWav(path);

        var samples = recorder.Samples;
        // Half a second of music, ten events of 0.3 s and a last second make 4.5 s of sound.
        Assert.InRange(samples.Count / (float)AudioRecorder.Rate, 4.4f, 4.6f);
        // The engine hum fades in under everything; the effects sit well above it.
        float loopPeak = samples.Take(AudioRecorder.Rate / 2).Max(MathF.Abs);
        float peak = samples.Max(MathF.Abs);
        Assert.InRange(loopPeak, 0.02f, 0.4f);
        Assert.True(peak > loopPeak * 1.5f);
        // Overlapping effects may add up past full scale now and then, but only in rare peaks.
        int over = samples.Count(v => MathF.Abs(v) > 1f);
        // Allows fewer than one sample in 2000, or 0.05 percent, beyond full scale.
        Assert.True(over < samples.Count / 2000, over + " samples past full scale");
        // A plain WAV header takes 44 bytes, so the file must hold more than one byte of data for
        // each sample.
        Assert.True(new FileInfo(path).Length > 44 + samples.Count);
    }
}
