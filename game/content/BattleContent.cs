/*
 * Runs once per scene: BuildScene hangs the inactive-in-play patterns (projectiles, throw marker,
 * airplane) under the template root and then adds the aim objects straight to the scene. Objects
 * are assembled in code and wired by handing component references to the control scripts, which do
 * the moving and firing later. Animation clips find their targets by child-name paths such as
 * "box/parachute", so renaming a child means changing the clip that drives it. The builders at the
 * end touch no shared state and return what they made to their caller.
 */
using System.Numerics;
using Quarn;

namespace Game.Content;

/// <summary>
/// The battle's content: projectile templates (line bullets, and rockets and bombs in a version per team),
/// the throw marker, the bonus airplane, the aim input with its ground and pointer marker; also builders for
/// what other parts of the scene place: gun animations, the joystick and the aim button.
/// </summary>
public static class BattleContent
{
    public const string BulletLine = "Bullet_Line";
    /// <summary>
    /// A base name only: the templates are registered per team, as "Bullet_Rocket_1" and
    /// "Bullet_Rocket_2". BulletThrow works the same way, while BulletLine is a full template name.
    /// </summary>
    public const string BulletRocket = "Bullet_Rocket";
    public const string BulletThrow = "Bullet_Throw";
    public const string HintThrow = BulletControl.HintTemplate;
    public const string BonusAirPlaneTemplate = "BonusAirPlane";
    public const string TagBonus = "bonus";


    /// <summary>Seconds from launch to the crate's drop, and until an uncollected crate goes away.</summary>
    public const float CrateDropTime = 3f, BonusLifetime = 18f;
    /// <summary>
    /// The plane crosses 32 units in 6 seconds, so at CrateDropTime (3 s) it is at x = 0, right
    /// over the root's origin. Changing one of these three numbers alone moves the plane away from
    /// the point where the crate appears.
    /// </summary>
    const float FlightTime = 6f, FlightHalfLength = 16f;

    // The scene's sorting layers, and orders within them.
    const string LayerShadow = "Shadow", LayerCharacter = "Character", LayerBullet = "Bullet", LayerEffect = "Effect";
    /// <summary>
    /// Orders only rank sprites within one layer. The aim pointer takes OrderGroundMark + 1, the
    /// arc projectiles OrderBullet + 1 and their smoke OrderBullet - 1, so leave room around these
    /// values.
    /// </summary>
    const int OrderGroundMark = 8, OrderCrate = 0, OrderBullet = 2, OrderPlaneShadow = 20, OrderPlane = 50;

    public static void RegisterResources() { }

    public static void BuildScene(SceneContext context)
    {
        var templates = context.TemplateRoot.Transform;
        BuildLineBullet(templates);
        // Teams count from 1, and the number ends both the sprite name and the template name: team
        // 2 gives "rocket_2" and "Bullet_Rocket_2".
        for (int team = 1; team <= 2; team++)
        {
            BuildArcBullet(templates, BulletRocket, team, GameArt.Sprite("rocket_" + team), spin: false);
            BuildArcBullet(templates, BulletThrow, team, GameArt.Sprite("bomb_" + team), spin: true);
        }
        BuildHintThrow(templates);
        BuildBonusAirPlane(templates);
        BuildAimInput();
    }

    // ---- projectiles ----

    static SceneObject NewProjectile(Transform parent, string name, float radius, out BulletControl bullet)
    {
        var obj = new SceneObject(name, parent);
        var body = obj.AddComponent<Rigidbody2D>();
        // Kinematic with a trigger collider: the projectile reports overlaps but is neither pushed
        // by forces nor pushes what it meets, so its path stays in the hands of BulletControl.
        body.BodyType = RigidbodyType2D.Kinematic;
        var collider = obj.AddComponent<CircleCollider2D>();
        collider.IsTrigger = true;
        collider.Radius = radius;
        bullet = obj.AddComponent<BulletControl>();
        bullet.thisRigidBody2D = body;
        return obj;
    }

