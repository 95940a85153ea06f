using System.Buffers;
using System.Numerics;

namespace Quarn;

/// <summary>A float drawn uniformly from [<see cref="Min"/>, <see cref="Max"/>] (a constant when they are equal).</summary>
public struct FloatRange
{
    public float Min, Max;

    public FloatRange(float value) { Min = value; Max = value; }
    public FloatRange(float min, float max) { Min = min; Max = max; }

    public static implicit operator FloatRange(float value) => new(value);

    public readonly float Draw(QRandom random) => Max > Min ? random.Range(Min, Max) : Min;
    public override readonly string ToString() => Min == Max ? Min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{Min}..{Max}";
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

[Serializable]
public sealed class EmissionModule
{
    public bool Enabled = true;

    /// <summary>Particles per second while emitting; 0 leaves only the bursts.</summary>
    public float RateOverTime = 10f;

    public ParticleBurst[] Bursts = [];
}

public enum ParticleShape : byte
{
    /// <summary>From the system's origin in every direction of the plane.</summary>
    Point,
    /// <summary>From inside a circle of <see cref="ShapeModule.Radius"/>, outward from its centre.</summary>
    Circle,
    /// <summary>
    /// Along the system's up direction (its facing in the plane), spread up to <see cref="ShapeModule.Angle"/>
    /// degrees either side, from a base <see cref="ShapeModule.Radius"/> wide either side.
    /// </summary>
    Cone,
}

[Serializable]
public sealed class ShapeModule
{
    public ParticleShape Shape = ParticleShape.Cone;
    public float Radius = 1f;
    public float Angle = 25f;
}

public enum ParticleSimulationSpace : byte
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>
/// Emits, moves and draws particles: square quads of the system's sprite (a soft dot without one), sorted
/// as one renderer by the system's sorting layer, order and depth. A cycle lasts <see cref="Duration"/>
/// seconds: bursts fire at their times and the rate emits continuously; looping systems start cycle after
/// cycle. Particles fly straight at their start speed (no gravity), turn at their angular velocity, scale by
/// <see cref="SizeOverLifetime"/> and tint by <see cref="ColorOverLifetime"/> over their normalised age.
/// Random draws come from <see cref="QRandom.Cosmetic"/>: a seeded run repeats exactly, and the look of an effect never moves the match.
/// Simulation runs every frame before drawing, in scaled time unless <see cref="UseUnscaledTime"/>.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age, Lifetime;
        public float Size;
        public float Rotation, AngularVelocity;
        public Color Color;
    }

    enum State : byte { Stopped, Playing, Stopping }

    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public float StartDelay;
    public FloatRange StartLifetime = 5f;
    public FloatRange StartSpeed = 5f;
    public FloatRange StartSize = 1f;

    /// <summary>Degrees, counter-clockwise.</summary>
    public FloatRange StartRotation = 0f;

    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity = 0f;

    public Color StartColor = Color.White;
    public EmissionModule Emission = new();
    public ShapeModule Shape = new();

    /// <summary>Size factor over the normalised age (0..1); none keeps the start size.</summary>
    public AnimationCurve? SizeOverLifetime;

    /// <summary>Tint over the normalised age, multiplied with the start colour; none keeps it.</summary>
    public Gradient? ColorOverLifetime;

    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    public int MaxParticles = 1000;

    /// <summary>The picture of each particle; none draws a soft round dot.</summary>
    public Sprite? Sprite;

    public bool UseUnscaledTime;

    static readonly LiveList<SimulationSlot> systems = new();
    static Texture2D? softDot;

    Particle[] particles = [];
    int count;
    State state;
    bool emitting;
    float time;
    float emitRemainder;
    readonly SimulationSlot slot;

    internal static void ResetAll() => systems.Clear();

    public ParticleSystem() => slot = new SimulationSlot(this);

    /// <summary>Playing: emitting, or a non-looping cycle's last particles still flying. False once stopped.</summary>
    public bool IsPlaying => state == State.Playing;

    public bool IsEmitting => state == State.Playing && emitting;

    /// <summary>True when not playing and no particle is left.</summary>
    public bool IsStopped => state == State.Stopped;

    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => MathF.Max(0f, time);

    /// <summary>Playing or with particles left, counting child systems unless told otherwise.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (state != State.Stopped) return true;
        if (!withChildren) return false;
        return AnyChild(Transform, static p => p.state != State.Stopped);
    }

    /// <summary>Starts emitting from the beginning of a cycle; a system already playing carries on.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(Transform, static p => p.PlaySelf());
    }

    /// <summary>Stops emitting; the particles left fly out their lifetimes unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        StopSelf(clear);
        if (withChildren)
        {
            if (clear) ForChildren(Transform, static p => p.StopSelf(true));
            else ForChildren(Transform, static p => p.StopSelf(false));
        }
    }

    /// <summary>Removes every particle; a playing system keeps emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        ClearSelf();
        if (withChildren) ForChildren(Transform, static p => p.ClearSelf());
    }

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int number)
    {
        if (number <= 0) return;
        if (state == State.Stopped) state = State.Stopping;
        EnsureSimulated();
        EmitParticles(number);
        if (count == 0 && state == State.Stopping) state = State.Stopped;
    }

    void PlaySelf()
    {
        if (state == State.Playing) return;
        state = State.Playing;
        emitting = true;
        time = -MathF.Max(0f, StartDelay);
        emitRemainder = 0f;
        EnsureSimulated();
    }

    void StopSelf(bool clear)
    {
        if (clear) count = 0;
        emitting = false;
        if (state == State.Stopped) return;
        state = count > 0 ? State.Stopping : State.Stopped;
    }

    void ClearSelf()
    {
        count = 0;
        if (state == State.Stopping) state = State.Stopped;
    }

    void EnsureSimulated()
    {
        if (IsActiveAndEnabled) systems.Add(slot);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake) PlaySelf();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        systems.Remove(slot);
        count = 0;
        emitting = false;
        state = State.Stopped;
    }

    // ---- simulation ----

    /// <summary>The simulation list holds a small slot object so a system is listed at most once.</summary>
    sealed class SimulationSlot(ParticleSystem owner) : ILiveItem
    {
        public readonly ParticleSystem Owner = owner;
        public int LiveIndex { get; set; } = -1;
    }

    internal static void AdvanceAll()
    {
        systems.Compact();
        int n = systems.Count;
        for (int i = 0; i < n; i++)
        {
            var s = systems[i];
            if (s == null) continue;
            var p = s.Owner;
            float dt = p.UseUnscaledTime ? Quarn.Time.UnscaledDeltaTime : Quarn.Time.DeltaTime;
            p.Simulate(dt);
            if (p.state == State.Stopped) systems.Remove(s);
        }
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (state == State.Stopped || dt <= 0f) return;
        Age(dt);
        if (state == State.Playing && emitting) RunEmission(dt);
        if (count == 0 && (state == State.Stopping || (state == State.Playing && !emitting))) state = State.Stopped;
    }

    void Age(float dt)
    {
        int w = 0;
        var ps = particles;
        for (int r = 0; r < count; r++)
        {
            ref var p = ref ps[r];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            if (w != r) ps[w] = p;
            w++;
        }
        count = w;
    }

    void RunEmission(float dt)
    {
        if (time < 0f)
        {
            time += dt;
            if (time < 0f) return;
            dt = time;
            time = 0f;
        }
        float duration = MathF.Max(Duration, 0.01f);
        float from = time, to = time + dt;
        for (int guard = 0; guard < 10_000; guard++)
        {
            float end = MathF.Min(to, duration);
            if (Emission.Enabled)
            {
                var bursts = Emission.Bursts;
                for (int i = 0; i < bursts.Length; i++)
                    if (bursts[i].Time >= from && bursts[i].Time < end) EmitParticles(bursts[i].Count);
                emitRemainder += MathF.Max(0f, Emission.RateOverTime) * (end - from);
                int n = (int)emitRemainder;
                emitRemainder -= n;
                EmitParticles(n);
            }
            if (to < duration)
            {
                time = to;
                return;
            }
            if (!Looping)
            {
                time = duration;
                emitting = false;
                return;
            }
            to -= duration;
            from = 0f;
        }
        time = 0f;
    }

    void EmitParticles(int number)
    {
        int room = Math.Max(0, MaxParticles) - count;
        if (number > room) number = room;
        if (number <= 0) return;
        if (count + number > particles.Length) Grow(Math.Min(Math.Max(MaxParticles, 1), Math.Max(count + number, Math.Max(8, particles.Length * 2))));
        var random = QRandom.Cosmetic;
        bool world = SimulationSpace == ParticleSimulationSpace.World;
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < number; i++)
        {
            Vector2 position, direction;
            switch (Shape.Shape)
            {
                case ParticleShape.Circle:
                {
                    var inside = random.InsideUnitCircle();
                    position = inside * Shape.Radius;
                    float len = inside.Length();
                    direction = len > 1e-5f ? inside / len : random.OnUnitCircle();
                    break;
                }
                case ParticleShape.Cone:
                {
                    float angle = random.Range(-Shape.Angle, Shape.Angle);
                    direction = Mathq.AngleToDirection(angle);
                    position = new Vector2(random.Range(-Shape.Radius, Shape.Radius), 0f);
                    break;
                }
                default:
                    position = Vector2.Zero;
                    direction = random.OnUnitCircle();
                    break;
            }
            ref var p = ref particles[count++];
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-4f, StartLifetime.Draw(random));
            float speed = StartSpeed.Draw(random);
            p.Size = StartSize.Draw(random);
            p.Rotation = StartRotation.Draw(random);
            p.AngularVelocity = AngularVelocity.Draw(random);
            p.Color = StartColor;
            var localPos = new Vector3(position, 0f);
            var localVel = new Vector3(direction * speed, 0f);
            if (world)
            {
                p.Position = Vector3.Transform(localPos, m);
                p.Velocity = Vector3.TransformNormal(localVel, m);
            }
            else
            {
                p.Position = localPos;
                p.Velocity = localVel;
            }
        }
    }

    // Systems come and go with their objects (a scene's effects, a trail per projectile): their buffers go back
    // to a shared pool, so a new system takes one that an old one grew instead of growing its own. A pooled
    // buffer may be longer than asked; only MaxParticles limits the count. Room for a match's worth of effects.
    static readonly ArrayPool<Particle> buffers = ArrayPool<Particle>.Create(maxArrayLength: 1 << 14, maxArraysPerBucket: 2048);

    /// <summary>
    /// Makes room for as many particles as the emission can keep alive at once (bursts and rate over the
    /// longest lifetime, within <see cref="MaxParticles"/>), so that playing later does not grow the buffer:
    /// for pools of effects built ahead, not played yet.
    /// </summary>
    public void Reserve(bool withChildren = true)
    {
        ReserveSelf();
        if (withChildren) ForChildren(Transform, static p => p.ReserveSelf());
    }

    void ReserveSelf()
    {
        int need = Math.Min(Math.Max(MaxParticles, 0), AliveAtOnce());
        if (need > particles.Length) Grow(need);
    }

    int AliveAtOnce()
    {
        float life = MathF.Max(StartLifetime.Min, StartLifetime.Max);
        float duration = MathF.Max(Duration, 0.01f);
        int bursts = 0;
        foreach (var b in Emission.Bursts) bursts += Math.Max(0, b.Count);
        float rate = MathF.Max(0f, Emission.RateOverTime);
        // A looping system's cycles overlap while their particles live; a single cycle emits once.
        int cycles = Looping ? (int)MathF.Ceiling(life / duration) + 1 : 1;
        double fromRate = Math.Ceiling(rate * (Looping ? life : MathF.Min(life, duration))) + 1;
        return (int)Math.Min(int.MaxValue, (double)bursts * cycles + fromRate);
    }

    void Grow(int length)
    {
        var grown = buffers.Rent(length);
        Array.Copy(particles, grown, count);
        if (particles.Length > 0) buffers.Return(particles);
        particles = grown;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        count = 0;
        if (particles.Length > 0) buffers.Return(particles);
        particles = [];
    }

    // ---- drawing ----

    static Texture2D SoftDot => softDot ??= MakeSoftDot();

    static Texture2D MakeSoftDot()
    {
        const int n = 32;
        var t = new Texture2D(n, n, null, "ParticleDot");
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
            float a = Mathq.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
            t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
        }
        return t;
    }

    internal override bool Draw(RenderContext context)
    {
        if (count == 0) return false;
        var texture = Sprite?.Texture ?? SoftDot;
        var source = Sprite?.Rect ?? new RectInt(0, 0, texture.Width, texture.Height);
        float aspect = source.Width > 0 ? source.Height / (float)source.Width : 1f;
        bool world = SimulationSpace == ParticleSimulationSpace.World;
        var m = Transform.LocalToWorldMatrix;
        float scale = Transform.LossyScale.X;
        if (scale < 0f) scale = -scale;
        float baseAngle = context.WorldAngle;
        if (!world)
        {
            var up = Vector3.TransformNormal(new Vector3(m.M21, m.M22, m.M23), context.View);
            baseAngle = RenderContext.AngleOfUp(up.X, up.Y);
        }
        float ppu = context.PixelsPerUnit * scale;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            float t = p.Age / p.Lifetime;
            float size = p.Size * (SizeOverLifetime?.Evaluate(t) ?? 1f) * ppu;
            if (!(size > 0f)) continue;
            var color = ColorOverLifetime == null ? p.Color : p.Color * ColorOverLifetime.Evaluate(t);
            if (color.a <= 0f) continue;
            var screen = context.ToScreen(world ? p.Position : Vector3.Transform(p.Position, m));
            float h = size * aspect;
            if (context.OffScreen(screen, 0.71f * MathF.Max(size, h))) continue;
            ref var c = ref context.List.Add();
            c.Kind = DrawKind.Quad;
            c.Texture = texture;
            c.Source = source;
            c.Position = screen;
            c.Size = new Vector2(size, h);
            c.Pivot = new Vector2(0.5f, 0.5f);
            c.Rotation = baseAngle + p.Rotation;
            c.Color = color;
            any = true;
        }
        return any;
    }

    // ---- hierarchy walks without allocation ----

    static void ForChildren(Transform t, Action<ParticleSystem> action)
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var obj = children[i].SceneObject;
            var comps = obj.components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ParticleSystem p && !p.destroyed) action(p);
            ForChildren(children[i], action);
        }
    }

    static bool AnyChild(Transform t, Func<ParticleSystem, bool> test)
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var comps = children[i].SceneObject.components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ParticleSystem p && !p.destroyed && test(p)) return true;
            if (AnyChild(children[i], test)) return true;
        }
        return false;
    }
}
