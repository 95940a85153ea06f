/*
 * Turns game events and music requests into playback on a fixed set of audio sources. The static
 * shortcuts reach the live instance through Live and call play, which finds the clip by its enum
 * name and hands it to playAudio; there music goes to the channel it names and effects search for
 * one. Fades are coroutines that wrap Ramp and run beside playback. The paths share the channels
 * array, the two on/off flags and LastchannelPlay. LoadSound must fill the clip table before a
 * clip can be found; Awake runs it, and getChannel does so on demand.
 */
using System.Collections;
using Quarn;

namespace Game;

/// <summary>
/// Plays every sound of the game on ten channels: 0 to 2 for music, 3 to 9 for effects. Ordinary effects
/// compete for 3 to 5 and are dropped when those are busy; priority effects use 4 to 9 and evict a random one
/// of 6 to 9 when all are busy. Each game event goes through a shortcut that fixes its channel policy.
/// </summary>
public class SoundManager : Behaviour
{
    /// <summary>
    /// Each member's name is also the name of its clip, so renaming one breaks its lookup. Values
    /// run without gaps from 0 so that they can index SoundNames, and variants passed to Pick must
    /// stay adjacent, such as shoot_1 to shoot_4 at 17 to 20.
    /// </summary>
    public enum Sound
    {
        btn_cancel = 0, btn_close = 1, btn_ok = 2, btn_pop = 3, btn_pop_short = 4, btn_tapclick = 5, score_couting = 6,
        HighScore = 7, tank_move = 8, tank_move_1 = 9, tank_move_2 = 10, grab_gem = 11, bullet_hit_ground = 12,
        bullet_hit_tank_1 = 13, bullet_hit_tank_2 = 14, bullet_hit_tank_3 = 15, score = 16, shoot_1 = 17, shoot_2 = 18,
        shoot_3 = 19, shoot_4 = 20, tank_destroy_1 = 21, tank_destroy_2 = 22, tank_destroy_3 = 23, warning_danger = 24,
        aircraft_passby = 25, background_enviroment = 26, TOTAL = 27,
    }

    public const string KEY_USER_SOUND = "sound";
    public const string KEY_USER_MUSIC = "music";
    public const int CHANNEL_MUSIC_1 = 0, CHANNEL_MUSIC_2 = 1, CHANNEL_MUSIC_3 = 2;
    public const int CHANNEL_SFX_1 = 3, CHANNEL_SFX_2 = 4, CHANNEL_SFX_3 = 5, CHANNEL_SFX_4 = 6, CHANNEL_SFX_5 = 7,
        CHANNEL_SFX_6 = 8, CHANNEL_SFX_7 = 9;
    public const int MAX_CHANNELS = 10;
    public const int CHANNEL_SFX_START = 3, CHANNEL_SFX_END = 5;

    /// <summary>The resource folder whose clips are the game's sounds.</summary>
    public const string SoundFolder = "Sounds";

    public static SoundManager? Instance;

    public AudioClip[] soundList = [];
    /// <summary>
    /// Ordinal comparison makes the match between enum name and clip name case-sensitive.
    /// </summary>
    public Dictionary<string, AudioClip> soundsDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays null until LoadSound has run, and that null is the test for whether loading is still
    /// to be done.
    /// </summary>
    public AudioSource[]? channels;
    public bool isInit;
    public bool isMusicOn = true, isSoundOn = true;
    /// <summary>
    /// Volumes of channels 0, 1 and 2 as they were when the music was switched off, which
    /// onOffMusic fades back up to.
    /// </summary>
    public float vol1 = 1, vol2 = 1, vol3 = 1;
    /// <summary>
    /// The channel last started by playAudio, whether for music or for an effect.
    /// </summary>
    public int LastchannelPlay;

    static readonly WaitForEndOfFrame EndOfFrame = WaitForEndOfFrame.Instance;

    static SoundManager() => Engine.OnReset(() => Instance = null);

    protected override void Awake()
    {
        Instance = this;
        LoadSound();
    }

    // ---- game event shortcuts ----

