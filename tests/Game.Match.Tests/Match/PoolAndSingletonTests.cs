/*
 * Covers the objects that outlast a single use: the pooled effects of EffectManager, the template
 * registry, and the singleton base classes. PoolTests works on the real game scene and looks into
 * dicPool, where a copy is queued while free and absent while it plays. SingletonTests mostly uses
 * a bare HeadlessHost with small types of its own, and steps the host where a removal has to take
 * effect before it is checked.
 */
using System.Numerics;
using Game.Content.Match;
using Quarn;

namespace Game.Tests.Match;

public class PoolTests
{
    [Fact]
    public void The_pool_drops_the_101st_simultaneous_effect_and_takes_a_stopped_one_back_within_15_frames()
    {
        using var scene = new MatchScene();
        var manager = EffectManager.Instance!;
        // The first request, before the pools have filled over the frames, makes every copy first.
        Assert.False(manager.PoolsFilled);
        var played = new List<PoolParticle>();
        // Takes the explosion pool down to nothing; none of these copies can return meanwhile, as
        // no frame is run.
        for (int i = 0; i < 100; i++) played.Add(manager.GetPoolParticle(EffectTemplates.Explosion)!);
        Assert.True(manager.PoolsFilled);
        // The first name is skipped because it is the explosion pool, which has just been emptied;
        // the others must be full.
        Assert.All(EffectTemplates.Names.Skip(1), name => Assert.Equal(100, manager.dicPool[name].Count));
        var pool = manager.dicPool[EffectTemplates.Explosion];
        Assert.Empty(pool);
        Assert.Null(manager.GetPoolParticle(EffectTemplates.Explosion));
        Assert.All(played, p => Assert.True(p.SceneObject.ActiveSelf));

        // Clearing removes the live particles as well, so the effect is over at once and does not
        // have to fade out first.
        played[0].particle!.Stop(true, clear: true);
        scene.Host.StepFrames(15);
        Assert.Single(pool);
        Assert.Same(played[0], pool.Peek());
        Assert.False(played[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_pools_fill_a_few_copies_a_frame_in_template_order_until_each_holds_100()
    {
        using var scene = new MatchScene();
        var manager = EffectManager.Instance!;
        // Counts queued copies only, which equals the copies made as long as the test takes none
        // out.
        int Made() => manager.dicPool.Values.Sum(q => q.Count);
        // The scene's first frame makes none; each frame after it makes a few.
        Assert.Equal(0, Made());
        scene.Host.StepFrames(1);
        Assert.Equal(EffectManager.CopiesPerFrame, Made());
        // The first template is filled before the next is begun.
        Assert.Equal(Made(), manager.dicPool[EffectTemplates.Explosion].Count);

        // Five pools of 100 need 500 / CopiesPerFrame frames, and one has already run. The
        // division is between integers, so the count is exact only while CopiesPerFrame divides
        // 500.
        scene.Host.StepFrames(5 * 100 / EffectManager.CopiesPerFrame - 1);
        Assert.True(manager.PoolsFilled);
        Assert.All(EffectTemplates.Names, name => Assert.Equal(100, manager.dicPool[name].Count));
        Assert.All(manager.dicPool.Values.SelectMany(q => q), p => Assert.False(p.SceneObject.ActiveSelf));
        scene.Host.StepFrames(2);
        Assert.Equal(500, Made());
    }

    [Fact]
    public void Create_puts_effects_on_the_ground_and_CreateWithRotation_keeps_height()
    {
        using var scene = new MatchScene();
        // Fills the pools now instead of over many frames, so that Peek below finds a copy.
        EffectManager.Instance!.CreateAllPoolObject();
        var pool = EffectManager.Instance!.dicPool[EffectTemplates.HitSpark];
        // Peek leaves the copy in the queue, so it is the one Create takes next and its position
        // can be read afterwards.
        var first = pool.Peek();
        EffectManager.Create(EffectTemplates.HitSpark, new Vector3(1, 2, -3));
        Assert.Equal(new Vector3(1, 2, 0), first.Transform.Position);

        var second = pool.Peek();
        EffectManager.CreateWithRotation(EffectTemplates.HitSpark, new Vector3(1, 2, -3), Mathq.RotationZ(90));
        Assert.Equal(new Vector3(1, 2, -3), second.Transform.Position);
        Assert.Equal(90f, second.Transform.EulerAngles.Z, 3);

        // Unknown and empty names show nothing and are not errors.
        EffectManager.Create("", Vector3.Zero);
        EffectManager.Create("no such effect", Vector3.Zero);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Unknown_templates_are_logged_and_yield_nothing()
    {
        LoggedErrors.Expect("Not found Nope");
        using var scene = new MatchScene();
        Assert.Null(MoldeGame.Instance!.Get<CharacterControl>("Nope"));
        Assert.Contains("Not found Nope", scene.Errors);
        Assert.NotNull(MoldeGame.Instance.Get<CharacterControl>(FighterTemplate.Name));
    }
}

public class SingletonTests
{
    /// <summary>
    /// Each type closes its generic base over itself, so it has an Instance of its own, apart from
    /// the game's singletons.
    /// </summary>
    sealed class Mono : SingletonMono<Mono>;
    sealed class Auto : SingletonMonoAutoCreate<Auto>;
    sealed class SdkAuto : Vorn.Sdk.Utils.VornSingletonMonoAutoCreate<SdkAuto>;
    sealed class SdkPersistent : Vorn.Sdk.Utils.VornSingletonPersistent<SdkPersistent>;

    [Fact]
    public void A_second_scene_singleton_destroys_itself_while_the_first_lives_and_registers_after_it_is_gone()
    {
        var host = new HeadlessHost();
        var first = new SceneObject("A").AddComponent<Mono>();
        var second = new SceneObject("B").AddComponent<Mono>();
        host.Step();
        Assert.Same(first, Mono.Instance);
        Assert.False(second.SceneObject.IsAlive());

        SceneObject.Destroy(first.SceneObject);
        host.Step();
        Assert.Null(Mono.Instance);
        // No step is needed here: the component registers itself while it is being added, since
        // the place is free again.
        var third = new SceneObject("C").AddComponent<Mono>();
        Assert.Same(third, Mono.Instance);
    }

    [Fact]
    public void Auto_created_singleton_with_two_in_the_scene_logs_and_returns_the_first()
    {
        LoggedErrors.Expect("There is more than one Auto in the scene.");
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        var first = new SceneObject("A").AddComponent<Auto>();
        var second = new SceneObject("B").AddComponent<Auto>();
        // The lookup happens on this first read, with both objects already present; unlike the
        // scene singleton above, the surplus one is only reported and stays alive.
        Assert.Same(first, Auto.Instance);
        host.Step();
        Assert.True(second.IsAlive());
        Assert.Contains("Don't have Auto on Scene", log.Messages(LogLevel.Info));
        Assert.Contains("There is more than one Auto in the scene.", log.Messages(LogLevel.Error));
        Log.RemoveSink(log);
    }

    [Fact]
    public void Sdk_auto_created_singleton_survives_a_scene_reload()
    {
        var host = new HeadlessHost();
        SceneManager.Register(0, "Empty", () => new SceneObject("Scenery"));
        SceneManager.LoadSceneNow(0);
        // The scene holds no such component, so this read creates it.
        var created = SdkAuto.Instance;
        Assert.Same(created, SdkAuto.GetInstance());
        // Loading the same scene again destroys its scenery, but the created singleton must remain
        // and must not be created twice.
        SceneManager.LoadSceneNow(0);
        host.Step();
        Assert.True(created.IsAlive());
        Assert.Same(created, SdkAuto.Instance);
        Assert.Single(SceneObject.FindObjectsOfType<SdkAuto>());
    }

    [Fact]
    public void Sdk_persistent_singleton_becomes_a_root_object_and_a_later_copy_removes_itself()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        var first = new SceneObject("A", parent.Transform).AddComponent<SdkPersistent>();
        Assert.Null(first.Transform.Parent);
        Assert.True(first.SceneObject.SurvivesSceneLoads);
        var copy = new SceneObject("B").AddComponent<SdkPersistent>();
        host.Step();
        Assert.False(copy.SceneObject.IsAlive());
        Assert.Same(first, SdkPersistent.Instance);
    }

    [Fact]
    public void Reloading_the_game_scene_keeps_one_template_registry()
    {
        using var scene = new MatchScene();
        var registry = MoldeGame.Instance!;
        SceneManager.LoadSceneNow(0);
        scene.Host.Step();
        Assert.Same(registry, MoldeGame.Instance);
        // Inactive objects are included so that a duplicate registry cannot go unnoticed by being
        // switched off.
        Assert.Single(SceneObject.FindObjectsOfType<MoldeGame>(includeInactive: true));
        Assert.NotNull(GameControl.Instance);
    }
}
