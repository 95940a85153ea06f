/*
 * Tests how SceneObject.Instantiate copies an object tree, along with scene loading and the
 * warm-up of copy plans. The small types at the top stand for kinds of field a copier meets, and
 * the Gun fixture fills them with references to objects inside and outside the template. A test
 * then copies the template and checks three outcomes: inner references point into the copy, data
 * is duplicated, and assets and outside objects are shared. The later classes check what outlives
 * a scene load and that plans built ahead give the same copies.
 */
using System.Numerics;

namespace Quarn.Tests.Core;

/// <summary>
/// Lets a field be typed by interface while its value is a component, which the copier must still
/// point at the copy's own component.
/// </summary>
public interface IMarked;

[Serializable]
public class Stats
{
    public int Damage = 1;
    public Transform? Aim;
    public List<string> Notes = [];
}

/// <summary>
/// Held through a field declared as Stats, so the copy has to follow the runtime type or lose
/// Range.
/// </summary>
[Serializable]
public sealed class ExtraStats : Stats
{
    public float Range;
}

/// <summary>
/// A value type carrying a reference: copying its bits alone would leave Holder pointing into the
/// template.
/// </summary>
[Serializable]
public struct Slot
{
    public int Index;
    public SceneObject? Holder;
}

/// <summary>
/// A record with no parameterless constructor, holding both constructor data and a settable field;
/// a copy needs the two.
/// </summary>
[Serializable]
public sealed record Loadout(string Name, int[] Rounds)
{
    public Transform? Holster;
}

/// <summary>
/// Lacks [Serializable], unlike the data types above, so copies share the same instance.
/// </summary>
public sealed class Data(string text)
{
    public string Text { get; } = text;
}

public sealed class Gun : Behaviour, IMarked
{
    public Transform? Muzzle;
    public Gun? Partner;
    public SceneObject? Owner;
    public Transform[] Points = [];
    public List<Gun> Guns = [];
    public int[] Rounds = [];
    public Stats Stats = new();
    public Stats? Polymorphic;
    public Slot Slot;
    public Loadout? Loadout;
    public IMarked? Marked;
    public Dictionary<string, Transform> ByName = [];
    public HashSet<int> Seen = [1];
    public Sprite? Icon;
    public Action? OnFire;
    public Data? Shared;
    /// <summary>
    /// Private, but the attribute makes it part of a copy, in contrast to the unmarked field next
    /// to it.
    /// </summary>
    [SerializeField] int serialized;
    int runtime = 7;
    /// <summary>
    /// A copy keeps the list its own initializer made: what is added to the template's list doesn't
    /// show up there.
    /// </summary>
    public readonly List<int> Fixed = [];
    public int Awakes;

    public int Serialized { get => serialized; set => serialized = value; }
    public int Runtime { get => runtime; set => runtime = value; }

    protected override void Awake() => Awakes++;
}

public class TemplateCopyTests : EngineTest
{
    readonly SceneObject outside;
    readonly SceneObject template;
    readonly Gun gun;
    readonly Transform muzzle;

    /// <summary>
    /// The tree is built first, since the fields then refer to its parts. Scene references aim
    /// either at an inner object, which copies must remap, or at "outside", which they must keep.
    /// </summary>
    public TemplateCopyTests()
    {
        outside = new SceneObject("outside");
        template = SceneObject.CreateTemplate("Gun");
        template.Tag = "Weapon";
        template.Layer = 3;
        gun = template.AddComponent<Gun>();
        var barrel = new SceneObject("Barrel", template.Transform);
        barrel.Transform.LocalPosition = new Vector3(0, 1, 0);
        muzzle = new SceneObject("Muzzle", barrel.Transform).Transform;
        muzzle.LocalPosition = new Vector3(0, 0.5f, 0);
        var partner = barrel.AddComponent<Gun>();
        var hidden = new SceneObject("Hidden", template.Transform);
        hidden.SetActive(false);

        gun.Muzzle = muzzle;
        gun.Partner = partner;
        gun.Owner = outside;
        gun.Points = [muzzle, outside.Transform];
        gun.Guns = [gun, partner];
        gun.Rounds = [1, 2, 3];
        gun.Stats = new Stats { Damage = 9, Aim = muzzle, Notes = ["a"] };
        gun.Polymorphic = new ExtraStats { Damage = 4, Range = 2.5f, Aim = muzzle };
        gun.Slot = new Slot { Index = 2, Holder = barrel };
        gun.Loadout = new Loadout("heavy", [5]) { Holster = muzzle };
        gun.Marked = partner;
        gun.ByName = new() { ["muzzle"] = muzzle };
        gun.Icon = new Sprite(new Texture2D(2, 2));
        gun.OnFire = () => { };
        gun.Shared = new Data("shared");
        gun.Serialized = 5;
        // A value other than the initializer's 7, so a copied runtime field would show.
        gun.Runtime = 99;
        gun.Fixed.Add(1);
    }