    static SpriteRenderer AddSprite(SceneObject obj, Sprite sprite, string layer, int order)
    {
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    static void BuildLineBullet(Transform parent)
    {
        // One template serves both teams. The sprite sits on the root itself, as nothing has to
        // turn or animate apart from it.
        var obj = NewProjectile(parent, BulletLine, 0.08f, out _);
        AddSprite(obj, GameArt.Sprite("bullet"), LayerBullet, OrderBullet);
    }

    static void BuildArcBullet(Transform parent, string baseName, int team, Sprite sprite, bool spin)
    {
        var obj = NewProjectile(parent, baseName + "_" + team, 0.16f, out var bullet);
        // The picture is a child so that the bomb's spin turns it alone; on the root, the same
        // curve would swing the smoke emitter round with it.
        var body = new SceneObject("body", obj.Transform);
        AddSprite(body, sprite, LayerBullet, OrderBullet + 1);

        // The trail stays in the world behind the projectile; the flight sets its duration.
        var smokeObj = new SceneObject("smoke", obj.Transform);
        smokeObj.Transform.LocalPosition = new Vector3(0, -0.2f, 0);
        smokeObj.Transform.LocalRotation = Mathq.RotationZ(180);
        var smoke = smokeObj.AddComponent<ParticleSystem>();
        // Neither plays on its own nor loops: the system stays idle until it is started through
        // the particle_smoke reference handed to the bullet below.
        smoke.PlayOnAwake = false;
        smoke.Looping = false;
        smoke.SimulationSpace = ParticleSimulationSpace.World;
        smoke.Sprite = GameArt.Sprite("smoke");
        // With lifetimes of at most 0.7 s, 40 puffs a second keep about 28 alive at once per
        // projectile.
        smoke.Emission.RateOverTime = 40;
        smoke.StartLifetime = new FloatRange(0.45f, 0.7f);
        smoke.StartSpeed = new FloatRange(0.2f, 0.5f);
        smoke.StartSize = new FloatRange(0.18f, 0.28f);
        smoke.StartRotation = new FloatRange(0, 360);
        smoke.Shape.Shape = ParticleShape.Cone;
        smoke.Shape.Angle = 15;
        smoke.Shape.Radius = 0.03f;
        smoke.SizeOverLifetime = AnimationCurve.Linear(0, 0.8f, 1, 2.2f);
        // The spin flag also tells bomb from rocket here: bombs trail a greyer, slightly thinner
        // smoke, rockets a warmer one.
        smoke.StartColor = spin ? new Color(0.75f, 0.75f, 0.78f, 0.7f) : new Color(0.95f, 0.9f, 0.85f, 0.8f);
        // The last key has zero alpha, so a puff fades out before its lifetime ends instead of
        // vanishing at once.
        smoke.ColorOverLifetime = new Gradient(new GradientKey(0, Color.White), new GradientKey(0.3f, new Color(0.85f, 0.85f, 0.85f, 0.7f)),
            new GradientKey(1, new Color(0.6f, 0.6f, 0.6f, 0f)));
        smoke.SortingLayerName = LayerBullet;
        smoke.SortingOrder = OrderBullet - 1;
        bullet.particle_smoke = smoke;

        // The curve runs over one second, from 0 to -540 degrees, so an animator speed of 1 /
        // flight time fits exactly one pass into the flight: a 2 s flight needs 0.5. The path
        // "body" is looked up from the projectile's root, where the animator sits.
        if (spin)
        {
            // One turn and a half per flight, whatever its length: the flight sets the speed.
            var clip = new AnimationClip("spin", WrapMode.Loop).SetCurve("body", AnimatedProperty.RotationZ, AnimationCurve.Linear(0, 0, 1, -540));
            var controller = new AnimatorController("bomb");
            controller.AddState("spin", clip);
            var animator = obj.AddComponent<Animator>();
            animator.Controller = controller;
            bullet.animator = animator;
        }
    }

    /// <summary>
    /// The name comes from BulletControl, so the template and the code that asks for it cannot
    /// drift apart. The pulse starts and ends at alpha 0.95, which lets the 0.7 s loop repeat
    /// without a jump; its empty path means the object itself.
    /// </summary>
    static void BuildHintThrow(Transform parent)
    {
        var obj = new SceneObject(HintThrow, parent);
        AddSprite(obj, GameArt.Sprite("Hint_Throw"), LayerShadow, OrderGroundMark);
        // A slow pulse tells the landing spot from the arena's own marks.
        var clip = new AnimationClip("pulse", WrapMode.Loop)
            .SetCurve("", AnimatedProperty.ColorA, new Keyframe(0, 0.95f), new Keyframe(0.35f, 0.55f), new Keyframe(0.7f, 0.95f));
        var anim = obj.AddComponent<Animation>();
        anim.Clip = clip;
    }

    // ---- bonus airplane ----

    static void BuildBonusAirPlane(Transform parent)
    {
        var root = new SceneObject(BonusAirPlaneTemplate, parent);
        var plane = root.AddComponent<BonusAirPlane>();

        var body = new SceneObject("plane", root.Transform);
        // Equals the first key of the flight curve, so the plane is already at its starting end
        // before the clip is first applied.
        body.Transform.LocalPosition = new Vector3(-FlightHalfLength, 0, 0);
        body.Transform.LocalRotation = Mathq.RotationZ(-90);
        AddSprite(body, GameArt.Sprite("airplane_0"), LayerEffect, OrderPlane);
        var shadow = new SceneObject("shadow", body.Transform);
        shadow.Transform.LocalPosition = new Vector3(-0.9f, -0.9f, 0); // in the plane's turned frame: down-right on the ground
        AddSprite(shadow, GameArt.Sprite("airplane_shadow"), LayerEffect, OrderPlaneShadow).Color = GameArt.ShadowColor;

        var hint = new SceneObject("hint", root.Transform);
        var crate = new SceneObject("crate", hint.Transform);
        // Sits on the same object as the crate's animation, because the clip's Destroy event is
        // meant for this component.
        var box = crate.AddComponent<AirPlaneBoxControl>();
        box.mainControl = plane;
        var crateShadow = new SceneObject("shadow", crate.Transform);
        crateShadow.Transform.LocalPosition = new Vector3(0.08f, -0.08f, 0);
        AddSprite(crateShadow, GameArt.Sprite("crate_shadow"), LayerShadow, OrderCrate).Color = GameArt.ShadowColor;
        // Tag and trigger are on the box, not on its parent, so they are switched on and off
        // together with the picture: the crate cannot be touched before it drops.
        var boxObj = new SceneObject("box", crate.Transform) { Tag = TagBonus };
        AddSprite(boxObj, GameArt.Sprite("crate"), LayerCharacter, OrderCrate);
        var trigger = boxObj.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.36f;
        var chute = new SceneObject("parachute", boxObj.Transform);
        chute.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        AddSprite(chute, GameArt.Sprite("parachute"), LayerCharacter, OrderCrate + 1);

        // The sound event at 1.2 s comes when the plane is at x = -16 + 32 * 1.2 / 6 = -9.6, still
        // on its way in.
        var flight = new AnimationClip("flight")
            .SetCurve("plane", AnimatedProperty.PositionX, AnimationCurve.Linear(0, -FlightHalfLength, FlightTime, FlightHalfLength))
            .SetCurve("plane", AnimatedProperty.PositionY, AnimationCurve.Constant(0))
            .AddEvent(1.2f, nameof(BonusAirPlane.PlaySound_AirPlane));
        var props = new List<SpriteKey>();
        // Twenty pictures a second: 120 keys, the last at 5.95 s, with the frame number wrapping
        // at AirplaneFrames. Each time is computed from i rather than summed, so no rounding error
        // builds up.
        for (int i = 0; i * 0.05f < FlightTime; i++) props.Add(new SpriteKey(i * 0.05f, GameArt.Sprite("airplane_" + i % GameArt.AirplaneFrames)));
        flight.SetSpriteTrack("plane", [.. props]);
        var flightPlayer = root.AddComponent<Animation>();
        flightPlayer.Clip = flight;
        plane.anim = flightPlayer;
        plane.hint = hint.Transform;

        // The crate keeps its own clock: hidden until the plane drops it, then it floats down and waits.
        float land = CrateDropTime + 1.2f;
        // With land at 4.2 s, the box shrinks from 1.8 to 1 between 3 and 4.2 s while its shadow
        // grows from 0.4 to 1, which reads as coming down. The parachute goes at 4.21 s, and
        // Destroy fires at 18 s if nobody took the crate.
        var drop = new AnimationClip("crate")
            .SetCurve("box", AnimatedProperty.Active, Step(CrateDropTime))
            .SetCurve("shadow", AnimatedProperty.Active, Step(CrateDropTime))
            .SetCurve("box", AnimatedProperty.ScaleX, new Keyframe(CrateDropTime, 1.8f), new Keyframe(land, 1f))
            .SetCurve("box", AnimatedProperty.ScaleY, new Keyframe(CrateDropTime, 1.8f), new Keyframe(land, 1f))
            .SetCurve("shadow", AnimatedProperty.ScaleX, new Keyframe(CrateDropTime, 0.4f), new Keyframe(land, 1f))
            .SetCurve("shadow", AnimatedProperty.ScaleY, new Keyframe(CrateDropTime, 0.4f), new Keyframe(land, 1f))
            .SetCurve("box/parachute", AnimatedProperty.Active, new Keyframe(0, 1), new Keyframe(land, 1), new Keyframe(land + 0.01f, 0))
            .AddEvent(BonusLifetime, nameof(AirPlaneBoxControl.Destroy));
        var crateClock = crate.AddComponent<Animation>();
        crateClock.Clip = drop;
        // Hidden from the start, so neither shows before the clip is first applied. Only the
        // children are switched off: the crate object carries the clock and must stay active for
        // the clip to turn them on.
        boxObj.SetActive(false);
        crateShadow.SetActive(false);
    }

    /// <summary>
    /// Constant interpolation holds 0 until the second key and then jumps to 1: Step(3) is 0 at 2.9
    /// and 1 from 3 on. The time must be above zero, as a key already stands there.
    /// </summary>
    static AnimationCurve Step(float at) => new(CurveInterpolation.Constant, new Keyframe(0, 0), new Keyframe(at, 1));

    // ---- aim input ----

    static void BuildAimInput()
    {
        // The aim ray needs a surface under the whole arena; its top face is the ground plane z = 0.
        var ground = new SceneObject("AimGround");
        var surface = ground.AddComponent<BoxCollider>();
        // Half the depth of 1, which puts the faces at z = 0 and z = 1. A different thickness
        // needs a new centre, or the aimed points leave the ground plane.
        surface.Center = new Vector3(0, 0, 0.5f);
        surface.Size = new Vector3(1000, 1000, 1);

        var pointer = new SceneObject("AimPointer");
        AddSprite(pointer, GameArt.AimPointer(), LayerShadow, OrderGroundMark + 1);
        // The sprite is 96 pixels at 96 per unit, so this makes the marker 0.7 world units across.
        pointer.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);

        var aim = new SceneObject("AimInputControl");
        aim.AddComponent<AimInputControl>().pointer = pointer.Transform;
        aim.AddComponent<DesktopAimPointer>();

        var mouse = new SceneObject("GlobalMouse");
        var canvas = mouse.AddComponent<Quarn.Canvas>();
        canvas.SortingOrder = 1000;
        var cursor = UIUtil.CreateChild("Cursor", mouse.Transform);
        cursor.SizeDelta = new Vector2(48, 48);
        var image = cursor.SceneObject.AddComponent<Image>();
        image.Sprite = GameArt.AimPointer();
        // The picture follows the pointer, so as a raycast target it would catch the clicks meant
        // for the controls beneath it.
        image.RaycastTarget = false;
        var global = mouse.AddComponent<GlobalMouse>();
        global.rectTrans = cursor;
    }

