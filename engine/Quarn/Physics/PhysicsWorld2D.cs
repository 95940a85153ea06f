/*
 * Steps the shared 2D world and reports trigger overlaps to behaviours. Colliders and bodies enter
 * through Add and leave through Remove, and Step then builds shapes, separates solids, finds
 * trigger pairs and dispatches events in that order, each stage reading what the last one left.
 * Within a step shapes[i] belongs to colliders[i], the grid stores that same index, and bodyShift
 * is indexed by body slot, so the lists must not change before dispatch. Trigger pairs outlive the
 * step, keyed by collider ids, which lets Remove send exits at any time.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarn;

/// <summary>
/// The 2D physics of the process-wide world. Each step: bodies move by their velocity; dynamic bodies are
/// pushed out of solid colliders (fully out of static and kinematic ones, shared between two dynamic
/// ones); then the overlapping pairs that involve a trigger are compared with last step's, giving enter
/// for new pairs and exit for vanished ones. Callbacks run after all of that, so they may switch
/// colliders off or destroy objects without disturbing the step.
/// </summary>
internal static class PhysicsWorld2D
{
    /// <summary>
    /// Pushing a body out of one collider can press it into another, so contacts are retested up to
    /// this many times; overlap left after the last pass waits for the next step.
    /// </summary>
    const int SolverPasses = 4;
    internal const float DefaultCellSize = 1f;

    static readonly List<Collider2D> colliders = [];
    static readonly List<Rigidbody2D> bodies = [];
    static readonly SpatialHash hash = new();
    static Shape2D[] shapes = new Shape2D[64];
    static Vector2[] bodyShift = new Vector2[16];
    static int[] candidates = new int[64];
    static readonly List<(int A, int B)> solidPairs = [];
    static Dictionary<long, TriggerPair> current = new(256);
    static Dictionary<long, TriggerPair> previous = new(256);
    static readonly List<PairEvent> events = [];
    /// <summary>
    /// Used as a stack: nested SendExitsFor calls append their keys after the caller's and cut back
    /// to their own start.
    /// </summary>
    static readonly List<long> removedScratch = [];
    static bool stepping;
    // A collider's body changes only when a body comes or goes or a parent changes somewhere.
    static int bodiesVersion;

    struct TriggerPair
    {
        public Collider2D A, B;
        /// <summary>
        /// Set just before the enter callbacks run and carried from step to step; a pair without it
        /// gets no exit.
        /// </summary>
        public bool Entered;
        public bool Seen; // found again in the step that follows
    }

    readonly record struct PairEvent(long Key, Collider2D A, Collider2D B, bool Enter);

    public static float CellSize
    {
        get => hash.CellSize;
        set => hash.CellSize = value;
    }

    internal static int ColliderCount => colliders.Count;
    internal static int BodyCount => bodies.Count;
    internal static int PairCount => current.Count;
    internal static IReadOnlyList<Collider2D> Colliders => colliders;

    internal static void Reset()
    {
        // Slots and bodies are reset by hand because this path bypasses Remove, so no exit
        // callbacks are sent.
        foreach (var c in colliders) { c.slot = -1; c.attachedBody = null; }
        foreach (var b in bodies) b.slot = -1;
        colliders.Clear();
        bodies.Clear();
        current.Clear();
        previous.Clear();
        events.Clear();
        solidPairs.Clear();
        removedScratch.Clear();
        hash.Clear();
        hash.CellSize = DefaultCellSize;
        stepping = false;
        bodiesVersion++;
    }

    // ---- registration ----

    internal static void Add(Collider2D c)
    {
        // The body is looked up at once, so that a collider removed before its first step still
        // has one for its exits.
        if (SlotList.Add(colliders, c)) c.attachedBody = FindBody(c);
    }

    internal static void Remove(Collider2D c)
    {
        if (SlotList.Remove(colliders, c)) SendExitsFor(c);
    }

    internal static void Add(Rigidbody2D b)
    {
        if (SlotList.Add(bodies, b)) bodiesVersion++;
    }

    internal static void Remove(Rigidbody2D b)
    {
        if (SlotList.Remove(bodies, b)) bodiesVersion++;
    }

    /// <summary>The nearest enabled body on the collider's object or an ancestor.</summary>
    internal static Rigidbody2D? FindBody(Collider2D c)
    {
        // The search starts at the collider's own object and climbs; a slot of 0 or more marks a
        // body as registered, so disabled ones are passed over.
        if (bodies.Count == 0) return null;
        for (var t = c.Transform; t != null; t = t.parent)
        {
            var list = t.SceneObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody2D { slot: >= 0 } rb) return rb;
        }
        return null;
    }

    // ---- the step ----

    internal static void Step(float step)
    {
        // Callbacks run while the flag is set, so a step requested from one would overwrite the
        // shapes, pairs and events still in use.
        if (stepping)
        {
            Log.Warning("Physics step requested from inside a physics step; ignored");
            return;
        }
        stepping = true;
        try
        {
            for (int i = 0; i < bodies.Count; i++) bodies[i].Integrate(step);
            BuildShapes();
            ResolveSolids();
            FindTriggerPairs();
            DispatchEvents();
        }
        finally
        {
            // Cleared even when a stage throws; otherwise every later step would be refused.
            stepping = false;
        }
    }

    static void BuildShapes()
    {
        int n = colliders.Count;
        if (shapes.Length < n) Array.Resize(ref shapes, Math.Max(n, shapes.Length * 2));
        if (bodyShift.Length < bodies.Count) Array.Resize(ref bodyShift, Math.Max(bodies.Count, bodyShift.Length * 2));
        hash.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            // The climb to find a body is repeated only when either version has moved since this
            // collider was last looked up.
            if (c.bodySeenAt != bodiesVersion || c.hierarchySeenAt != Transform.HierarchyVersion)
            {
                c.attachedBody = FindBody(c);
                c.bodySeenAt = bodiesVersion;
                c.hierarchySeenAt = Transform.HierarchyVersion;
            }
            var body = c.attachedBody;
            ref var s = ref shapes[i];
            s = c.ComputeShape();
            s.Trigger = c.IsTrigger;
            // The slot serves as the index into bodies and bodyShift; -1 means no body.
            s.Body = body?.slot ?? -1;
            s.Dynamic = body != null && body.IsDynamic;
            hash.Insert(i, s.Min, s.Max);
        }
    }

    static void ResolveSolids()
    {
        solidPairs.Clear();
        int n = colliders.Count;
        for (int i = 0; i < n; i++)
        {
            ref var a = ref shapes[i];
            if (a.Trigger || !a.Dynamic) continue;
            int found = hash.Query(a.Min, a.Max, ref candidates);
            for (int k = 0; k < found; k++)
            {
                int j = candidates[k];
                if (j == i) continue;
                ref var b = ref shapes[j];
                // Two dynamic colliders find each other, so the pair is kept only from the lower
                // index: 3 and 7 give (3, 7), and 7 drops 3. A collider that is not dynamic never
                // runs the outer loop, so its pair is kept whatever the order.
                if (b.Trigger || b.Body == a.Body || (b.Dynamic && j < i) || !a.BoundsOverlap(b)) continue;
                solidPairs.Add((i, j));
            }
        }
        if (solidPairs.Count == 0) return;

        // Shifts add up over all passes and reach the transforms only once, after the loop.
        Array.Clear(bodyShift, 0, bodies.Count);
        for (int pass = 0; pass < SolverPasses; pass++)
        {
            bool any = false;
            foreach (var (i, j) in solidPairs)
            {
                // These are copies: each pass places the unmoved shapes by the total shift so far,
                // so the shifts do not compound.
                var a = shapes[i];
                var b = shapes[j];
                a.Translate(bodyShift[a.Body]);
                if (b.Body >= 0) b.Translate(bodyShift[b.Body]);
                if (!Shape2D.Contact(a, b, out var normal, out float depth)) continue;
                any = true;
                Separate(a.Body, b.Dynamic ? b.Body : -1, b.Body, normal, depth);
            }
            if (!any) break;
        }

        // Apply the pushes to the objects and keep the shapes (and the grid) in step with them.
        for (int bi = 0; bi < bodies.Count; bi++)
        {
            var shift = bodyShift[bi];
            if (shift == Vector2.Zero) continue;
            var t = bodies[bi].Transform;
            var p = t.Position;
            t.Position = new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z);
        }
        // Triggers riding on a pushed body move too, so the trigger search that follows sees the
        // final placement.
        for (int i = 0; i < n; i++)
        {
            ref var s = ref shapes[i];
            if (s.Body < 0 || bodyShift[s.Body] == Vector2.Zero) continue;
            s.Translate(bodyShift[s.Body]);
            hash.Insert(i, s.Min, s.Max);
        }
    }

    // a is dynamic; other is the dynamic body it shares the push with, or -1 for a wall; otherBody may be a kinematic mover.
    static void Separate(int a, int other, int otherBody, Vector2 normal, float depth)
    {
        var bodyA = bodies[a];
        if (other >= 0)
        {
            var bodyB = bodies[other];
            float ia = bodyA.InverseMass, ib = bodyB.InverseMass;
            // The lighter body takes more of the push. With inverse masses 1 and 0.25, wa is 0.8
            // and wb 0.2, so a depth of 0.5 moves a by 0.4 and the other by 0.1. The normal points
            // from a towards the other.
            float wa = ia / (ia + ib), wb = 1f - wa;
            bodyShift[a] -= normal * (depth * wa);
            bodyShift[other] += normal * (depth * wb);
            float closing = Vector2.Dot(bodyA.Velocity - bodyB.Velocity, normal);
            // Only approaching bodies change velocity. The same weights cancel the closing speed
            // exactly, leaving no bounce, and motion across the normal is kept.
            if (closing > 0f)
            {
                bodyA.Velocity -= normal * (closing * wa);
                bodyB.Velocity += normal * (closing * wb);
            }
            return;
        }
        bodyShift[a] -= normal * depth;
        // Against a moving kinematic body only the closing part of the velocity goes.
        var wallVelocity = otherBody >= 0 && bodies[otherBody].IsKinematic ? bodies[otherBody].Velocity : Vector2.Zero;
        // For example, a body at speed 3 along the normal against a mover at 2 has 1 taken off and
        // goes on at 2.
        float into = Vector2.Dot(bodyA.Velocity - wallVelocity, normal);
        if (into > 0f) bodyA.Velocity -= normal * into;
    }

    static void FindTriggerPairs()
    {
        (previous, current) = (current, previous);
        // The two dictionaries have just traded places, so this empties the older set while
        // previous holds the last step's pairs, less those Remove has already ended.
        current.Clear();
        events.Clear();
        int n = colliders.Count;
        for (int i = 0; i < n; i++)
        {
            ref var a = ref shapes[i];
            if (!a.Trigger) continue;
            int found = hash.Query(a.Min, a.Max, ref candidates);
            for (int k = 0; k < found; k++)
            {
                int j = candidates[k];
                if (j == i) continue;
                ref var b = ref shapes[j];
                if (b.Trigger && j < i) continue;
                // The test for a body matters: two colliders without one both hold -1 and would
                // otherwise count as parts of the same body.
                if (!a.BoundsOverlap(b) || (a.Body >= 0 && a.Body == b.Body)) continue;
                var ca = colliders[i];
                var cb = colliders[j];
                if (ReferenceEquals(ca.SceneObject, cb.SceneObject)) continue;
                if (!Shape2D.Contact(a, b, out _, out _)) continue;
                AddPair(ca, cb);
            }
        }
        foreach (var (key, pair) in previous)
        {
            if (pair.Entered && !pair.Seen) events.Add(new PairEvent(key, pair.A, pair.B, false));
        }
    }

    static void AddPair(Collider2D x, Collider2D y)
    {
        // Ordering by id gives a pair one key whichever side found it, and ids, unlike slots, stay
        // fixed between steps.
        var (a, b) = x.id < y.id ? (x, y) : (y, x);
        long key = PairKey(a, b);
        // The reference points into the dictionary, so Seen is written in place; a missing key
        // gives a null reference, not an exception.
        ref var old = ref CollectionsMarshal.GetValueRefOrNullRef(previous, key);
        bool entered = false;
        if (!Unsafe.IsNullRef(ref old))
        {
            entered = old.Entered;
            old.Seen = true;
        }
        // A pair already recorded in this step stops here, so it cannot queue a second enter.
        if (!current.TryAdd(key, new TriggerPair { A = a, B = b, Entered = entered })) return;
        if (!entered) events.Add(new PairEvent(key, a, b, true));
    }

    // Mixed so that the dictionary's fold of the two halves does not collide for neighbouring ids.
    static long PairKey(Collider2D a, Collider2D b) => (((long)a.id << 32) | (uint)b.id) * unchecked((long)0x9E3779B97F4A7C15);

    static void DispatchEvents()
    {
        int count = events.Count;
        for (int i = 0; i < count; i++)
        {
            var e = events[i];
            if (e.Enter)
            {
                ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(current, e.Key);
                if (Unsafe.IsNullRef(ref pair) || pair.Entered) continue;
                // Marked before delivery, so that a callback which switches a collider off makes
                // SendExitsFor send the exits. The reference is not used after Deliver, since
                // callbacks may change the dictionary.
                pair.Entered = true;
                Deliver(e.A, e.B, true);
                // A callback may have switched one side off; its exit has gone out already.
                if (current.ContainsKey(e.Key)) Deliver(e.B, e.A, true);
            }
            else
            {
                // This pair is no longer in current, so removing a collider during dispatch does
                // not send its exit a second time.
                Deliver(e.A, e.B, false);
                Deliver(e.B, e.A, false);
            }
        }
        events.Clear();
    }

    static void SendExitsFor(Collider2D c)
    {
        if (current.Count == 0) return;
        int start = removedScratch.Count;
        // Keys are gathered first because the callbacks below can change current, which must not
        // happen while it is being enumerated.
        foreach (var (key, pair) in current)
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c)) removedScratch.Add(key);
        int end = removedScratch.Count;
        for (int i = start; i < end; i++)
        {
            // Taking the pair out before delivery means that a nested removal of the other
            // collider cannot repeat its exits.
            if (!current.Remove(removedScratch[i], out var pair) || !pair.Entered) continue;
            Deliver(pair.A, pair.B, false);
            Deliver(pair.B, pair.A, false);
        }
        removedScratch.RemoveRange(start, removedScratch.Count - start);
    }

    static void Deliver(Collider2D self, Collider2D other, bool enter)
    {
        if (!self.IsAttached) return;
        var obj = self.SceneObject;
        DeliverTo(obj, other, enter);
        var body = self.attachedBody;
        // A body on the collider's own object is skipped, as its behaviours have just been told.
        if (body != null && body.IsAttached && !ReferenceEquals(body.SceneObject, obj)) DeliverTo(body.SceneObject, other, enter);
    }

    static void DeliverTo(SceneObject obj, Collider2D other, bool enter)
    {
        if (obj.destroyed || !obj.activeInHierarchy) return;
        var list = obj.components;
        // The count and each behaviour's state are read afresh, since an earlier callback may have
        // changed them.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b is Collider2D || b is Rigidbody2D || !b.IsActiveAndEnabled) continue;
            try
            {
                if (enter) b.OnTriggerEnter2D(other);
                else b.OnTriggerExit2D(other);
            }
            catch (Exception ex)
            {
                // A throwing callback is logged here, so the remaining behaviours and events still
                // get their turn.
                Log.Exception(ex, obj.Name + "." + b.GetType().Name + (enter ? ".OnTriggerEnter2D" : ".OnTriggerExit2D"));
            }
        }
    }
}