    [Fact]
    public void ACopyRebuildsTheHierarchyAndRemapsInnerReferences()
    {
        var copy = SceneObject.Instantiate(template);
        var g = copy.GetComponent<Gun>()!;
        var copyMuzzle = copy.Transform.Find("Barrel/Muzzle")!;
        var copyPartner = copy.Transform.Find("Barrel")!.SceneObject.GetComponent<Gun>()!;

        Assert.False(copy.IsTemplate);
        Assert.Equal(("Gun", "Weapon", 3), (copy.Name, copy.Tag, copy.Layer));
        Assert.False(copy.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
        // The barrel's 1 and the muzzle's 0.5 add up to 1.5, which shows that local positions and
        // nesting were kept.
        Assert.Equal(new Vector3(0, 1.5f, 0), copyMuzzle.Position);

        Assert.Same(copyMuzzle, g.Muzzle);
        Assert.Same(copyPartner, g.Partner);
        Assert.Same(outside, g.Owner);
        // One array mixes both cases: the first element is remapped, the second kept.
        Assert.Equal([copyMuzzle, outside.Transform], g.Points);
        Assert.Equal([g, copyPartner], g.Guns);
        Assert.Same(copyPartner, g.Marked);
        Assert.Same(copyMuzzle, g.ByName["muzzle"]);
        Assert.Same(copyMuzzle, g.Stats.Aim);
        Assert.Same(copyMuzzle, g.Polymorphic!.Aim);
        Assert.Same(copy.Transform.Find("Barrel")!.SceneObject, g.Slot.Holder);
        Assert.Same(copyMuzzle, g.Loadout!.Holster);
    }

    [Fact]
    public void ContainersAndRecordsAreDeepCopiesAndAssetsAreShared()
    {
        var g = SceneObject.Instantiate(template).GetComponent<Gun>()!;

        Assert.Equal([1, 2, 3], g.Rounds);
        Assert.NotSame(gun.Rounds, g.Rounds);
        Assert.NotSame(gun.Points, g.Points);
        Assert.NotSame(gun.Guns, g.Guns);
        Assert.NotSame(gun.ByName, g.ByName);
        Assert.NotSame(gun.Stats, g.Stats);
        Assert.NotSame(gun.Stats.Notes, g.Stats.Notes);
        Assert.Equal(9, g.Stats.Damage);
        Assert.Equal(["a"], g.Stats.Notes);
        var extra = Assert.IsType<ExtraStats>(g.Polymorphic);
        Assert.Equal((4, 2.5f), (extra.Damage, extra.Range));
        Assert.Equal(2, g.Slot.Index);
        Assert.NotSame(gun.Loadout, g.Loadout);
        Assert.Equal("heavy", g.Loadout!.Name);
        Assert.NotSame(gun.Loadout!.Rounds, g.Loadout.Rounds);
        Assert.Equal([5], g.Loadout.Rounds);

        // Assets, delegates and unmarked classes are passed on by reference.
        Assert.Same(gun.Icon, g.Icon);
        Assert.Same(gun.OnFire, g.OnFire);
        Assert.Same(gun.Shared, g.Shared);
    }

    [Fact]
    public void PrivateRuntimeFieldsAreFreshAndSerializedOnesCopied()
    {
        var g = SceneObject.Instantiate(template).GetComponent<Gun>()!;
        Assert.Equal(5, g.Serialized);
        Assert.Equal(7, g.Runtime);
        Assert.Empty(g.Fixed);
        Assert.NotSame(gun.Seen, g.Seen);
        Assert.Equal([1], g.Seen);
    }

    [Fact]
    public void ACopyWakesAsItIsCreatedAndTheTemplateNever()
    {
        // Awake doesn't depend on Enabled: the disabled copy is woken once, while the template
        // stays asleep.
        gun.Enabled = false;
        var copy = SceneObject.Instantiate(template, new Vector3(3, 4, 0), Mathq.RotationZ(90f));
        var g = copy.GetComponent<Gun>()!;

        Assert.Equal(1, g.Awakes);
        Assert.False(g.Enabled);
        Assert.Equal(0, gun.Awakes);
        Assert.Equal(new Vector3(3, 4, 0), copy.Transform.Position);
        Assert.Equal(90f, copy.Transform.EulerAngles.Z, 3);
        // The muzzle sits one and a half units along the copy's turned up vector.
        var m = copy.Transform.Find("Barrel/Muzzle")!.Position;
        // A quarter turn takes up to minus X: 3 - 1.5 = 1.5, and Y stays at 4.
        Assert.Equal(1.5f, m.X, 5);
        Assert.Equal(4f, m.Y, 5);
        Host.Step();
        Assert.DoesNotContain(template, Engine.Objects);
    }

    [Fact]
    public void ACopyOfALiveObjectStartsItsOwnLife()
    {
        var live = SceneObject.Instantiate(template);
        var counter = live.AddComponent<Counter>();
        counter.StartSequence(counter.CountFrames());
        Host.StepFrames(2);

        var copy = SceneObject.Instantiate(live, parent: outside.Transform);
        var c = copy.GetComponent<Counter>()!;
        Assert.Same(outside.Transform, copy.Transform.Parent);
        // The counter is a public field: copied over, then the copy's own Awake adds one.
        Assert.Equal(1, live.GetComponent<Gun>()!.Awakes);
        Assert.Equal(2, copy.GetComponent<Gun>()!.Awakes);
        // Sequences belong to the original only.
        int copiedLaps = c.Laps, copiedUpdates = c.Updates;
        // The running sequence is not copied, so the engine still counts one; the copy's laps are
        // just the number taken over.
        Assert.Equal(1, Engine.SequenceCount);
        Host.Step();
        Assert.Equal(copiedLaps, c.Laps);
        Assert.Equal(copiedUpdates + 1, c.Updates);
    }

    [Fact]
    public void CopyingAComponentReturnsItsCounterpart()
    {
        var partner = template.Transform.Find("Barrel")!.SceneObject.GetComponent<Gun>()!;
        // Copying a component copies its whole object with children, here the barrel and muzzle,
        // and returns the matching component. The copy becomes a root even though the source has a
        // parent.
        var copy = SceneObject.Instantiate(partner);
        Assert.Equal("Barrel", copy.Name);
        Assert.Null(copy.Transform.Parent);
        Assert.NotNull(copy.Transform.Find("Muzzle"));
    }

    [Fact]
    public void ADestroyedObjectCannotBeCopied()
    {
        var live = SceneObject.Instantiate(template);
        // The destruction is immediate, so the object is already dead when the copy is tried.
        SceneObject.DestroyImmediate(live);
        Assert.Throws<ArgumentException>(() => SceneObject.Instantiate(live));
    }
}

public class SceneLoadTests : EngineTest
{
    [Fact]
    public void ALoadDestroysAllButSurvivorsAndBuildsTheScene()
    {
        int builds = 0;
        SceneManager.Register(0, "Arena", () => { builds++; new SceneObject("Arena"); });
        // Loads at once, whereas LoadScene below leaves the load pending until the next frame.
        SceneManager.LoadSceneNow(0);
        var firstArena = SceneObject.Find("Arena");

        var keeper = Make<Counter>("keeper");
        var keptChild = new SceneObject("kept child", keeper.Transform);
        // Marking the child protects its root as well, so keeper and its running sequence survive
        // the load.
        SceneObject.DontDestroyOnLoad(keptChild);
        var keeperSequence = keeper.StartSequence(keeper.CountFrames());
        var other = Make<Probe>("other");
        // Drops the calls recorded while the probe was set up, so the trace holds what the load
        // caused.
        Trace.Calls.Clear();

        SceneManager.LoadScene(0);
        Assert.True(SceneManager.IsLoadPending);
        Host.Step();

        Assert.Equal(2, builds);
        Assert.False(firstArena.IsAlive());
        var secondArena = SceneObject.Find("Arena");
        Assert.True(secondArena.IsAlive());
        Assert.NotSame(firstArena, secondArena);
        Assert.False(other.IsAlive());
        Assert.Contains("other.OnDestroy", Trace.Calls);
        Assert.Equal("Arena", SceneManager.ActiveSceneName);

        Assert.True(keeper.IsAlive() && keptChild.IsAlive());
        Assert.True(keeper.SceneObject.SurvivesSceneLoads);
        // Read after the load, so the three frames below must add exactly three to each.
        int updates = keeper.Updates, laps = keeper.Laps;
        Host.StepFrames(3);
        Assert.Equal(updates + 3, keeper.Updates);
        Assert.Equal(laps + 3, keeper.Laps);
        Assert.False(keeperSequence.IsDone);
        Assert.DoesNotContain(other.SceneObject, Engine.Objects);
    }

