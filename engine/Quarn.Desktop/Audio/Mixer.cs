namespace Quarn.Desktop;

/// <summary>
/// Mixes the playing voices into interleaved stereo floats. The main thread starts, changes and stops
/// voices; the sound card's thread asks for samples. Both go through one lock, held for a few microseconds.
/// Each voice reads its clip at its own pitch with linear interpolation, so any number of voices may play
/// one clip, loops wrap without a gap and a voice can start anywhere in its clip. A streaming clip's voice
/// pulls its samples from the clip's stream into a window of its own as it goes; when the stream has
/// nothing ready the voice is silent for the rest of that buffer and goes on where it was.
/// </summary>
public sealed class Mixer
{
    sealed class Voice
    {
        public float[] Samples = [];
        public int Channels = 1;
        public int Frames;
        public double Position;
        public double Step;
        public float Volume;
        public bool Loop;
        public bool Running;

        // A streaming voice: the last frames read from its stream into its own window, Position counts within them.
        public IAudioStream? Stream;
        public float[] Window = [];
        public int Buffered;
    }

    // Frames a streaming voice holds at once: more than a sound card buffer, so one refill serves a mix.
    const int StreamWindowFrames = 4096;

    readonly object gate = new();
    readonly Dictionary<object, Voice> voices = [];
    // Voices of stopped players, for the next player that starts: sounds start and stop all the time.
    readonly Stack<Voice> spare = new();
    readonly List<Voice> running = [];
    bool runningDirty;

    public Mixer(int outputRate = 44100)
    {
        if (outputRate <= 0) throw new ArgumentOutOfRangeException(nameof(outputRate));
        OutputRate = outputRate;
    }

    public int OutputRate { get; }

    /// <summary>Voices that will sound at the next mix.</summary>
    public int RunningCount
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (var v in voices.Values) if (v.Running) n++;
                return n;
            }
        }
    }

    /// <summary>Starts (or restarts) the voice of <paramref name="owner"/> at <paramref name="startSeconds"/> into the clip.</summary>
    public void Play(object owner, AudioClip clip, float startSeconds, float volume, float pitch, bool loop)
    {
        lock (gate)
        {
            if (!voices.TryGetValue(owner, out var v)) voices[owner] = v = spare.Count > 0 ? spare.Pop() : new Voice();
            v.Channels = clip.Channels;
            v.Step = pitch * clip.Frequency / (double)OutputRate;
            v.Volume = volume;
            v.Loop = loop;
            if (clip.Stream != null)
            {
                // A stream plays on from wherever it is; a restart keeps the window it has. The window is the
                // voice's own: a clip's samples are never written.
                bool fresh = v.Window.Length != StreamWindowFrames * v.Channels;
                if (fresh) v.Window = new float[StreamWindowFrames * v.Channels];
                if (fresh || !ReferenceEquals(v.Stream, clip.Stream)) { v.Buffered = 0; v.Position = 0; }
                v.Stream = clip.Stream;
                v.Samples = v.Window;
                v.Frames = 0;
                v.Running = true;
            }
            else
            {
                v.Stream = null;
                v.Samples = clip.Samples;
                v.Frames = clip.SampleFrames;
                v.Position = Math.Clamp(startSeconds * (double)clip.Frequency, 0, v.Frames);
                v.Running = v.Frames > 0;
            }
            runningDirty = true;
        }
    }

    /// <summary>Follows a playing voice's volume, pitch and looping; its position is kept.</summary>
    public void Set(object owner, float volume, float pitch, bool loop, int clipFrequency)
    {
        lock (gate)
        {
            if (!voices.TryGetValue(owner, out var v)) return;
            v.Volume = volume;
            v.Step = pitch * clipFrequency / (double)OutputRate;
            v.Loop = loop;
        }
    }

    /// <summary>Silences the voice until it is played again.</summary>
    public void Pause(object owner)
    {
        lock (gate)
        {
            if (voices.TryGetValue(owner, out var v) && v.Running) { v.Running = false; runningDirty = true; }
        }
    }

    public void Stop(object owner)
    {
        lock (gate)
        {
            if (voices.Remove(owner, out var v)) Retire(v);
        }
    }

    public void StopAll()
    {
        lock (gate)
        {
            foreach (var v in voices.Values) Retire(v);
            voices.Clear();
        }
    }

    // Under the lock; the running list is made again before the next mix, so a retired voice is not heard.
    void Retire(Voice v)
    {
        v.Running = false;
        v.Stream = null;
        v.Samples = [];
        spare.Push(v);
        runningDirty = true;
    }

    /// <summary>The voice's position in seconds of its clip, or null when it has none.</summary>
    public double? PositionOf(object owner, int clipFrequency)
    {
        lock (gate) return voices.TryGetValue(owner, out var v) ? v.Position / clipFrequency : null;
    }

    /// <summary>Fills <paramref name="output"/> (interleaved left, right) with the sum of the running voices.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        lock (gate)
        {
            if (runningDirty)
            {
                running.Clear();
                foreach (var v in voices.Values) if (v.Running) running.Add(v);
                runningDirty = false;
            }
            foreach (var v in running)
            {
                if (!v.Running) continue;
                MixVoice(v, output, frames);
                if (!v.Running) runningDirty = true;
            }
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    static void MixVoice(Voice v, Span<float> output, int frames)
    {
        if (v.Stream != null)
        {
            MixStream(v, output, frames);
            return;
        }
        var s = v.Samples;
        int ch = v.Channels, n = v.Frames;
        double pos = v.Position, step = v.Step;
        float vol = v.Volume;
        if (step <= 0) return;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!v.Loop) { v.Running = false; break; }
                pos %= n;
            }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1 < n ? i0 + 1 : v.Loop ? 0 : i0;
            float l = s[i0 * ch] + (s[i1 * ch] - s[i0 * ch]) * t;
            float r = ch > 1 ? s[i0 * ch + 1] + (s[i1 * ch + 1] - s[i0 * ch + 1]) * t : l;
            output[2 * f] += l * vol;
            output[2 * f + 1] += r * vol;
            pos += step;
        }
        v.Position = pos;
    }

    static void MixStream(Voice v, Span<float> output, int frames)
    {
        var s = v.Samples;
        int ch = v.Channels;
        double pos = v.Position, step = v.Step;
        float vol = v.Volume;
        if (step <= 0) return;
        for (int f = 0; f < frames; f++)
        {
            // Two frames around the position are needed; when the window runs short, the frames from the
            // position on move to its front and the stream fills the rest.
            if ((int)pos + 1 >= v.Buffered)
            {
                int keep = Math.Min((int)pos, v.Buffered);
                int left = v.Buffered - keep;
                s.AsSpan(keep * ch, left * ch).CopyTo(s);
                pos -= keep;
                int read = v.Stream!.Read(s.AsSpan(left * ch));
                v.Buffered = left + Math.Clamp(read, 0, s.Length / ch - left);
                if ((int)pos + 1 >= v.Buffered) break;
            }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            float l = s[i0 * ch] + (s[(i0 + 1) * ch] - s[i0 * ch]) * t;
            float r = ch > 1 ? s[i0 * ch + 1] + (s[(i0 + 1) * ch + 1] - s[i0 * ch + 1]) * t : l;
            output[2 * f] += l * vol;
            output[2 * f + 1] += r * vol;
            pos += step;
        }
        v.Position = pos;
    }
}
