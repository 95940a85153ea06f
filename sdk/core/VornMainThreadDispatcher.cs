using System.Collections;
using Quarn;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk;

/// <summary>
/// Moves work onto the main thread: other threads only enqueue, and each frame the queue is drained in order.
/// The queue is also the lock; it is re-entrant, so work that enqueues more from the main thread while the
/// pass runs has that work run in the same pass.
/// </summary>
public class VornMainThreadDispatcher : VornSingletonMonoAutoCreate<VornMainThreadDispatcher>
{
    public static new string TAG = "VornMainThreadDispatcher";

    static readonly Queue<IEnumerator> _queue = new();

    static int mainThread;

    static VornMainThreadDispatcher() => Quarn.Engine.OnReset(() =>
    {
        lock (_queue) _queue.Clear();
        mainThread = 0;
        Interlocked.Increment(ref world);
    });

    static int world;

    /// <summary>Which engine world this is; a reset (tests) starts another, and answers meant for the old one are dropped.</summary>
    internal static int World => Volatile.Read(ref world);

    protected override void Awake() => NoteMainThread();

    /// <summary>Called by the SDK's scene objects as they wake, so the dispatcher knows the main thread before it exists.</summary>
    internal static void NoteMainThread() => mainThread = Environment.CurrentManagedThreadId;

    public static void Enqueue(IEnumerator action)
    {
        lock (_queue) _queue.Enqueue(action);
    }

    /// <summary>
    /// Queues a plain action as a sequence that runs it and then waits a frame. On the main thread this makes
    /// sure the dispatcher exists; another thread never creates scene objects, its work waits for the
    /// dispatcher that start-up makes.
    /// </summary>
    public static void Enqueue(Action callback)
    {
        if (!HasInstance && OnMainThread()) _ = Instance;
        Enqueue(WrapCallback(callback));
    }

    // Until an SDK object has told which thread is the main one, the engine's word for it holds: the thread
    // that started the host.
    static bool OnMainThread() =>
        mainThread != 0 ? mainThread == Environment.CurrentManagedThreadId : Quarn.Engine.IsMainThread;

    static IEnumerator WrapCallback(Action callback) => CallbackRoutine.Rent(callback);

    /// <summary>
    /// Runs its action, then waits a frame; reused once its sequence has ended, so a queued callback costs
    /// nothing beyond the action its sender made. Rented on any thread, given back on the main thread.
    /// </summary>
    sealed class CallbackRoutine : RecyclableRoutine
    {
        static readonly Stack<CallbackRoutine> idle = new();
        Action? callback;

        public static CallbackRoutine Rent(Action callback)
        {
            CallbackRoutine? routine;
            lock (idle) idle.TryPop(out routine);
            routine ??= new CallbackRoutine();
            routine.callback = callback;
            routine.MarkBusy();
            return routine;
        }

        protected override bool Step()
        {
            if (callback is not { } action) return false;
            callback = null;
            action();
            return true;
        }

        protected override void Ended()
        {
            callback = null;
            lock (idle) idle.Push(this);
        }
    }

    protected override void Update()
    {
        lock (_queue)
        {
            while (_queue.Count > 0)
            {
                VornLogger.Log(TAG, "Dequeue()");
                StartPooledSequence(_queue.Dequeue());
            }
        }
    }
}