    [Fact]
    public void AnUnknownSceneIsRefused()
    {
        LoggedErrors.Expect("Scene 42 couldn't be loaded because it has not been registered");
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            SceneManager.LoadScene(42);
            // A refused load leaves nothing pending; it is logged as an error, not thrown.
            Assert.False(SceneManager.IsLoadPending);
            Assert.True(sink.Contains("Scene 42 couldn't be loaded"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}

[Serializable]
public sealed class Mount
{
    public Transform? Point;
    public List<int> Marks = [];
}

// Used by the warm-up test only, so no other copy has built its plan first.
public sealed class Holster : Behaviour
{
    public Transform? Point;
    public List<Holster> Pair = [];
    public Mount Mount = new();
    public Transform[] Points = [];
    public int Count;
    /// <summary>
    /// Private and unmarked, so a copy starts with 3 whatever the template holds.
    /// </summary>
    int runtime = 3;

    public int Runtime { get => runtime; set => runtime = value; }
}

/// <summary>
/// Its one constructor takes an argument, so the engine can't create it; it sits in the assembly
/// that gets warmed up.
/// </summary>
public sealed class NeedsArgument(int value) : Behaviour
{
    public int Value = value;
}

public class ComponentWarmUpTests : EngineTest
{
    // Waited for on the test's thread, which is the engine's.
    static void WarmUp(System.Reflection.Assembly assembly)
    {
        var warming = ComponentWarmUp.Start(assembly);
        // Blocks this thread instead of awaiting, so the test doesn't move to another; a minute is
        // the limit. A failed task also counts as completed, hence the second check.
        Assert.True(SpinWait.SpinUntil(() => warming.IsCompleted, TimeSpan.FromSeconds(60)));
        Assert.True(warming.IsCompletedSuccessfully);
    }

    [Fact]
    public void Copies_made_with_plans_compiled_ahead_remap_and_deep_copy_as_any_copy()
    {
        // Must come before the first Instantiate of a Holster, or the copy would not use a plan
        // compiled ahead.
        WarmUp(typeof(Holster).Assembly);

        var template = SceneObject.CreateTemplate("Holster");
        var point = new SceneObject("Point", template.Transform).Transform;
        var outside = new SceneObject("outside").Transform;
        var holster = template.AddComponent<Holster>();
        var other = point.SceneObject.AddComponent<Holster>();
        holster.Point = point;
        holster.Pair = [holster, other];
        holster.Mount = new Mount { Point = point, Marks = [4] };
        holster.Points = [point, outside];
        holster.Count = 2;
        holster.Runtime = 9;

        var copy = SceneObject.Instantiate(template);
        var h = copy.GetComponent<Holster>()!;
        var copyPoint = copy.Transform.Find("Point")!;
        Assert.Same(copyPoint, h.Point);
        Assert.Equal([h, copyPoint.SceneObject.GetComponent<Holster>()!], h.Pair);
        Assert.NotSame(holster.Mount, h.Mount);
        Assert.Same(copyPoint, h.Mount.Point);
        Assert.NotSame(holster.Mount.Marks, h.Mount.Marks);
        Assert.Equal([4], h.Mount.Marks);
        Assert.Equal([copyPoint, outside], h.Points);
        Assert.Equal((2, 3), (h.Count, h.Runtime));
    }

    [Fact]
    public void A_type_without_a_parameterless_constructor_is_passed_over_and_still_refused_at_use()
    {
        // The unsuitable type must not make the warm-up fail; the refusal comes when it is added,
        // as an ArgumentException.
        WarmUp(typeof(NeedsArgument).Assembly);
        var e = Assert.Throws<ArgumentException>(() => new SceneObject("x").AddComponent(typeof(NeedsArgument)));
        Assert.Equal("NeedsArgument needs a parameterless constructor", e.Message);
    }
}
