using System.Buffers.Binary;
using Quarn;
using static Quarn.Procedural.Synth;

namespace Game.Content;

/// <summary>
/// The game's sound clips, synthesised at start-up instead of shipped as files. Each clip is built from its
/// own seeded noise, so it comes out the same on every run; it is registered as "Sounds/" + its name, and
/// the name is the member name the sound manager looks it up by. Effects peak at −3 dBFS (the dense alarm a
/// little lower); the loops sit well below because they play under everything for a whole match.
/// </summary>
public static class GameSounds
{
    public const string Folder = "Sounds";

    const int Low = 22050;
    const int High = 44100;
    const float EffectPeakDb = -3f;
    const float EngineLoopPeakDb = -14f;
    const float AmbiencePeakDb = -16f;
    // A square-wave alarm is dense; at the effects' peak it would drown everything else.
    const float AlarmPeakDb = -6f;

    /// <summary>Every clip, in the order of the sound manager's enumeration.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "btn_cancel", "btn_close", "btn_ok", "btn_pop", "btn_pop_short", "btn_tapclick", "score_couting", "HighScore",
        "tank_move", "tank_move_1", "tank_move_2", "grab_gem", "bullet_hit_ground", "bullet_hit_tank_1",
        "bullet_hit_tank_2", "bullet_hit_tank_3", "score", "shoot_1", "shoot_2", "shoot_3", "shoot_4",
        "tank_destroy_1", "tank_destroy_2", "tank_destroy_3", "warning_danger", "aircraft_passby",
        "background_enviroment",
    ];

    static readonly Dictionary<string, Func<NoiseSource, (float[] Samples, int Rate)>> recipes = new(StringComparer.Ordinal)
    {
        ["btn_cancel"] = _ => (TwoNoteBlip(880f, 659.25f, [1f, 0.11f, 0.04f], [1, 3, 5]), High),
        ["btn_close"] = Close,
        ["btn_ok"] = _ => (TwoNoteBlip(1318.5f, 1760f, [1f, 0.25f, 0.08f], [1, 2, 3]), High),
        ["btn_pop"] = _ => (Pop(0.16f, 280f, 950f, 0.045f, 0.035f), High),
        ["btn_pop_short"] = _ => (Pop(0.09f, 450f, 1400f, 0.02f, 0.016f), High),
        ["btn_tapclick"] = TapClick,
        ["score_couting"] = Tick,
        ["HighScore"] = _ => (HighScoreJingle(), High),
        ["tank_move"] = n => (EngineLoop(n, 42f, 7f, 0f, rumble: 0.35f, clatter: false, drive: 1.4f), Low),
        ["tank_move_1"] = n => (EngineLoop(n, 55f, 9f, 0f, rumble: 0.3f, clatter: true, drive: 1.8f), Low),
        ["tank_move_2"] = n => (EngineLoop(n, 32f, 4f, 1.5f, rumble: 0.6f, clatter: false, drive: 1.6f), Low),
        ["grab_gem"] = GemChime,
        ["bullet_hit_ground"] = GroundHit,
        ["bullet_hit_tank_1"] = n => (Clank(n, 0.4f, 520f, [1f, 1.47f, 2.09f, 2.56f, 3.42f, 4.11f],
            [1f, 0.7f, 0.55f, 0.4f, 0.3f, 0.2f], [0.12f, 0.09f, 0.07f, 0.05f, 0.04f, 0.03f], thunk: 0.5f, whine: 0f), Low),
        ["bullet_hit_tank_2"] = n => (Clank(n, 0.5f, 380f, [1f, 1.62f, 2.31f, 2.93f, 3.7f],
            [1f, 0.8f, 0.5f, 0.35f, 0.25f], [0.2f, 0.14f, 0.1f, 0.07f, 0.05f], thunk: 0.9f, whine: 0f), Low),
        ["bullet_hit_tank_3"] = n => (Clank(n, 0.35f, 760f, [1f, 1.35f, 1.93f, 2.72f, 3.3f],
            [1f, 0.6f, 0.45f, 0.3f, 0.2f], [0.07f, 0.05f, 0.04f, 0.03f, 0.02f], thunk: 0.3f, whine: 0.3f), Low),
        ["score"] = _ => (Ding(), High),
        ["shoot_1"] = LightGun,
        ["shoot_2"] = Cannon,
        ["shoot_3"] = Rocket,
        ["shoot_4"] = Mortar,
        ["tank_destroy_1"] = n => (Explosion(n, new Blast(1.6f, 6000f, 250f, 0.6f, 0.25f, 0.55f, 70f, 32f, 0.3f, 0.5f, 2.5f)), Low),
        ["tank_destroy_2"] = n => (Explosion(n, new Blast(1.3f, 9000f, 400f, 0.3f, 0.12f, 0.4f, 90f, 40f, 0.18f, 1f, 3f, Ring: 0.3f)), Low),
        ["tank_destroy_3"] = n => (Explosion(n, new Blast(2f, 5000f, 200f, 0.8f, 0.3f, 0.8f, 60f, 28f, 0.4f, 0.4f, 2f, Second: 0.18f)), Low),
        ["warning_danger"] = _ => (Alarm(), Low),
        ["aircraft_passby"] = Airplane,
        ["background_enviroment"] = Ambience,
    };

    /// <summary>Builds one clip by name; unknown names throw.</summary>
    public static AudioClip Create(string name)
    {
        if (!recipes.TryGetValue(name, out var recipe)) throw new ArgumentException("no such sound: " + name, nameof(name));
        var (samples, rate) = recipe(new NoiseSource(Seed(name)));
        return new AudioClip(name, samples, rate, 1);
    }

    public static AudioClip[] CreateAll() => [.. Names.Select(Create)];

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip>> made = new(StringComparer.Ordinal);

    /// <summary>Forgets every made clip (for measuring generation and the cache; the game never needs it).</summary>
    public static void ClearCache() => made.Clear();

    /// <summary>The names of the clips made so far.</summary>
    public static IEnumerable<string> MadeNames => made.Keys;

    /// <summary>
    /// The clip of that name made once for the process (it depends on its recipe alone), by whichever thread asks
    /// first, or read from the <see cref="ContentCache"/> when an earlier run made it.
    /// </summary>
    public static AudioClip Made(string name) =>
        made.GetOrAdd(name, static n => new Lazy<AudioClip>(() => ContentCache.Clip(n, () => Create(n)), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Registers every clip as a factory: nothing is synthesised until a clip is first loaded.</summary>
    public static void RegisterAll()
    {
        foreach (string name in Names) Resources.RegisterFactory(Folder + "/" + name, () => Made(name));
    }

    /// <summary>Writes a clip as a 16-bit PCM WAV file; samples beyond −1..1 are clamped. The stream stays open.</summary>
    public static void WriteWav(AudioClip clip, Stream output)
    {
        int dataBytes = checked(clip.Samples.Length * 2);
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        output.Write(header);

        var chunk = new byte[8192];
        int used = 0;
        foreach (float s in clip.Samples)
        {
            short v = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(used), v);
            used += 2;
            if (used == chunk.Length) { output.Write(chunk, 0, used); used = 0; }
        }
        output.Write(chunk, 0, used);
    }

    /// <summary>Writes every clip to <paramref name="folder"/> as name.wav, for listening outside the game; returns the paths.</summary>
    public static string[] WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        foreach (var clip in CreateAll())
        {
            string path = Path.Combine(folder, clip.Name + ".wav");
            using (var file = File.Create(path)) WriteWav(clip, file);
            paths.Add(path);
        }
        return [.. paths];
    }

    // FNV-1a: string.GetHashCode differs between runs.
    static int Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return (int)h;
    }

    static float[] Buffer(int rate, float seconds) => new float[Length(rate, seconds)];

    static float[] Finish(float[] buf, int rate, float peakDb, float fadeIn = 0.001f, float fadeOut = 0.015f)
    {
        DcBlock(buf, rate);
        Fade(buf, rate, fadeIn, fadeOut);
        return Normalize(buf, peakDb);
    }

    static float[] Decaying(float[] buf, int rate, float attack, float tau) => Shape(buf, rate, Envelope.Percussive(attack, tau));

    /// <summary>Sparse random impulses, denser early, filtered into crackle: debris, grit.</summary>
    static float[] Crackle(NoiseSource noise, int rate, float seconds, float density, float tau, float centre)
    {
        var buf = Buffer(rate, seconds);
        float perSample = density / rate;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)rate;
            if (noise.Unit() < perSample * MathF.Exp(-t / tau)) buf[i] = noise.Next() * MathF.Exp(-t / tau);
        }
        return Filter(buf, rate, FilterKind.BandPass, centre, 1.2f);
    }

    // ---- interface ----

    static (float[], int) TapClick(NoiseSource noise)
    {
        const float len = 0.07f;
        var buf = Decaying(Tone(Waveform.Sine, High, len, Curves.Exponential(1900f, 1100f, 0.02f)), High, 0.0008f, 0.009f);
        var tick = Filter(noise.White(buf.Length), High, FilterKind.BandPass, 3500f, 1.5f);
        Mix(buf, Decaying(tick, High, 0.0003f, 0.0025f), 0.5f);
        LowPass(buf, High, 7000f);
        return (Finish(buf, High, EffectPeakDb, 0.0005f, 0.01f), High);
    }

    static float[] Pop(float len, float from, float to, float glide, float tau)
    {
        var buf = Tone(Waveform.Sine, High, len, Curves.Exponential(from, to, glide));
        Mix(buf, Tone(Waveform.Sine, High, len, Curves.Exponential(from * 2, to * 2, glide)), 0.15f);
        Decaying(buf, High, 0.002f, tau);
        return Finish(buf, High, EffectPeakDb, 0.001f, 0.02f);
    }

    /// <summary>Two soft notes in a row: up for "ok", down for "cancel".</summary>
    static float[] TwoNoteBlip(float first, float second, float[] amps, int[] harmonics)
    {
        var buf = Buffer(High, 0.25f);
        for (int h = 0; h < harmonics.Length; h++)
        {
            AddPartial(buf, High, 0f, first * harmonics[h], amps[h] * 0.8f, 0.05f / harmonics[h] + 0.01f, 0.003f);
            AddPartial(buf, High, 0.07f, second * harmonics[h], amps[h], 0.07f / harmonics[h] + 0.012f, 0.003f);
        }
        return Finish(buf, High, EffectPeakDb, 0.001f, 0.03f);
    }

    static (float[], int) Close(NoiseSource noise)
    {
        const float len = 0.13f;
        var buf = Decaying(Tone(Waveform.Triangle, High, len, Curves.Exponential(700f, 260f, 0.05f)), High, 0.001f, 0.03f);
        Filter(buf, High, FilterKind.LowPass, 2200f);
        var tick = Filter(noise.White(buf.Length), High, FilterKind.BandPass, 1800f, 1.2f);
        Mix(buf, Decaying(tick, High, 0.0003f, 0.003f), 0.35f);
        return (Finish(buf, High, EffectPeakDb, 0.0005f, 0.02f), High);
    }

    /// <summary>A woodblock tick; the counting plays it again and again at rising pitch.</summary>
    static (float[], int) Tick(NoiseSource noise)
    {
        var buf = Buffer(High, 0.05f);
        AddPartial(buf, High, 0f, 2100f, 1f, 0.008f, 0.0005f);
        AddPartial(buf, High, 0f, 5300f, 0.35f, 0.004f, 0.0005f);
        var tick = Filter(noise.White(buf.Length), High, FilterKind.BandPass, 4000f, 1.5f);
        Mix(buf, Decaying(tick, High, 0.0002f, 0.0015f), 0.3f);
        return (Finish(buf, High, EffectPeakDb, 0.0005f, 0.01f), High);
    }

    /// <summary>A struck bell: partials with their own levels and decays.</summary>
    static void Bell(float[] buf, int rate, float start, float f0, float gain, ReadOnlySpan<(float Ratio, float Amp, float Tau)> partials, float attack = 0.002f)
    {
        foreach (var (ratio, amp, tau) in partials) AddPartial(buf, rate, start, f0 * ratio, amp * gain, tau, attack);
    }

    static float[] Ding()
    {
        var buf = Buffer(High, 0.7f);
        Bell(buf, High, 0f, 1046.5f, 1f, [(1f, 1f, 0.45f), (2f, 0.4f, 0.22f), (3f, 0.18f, 0.12f), (4.2f, 0.08f, 0.06f)], 0.003f);
        return Finish(buf, High, EffectPeakDb, 0.001f, 0.06f);
    }

    static (float[], int) GemChime(NoiseSource noise)
    {
        var buf = Buffer(High, 0.6f);
        ReadOnlySpan<(float, float, float)> glass = [(1f, 1f, 0.22f), (2.76f, 0.25f, 0.06f), (5.4f, 0.08f, 0.03f)];
        Bell(buf, High, 0f, 1318.5f, 0.8f, glass);
        Bell(buf, High, 0.055f, 1975.5f, 0.8f, glass);
        Bell(buf, High, 0.11f, 2637f, 1f, glass);
        var sparkle = HighPass(noise.White(buf.Length), High, 6000f);
        Mix(buf, Decaying(sparkle, High, 0.002f, 0.05f), 0.08f);
        return (Finish(buf, High, EffectPeakDb, 0.001f, 0.05f), High);
    }

    static float[] HighScoreJingle()
    {
        var buf = Buffer(High, 1.3f);
        float[] arpeggio = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < arpeggio.Length; i++)
            MixAt(buf, ChipNote(arpeggio[i], 0.16f, Envelope.Adsr(0.005f, 0.05f, 0.6f, 0.05f, 0.05f)), High, i * 0.09f, 0.8f);
        foreach (float f in (float[])[1046.5f, 1318.5f, 1568f])
            MixAt(buf, ChipNote(f, 0.9f, Envelope.Percussive(0.005f, 0.3f)), High, 0.38f, 0.5f);
        AddPartial(buf, High, 0.38f, 2093f, 0.2f, 0.25f, 0.005f);
        LowPass(buf, High, 5000f);
        return Finish(buf, High, EffectPeakDb, 0.001f, 0.1f);
    }

    static float[] ChipNote(float f, float len, Curve envelope)
    {
        var note = Tone(Waveform.Triangle, High, len, f);
        Mix(note, Tone(Waveform.Square, High, len, f), 0.3f);
        return Shape(note, High, envelope);
    }

    /// <summary>Hi-lo-hi-lo: the classic two-tone alarm.</summary>
    static float[] Alarm()
    {
        var buf = Buffer(Low, 0.9f);
        for (int i = 0; i < 4; i++)
        {
            float f = i % 2 == 0 ? 960f : 770f;
            var beep = LowPass(Tone(Waveform.Square, Low, 0.2f, f), Low, 3000f);
            Mix(beep, Tone(Waveform.Sine, Low, 0.2f, f), 0.5f);
            MixAt(buf, Shape(beep, Low, Envelope.Adsr(0.006f, 0.02f, 0.8f, 0.15f, 0.02f)), Low, i * 0.22f);
        }
        return Finish(buf, Low, AlarmPeakDb, 0.001f, 0.02f);
    }

    // ---- weapons and impacts ----

    static (float[], int) LightGun(NoiseSource noise)
    {
        const float len = 0.28f;
        var buf = Buffer(Low, len);
        var crack = Filter(HighPass(noise.White(buf.Length), Low, 900f), Low, FilterKind.LowPass, 7000f);
        Mix(buf, Decaying(crack, Low, 0.0005f, 0.02f), 0.8f);
        Mix(buf, Decaying(Tone(Waveform.Sine, Low, len, Curves.Exponential(220f, 70f, 0.05f)), Low, 0.001f, 0.03f), 0.9f);
        var tail = Filter(noise.Pink(buf.Length), Low, FilterKind.BandPass, 1200f, 0.8f);
        Mix(buf, Decaying(tail, Low, 0.002f, 0.07f), 0.35f);
        SoftClip(buf, 2f);
        return (Finish(buf, Low, EffectPeakDb, 0.0005f, 0.03f), Low);
    }

    static (float[], int) Cannon(NoiseSource noise)
    {
        const float len = 0.9f;
        var buf = Decaying(Tone(Waveform.Sine, Low, len, Curves.Exponential(120f, 38f, 0.18f)), Low, 0.002f, 0.2f);
        var body = Filter(noise.Brown(buf.Length), Low, FilterKind.LowPass, Curves.Exponential(2500f, 300f, 0.4f));
        Mix(buf, Decaying(body, Low, 0.003f, 0.22f), 0.9f);
        var crack = HighPass(noise.White(buf.Length), Low, 1500f);
        Mix(buf, Decaying(crack, Low, 0.0005f, 0.008f), 0.5f);
        SoftClip(buf, 2.5f);
        LowPass(buf, Low, 6000f);
        return (Finish(buf, Low, EffectPeakDb, 0.001f, 0.08f), Low);
    }

    static (float[], int) Rocket(NoiseSource noise)
    {
        const float len = 1f;
        var buf = Decaying(Tone(Waveform.Sine, Low, len, Curves.Exponential(160f, 60f, 0.06f)), Low, 0.001f, 0.04f);
        Scale(buf, 0.7f);
        // The hiss brightens as the motor lights, then falls away as the rocket leaves.
        var rise = Curves.Exponential(900f, 3200f, 0.12f);
        var fall = Curves.Exponential(3200f, 800f, len - 0.12f);
        Curve centre = t => t < 0.12f ? rise(t) : fall(t - 0.12f);
        var hiss = LowPass(Filter(noise.White(buf.Length), Low, FilterKind.BandPass, centre, 1.4f), Low, 5000f);
        var roar = Filter(noise.Brown(buf.Length), Low, FilterKind.LowPass, 500f);
        Mix(hiss, roar, 0.6f);
        Shape(hiss, Low, t => 1f + 0.15f * MathF.Sin(2 * MathF.PI * 25f * t));
        Shape(hiss, Low, Envelope.Adsr(0.04f, 0.2f, 0.55f, 0.4f, 0.36f));
        Mix(buf, hiss, 1.2f);
        return (Finish(buf, Low, EffectPeakDb, 0.001f, 0.04f), Low);
    }

    static (float[], int) Mortar(NoiseSource noise)
    {
        const float len = 0.65f;
        var buf = Decaying(Tone(Waveform.Sine, Low, len, Curves.Exponential(95f, 48f, 0.08f)), Low, 0.003f, 0.11f);
        // The hollow "doonk" of the tube.
        var pop = Filter(noise.Pink(buf.Length), Low, FilterKind.BandPass, 380f, 2.5f);
        Mix(buf, Decaying(pop, Low, 0.001f, 0.035f), 0.9f);
        AddPartial(buf, Low, 0f, 310f, 0.4f, 0.05f, 0.002f);
        var air = Filter(noise.White(buf.Length), Low, FilterKind.BandPass, 2500f, 0.7f);
        Mix(buf, Decaying(air, Low, 0.001f, 0.015f), 0.25f);
        SoftClip(buf, 1.5f);
        return (Finish(buf, Low, EffectPeakDb, 0.001f, 0.05f), Low);
    }

    static (float[], int) GroundHit(NoiseSource noise)
    {
        const float len = 0.55f;
        var buf = Decaying(Tone(Waveform.Sine, Low, len, Curves.Exponential(110f, 45f, 0.06f)), Low, 0.001f, 0.06f);
        var dirt = Filter(noise.Pink(buf.Length), Low, FilterKind.LowPass, Curves.Exponential(4000f, 350f, 0.3f));
        Mix(buf, Decaying(dirt, Low, 0.002f, 0.11f), 0.8f);
        Mix(buf, Crackle(noise, Low, len, 400f, 0.12f, 2500f), 1.5f);
        return (Finish(buf, Low, EffectPeakDb, 0.001f, 0.05f), Low);
    }

    /// <summary>Struck metal: a bright strike, a dull thunk and a few inharmonic ringing modes.</summary>
    static float[] Clank(NoiseSource noise, float len, float f0, float[] ratios, float[] amps, float[] taus, float thunk, float whine)
    {
        var buf = Buffer(Low, len);
        var strike = HighPass(noise.White(buf.Length), Low, 2000f);
        Mix(buf, Decaying(strike, Low, 0.0003f, 0.004f), 0.6f);
        Mix(buf, Decaying(Tone(Waveform.Sine, Low, len, Curves.Exponential(180f, 90f, 0.03f)), Low, 0.001f, 0.025f), thunk);
        for (int i = 0; i < ratios.Length; i++) AddPartial(buf, Low, 0f, f0 * ratios[i], amps[i] * 0.5f, taus[i], 0.0005f);
        if (whine > 0)
            Mix(buf, Decaying(Tone(Waveform.Sine, Low, len, Curves.Exponential(2400f, 1500f, 0.25f)), Low, 0.002f, 0.08f), whine);
        SoftClip(buf, 1.3f);
        return Finish(buf, Low, EffectPeakDb, 0.0005f, 0.04f);
    }

    /// <summary>
    /// An explosion: a noise blast whose brightness falls, a low rumble, a pitch-dropping thump and debris
    /// crackle; optionally a ringing hull and a second, bigger blast just after the first.
    /// </summary>
    readonly record struct Blast(float Length, float BrightFrom, float BrightTo, float Sweep, float BlastTau, float RumbleTau,
        float ThumpFrom, float ThumpTo, float ThumpTau, float Debris, float Drive, float Ring = 0, float Second = 0);

    static float[] Explosion(NoiseSource noise, Blast b)
    {
        var buf = Buffer(Low, b.Length);
        var burst = Filter(noise.White(buf.Length), Low, FilterKind.LowPass, Curves.Exponential(b.BrightFrom, b.BrightTo, b.Sweep));
        Decaying(burst, Low, 0.002f, b.BlastTau);
        var rumble = Filter(noise.Brown(buf.Length), Low, FilterKind.LowPass, 300f);
        Decaying(rumble, Low, 0.01f, b.RumbleTau);
        var thump = Decaying(Tone(Waveform.Sine, Low, b.Length, Curves.Exponential(b.ThumpFrom, b.ThumpTo, 0.25f)), Low, 0.002f, b.ThumpTau);
        var crackle = Crackle(noise, Low, b.Length, 900f * b.Debris, 0.35f, 3000f);

        float first = b.Second > 0 ? 0.55f : 1f;
        Mix(buf, burst, 0.9f * first);
        Mix(buf, thump, 1.1f * first);
        if (b.Second > 0)
        {
            MixAt(buf, burst, Low, b.Second, 1f);
            MixAt(buf, thump, Low, b.Second, 1.2f);
        }
        Mix(buf, rumble, 1f);
        Mix(buf, crackle, 2f);
        if (b.Ring > 0)
            foreach (var (ratio, tau) in (ReadOnlySpan<(float, float)>)[(1f, 0.3f), (1.58f, 0.22f), (2.37f, 0.15f)])
                AddPartial(buf, Low, 0.005f, 300f * ratio, b.Ring, tau, 0.001f);
        SoftClip(buf, b.Drive);
        return Finish(buf, Low, EffectPeakDb, 0.001f, 0.12f);
    }

    // ---- loops and beds ----

    /// <summary>
    /// An engine hum that loops without a seam. Every tonal component repeats exactly within the loop (its
    /// frequencies are whole multiples of 1/loop), so only the noise needs a crossfade; the filters run in
    /// before the loop is cut so their start-up does not show. <paramref name="wobble"/> sways the pitch
    /// once per loop, which still returns the phase to its start.
    /// </summary>
    static float[] EngineLoop(NoiseSource noise, float firing, float chug, float wobble, float rumble, bool clatter, float drive)
    {
        const float loopSeconds = 2f;
        int loop = Length(Low, loopSeconds), crossfade = Length(Low, 0.25f), warmup = Length(Low, 0.3f);
        float seconds = (warmup + loop + crossfade) / (float)Low;
        float w = 2 * MathF.PI / loopSeconds;

        var tone = Tone(Waveform.Saw, Low, seconds, t => firing + wobble * MathF.Sin(w * t));
        Mix(tone, Tone(Waveform.Square, Low, seconds, t => 0.5f * (firing + wobble * MathF.Sin(w * t))), 0.6f);
        Shape(tone, Low, t => 1f + 0.35f * MathF.Sin(2 * MathF.PI * chug * t));
        Filter(tone, Low, FilterKind.LowPass, 320f, 0.9f);
        LowPass(tone, Low, 600f);
        SoftClip(tone, drive);

        if (clatter)
        {
            // Track links: a fixed pattern of twelve ticks per loop, so it repeats exactly too.
            var ticks = new float[tone.Length];
            float[] pattern = new float[12];
            for (int k = 0; k < pattern.Length; k++) pattern[k] = noise.Range(0.4f, 1f);
            for (int k = 0; ; k++)
            {
                int at = Length(Low, k * loopSeconds / pattern.Length);
                if (at >= ticks.Length) break;
                ticks[at] = pattern[k % pattern.Length];
            }
            Filter(ticks, Low, FilterKind.BandPass, 2200f, 4f);
            Mix(tone, ticks, 2.5f);
        }

        var bed = Filter(noise.Brown(tone.Length), Low, FilterKind.LowPass, 400f);
        Shape(bed, Low, t => 1f + 0.3f * MathF.Sin(2 * MathF.PI * chug * t));

        var tonal = MakeLoop(Slice(tone, warmup, loop + crossfade), loop, crossfade, equalPower: false);
        var noisy = MakeLoop(Slice(bed, warmup, loop + crossfade), loop, crossfade, equalPower: true);
        Mix(tonal, noisy, rumble / MathF.Max(Peak(noisy), 1e-6f) * Peak(tonal));
        return Normalize(StartAtZeroCrossing(DcBlockLoop(tonal)), EngineLoopPeakDb);
    }

    /// <summary>Removes the mean; a filter would break the loop.</summary>
    static float[] DcBlockLoop(float[] loop)
    {
        float mean = 0;
        foreach (float v in loop) mean += v;
        mean /= loop.Length;
        for (int i = 0; i < loop.Length; i++) loop[i] -= mean;
        return loop;
    }

    /// <summary>
    /// Rotates a loop so it begins at its gentlest upward zero crossing: a seamless loop stays seamless
    /// under rotation, and now its first and last samples are both near zero.
    /// </summary>
    static float[] StartAtZeroCrossing(float[] loop)
    {
        int n = loop.Length, best = 0;
        float bestStep = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float prev = loop[(i + n - 1) % n], cur = loop[i];
            if (prev < 0 && cur >= 0 && cur - prev < bestStep) { bestStep = cur - prev; best = i; }
        }
        if (best == 0) return loop;
        var rotated = new float[n];
        Array.Copy(loop, best, rotated, 0, n - best);
        Array.Copy(loop, 0, rotated, n - best, best);
        return rotated;
    }

    /// <summary>Wind with slow gusts and a few distant birds; a few seconds that loop.</summary>
    static (float[], int) Ambience(NoiseSource noise)
    {
        const float loopSeconds = 6f;
        int loop = Length(Low, loopSeconds), crossfade = Length(Low, 0.5f), warmup = Length(Low, 0.5f);
        int total = warmup + loop + crossfade;
        float w = 2 * MathF.PI / loopSeconds;

        // Gusts and the wind's colour follow whole cycles of the loop, so they join up without a seam.
        var wind = Filter(noise.Pink(total), Low, FilterKind.BandPass,
            t => 420f + 180f * MathF.Sin(w * t) + 90f * MathF.Sin(2 * w * t + 1f), 0.6f);
        LowPass(wind, Low, 1800f);
        Mix(wind, LowPass(noise.Brown(total), Low, 200f), 0.3f);
        Shape(wind, Low, t => 0.6f + 0.25f * MathF.Sin(w * t + 0.5f) + 0.15f * MathF.Sin(3 * w * t));
        var bed = MakeLoop(Slice(wind, warmup, loop + crossfade), loop, crossfade, equalPower: true);
        float windPeak = Peak(bed);

        // Birds: short falling whistles with a trill, in small groups, inside the loop's body.
        (float At, float Pitch, int Calls)[] flocks = [(0.7f, 4200f, 3), (2.6f, 3300f, 2), (4.3f, 3800f, 4)];
        foreach (var (at, pitch, calls) in flocks)
            for (int c = 0; c < calls; c++)
            {
                float dur = noise.Range(0.06f, 0.1f);
                float p = pitch * noise.Range(0.93f, 1.07f);
                var glide = Curves.Exponential(p, p * 0.7f, dur);
                var chirp = Tone(Waveform.Sine, Low, dur, t => glide(t) * (1f + 0.04f * MathF.Sin(2 * MathF.PI * 35f * t)));
                Shape(chirp, Low, Envelope.Swell(0.01f, dur, 0.03f));
                MixAt(bed, chirp, Low, at + c * 0.13f, windPeak * noise.Range(0.25f, 0.4f));
            }
        return (Normalize(StartAtZeroCrossing(DcBlockLoop(bed)), AmbiencePeakDb), Low);
    }

    /// <summary>
    /// A propeller plane flying past: a buzzing drone whose pitch falls through the Doppler shift as it
    /// passes, swelling with nearness, brighter when close, with a rush of air around it.
    /// </summary>
    static (float[], int) Airplane(NoiseSource noise)
    {
        const float len = 3.6f, closest = 1.7f, speed = 55f, distance = 35f, sound = 343f, blade = 110f;
        float Doppler(float t)
        {
            float x = speed * (t - closest);
            float r = MathF.Sqrt(x * x + distance * distance);
            return sound / (sound + speed * x / r);
        }
        float Nearness(float t)
        {
            float x = speed * (t - closest);
            return distance / MathF.Sqrt(x * x + distance * distance);
        }

        var buf = Tone(Waveform.Saw, Low, len, t => blade * Doppler(t));
        Mix(buf, Tone(Waveform.Square, Low, len, t => 0.5f * blade * Doppler(t)), 0.5f);
        Mix(buf, Tone(Waveform.Sine, Low, len, t => 2f * blade * Doppler(t)), 0.3f);
        Filter(buf, Low, FilterKind.LowPass, t => 900f + 2500f * Nearness(t), 0.8f);
        var rush = Filter(noise.Pink(buf.Length), Low, FilterKind.BandPass, t => 700f * Doppler(t) + 800f * Nearness(t), 0.6f);
        Mix(buf, rush, 0.8f);
        var window = Envelope.Swell(0.6f, len, 0.7f);
        Shape(buf, Low, t => MathF.Pow(Nearness(t), 1.3f) * window(t));
        SoftClip(buf, 1.2f);
        return (Finish(buf, Low, EffectPeakDb, 0.01f, 0.05f), Low);
    }
}
