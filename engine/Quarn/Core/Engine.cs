namespace Quarn;

/// <summary>
/// The process-wide world: every scene object and behaviour, the frame loop and its hooks.
/// Hosts call <see cref="Tick"/> once per displayed frame. Tests call <see cref="Reset"/> for a fresh world.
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
    static double fixedAccumulator;

    internal static readonly Sequences Sequences = new();
    internal static readonly Invokes Invokes = new();

    /// <summary>Runs once per physics step, after fixed update, with the step length.</summary>
    public static event Action<float>? PhysicsStep;

    /// <summary>Polls input and dispatches interface events, before update.</summary>
    public static event Action? InputStep;

    /// <summary>Advances engine-side animation, audio and effect state, after late update.</summary>
    public static event Action? PreRenderStep;

    /// <summary>Builds and hands over the draw list.</summary>
    public static event Action? RenderStep;

    /// <summary>Raised when the application pauses or resumes, and when it quits.</summary>
    public static event Action<bool>? ApplicationPaused;
    public static event Action? ApplicationQuitting;

    public static IReadOnlyList<SceneObject> Objects => objects;
    public static int SequenceCount => Sequences.Count;
    public static bool IsQuitting { get; private set; }

    static Engine() => Reset();

    internal static long NextCreationId() => ++nextCreationId;

    /// <summary>Registers a reset that runs with every <see cref="Reset"/> (for process-wide state such as singletons).</summary>
    public static void OnReset(Action reset)
    {
        lock (resetActions) resetActions.Add(reset);
    }

    /// <summary>Destroys everything and starts a fresh world with the given real-time clock.</summary>
    public static void Reset(IClock? clock = null)
    {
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
        IsQuitting = false;
        QuitRequested = false;
        PhysicsStep = null;
        InputStep = null;
        PreRenderStep = null;
        RenderStep = null;
        ApplicationPaused = null;
        ApplicationQuitting = null;
        Time.Reset(clock ?? new SystemClock());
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

    // One frame, in order:
    //  1. time advances (unscaled delta capped at 1/3 s, scaled by the time scale);
    //  2. behaviours waiting to start start; then zero or more physics steps of the fixed delta from an
    //     accumulator of scaled time, each running fixed update, the physics, then sequences waiting for a
    //     physics step;
    //  3. input is polled and interface events dispatched;
    //  4. start for behaviours not yet started, then update (creation order);
    //  5. sequences resume, then delayed calls by name run;
    //  6. late update;  7. drawing;  8. sequences waiting for the end of the frame;
    //  9. deferred destruction, then a requested scene load.
    public static void Tick(float realSeconds)
    {
        // 1. time
        float unscaled = Math.Clamp(realSeconds, 0f, Time.MaximumDeltaTime);
        Time.unscaledDeltaTime = unscaled;
        Time.deltaTime = unscaled * Time.timeScale;
        Time.gameTime += Time.deltaTime;
        Time.unscaledTime += unscaled;
        Time.frameCount++;

        // 2. physics steps; behaviours that are waiting start first, so their first fixed update follows Start
        RunStarts();
        fixedAccumulator += Time.deltaTime;
        float step = Time.fixedDeltaTime;
        while (fixedAccumulator + 1e-7 >= step)
        {
            fixedAccumulator -= step;
            RunFixedStep(step);
        }
        if (fixedAccumulator < 0) fixedAccumulator = 0;

        // 3. input
        InputStep?.Invoke();

        // 4. start, then update
        RunStarts();
        RunList(updaters, static b => b.CallUpdate(), "Update");

        // 5. sequences and delayed calls
        Sequences.Resume(Sequences.Stage.Frame);
        Invokes.Run();

        // 6. late update
        RunList(lateUpdaters, static b => b.CallLateUpdate(), "LateUpdate");
        PreRenderStep?.Invoke();

        // 7. drawing
        RenderStep?.Invoke();

        // 8. end of frame
        Sequences.Resume(Sequences.Stage.EndOfFrame);

        // 9. destruction, then scene load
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
            PhysicsStep?.Invoke(step);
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
        foreach (var c in obj.components) c.destroyed = true;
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
        c.SceneObject.components.Remove(c);
        needsCompaction = true;
    }

    static void Compact()
    {
        needsCompaction = false;
        objects.RemoveAll(static o => o.destroyed);
        fixedUpdaters.RemoveAll(static b => b == null || b.destroyed);
        updaters.RemoveAll(static b => b == null || b.destroyed);
        lateUpdaters.RemoveAll(static b => b == null || b.destroyed);
        startQueue.RemoveAll(static b => b.destroyed);
    }

    /// <summary>Drops destroyed objects and behaviours from the frame lists (after a scene load, say).</summary>
    internal static void CompactIfNeeded()
    {
        if (needsCompaction) Compact();
    }

    // ---- application events ----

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
