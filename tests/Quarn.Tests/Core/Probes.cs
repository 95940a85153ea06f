using System.Collections;

namespace Quarn.Tests.Core;

/// <summary>What happened, in order, across the behaviours of one test.</summary>
public static class Trace
{
    public static readonly List<string> Calls = [];
    public static void Add(string call) => Calls.Add(call);
    public static string[] Take()
    {
        var result = Calls.ToArray();
        Calls.Clear();
        return result;
    }
}

/// <summary>Records every lifecycle call as "object name.Call".</summary>
public class Probe : Behaviour
{
    public int Updates;
    public int FixedUpdates;

    void Add(string call) => Trace.Add(Name + "." + call);

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void FixedUpdate() { FixedUpdates++; Add("FixedUpdate"); }
    protected override void Update() { Updates++; Add("Update"); }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");

    public void Ping() => Add("Ping");
}

/// <summary>A behaviour that only counts, for tests that do not care about the trace.</summary>
public class Counter : Behaviour
{
    public int Updates;
    public int Laps;

    protected override void Update() => Updates++;

    public IEnumerator CountFrames()
    {
        while (true)
        {
            Laps++;
            yield return null;
        }
    }
}

/// <summary>An operation the test finishes by hand.</summary>
public sealed class ManualOperation : IAsyncOperation
{
    public bool IsDone { get; set; }
}

public abstract class EngineTest
{
    protected readonly HeadlessHost Host;

    protected EngineTest()
    {
        Host = new HeadlessHost();
        Trace.Calls.Clear();
    }

    protected static T Make<T>(string name = "probe", Transform? parent = null) where T : Behaviour, new() =>
        new SceneObject(name, parent).AddComponent<T>();
}

/// <summary>Calls back as each stage of a frame begins.</summary>
public sealed class StageWatch(Action<FrameStage> seen) : IFrameProbe
{
    public void Enter(FrameStage stage) => seen(stage);
}
