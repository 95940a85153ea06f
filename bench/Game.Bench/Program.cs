using System.Diagnostics;
using System.Globalization;
using Game;
using Game.Content;
using Quarn;

namespace Game.Bench;

/// <summary>
/// Measured headless runs of the whole game: a match of computer fighters on both teams with every effect,
/// the bytes a steady frame allocates, a scene reload and the peak working set. Each figure is printed next
/// to its goal; the process exits with 1 when one misses it.
/// Usage: Game.Bench [match|alloc|reload|memory|all|phases|profile] (default all).
/// </summary>
public static class Program
{
    const int MatchFrames = 7200;
    const double RealSeconds = MatchFrames / 60.0;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static bool missed;

    public static int Main(string[] args)
    {
        string what = args.Length > 0 ? args[0] : "all";
        var data = Path.Combine(Path.GetTempPath(), "game-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            Log.SetSinks(new WarningSink());
            LaunchOptions.Current = LaunchOptions.Parse(["--headless", "--autoplay", "--mute", "--data-dir", data]);
            Application.PersistentDataPath = data;
            switch (what)
            {
                case "match": Match(); break;
                case "sdk-match": Match(withSdk: true); break;
                case "alloc": Alloc(); break;
                case "reload": Reload(); break;
                case "memory": Memory(); break;
                case "profile": Profile(); break;
                case "phases": Phases(); break;
                case "all": Match(); Alloc(); Reload(); Memory(); break;
                default: Console.Error.WriteLine("usage: Game.Bench [match|sdk-match|alloc|reload|memory|all]"); return 2;
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return missed ? 1 : 0;
    }

    /// <summary>A fresh world with the game scene loaded and the autoplayed match running.</summary>
    static HeadlessHost StartMatch(bool drawn = true, bool withSdk = false)
    {
        var host = new HeadlessHost();
        // A headless run, as the executable's --headless, builds no draw list, since nothing shows it; the
        // other measures keep it, as the window does.
        RenderSystem.BuildFrames = drawn;
        QRandom.InitState(1);
        AudioListener.Volume = 0f;
        GameScene.Register();
        if (withSdk) SdkLaunch.Prepare(LaunchOptions.Current);
        SceneManager.LoadSceneNow(GameScene.Index);
        if (withSdk) WaitForInstall(host);
        if (!host.RunUntil(Running, 600)) throw new InvalidOperationException("the autoplayed match did not start");
        return host;
    }

    static bool Running() => Gameplay.Instance is { cur_state: Gameplay.State.Run };

    // The SDK started as the executable starts it (its own backend when none answers), installed before the clock runs.
    static void WaitForInstall(HeadlessHost host)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Vorn.Sdk.VornApi.isAuthenticated && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        if (!Vorn.Sdk.VornApi.isAuthenticated) throw new InvalidOperationException("the SDK did not install");
    }

    // Match after match on the same world, as --autoplay plays them: the first one includes the JIT.
    static void Match(bool withSdk = false)
    {
        var host = StartMatch(drawn: false, withSdk);
        double best = double.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            if (round > 0 && !host.RunUntil(Running, 2000)) throw new InvalidOperationException("the next match did not start");
            int gen0 = GC.CollectionCount(0);
            var cpu = Thread.CurrentThread;
            var watch = Stopwatch.StartNew();
            host.StepFrames(MatchFrames);
            double s = watch.Elapsed.TotalSeconds;
            if (round > 0) best = Math.Min(best, s);
            Console.WriteLine(string.Format(Inv, "match {0}{1}: {2} frames in {3:0.000} s, {4:0.0} µs a frame, {5:0}× real time, {6} gen-0 collections",
                round + 1, round == 0 ? " (cold, with JIT)" : "", MatchFrames, s, s * 1e6 / MatchFrames, RealSeconds / s, GC.CollectionCount(0) - gen0));
        }
        Report("headless match of 7,200 frames (best warm)" + (withSdk ? ", SDK started" : ""), best * 1000, "ms", 240, RealSeconds / best);
        if (withSdk) SdkLaunch.Shutdown();
    }