    public static void Play_Click() => Live?.play(Sound.btn_tapclick, true, true, true, 1, 1);
    /// <summary>
    /// With mutiPlay false, the first channel from 4 up that is idle or already playing this clip
    /// is taken, so quick repeats can restart one channel instead of spreading over several.
    /// </summary>
    public static void Play_PlusScore(float pitch) => Live?.play(Sound.score_couting, true, false, true, 1, pitch);
    public static void Play_HighScore() => Live?.play(Sound.HighScore, true, true, true, 1, 1);

    /// <summary>Other fighters' shots play at half volume and never twice at once; <paramref name="volumn"/> is not used.</summary>
    public static void Play_FireABullet(bool isMain, float volumn) =>
        Live?.play(Pick(Sound.shoot_1, Sound.shoot_4), isMain, true, isMain, isMain ? 1f : 0.5f, 1);

    public static void Play_Hit() => Live?.play(Pick(Sound.bullet_hit_tank_1, Sound.bullet_hit_tank_3), false, true, true, 1, 1);
    public static void Play_HitGround() => Live?.play(Sound.bullet_hit_ground, false, true, true, 1, 1);
    public static void Play_Die() => Live?.play(Pick(Sound.tank_destroy_1, Sound.tank_destroy_3), true, true, true, 1, 1);
    public static void Play_Grab_Bonus() => Live?.play(Sound.grab_gem, true, true, true, 1, 1);
    public static void Play_AirPlane() => Live?.play(Sound.aircraft_passby, true, true, true, 1, 1);
    public static void Play_Warning() => Live?.play(Sound.warning_danger, true, true, true, 1, 1);
    public static void SoundCancel() => Live?.play(Sound.btn_cancel, true, true, true, 1, 1);

    /// <summary>
    /// The shortcuts' ?. tests only for null, so an instance that is no longer alive is turned into
    /// null here and the call does nothing.
    /// </summary>
    static SoundManager? Live => Instance.IsAlive() ? Instance : null;

    /// <summary>
    /// The upper bound of Range is exclusive, hence the 1 added: shoot_1 to shoot_4 asks for 17 up
    /// to 21 and gets 17 to 20.
    /// </summary>
    static Sound Pick(Sound first, Sound last) => (Sound)QRandom.Cosmetic.Range((int)first, (int)last + 1);

    // ---- music ----

    /// <summary>The in-match loop on channel 1: faded in to 0.8 over 1 s, or faded out over 0.5 s and stopped.</summary>
    public static void PlayMusic_BGM_Play(bool b)
    {
        var m = Instance;
        if (!m.IsAlive()) return;
        if (b) m.playMusic(Sound.tank_move, 1.0f, CHANNEL_MUSIC_2, 0.8f);
        else m.StartSequence(m.StopBGM(0.5f, CHANNEL_MUSIC_2));
    }

    public static void PlayMusic_BGM_Home(bool b) { }

    public static void SetVolumMBG(bool b)
    {
        var m = Instance;
        if (!m.IsAlive()) return;
        // SmoothDownVolumn only lowers, so a channel already at or below the chosen level keeps
        // its volume.
        m.StartSequence(m.SmoothDownVolumn(1f, CHANNEL_MUSIC_1, b ? 0.6f : 0.3f));
    }

    public void playMusic(Sound id, bool loop)
    {
        if (ClipOf(id) is { } clip) playAudio(clip, true, loop, false, CHANNEL_MUSIC_1, true, true, 1, 1);
    }

    public void playMusic(Sound id, float duration, int channel, float volumn)
    {
        // Fetching the channel first also loads the clips if that has not happened yet; ClipOf
        // does not load them itself.
        var source = getChannel(channel);
        var clip = ClipOf(id);
        // Asking again for the track this channel is already playing leaves it alone, so the loop
        // neither jumps to its start nor fades in anew.
        if (source.IsPlaying && clip != null && ReferenceEquals(source.Clip, clip)) return;
        if (clip != null) playAudio(clip, true, true, false, channel, true, true, 1, 1);
        // The fade sets the volume to 0 itself before it rises. The immediate branch relies on
        // playAudio having just made this channel LastchannelPlay.
        if (duration != 0) StartSequence(SmoothUpVolumn(duration, channel, volumn));
        else SetVolumnLastChannelPlay(volumn);
    }

