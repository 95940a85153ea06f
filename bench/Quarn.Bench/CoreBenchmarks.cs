using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Quarn.Bench;

// Components shaped like the game's: a few numbers, references inside the hierarchy, a shared asset, a list.
public sealed class BenchMover : Behaviour
{
    public float Speed = 3f;
    public Vector3 Velocity;
    public Transform? Target;
    float travelled;

    protected override void Update()
    {
        travelled += Speed * Time.DeltaTime;
        Velocity.X = travelled;
    }
}

public sealed class BenchHealth : Behaviour
{
    public int Maximum = 100;
    public List<int> Thresholds = [25, 50, 75];
    public SceneObject? Bar;
    [SerializeField] int current = 100;
    public int Current => current;
}

public sealed class BenchLook : Component
{
    public Sprite? Sprite;
    public Color Tint = Color.White;
    public int Order;
}

public sealed class BenchTicker : Behaviour
{
    public int Ticks;
    protected override void Update() => Ticks++;
}

public sealed class BenchSequencer : Behaviour
{
    // Waits are cached, as the game's are: a steady frame then allocates nothing.
    static readonly WaitForSeconds Short = new(0.05f);
    static readonly WaitForSecondsRealtime ShortReal = new(0.03f);
    WaitUntil? evenFrame;
    public int Laps;

    protected override void Start()
    {
        evenFrame = new WaitUntil(() => Time.FrameCount % 2 == 0);
        StartSequence(Loop());
    }

    IEnumerator Loop()
    {
        while (true)
        {
            yield return null;
            yield return Short;
            yield return evenFrame;
            yield return ShortReal;
            yield return WaitForFixedUpdate.Instance;
            yield return WaitForEndOfFrame.Instance;
            Laps++;
        }
    }
}

/// <summary>Copies of a template of 10 scene objects carrying 15 components (transforms apart).</summary>
[MemoryDiagnoser]
public class TemplateCopyBenchmark
{
    const int Batch = 100;
    readonly SceneObject[] copies = new SceneObject[Batch];
    SceneObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        Log.SetSinks();
        template = BuildTemplate();
    }

    /// <summary>A root, three limbs with two parts each, and two loose parts: 10 objects, 15 components.</summary>
    internal static SceneObject BuildTemplate()
    {
        var sprite = new Sprite(new Texture2D(4, 4, name: "bench"));
        var root = SceneObject.CreateTemplate("Fighter");
        var mover = root.AddComponent<BenchMover>();
        var health = root.AddComponent<BenchHealth>();
        root.AddComponent<BenchLook>().Sprite = sprite;
        var objects = new List<SceneObject> { root };
        for (int i = 0; i < 3; i++)
        {
            var limb = new SceneObject("Limb" + i, root.Transform);
            limb.Transform.LocalPosition = new Vector3(i, 0, 0);
            objects.Add(limb);
            for (int j = 0; j < 2; j++) objects.Add(new SceneObject("Part" + j, limb.Transform));
        }
        objects.Add(new SceneObject("Shadow", root.Transform));
        objects.Add(new SceneObject("Label", root.Transform));
        // 3 on the root, 12 more spread over the other nine objects.
        for (int k = 0; k < 12; k++)
        {
            var o = objects[1 + k % 9];
            switch (k % 3)
            {
                case 0: o.AddComponent<BenchLook>().Sprite = sprite; break;
                case 1: o.AddComponent<BenchTicker>(); break;
                default: o.AddComponent<BenchMover>().Target = root.Transform; break;
            }
        }
        mover.Target = objects[3].Transform;
        health.Bar = objects[9];
        return root;
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "copy of a 10-object, 15-component template")]
    public void Copy()
    {
        for (int i = 0; i < Batch; i++) copies[i] = SceneObject.Instantiate(template);
        // Destroy the batch so the world stays the same size from one invocation to the next.
        for (int i = 0; i < Batch; i++) SceneObject.DestroyImmediate(copies[i]);
        Engine.CompactIfNeeded();
    }
}

/// <summary>One frame of a world of 1,000 active behaviours with update calls.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Log.SetSinks();
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("Ticker" + i);
            if (i % 2 == 0) o.AddComponent<BenchTicker>();
            else o.AddComponent<BenchMover>();
        }
        host.StepFrames(3);
    }

    [Benchmark(Description = "frame with 1,000 active behaviours")]
    public void Frame() => host.Step();
}

/// <summary>Steady frames of 200 behaviours running sequences that wait for frames, time, nested routines and the frame end.</summary>
[MemoryDiagnoser]
public class SequenceFrameBenchmark
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Log.SetSinks();
        for (int i = 0; i < 200; i++) new SceneObject("Sequencer" + i).AddComponent<BenchSequencer>();
        host.StepFrames(10);
    }

    [Benchmark(Description = "steady frame with 200 running sequences")]
    public void Frame() => host.Step();
}