    // Bytes allocated by each frame of a running match, after the first 10 s of it; then every frame of the
    // next two whole matches, kick-off to the last frame before the one that reloads the scene (the reload is
    // told apart: it is not a match frame).
    static void Alloc()
    {
        var host = StartMatch();
        host.StepFrames(600);
        var first = Measure(host, 3000);
        Console.WriteLine(string.Format(Inv, "alloc: {0} frames, {1} allocated in {2} of them, worst {3} B at frame {4}",
            first.Frames, first.Total, first.Allocating, first.Worst, first.WorstFrame));
        for (int match = 2; match <= 3; match++)
        {
            host.RunUntil(() => !Running(), 9000);
            if (!host.RunUntil(Running, 3000)) throw new InvalidOperationException("the next match did not start");
            var whole = Measure(host, int.MaxValue);
            Console.WriteLine(string.Format(Inv, "alloc: match {0}, whole: {1} frames, {2} B allocated in {3} of them, worst {4} B; then the reload, {5} B",
                match, whole.Frames, whole.Total, whole.Allocating, whole.Worst, whole.Reload));
        }
        Report("bytes allocated per steady match frame (mean)", (double)first.Total / first.Frames, "B", 1024, null);
    }

    readonly record struct Allocation(int Frames, long Total, int Allocating, long Worst, int WorstFrame, long Reload);