    // ---- builders for other parts of the scene ----

    /// <summary>
    /// The animations of a gun, for an animator on the gun's own object (its events reach the gun): recoil of
    /// the child at <paramref name="barrelPath"/> on "shot" and "shoot", a pop back to <paramref name="restScale"/> on "collect". For a rocket gun
    /// the "shoot" animation releases the rocket part-way through (Shot_rocket).
    /// </summary>
    public static AnimatorController GunController(GUN_TYPE type, string barrelPath, float restScale = 1f)
    {
        var controller = new AnimatorController("gun_" + type);
        controller.AddState("idle", null);
        var recoil = new AnimationClip("shot").SetCurve(barrelPath, AnimatedProperty.PositionY,
            new Keyframe(0, 0), new Keyframe(0.04f, -0.07f), new Keyframe(0.14f, 0));
        controller.AddState("shot", recoil);
        var shoot = new AnimationClip("shoot");
        // The release at 0.15 s falls between the small push forward (0.12 s) and the full kick
        // back (0.16 s), so rocket and recoil appear together. Other guns get no event here, only
        // a shorter kick.
        if (type == GUN_TYPE.Rocket)
            shoot.SetCurve(barrelPath, AnimatedProperty.PositionY, new Keyframe(0, 0), new Keyframe(0.12f, 0.03f), new Keyframe(0.16f, -0.1f), new Keyframe(0.35f, 0))
                .AddEvent(0.15f, nameof(GunControl.Shot_rocket));
        else
            shoot.SetCurve(barrelPath, AnimatedProperty.PositionY, new Keyframe(0, 0), new Keyframe(0.06f, -0.09f), new Keyframe(0.25f, 0));
        controller.AddState("shoot", shoot);
        // Every key is scaled by restScale, so the pop ends at the gun's own size: 0.5 gives 0.1,
        // 0.65, then 0.5. A gun resting at another scale than the one passed would be left
        // resized.
        var collect = new AnimationClip("collect")
            .SetCurve("", AnimatedProperty.ScaleX, new Keyframe(0, 0.2f * restScale), new Keyframe(0.18f, 1.3f * restScale), new Keyframe(0.3f, restScale))
            .SetCurve("", AnimatedProperty.ScaleY, new Keyframe(0, 0.2f * restScale), new Keyframe(0.18f, 1.3f * restScale), new Keyframe(0.3f, restScale));
        controller.AddState("collect", collect);
        // Each trigger shares its state's name, and each state leads back to "idle", which has no
        // clip. A new animation needs its state added above and its name in this list.
        foreach (var state in (string[])["shot", "shoot", "collect"])
        {
            controller.AddTrigger(state, state);
            controller.AddNext(state, "idle");
        }
        return controller;
    }

