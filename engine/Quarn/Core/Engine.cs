namespace Quarn;

/// <summary>
/// The process-wide world: every scene object and behaviour, and the frame loop.
/// A host hands over its services with <see cref="Start"/> and calls <see cref="Tick"/> once per displayed frame.
/// <see cref="Reset"/> gives a fresh world on the same host.
/// </summary>
public static class Engine
{
    static readonly List<SceneObject> objects = [];
    static readonly List<Behaviour?> fixedUpdaters = [];
    static readonly List<Behaviour?> updaters = [];
    static readonly List<Behaviour?> lateUpdaters = [];
    static readonly List<Behaviour> startQueue = [];
    static readonly List<Behaviour> startScratch = [];
    static readonly List<object> destroyQueue = [];
    static readonly List<(object Target, double At)> delayedDestroys = [];
    static readonly List<Action> resetActions = [];
    static long nextCreationId;
    static bool needsCompaction;
    static int deadBehaviours;
    static double fixedAccumulator;

    internal static readonly Sequences Sequences = new();
    internal static readonly Invokes Invokes = new();

    /// <summary>Raised when the application pauses or resumes, and when it quits.</summary>
    public static event Action<bool>? ApplicationPaused;
    public static event Action? ApplicationQuitting;

    public static IReadOnlyList<SceneObject> Objects => objects;
    public static int SequenceCount => Sequences.Count;

    /// <summary>
    /// Runners made now for as many sequences started with <see cref="Behaviour.StartPooledSequence"/> as a
    /// scene is about to run at once, so that starting them makes none. A reset drops them.
    /// </summary>
    public static void ReservePooledSequences(int count) => Sequences.Reserve(count);
    internal static int UpdateListLength => updaters.Count;
    public static bool IsQuitting { get; private set; }

    /// <summary>What the host plugged in: renderer, audio, input, clock, window. Kept across <see cref="Reset"/>.</summary>
    public static HostServices Host { get; private set; } = new();

    /// <summary>Told where each frame stage begins; for benchmarks and tests that watch the frame. A reset clears it.</summary>
    public static IFrameProbe? Probe { get; set; }

    static Engine() => Reset();

    /// <summary>Counts the worlds: a reset begins a new one, and what was kept from the old one is stale.</summary>
    internal static int WorldVersion { get; private set; }

    internal static long NextCreationId() => ++nextCreationId;

    /// <summary>Registers a reset that runs with every <see cref="Reset"/>, after the engine's own (the game's singletons).</summary>
    public static void OnReset(Action reset)
    {
        lock (resetActions) resetActions.Add(reset);
    }

