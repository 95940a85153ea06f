/*
 * Builds five particle effects in code, each a named, inactive object under the given parent.
 * Every builder starts with Root, which supplies the object and its PoolParticle, and passes each
 * system it makes through System, which applies the shared one-shot settings before the builder
 * sets its own values. The system on the root is the one stored in PoolParticle.particle; further
 * layers such as smoke or sparks sit on child objects. The name constants double as the effect
 * names that the weapon records refer to, so a renamed effect stays in step as long as both sides
 * use the constant.
 */
using Quarn;

namespace Game.Content.Match;

/// <summary>The pooled effect templates: short particle bursts that stop by themselves.</summary>
public static class EffectTemplates
{
    public const string Explosion = "Explosion_Ground";
    public const string MuzzleFlash = "Effect_MuzzleFlash";
    public const string BulletEnd = "Effect_BulletEnd";
    public const string HitSpark = "Effect_HitSpark";
    public const string SmallExplosion = "Explosion_Small";

    /// <summary>
    /// Listed in the same order as the array Build returns, so an index means the same effect in
    /// both; a new effect belongs at the same place in each.
    /// </summary>
    public static readonly string[] Names = [Explosion, MuzzleFlash, BulletEnd, HitSpark, SmallExplosion];

    /// <summary>Builds the templates (inactive, so they never play) under <paramref name="parent"/>.</summary>
    public static SceneObject[] Build(Transform parent) =>
    [
        Make(Explosion, parent, 1.6f),
        MakeMuzzleFlash(parent),
        MakePuff(BulletEnd, parent),
        MakeSparks(parent),
        Make(SmallExplosion, parent, 1f),
    ];

    /// <summary>
    /// Switches the object off before any component is added, so every layer is built under an
    /// inactive root. PoolParticle.particle is left unset here, and each builder fills it once its
    /// main system exists.
    /// </summary>
    static SceneObject Root(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        o.AddComponent<PoolParticle>();
        return o;
    }

    /// <summary>
    /// With a continuous rate of zero, particles come from Bursts alone, which the caller must set
    /// or the system shows nothing. World space leaves particles where they were emitted even if
    /// the object moves on; a builder that wants otherwise overrides it afterwards.
    /// </summary>
    static ParticleSystem System(SceneObject o, string sprite, float duration)
    {
        var p = o.AddComponent<ParticleSystem>();
        p.Sprite = GameArt.Sprite(sprite);
        p.Looping = false;
        p.PlayOnAwake = false;
        p.Duration = duration;
        p.Emission.RateOverTime = 0;
        p.SortingLayerName = "Effect";
        p.SimulationSpace = ParticleSimulationSpace.World;
        return p;
    }

    /// <summary>
    /// One recipe serves both explosions, with scale stretching sizes, speeds and the emitting
    /// circle but not the times. Fire particles start 1.76 to 2.56 units large at scale 1.6, and
    /// 1.1 to 1.6 at scale 1.
    /// </summary>
    static SceneObject Make(string name, Transform parent, float scale)
    {
        var o = Root(name, parent);
        var fire = System(o, "explosion_2", 0.5f);
        fire.Emission.Bursts = [new ParticleBurst(0, 3)];
        fire.StartLifetime = new FloatRange(0.35f, 0.5f);
        // Scale raises just the upper limit, so some fire stays near the centre at any size: 0.1
        // to 0.8 at scale 1.6.
        fire.StartSpeed = new FloatRange(0.1f, 0.5f * scale);
        fire.StartSize = new FloatRange(1.1f * scale, 1.6f * scale);
        fire.StartRotation = new FloatRange(0, 360);
        fire.Shape.Shape = ParticleShape.Circle;
        fire.Shape.Radius = 0.2f * scale;
        fire.SizeOverLifetime = AnimationCurve.EaseInOut(0, 0.6f, 1, 1.3f);
        fire.ColorOverLifetime = new Gradient(new GradientKey(0, new Color(1, 1, 0.85f, 1)), new GradientKey(0.5f, new Color(1, 0.6f, 0.2f, 0.9f)),
            new GradientKey(1, new Color(0.6f, 0.2f, 0.05f, 0)));
        o.GetComponent<PoolParticle>()!.particle = fire;

        var smoke = System(new SceneObject("Smoke", o.Transform), "smoke", 0.9f);
        // Smoke starts 0.05 seconds after the fire, so the flash is seen first.
        smoke.Emission.Bursts = [new ParticleBurst(0.05f, 7)];
        smoke.StartLifetime = new FloatRange(0.6f, 0.9f);
        smoke.StartSpeed = new FloatRange(0.4f * scale, 1.2f * scale);
        smoke.StartSize = new FloatRange(0.5f * scale, 0.9f * scale);
        smoke.AngularVelocity = new FloatRange(-60, 60);
        smoke.Shape.Shape = ParticleShape.Point;
        smoke.SizeOverLifetime = AnimationCurve.Linear(0, 0.7f, 1, 1.6f);
        smoke.ColorOverLifetime = Gradient.TwoColors(new Color(0.35f, 0.33f, 0.3f, 0.8f), new Color(0.5f, 0.5f, 0.5f, 0));
        // Within the shared Effect layer the smoke is drawn behind the fire and the sparks, at
        // order 1, in front of it.
        smoke.SortingOrder = -1;

        var sparks = System(new SceneObject("Sparks", o.Transform), "spark", 0.4f);
        sparks.Emission.Bursts = [new ParticleBurst(0, 10)];
        sparks.StartLifetime = new FloatRange(0.2f, 0.35f);
        sparks.StartSpeed = new FloatRange(3f * scale, 5f * scale);
        // Spark size ignores scale; a larger explosion throws its sparks faster instead.
        sparks.StartSize = new FloatRange(0.15f, 0.3f);
        sparks.Shape.Shape = ParticleShape.Point;
        sparks.ColorOverLifetime = Gradient.TwoColors(new Color(1, 0.9f, 0.5f, 1), new Color(1, 0.5f, 0.1f, 0));
        sparks.SortingOrder = 1;
        return o;
    }