    static Allocation Measure(HeadlessHost host, int frames)
    {
        long total = 0, worst = 0, reload = 0;
        int allocating = 0, worstFrame = 0, counted = 0;
        for (; counted < frames && Running(); counted++)
        {
            var match = Gameplay.Instance;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!ReferenceEquals(match, Gameplay.Instance))
            {
                reload = bytes;
                break;
            }
            total += bytes;
            if (bytes > 0) allocating++;
            if (bytes > worst) { worst = bytes; worstFrame = Time.FrameCount; }
        }
        return new Allocation(counted, total, allocating, worst, worstFrame, reload);
    }

    // The scene load that follows every match: the old scene destroyed, pools, fighters and screens rebuilt,
    // then the first frame that starts them.
    static void Reload()
    {
        var host = StartMatch();
        host.StepFrames(300);
        var times = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            var watch = Stopwatch.StartNew();
            SceneManager.LoadSceneNow(GameScene.Index);
            host.Step();
            times.Add(watch.Elapsed.TotalMilliseconds);
            host.StepFrames(120);
        }
        Console.WriteLine("reload: " + string.Join(", ", times.Select(t => t.ToString("0.00", Inv))) + " ms");
        times.RemoveAt(0);
        times.Sort();
        Report("scene reload (median warm)", times[times.Count / 2], "ms", 30, null);
    }

    // Three matches to warm up, "GO", then eight more: attach a profiler (perf record -p) after the cue.
    static void Profile()
    {
        var host = StartMatch();
        host.StepFrames(3 * MatchFrames);
        Console.WriteLine("GO");
        host.StepFrames(8 * MatchFrames);
    }

    // Where a steady match frame goes: time and bytes from the frame's start to the end of its physics, of
    // input and interface events, of update, sequences and late update (with the audio, animation and particle
    // step), of the draw-list build, and to the frame's end. Markers are set by the engine's frame probe. Then the runtime's allocation samples over eight matches, by type.
    static void Phases()
    {
        var host = StartMatch();
        // A first match warms the code up; the second is measured, 10 s in.
        host.StepFrames(2 * MatchFrames);
        host.RunUntil(Running, 3000);
        host.StepFrames(600);
        var ticks = new long[5];
        var bytes = new long[5];
        void Mark(int i) { ticks[i] = Stopwatch.GetTimestamp(); bytes[i] = GC.GetAllocatedBytesForCurrentThread(); }
        Engine.Probe = new StageMarks(stage =>
        {
            switch (stage)
            {
                case FrameStage.Input: Mark(1); break;
                case FrameStage.Update: Mark(2); break;
                case FrameStage.Render: Mark(3); break;
                case FrameStage.EndOfFrame: Mark(4); break;
            }
        });
        var time = new double[5];
        var alloc = new long[5];
        const int frames = 3000;
        int counted = 0;
        for (int f = 0; f < frames && Running(); f++)
        {
            Mark(0);
            ticks[1] = ticks[0]; bytes[1] = bytes[0]; // frames without a physics step
            host.Step();
            long endTicks = Stopwatch.GetTimestamp(), endBytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 5; i++)
            {
                long t1 = i < 4 ? ticks[i + 1] : endTicks, b1 = i < 4 ? bytes[i + 1] : endBytes;
                time[i] += (t1 - ticks[i]) * 1e6 / Stopwatch.Frequency;
                alloc[i] += b1 - bytes[i];
            }
            counted++;
        }
        string[] names = ["physics", "input and events", "update to pre-render", "draw-list build", "end of frame"];
        for (int i = 0; i < 5; i++)
            Console.WriteLine(string.Format(Inv, "phase {0}: {1:0.0} µs, {2} B a frame", names[i], time[i] / counted, alloc[i] / counted));
        using var samples = new AllocationTicks();
        for (int m = 0; m < 8; m++)
        {
            host.RunUntil(Running, 3000);
            host.StepFrames(300);
            samples.Counting = true;
            for (int f = 0; f < 5000 && Running(); f++) host.Step();
            samples.Counting = false;
            host.StepFrames(300);
        }
        foreach (var kv in samples.Types.OrderByDescending(k => k.Value).Take(12)) Console.WriteLine("  allocation samples: " + kv.Value + " × " + kv.Key);
    }

    sealed class StageMarks(Action<FrameStage> mark) : IFrameProbe
    {
        public void Enter(FrameStage stage) => mark(stage);
    }

    /// <summary>The runtime's allocation samples (one per 100 KB or so), counted by type.</summary>
    sealed class AllocationTicks : System.Diagnostics.Tracing.EventListener
    {
        public readonly Dictionary<string, int> Types = [];
        public volatile bool Counting;

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!Counting || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            if (i < 0) return;
            var name = e.Payload![i] as string ?? "?";
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
        }
    }

    static void Memory()
    {
        var host = StartMatch();
        host.StepFrames(MatchFrames);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var info = GC.GetGCMemoryInfo();
        long textures = 0;
        int count = 0;
        // The generated pictures, from the art cache (a diagnostic: the cache is private to the game).
        var cache = typeof(Game.Content.GameArt).GetField("cache", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)?.GetValue(null) as System.Collections.IDictionary;
        var seen = new HashSet<Texture2D>();
        if (cache != null)
            foreach (System.Collections.DictionaryEntry e in cache)
                if (e.Value is Sprite sp && seen.Add(sp.Texture)) { textures += sp.Texture.Pixels.Length; count++; }
        Console.WriteLine(string.Format(Inv, "memory: managed heap {0:0.0} MB after the match ({1:0.0} MB committed), {2} textures of {3:0.0} MB of pixels",
            GC.GetTotalMemory(false) / 1048576.0, info.TotalCommittedBytes / 1048576.0, count, textures / 1048576.0));
        Report("peak working set, headless match and reload", self.PeakWorkingSet64 / 1048576.0, "MB", 200, null);
    }

    static void Report(string what, double value, string unit, double goal, double? speedup)
    {
        bool ok = value < goal;
        if (!ok) missed = true;
        Console.WriteLine(string.Format(Inv, "{0}: {1:0.00} {2} (goal < {3} {2}){4} {5}",
            what, value, unit, goal, speedup is double x ? string.Format(Inv, ", {0:0}× real time", x) : "", ok ? "ok" : "MISSED"));
    }

    /// <summary>Warnings and errors of the game reach the console; the rest stays quiet so timing is not disturbed.</summary>
    sealed class WarningSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Info) Console.Error.WriteLine("[" + level + "] " + message);
        }
    }
}
