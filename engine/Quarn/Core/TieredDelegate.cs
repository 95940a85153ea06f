namespace Quarn;

/// <summary>
/// A delegate that starts with a slow form needing no code of its own (an interpreted expression, a reflection
/// call) and is swapped for its compiled form, which a worker thread makes meanwhile. Compiling one costs about
/// a millisecond, and start-up builds some hundred of them (component constructors and copy plans); so the
/// first calls never wait for the JIT, and steady play runs the compiled code.
/// </summary>
internal sealed class TieredDelegate<TDelegate> where TDelegate : Delegate
{
    TDelegate current;

    public TieredDelegate(TDelegate first, Func<TDelegate> compile)
    {
        current = first;
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            var (self, compile) = state;
            try { Volatile.Write(ref self.current, compile()); }
            catch (Exception e) { Log.Exception(e, "Compiling " + typeof(TDelegate).Name); }
        }, (this, compile), preferLocal: false);
    }

    /// <summary>One whose compiled form is already made (a warm-up made it ahead): nothing is queued.</summary>
    public TieredDelegate(TDelegate compiled) => current = compiled;

    public TDelegate Current => Volatile.Read(ref current);
}