    /// <summary>
    /// A still flash of 0.08 seconds on the root, with three slower smoke particles on a child that
    /// outlast it at 0.2 to 0.3 seconds.
    /// </summary>
    static SceneObject MakeMuzzleFlash(Transform parent)
    {
        var o = Root(MuzzleFlash, parent);
        var flash = System(o, "muzzle_flash", 0.1f);
        flash.Emission.Bursts = [new ParticleBurst(0, 1)];
        flash.StartLifetime = 0.08f;
        flash.StartSpeed = 0f;
        flash.StartSize = new FloatRange(0.35f, 0.45f);
        // Replaces the world space set by System so the flash keeps to the muzzle while the gun
        // moves. The puff below keeps world space and is left behind.
        flash.SimulationSpace = ParticleSimulationSpace.Local;
        flash.ColorOverLifetime = Gradient.TwoColors(Color.White, new Color(1, 0.8f, 0.4f, 0));
        o.GetComponent<PoolParticle>()!.particle = flash;

        var puff = System(new SceneObject("Puff", o.Transform), "smoke", 0.3f);
        puff.Emission.Bursts = [new ParticleBurst(0, 3)];
        puff.StartLifetime = new FloatRange(0.2f, 0.3f);
        puff.StartSpeed = new FloatRange(0.4f, 0.9f);
        puff.StartSize = new FloatRange(0.15f, 0.25f);
        puff.Shape.Shape = ParticleShape.Cone;
        puff.Shape.Angle = 25;
        puff.Shape.Radius = 0.02f;
        puff.ColorOverLifetime = Gradient.TwoColors(new Color(0.8f, 0.8f, 0.8f, 0.6f), new Color(0.8f, 0.8f, 0.8f, 0));
        return o;
    }

    /// <summary>
    /// The one effect with a single layer, so the root's system is all there is to play.
    /// </summary>
    static SceneObject MakePuff(string name, Transform parent)
    {
        var o = Root(name, parent);
        var puff = System(o, "smoke", 0.4f);
        puff.Emission.Bursts = [new ParticleBurst(0, 4)];
        puff.StartLifetime = new FloatRange(0.25f, 0.4f);
        puff.StartSpeed = new FloatRange(0.2f, 0.6f);
        puff.StartSize = new FloatRange(0.2f, 0.35f);
        puff.Shape.Shape = ParticleShape.Point;
        puff.SizeOverLifetime = AnimationCurve.Linear(0, 0.8f, 1, 1.4f);
        // Both ends share one tint and differ in alpha, 0.7 down to 0, so the dust fades without
        // changing colour.
        puff.ColorOverLifetime = Gradient.TwoColors(new Color(0.75f, 0.7f, 0.6f, 0.7f), new Color(0.75f, 0.7f, 0.6f, 0));
        o.GetComponent<PoolParticle>()!.particle = puff;
        return o;
    }

    /// <summary>
    /// A single motionless flash marks the point of impact while six sparks fly out from a child
    /// object; the flash ends at 0.12 seconds and the sparks last up to 0.25.
    /// </summary>
    static SceneObject MakeSparks(Transform parent)
    {
        var o = Root(HitSpark, parent);
        var flash = System(o, "hit_flash", 0.15f);
        flash.Emission.Bursts = [new ParticleBurst(0, 1)];
        flash.StartLifetime = 0.12f;
        flash.StartSpeed = 0f;
        flash.StartSize = 0.6f;
        flash.ColorOverLifetime = Gradient.TwoColors(Color.White, new Color(1, 0.7f, 0.3f, 0));
        o.GetComponent<PoolParticle>()!.particle = flash;

        var sparks = System(new SceneObject("Sparks", o.Transform), "spark", 0.3f);
        sparks.Emission.Bursts = [new ParticleBurst(0, 6)];
        sparks.StartLifetime = new FloatRange(0.12f, 0.25f);
        sparks.StartSpeed = new FloatRange(2f, 4f);
        sparks.StartSize = new FloatRange(0.1f, 0.2f);
        sparks.Shape.Shape = ParticleShape.Point;
        sparks.ColorOverLifetime = Gradient.TwoColors(new Color(1, 0.95f, 0.6f, 1), new Color(1, 0.5f, 0.1f, 0));
        return o;
    }
}