    public void stopBGM(int channel, float duration)
    {
        if (duration != 0) StartSequence(StopBGM(duration, channel));
        else if (getChannel(channel).IsPlaying) getChannel(channel).Stop();
    }

    public void SetVolumnLastChannelPlay(float vol) => getChannel(LastchannelPlay).Volume = vol;

    // ---- switches ----

    public void ChangeSoundState()
    {
        // Both switches take the opposite of isSoundOn, so a mixed state is levelled: sound off
        // with music on becomes both on.
        bool on = !isSoundOn;
        isSoundOn = isMusicOn = on;
        Prefs.SetInt(KEY_USER_MUSIC, on ? 1 : 0);
        Prefs.SetInt(KEY_USER_SOUND, on ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>
    /// The argument goes straight to Enabled: true enables channels 0 and 1, false disables them.
    /// Channel 2 is not touched.
    /// </summary>
    public void TurnMusicOff(bool b)
    {
        getChannel(CHANNEL_MUSIC_1).Enabled = b;
        getChannel(CHANNEL_MUSIC_2).Enabled = b;
    }

    public void onOffMusic()
    {
        // The flag has to change before the fades start, because SmoothUpVolumn ends at once while
        // it is false.
        isMusicOn = !isMusicOn;
        Prefs.SetInt(KEY_USER_MUSIC, isMusicOn ? 1 : 0);
        Prefs.Save();
        for (int c = CHANNEL_MUSIC_1; c <= CHANNEL_MUSIC_3; c++)
        {
            var source = getChannel(c);
            if (isMusicOn)
            {
                if (source.IsPlaying) StartSequence(SmoothUpVolumn(0.5f, c, SavedVolume(c)));
            }
            else
            {
                // Read before the fade below brings it to 0; otherwise the level to return to,
                // such as 0.8 for the match loop, would be lost.
                SaveVolume(c, source.Volume);
                if (source.IsPlaying) StartSequence(SmoothDownVolumn(0.5f, c, 0));
            }
        }
    }

    public void onOffSound()
    {
        isSoundOn = !isSoundOn;
        Prefs.SetInt(KEY_USER_SOUND, isSoundOn ? 1 : 0);
        Prefs.Save();
        if (!isSoundOn)
            for (int c = CHANNEL_SFX_START; c <= CHANNEL_SFX_END; c++)
                if (getChannel(c).IsPlaying) getChannel(c).Stop();
        // onOffMusic flips isMusicOn from its own value, so the two switches agree afterwards only
        // if they agreed before.
        onOffMusic();
    }

    float SavedVolume(int channel) => channel switch { 0 => vol1, 1 => vol2, _ => vol3 };

    void SaveVolume(int channel, float v)
    {
        if (channel == 0) vol1 = v;
        else if (channel == 1) vol2 = v;
        else vol3 = v;
    }

    // ---- general ----

    public void LoadSound()
    {
        // Makes a second call harmless, whichever of Awake and getChannel came first.
        if (channels != null) return;
        channels = new AudioSource[MAX_CHANNELS];
        for (int i = 0; i < MAX_CHANNELS; i++)
        {
            var source = SceneObject.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            channels[i] = source;
        }
        isInit = true;

        // The music key stands for both settings, since the first run writes the two together.
        if (Prefs.HasKey(KEY_USER_MUSIC))
        {
            isMusicOn = Prefs.GetInt(KEY_USER_MUSIC, 0) == 1;
            isSoundOn = Prefs.GetInt(KEY_USER_SOUND, 0) == 1;
        }
        else
        {
            isMusicOn = isSoundOn = true;
            Prefs.SetInt(KEY_USER_MUSIC, 1);
            Prefs.SetInt(KEY_USER_SOUND, 1);
            Prefs.Save();
        }

        soundList = Resources.LoadAll<AudioClip>(SoundFolder);
        // When two clips share a name, the first one loaded is kept.
        foreach (var clip in soundList) soundsDic.TryAdd(clip.Name, clip);
    }

    /// <summary>
    /// Takes an index from 0 to 9; another value throws.
    /// </summary>
    public AudioSource getChannel(int channelID)
    {
        if (channels == null) LoadSound();
        return channels![channelID];
    }

    /// <summary>
    /// The cast to uint turns a negative id into a huge number, so one comparison rejects both -1
    /// and 27 (TOTAL). An unknown id or a missing clip gives null, and the callers then play
    /// nothing.
    /// </summary>
    AudioClip? ClipOf(Sound id) =>
        (uint)id < (uint)SoundNames.Length && soundsDic.TryGetValue(SoundNames[(int)id], out var clip) ? clip : null;

    // The clip names by sound, made once: an enum's name looked up per play boxes it.
    static readonly string[] SoundNames = NamesBySound();

    static string[] NamesBySound()
    {
        var names = new string[(int)Sound.TOTAL];
        // TOTAL equals the array's length, so storing its name would index past the end.
        foreach (var sound in Enum.GetValues<Sound>())
            if (sound != Sound.TOTAL) names[(int)sound] = sound.ToString();
        return names;
    }

    public void play(Sound id, bool priority, bool mutiPlay, bool OverLap, float volumn, float pitch)
    {
        // The channel argument 0 is ignored, because playAudio reads it only for music.
        if (ClipOf(id) is { } clip) playAudio(clip, false, false, priority, 0, mutiPlay, OverLap, volumn, pitch);
    }

    /// <summary>
    /// For effects, mutiPlay false lets the search take over a channel already playing the same
    /// clip, while OverLap false drops the request if that clip is sounding on channels 4 to 9.
    /// Music uses neither, nor priority, volumn or pitch.
    /// </summary>
    public void playAudio(AudioClip audioClip, bool isBGM, bool loop, bool priority, int channel, bool mutiPlay,
        bool OverLap, float volumn, float pitch)
    {
        AudioSource source;
        if (isBGM)
        {
            source = getChannel(channel);
            if (source.IsPlaying) source.Stop();
            source.Clip = audioClip;
            source.Loop = loop;
            // With the music off the track still starts, only silent, so that onOffMusic later
            // finds it playing and can fade it in.
            source.Volume = isMusicOn ? 1 : 0;
            source.Play();
            LastchannelPlay = channel;
            return;
        }
        if (!isSoundOn) return;
        if (!OverLap)
            for (int c = CHANNEL_SFX_2; c <= CHANNEL_SFX_7; c++)
                if (PlaysClip(c, audioClip)) return;

        int taken = -1;
        if (priority)
        {
            for (int c = CHANNEL_SFX_2; c <= CHANNEL_SFX_7 && taken < 0; c++)
                if (!getChannel(c).IsPlaying || !mutiPlay && PlaysClip(c, audioClip)) taken = c;
            // Only 6 to 9 are evicted, which spares 4 and 5, the channels shared with ordinary
            // effects.
            if (taken < 0) taken = QRandom.Cosmetic.Range(CHANNEL_SFX_4, CHANNEL_SFX_7 + 1);
            source = getChannel(taken);
            source.Stop();
            source.Loop = false;
            source.Clip = audioClip;
        }
        else
        {
            for (int c = CHANNEL_SFX_START; c <= CHANNEL_SFX_END && taken < 0; c++)
                if (!getChannel(c).IsPlaying || !mutiPlay && PlaysClip(c, audioClip)) taken = c;
            // Second try when all three are busy: a channel playing this very clip is restarted
            // even if mutiPlay is true. The effect is dropped only when all three are playing
            // other clips.
            for (int c = CHANNEL_SFX_START; c <= CHANNEL_SFX_END && taken < 0; c++)
                if (!getChannel(c).IsPlaying || PlaysClip(c, audioClip)) taken = c;
            if (taken < 0) return;
            source = getChannel(taken);
            source.Clip = audioClip;
            source.Loop = false;
        }
        source.Play();
        LastchannelPlay = taken;
        source.Volume = volumn;
        source.Pitch = pitch;
    }

    /// <summary>
    /// Compares by reference, which works because repeated plays of a sound get the same clip
    /// object from soundsDic.
    /// </summary>
    bool PlaysClip(int channel, AudioClip clip)
    {
        var source = getChannel(channel);
        return source.IsPlaying && ReferenceEquals(source.Clip, clip);
    }

    // ---- timed fades: one step per displayed frame, in game time; with the time scale at 0 they end at once ----

    float FadeFraction(float startedAt, float duration)
    {
        // Game time stands still at scale 0, so a fade would never advance; returning 1 finishes
        // it. Otherwise a fade of 0.5 s begun at 10 gives 0.5 at 10.25.
        if (Time.TimeScale == 0f) return 1f;
        return duration <= 0f ? 1f : Mathq.Clamp01((Time.GameTime - startedAt) / duration);
    }

    public IEnumerator SmoothUpVolumn(float timeToMaxVolumn, int channel, float targetVolumn)
    {
        if (!isMusicOn) yield break;
        var source = getChannel(channel);
        source.Volume = 0f;
        var ramp = Ramp(source, false, targetVolumn, timeToMaxVolumn, Only.Up, compounding: false, whileMusicOn: true);
        while (ramp.MoveNext()) yield return ramp.Current;
    }

    /// <summary>
    /// Unlike the other fades it does not look at isMusicOn, because onOffMusic calls it just after
    /// clearing that flag.
    /// </summary>
    public IEnumerator SmoothDownVolumn(float timeToMinVolumn, int channel, float targetVolumn) =>
        Ramp(getChannel(channel), false, targetVolumn, timeToMinVolumn, Only.Down, compounding: false, whileMusicOn: false);

    public IEnumerator SmoothVolumnTo(int channel, float duration, float targetVolumn)
    {
        if (!isMusicOn) yield break;
        var ramp = Ramp(getChannel(channel), false, targetVolumn, duration, Only.Either, compounding: true, whileMusicOn: false);
        while (ramp.MoveNext()) yield return ramp.Current;
    }

    public IEnumerator SmoothPitchTo(int channel, float duration, float targetPitch)
    {
        if (!isMusicOn) yield break;
        var ramp = Ramp(getChannel(channel), true, targetPitch, duration, Only.Either, compounding: true, whileMusicOn: false);
        while (ramp.MoveNext()) yield return ramp.Current;
    }

    public IEnumerator StopBGM(float duration, int channel)
    {
        var source = getChannel(channel);
        if (!source.IsPlaying) yield break;
        var ramp = Ramp(source, false, 0f, duration, Only.Down, compounding: false, whileMusicOn: false);
        while (ramp.MoveNext()) yield return ramp.Current;
        // Reached only once the ramp is over, so the track is not cut while still audible; a
        // channel already at 0 skips the ramp and stops directly.
        source.Stop();
    }

    enum Only { Up, Down, Either }

    /// <summary>
    /// The one ramp of a channel's volume or pitch: each displayed frame the value moves by the fraction of the
    /// fade's time gone, from where it began (or, compounding, from where it is), until it is at the target. A
    /// ramp limited to one direction does nothing when the target lies the other way; one that needs the music
    /// falls silent and ends when the music is switched off.
    /// </summary>
    IEnumerator Ramp(AudioSource source, bool pitch, float target, float duration, Only only, bool compounding, bool whileMusicOn)
    {
        // An iterator's body runs from its first step, so the start time and the starting value
        // are those of that moment, not of the call that created the ramp.
        float start = Time.GameTime;
        float begin = pitch ? source.Pitch : source.Volume, value = begin;
        // The test uses the ramp's own value, not the source's, so a volume or pitch set elsewhere
        // meanwhile is overwritten at the next step.
        while (only == Only.Up ? value < target : only == Only.Down ? value > target : value != target)
        {
            if (whileMusicOn && !isMusicOn)
            {
                source.Volume = 0f;
                yield break;
            }
            float f = FadeFraction(start, duration);
            // From 1 to 0 with f at 0.25, 0.5 and 0.75, the plain form gives 0.75, 0.5 and 0.25;
            // compounding gives 0.75, 0.375 and about 0.09, falling faster towards the end. At f =
            // 1 compounding assigns the target itself, so the loop's exact comparison is met.
            value = !compounding ? Mathq.Lerp(begin, target, f) : f >= 1f ? target : Mathq.Lerp(value, target, f);
            if (pitch) source.Pitch = value;
            else source.Volume = value;
            yield return EndOfFrame;
        }
    }
}