    /// <summary>The on-screen stick for the match screen, placed at the bottom-left of <paramref name="parent"/>.</summary>
    public static Joystick CreateJoystick(Transform parent)
    {
        var area = UIUtil.CreateChild("Joystick", parent);
        // Centred 190 units in from both edges and 260 wide, so the base spans 60 to 320 from the
        // corner.
        area.Place(new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(190, 190), new Vector2(260, 260));
        area.SceneObject.AddComponent<Image>().Sprite = GameArt.Sprite("joystick_base");
        var knob = UIUtil.CreateChild("Knob", area);
        knob.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        var knobImage = knob.SceneObject.AddComponent<Image>();
        knobImage.Sprite = GameArt.Sprite("joystick_knob");
        // Lets touches on the knob through to the base, the object that carries the Joystick
        // component.
        knobImage.RaycastTarget = false;
        var stick = area.SceneObject.AddComponent<Joystick>();
        stick.Knob = knob;
        stick.HandleRange = 0.55f;
        stick.DeadZone = 0.08f;
        return stick;
    }

    /// <summary>The aim-and-shoot button, placed at the bottom-right of <paramref name="parent"/>.</summary>
    public static AirmAndShotButton CreateAimButton(Transform parent)
    {
        var rect = UIUtil.CreateChild("btnAimAndShot", parent);
        // Anchored to the right edge, so the x offset is negative: the button spans 80 to 300
        // units in from that side.
        rect.Place(new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(-190, 190), new Vector2(220, 220));
        rect.SceneObject.AddComponent<Image>().Sprite = GameArt.Sprite("btn_aim_shoot");
        return rect.SceneObject.AddComponent<AirmAndShotButton>();
    }
}