    /// <summary>A host starts: its services go in and a fresh world begins on them, on the calling thread.</summary>
    public static void Start(HostServices host)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
        mainThreadId = Environment.CurrentManagedThreadId;
        Reset();
    }

    static int mainThreadId;

    /// <summary>Whether the caller runs on the thread that started the host, the one that ticks the frames.</summary>
    public static bool IsMainThread => mainThreadId != 0 && mainThreadId == Environment.CurrentManagedThreadId;

    /// <summary>
    /// Destroys everything and starts a fresh world on the same host. What is cleared here and what is kept
    /// follows the rule written on <see cref="HostServices"/>.
    /// </summary>
    public static void Reset()
    {
        WorldVersion++;
        objects.Clear();
        fixedUpdaters.Clear();
        updaters.Clear();
        lateUpdaters.Clear();
        startQueue.Clear();
        destroyQueue.Clear();
        delayedDestroys.Clear();
        Sequences.Clear();
        Invokes.Clear();
        fixedAccumulator = 0;
        needsCompaction = false;
        deadBehaviours = 0;
        IsQuitting = false;
        QuitRequested = false;
        ApplicationPaused = null;
        ApplicationQuitting = null;
        Probe = null;
        Time.Reset(Host.Clock);
        QRandom.ResetStreams();
        // The engine's systems, in the frame's order.
        PhysicsWorld2D.Reset();
        Physics.Reset();
        Input.Reset();
        EventSystem.Reset();
        Joystick.ResetAll();
        AudioSystem.Reset();
        AudioListener.Reset();
        VideoSystem.Reset();
        AnimationSystem.Reset();
        ParticleSystem.ResetAll();
        RenderSystem.Reset();
        SortingLayers.Reset();
        ScreenSpaceLayers.Reset();
        Canvas.ResetAll();
        Screen.Reset();
        SceneManager.Reset();
        Action[] actions;
        lock (resetActions) actions = [.. resetActions];
        foreach (var a in actions) a();
    }

    internal static void RegisterObject(SceneObject obj) => objects.Add(obj);

    internal static void RegisterBehaviour(Behaviour b)
    {
        if (b.kind.HasFixedUpdate) fixedUpdaters.Add(b);
        if (b.kind.HasUpdate) updaters.Add(b);
        if (b.kind.HasLateUpdate) lateUpdaters.Add(b);
    }

    internal static void QueueStart(Behaviour b)
    {
        b.startQueued = true;
        startQueue.Add(b);
    }

    /// <summary>Runs a lifecycle call; an exception is logged and the frame goes on.</summary>
    internal static void Guard(Behaviour b, Action call, string what)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e, b.SceneObject.Name + "." + b.GetType().Name + "." + what); }
    }

    /// <summary>As above with a cached call, so the lifecycle of pooled objects allocates nothing.</summary>
    internal static void Guard(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception e) { Log.Exception(e, b.SceneObject.Name + "." + b.GetType().Name + "." + what); }
    }

    /// <summary>
    /// One frame. Every stage runs every frame, in this order, whatever exists in the scene:
    /// <list type="number">
    /// <item>time advances: the unscaled delta is the real one capped at 1/3 s, the delta is it times the time
    /// scale; the screen takes the window's size (and full-screen state);</item>
    /// <item>behaviours waiting to start start, then zero or more physics steps of the fixed delta from an
    /// accumulator of scaled time, each running fixed update, the 2D physics (moves, contacts, trigger enter and
    /// exit), then the sequences waiting for a physics step;</item>
    /// <item>input is polled and the interface's pointer and key events dispatched;</item>
    /// <item>behaviours not yet started start, then update runs (creation order);</item>
    /// <item>sequences resume, then delayed calls by name run;</item>
    /// <item>late update;</item>
    /// <item>before drawing: audio players advance in real time, then animations (with their events), then
    /// particle systems;</item>
    /// <item>the draw list is built and handed to the renderer;</item>
    /// <item>sequences waiting for the end of the frame resume;</item>
    /// <item>deferred destruction, then a requested scene load.</item>
    /// </list>
    /// </summary>
    public static void Tick(float realSeconds)
    {
        var probe = Probe;
        mainThreadId = Environment.CurrentManagedThreadId;

        // 1. time
        probe?.Enter(FrameStage.Time);
        float unscaled = Math.Clamp(realSeconds, 0f, Time.MaximumDeltaTime);
        Time.unscaledDeltaTime = unscaled;
        Time.deltaTime = unscaled * Time.timeScale;
        Time.gameTime += Time.deltaTime;
        Time.unscaledTime += unscaled;
        Time.frameCount++;
        if (Host.Window is { } window)
        {
            window.SetFullScreen(Screen.FullScreen);
            Screen.Width = Math.Max(1, window.Width);
            Screen.Height = Math.Max(1, window.Height);
        }

        // 2. physics steps; behaviours that are waiting start first, so their first fixed update follows Start
        probe?.Enter(FrameStage.Physics);
        RunStarts();
        fixedAccumulator += Time.deltaTime;
        float step = Time.fixedDeltaTime;
        while (fixedAccumulator + 1e-7 >= step)
        {
            fixedAccumulator -= step;
            probe?.Enter(FrameStage.PhysicsStep);
            RunFixedStep(step);
        }
        if (fixedAccumulator < 0) fixedAccumulator = 0;

        // 3. input
        probe?.Enter(FrameStage.Input);
        Input.Poll();
        EventSystem.Process();

        // 4. start, then update
        probe?.Enter(FrameStage.Update);
        RunStarts();
        RunList(updaters, static b => b.CallUpdate(), "Update");

        // 5. sequences and delayed calls
        probe?.Enter(FrameStage.Sequences);
        Sequences.Resume(Sequences.Stage.Frame);
        Invokes.Run();

        // 6. late update
        probe?.Enter(FrameStage.LateUpdate);
        RunList(lateUpdaters, static b => b.CallLateUpdate(), "LateUpdate");

        // 7. audio, animation, particles
        probe?.Enter(FrameStage.PreRender);
        AudioSystem.Advance();
        AnimationSystem.Advance();
        ParticleSystem.AdvanceAll();

        // 8. drawing
        probe?.Enter(FrameStage.Render);
        RenderSystem.Render();

        // 9. end of frame
        probe?.Enter(FrameStage.EndOfFrame);
        Sequences.Resume(Sequences.Stage.EndOfFrame);

        // 10. destruction, then scene load
        probe?.Enter(FrameStage.Destruction);
        ProcessDestroys();
        SceneManager.ProcessPendingLoad();
    }

    static void RunFixedStep(float step)
    {
        Time.inFixedStep = true;
        Time.fixedTime += step;
        try
        {
            RunList(fixedUpdaters, static b => b.CallFixedUpdate(), "FixedUpdate");
            PhysicsWorld2D.Step(step);
            Sequences.Resume(Sequences.Stage.FixedStep);
        }
        finally
        {
            Time.inFixedStep = false;
        }
    }

    static void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Starts may create behaviours; those wait for the next pass (before update, or the next frame).
        startScratch.Clear();
        startScratch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var b in startScratch)
        {
            b.startQueued = false;
            // One disabled before its turn queues again when next enabled.
            if (b.destroyed || b.started || !b.IsActiveAndEnabled) continue;
            b.started = true;
            if (b.kind.HasStart) Guard(b, Behaviour.StartCall, "Start");
        }
        startScratch.Clear();
    }

    static void RunList(List<Behaviour?> list, Action<Behaviour> call, string what)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b == null || !b.started || !b.enableCalled || b.destroyed) continue;
            try { call(b); }
            catch (Exception e) { Log.Exception(e, b.SceneObject.Name + "." + b.GetType().Name + "." + what); }
        }
    }

    // ---- destruction ----

    internal static void QueueDestroy(object target, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((target, Time.gameTime + delay));
            return;
        }
        switch (target)
        {
            case SceneObject o when !o.destroyQueued:
                o.destroyQueued = true;
                destroyQueue.Add(o);
                break;
            case Component c when !c.destroyQueued:
                c.destroyQueued = true;
                destroyQueue.Add(c);
                break;
        }
    }

    static void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].At > Time.gameTime) continue;
                var target = delayedDestroys[i].Target;
                delayedDestroys.RemoveAt(i);
                QueueDestroy(target, 0f);
            }
        }
        // OnDestroy may queue more; keep going until the queue is empty.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject { recycleTo: { } pool } o when !o.destroyed: pool.TakeBack(o); break;
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        destroyQueue.Clear();
        if (needsCompaction) Compact();
    }

    internal static void DestroyNow(SceneObject root)
    {
        if (root.destroyed) return;
        root.transform.parent?.children.Remove(root.transform);
        root.transform.parent = null;
        DestroyTree(root);
        needsCompaction = true;
    }

    static void DestroyTree(SceneObject obj)
    {
        if (obj.destroyed) return;
        // Disable first, as a deactivation would, so colliders leave their triggers.
        bool wasActive = obj.activeInHierarchy;
        obj.activeInHierarchy = false;
        foreach (var c in obj.components)
        {
            if (c is not Behaviour b) continue;
            if (wasActive || b.enableCalled) b.HandleObjectDeactivated();
        }
        foreach (var c in obj.components)
        {
            if (c is Behaviour b && b.awoken && !b.destroyed) Guard(b, Behaviour.DestroyCall, "OnDestroy");
        }
        foreach (var c in obj.components)
        {
            c.destroyed = true;
            if (c is Behaviour) deadBehaviours++;
        }
        obj.destroyed = true;
        foreach (var child in obj.transform.children.ToArray()) DestroyTree(child.SceneObject);
    }

    static void DestroyComponentNow(Component c)
    {
        if (c.destroyed || !c.IsAttached) return;
        if (c is Behaviour b)
        {
            if (b.enableCalled) { b.enableCalled = false; Guard(b, Behaviour.DisableCall, "OnDisable"); }
            b.StopAllSequences();
            if (b.awoken) Guard(b, Behaviour.DestroyCall, "OnDestroy");
        }
        c.destroyed = true;
        if (c is Behaviour) deadBehaviours++;
        c.SceneObject.components.Remove(c);
        needsCompaction = true;
    }

    // The object list is what Engine.Objects shows, so it never keeps the dead. The behaviour lists are only
    // walked by the frame, which skips destroyed entries: they are swept once enough have piled up, not on
    // every frame in which a projectile died.
    static void Compact(bool everything = false)
    {
        needsCompaction = false;
        objects.RemoveAll(static o => o.destroyed);
        if (!everything && deadBehaviours < Math.Max(64, updaters.Count / 8)) return;
        deadBehaviours = 0;
        fixedUpdaters.RemoveAll(static b => b == null || b.destroyed);
        updaters.RemoveAll(static b => b == null || b.destroyed);
        lateUpdaters.RemoveAll(static b => b == null || b.destroyed);
        startQueue.RemoveAll(static b => b.destroyed);
    }

    /// <summary>Drops destroyed objects and behaviours from the frame lists (after a scene load, say).</summary>
    internal static void CompactIfNeeded()
    {
        if (needsCompaction) Compact(everything: true);
    }

    // ---- application events ----

    /// <summary>Tells every behaviour the application paused (minimised, in the background) or resumed.</summary>
    public static void SendApplicationPause(bool paused)
    {
        ApplicationPaused?.Invoke(paused);
        foreach (var b in AllBehaviours()) Guard(b, () => b.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Tells every behaviour the application is quitting; hosts call it once before closing.</summary>
    public static void SendApplicationQuit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var b in AllBehaviours()) Guard(b, b.OnApplicationQuit, "OnApplicationQuit");
        ApplicationQuitting?.Invoke();
    }

    /// <summary>Asks the host to close after this frame.</summary>
    public static void Quit() => QuitRequested = true;

    public static bool QuitRequested { get; internal set; }

    static List<Behaviour> AllBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var o in objects)
        {
            if (o.destroyed) continue;
            foreach (var c in o.components)
                if (c is Behaviour b && b.awoken && !b.destroyed) list.Add(b);
        }
        return list;
    }
}
