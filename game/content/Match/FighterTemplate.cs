/*
 * Assembles the complete tank object and hands back its CharacterControl with the references to
 * its parts filled in. Build makes the root, colliders and team ring, then calls BuildVariant for
 * each body, then adds the aiming aids, bars and name label. BuildVariant records a body's treads,
 * hull, guns and team pictures in a FighterBody, and Build applies the first of these to the
 * fighter. Weapon records are looked up by the numeric value of GUN_TYPE, so gunData must be in
 * that order. Animation controllers are shared between parts, while every gun gets its own copy of
 * its record.
 */
using System.Numerics;
using Quarn;

namespace Game.Content.Match;

/// <summary>
/// The "Character" template: a tank with three body variants (each with its own guns, the first unlocked),
/// three skins per variant in both team colours, rolling treads, aiming aids, bars, a name label and a team ring.
/// </summary>
public static class FighterTemplate
{
    public const string Name = "Character";
    public const string PlayerTag = "Player";

    /// <summary>The guns of each body variant, first one unlocked: line, thrown and rocket weapons lead one each.</summary>
    public static readonly GUN_TYPE[][] VariantGuns =
    [
        [GUN_TYPE.One_Line, GUN_TYPE.Two_Line, GUN_TYPE.Throw],
        [GUN_TYPE.Throw, GUN_TYPE.Rocket, GUN_TYPE.One_Line],
        [GUN_TYPE.Rocket, GUN_TYPE.Mutilple_Line, GUN_TYPE.Throw],
    ];

    /// <summary>
    /// The hull's colour at the start of the hit tween, which runs back to white, the colour that
    /// leaves a sprite untinted.
    /// </summary>
    static readonly Color HitFlash = new(1f, 0.35f, 0.3f, 1f);

    /// <summary>
    /// The gunData array must hold a record at the index of every type named in VariantGuns, or
    /// building a gun fails. The records are copied, so the caller's array is not tied to the
    /// finished tank.
    /// </summary>
    public static CharacterControl Build(Transform parent, Gun[] gunData)
    {
        var root = new SceneObject(Name, parent);
        var fighter = root.AddComponent<CharacterControl>();
        var body = root.AddComponent<Rigidbody2D>();
        fighter.thisRigidBody2D = body;

        // Everything visible or collidable hangs below this container, while the rigid body and
        // the control sit on the root above it.
        var container = new SceneObject("MainContainer", root.Transform);
        fighter.transform_mainContainer = container.Transform;
        var solid = container.AddComponent<CircleCollider2D>();
        // Smaller than the 0.65 hit box, so the tank can come closer to an obstacle than its
        // hittable outline suggests.
        solid.Radius = 0.5f;

        var hit = new SceneObject("HitBox", container.Transform) { Tag = PlayerTag };
        var hitCollider = hit.AddComponent<CircleCollider2D>();
        hitCollider.IsTrigger = true;
        // About the hull's size: what projectiles hit and what picks up crates.
        hitCollider.Radius = 0.65f;

        var ring = new SceneObject("TeamRing", container.Transform);
        fighter.spr_teamCircle = Renderer(ring, GameArt.Sprite("team_ring"), "Shadow", 1);
        ring.Transform.LocalScale = new Vector3(1.05f, 1.05f, 1);

        // Just the hull, treads and guns hang below this object. The ring, aiming aids, bars and
        // name are its siblings, so turning the body does not tilt them.
        var turning = new SceneObject("Body", container.Transform);
        fighter.transform_body = turning.Transform;
        // One tread controller serves both wheels of every variant; speed is set on each Animator,
        // so sharing it does not tie their movement together.
        var wheels = WheelController();
        // BuildVariant indexes VariantGuns with the same number, so BodyVariants must not exceed
        // the rows there; a new body needs a new row of guns.
        var variants = new SceneObject[GameArt.BodyVariants];
        for (int v = 0; v < variants.Length; v++)
            variants[v] = BuildVariant(v, turning.Transform, wheels, gunData);
        fighter.bodyList = variants;
        // Until spawn picks one, the template shows its first variant.
        for (int v = 1; v < variants.Length; v++) variants[v].SetActive(false);
        variants[0].GetComponent<FighterBody>()!.Apply(fighter);

        BuildAimingAids(fighter, container.Transform);
        BuildBars(fighter, container.Transform);

        fighter.textName = FeedbackContent.CreateOutlinedLabel(container.Transform, "Name", Color.White, new Color(0.05f, 0.07f, 0.1f, 0.9f),
            fontSize: 28, characterSize: 0.095f, sortingLayer: "Text");
        // The three items over the tank are stacked by height: reload bar at 0.66, health bar at
        // 0.78, name at 1.02. Moving one may call for moving the others.
        fighter.textName.Transform.LocalPosition = new Vector3(0, 1.02f, 0);
        // A thick, fully dark rim: white names must read on the snow arena as well as on grass and sand.
        fighter.textName.gap = 0.04f;
        fighter.textName.Colors = [Color.White, new Color(0.03f, 0.04f, 0.07f, 1f)];
        fighter.textName.Arrange();
        return fighter;
    }

    static SpriteRenderer Renderer(SceneObject o, Sprite sprite, string layer, int order)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Names the gun's picture object and is also passed to the animation builder, so both must
    /// keep using this constant for the barrel to be found.
    /// </summary>
    const string BarrelName = "Barrel";
    const float SideGunScale = 0.72f;
    /// <summary>
    /// Keyed by rest scale as well as type, because the same weapon may sit on the turret at scale
    /// 1 or beside it at 0.72. The nine guns need eight controllers: Throw at 0.72 occurs in the
    /// first and the third variant and is shared. Being static, the cache outlives a single Build
    /// call.
    /// </summary>
    static readonly Dictionary<(GUN_TYPE, float), AnimatorController> gunAnimations = [];

    /// <summary>
    /// Looks the pair up and builds a controller on the first request. The scale is compared
    /// exactly, so callers should pass 1 or SideGunScale, not a computed value.
    /// </summary>
    static AnimatorController GunAnimations(GUN_TYPE type, float restScale)
    {
        if (!gunAnimations.TryGetValue((type, restScale), out var controller))
            gunAnimations[(type, restScale)] = controller = BattleContent.GunController(type, BarrelName, restScale);
        return controller;
    }

    /// <summary>
    /// Three tread pictures are shown for 0.12 seconds each. The fourth key, at 0.36, repeats the
    /// first picture so that the third gets its full time before the clip loops.
    /// </summary>
    static AnimatorController WheelController()
    {
        var clip = new AnimationClip("Tread", WrapMode.Loop);
        float step = 0.12f;
        clip.SetSpriteTrack("", new SpriteKey(0, GameArt.Tread(0)), new SpriteKey(step, GameArt.Tread(1)),
            new SpriteKey(2 * step, GameArt.Tread(2)), new SpriteKey(3 * step, GameArt.Tread(0)));
        var controller = new AnimatorController("Wheels");
        controller.AddState("Move", clip);
        controller.DefaultState = "Move";
        return controller;
    }

    /// <summary>
    /// Returns the variant still active; Build switches off all but the first. Pictures start as
    /// skin 0 in the first team's colour, and the arrays for both teams are stored for later swaps.
    /// </summary>
    static SceneObject BuildVariant(int v, Transform parent, AnimatorController wheels, Gun[] gunData)
    {
        var variant = new SceneObject("Body_" + v, parent);
        var parts = variant.AddComponent<FighterBody>();
        var layout = GameArt.Layout(v);

        var shadow = new SceneObject("Shadow", variant.Transform);
        shadow.Transform.LocalPosition = new Vector3(0.09f, -0.11f, 0);
        parts.shadow = Renderer(shadow, GameArt.TankBodyShadow(v), "Shadow", 2);
        parts.shadow.Color = GameArt.ShadowColor;
        // The outline depends on the variant and not the skin, so one shadow is repeated to give
        // this array the same length as the skin arrays.
        parts.shadows = [.. Enumerable.Repeat(GameArt.TankBodyShadow(v), GameArt.Skins)];

        parts.wheelL = Wheel(variant.Transform, "WheelL", -layout.TreadOffsetX, wheels);
        parts.wheelR = Wheel(variant.Transform, "WheelR", layout.TreadOffsetX, wheels);

        var hull = new SceneObject("Hull", variant.Transform);
        parts.body = Renderer(hull, GameArt.TankBody(v, 0, GameArt.TeamColor(1)), "Character", 2);
        var flash = hull.AddComponent<TweenColor>();
        flash.From = HitFlash;
        flash.To = Color.White;
        flash.Duration = 0.18f;
        // Starts disabled so that a new tank does not flash; enabling it is left to whoever
        // handles a hit.
        flash.Enabled = false;
        parts.skinsTeam1 = [.. Enumerable.Range(0, GameArt.Skins).Select(s => GameArt.TankBody(v, s, GameArt.TeamColor(1)))];
        parts.skinsTeam2 = [.. Enumerable.Range(0, GameArt.Skins).Select(s => GameArt.TankBody(v, s, GameArt.TeamColor(2)))];

        // The first gun sits on the turret mount; the locked ones ride beside it and turn with it.
        var types = VariantGuns[v];
        var renderers = new List<SpriteRenderer>();
        Transform mount = variant.Transform;
        for (int i = 0; i < types.Length; i++)
        {
            var gunObject = new SceneObject("Gun_" + i + "_" + types[i], mount);
            if (i == 0)
            {
                gunObject.Transform.LocalPosition = new Vector3(layout.TurretMount, 0);
                // From here on the remaining guns become children of the first, so their offsets
                // are measured from the turret gun and not from the hull.
                mount = gunObject.Transform;
            }
            else
            {
                // The second gun goes to the left and any later one to the right, so a fourth
                // would land exactly on the third.
                gunObject.Transform.LocalPosition = new Vector3(i == 1 ? -0.3f : 0.3f, -0.1f, 0);
                gunObject.Transform.LocalScale = new Vector3(SideGunScale, SideGunScale, 1);
                gunObject.SetActive(false);
            }
            // The enum value serves as the index into the gun pictures, muzzle offsets and weapon
            // records alike.
            int type = (int)types[i];
            // The picture sits on a child so the firing animations can kick the barrel back on its own.
            var barrel = new SceneObject(BarrelName, gunObject.Transform);
            // Drawn over the treads at 1 and the hull at 2, with the turret gun at 4 above its
            // neighbours at 3.
            var r = Renderer(barrel, GameArt.TankGun(type, GameArt.TeamColor(1)), "Character", i == 0 ? 4 : 3);
            renderers.Add(r);
            var gun = gunObject.AddComponent<GunControl>();
            gun.gunType = types[i];
            gun.animGun = gunObject.AddComponent<Animator>();
            gun.animGun.Controller = GunAnimations(types[i], i == 0 ? 1f : SideGunScale);
            // Throw appears in all three variants; without a copy, changing one gun's record would
            // change the others and the shared table too.
            gun.info = Copy(gunData[type]);
            var anchor = new SceneObject("Anchor", gunObject.Transform);
            // The muzzle point hangs from the gun and not the barrel, so recoil does not shift it.
            // On side guns the parent's scale shortens the offset to 0.72 of its value.
            anchor.Transform.LocalPosition = new Vector3(0, GameArt.MuzzleOffset(type), 0);
            gun.anchor = anchor.Transform;
        }
        // These three arrays share one index, the gun's place in VariantGuns, so a renderer can be
        // given its picture for either team.
        parts.gunRenderers = [.. renderers];
        parts.gunsTeam1 = [.. types.Select(t => GameArt.TankGun((int)t, GameArt.TeamColor(1)))];
        parts.gunsTeam2 = [.. types.Select(t => GameArt.TankGun((int)t, GameArt.TeamColor(2)))];
        return variant;
    }

    /// <summary>
    /// Copies field by field, so a field added to Gun must be added here too, or the tank's guns
    /// will hold its default value.
    /// </summary>
    static Gun Copy(Gun g) => new()
    {
        type = g.type, range = g.range, damage = g.damage, bullet_speed = g.bullet_speed, cooldown = g.cooldown,
        area_effect = g.area_effect, times_shot = g.times_shot, delay_each_shot = g.delay_each_shot, angleRandom = g.angleRandom,
        bullet_name = g.bullet_name, effect_shot = g.effect_shot, effect_end = g.effect_end, effect_hit = g.effect_hit,
    };

    static Animator Wheel(Transform parent, string name, float x, AnimatorController controller)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, 0, 0);
        Renderer(o, GameArt.Tread(0), "Character", 1);
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        // The treads stand still until the speed is raised from zero.
        animator.Speed = 0;
        return animator;
    }

    /// <summary>
    /// Creates the straight aim line, the landing marker and the arc guide, all hidden. The first
    /// two are switched off as objects; the guide's object stays active with its renderer disabled
    /// and no points.
    /// </summary>
    static void BuildAimingAids(CharacterControl fighter, Transform parent)
    {
        var hint = new SceneObject("Hint", parent);
        var line = Renderer(hint, GameArt.Sprite("aim_line"), "Shadow", 5);
        line.Color = new Color(1, 1, 1, 0.8f);
        hint.SetActive(false);
        fighter.transform_hint = hint.Transform;

        var marker = new SceneObject("HintThrow", parent);
        var picture = new SceneObject("Marker", marker.Transform);
        var sprite = GameArt.Sprite("aim_marker");
        // At scale 1 the marker is two units across, so the area effect reads as its radius.
        float k = 2f / sprite.Size.X;
        // The picture is scaled on a child, which leaves the marker's own scale free to be set to
        // a radius: 1.7 there makes it 3.4 units across.
        picture.Transform.LocalScale = new Vector3(k, k, 1);
        Renderer(picture, sprite, "Shadow", 6);
        marker.SetActive(false);
        fighter.transform_hint_throw = marker.Transform;

        var guide = new SceneObject("Guide", parent);
        var lr = guide.AddComponent<LineRenderer>();
        // Points are given in world coordinates, so the curve does not shift or turn with the tank
        // that owns it.
        lr.UseWorldSpace = true;
        lr.Width = 0.07f;
        lr.StartColor = new Color(1, 1, 1, 0.85f);
        lr.EndColor = new Color(1, 0.85f, 0.3f, 0.6f);
        lr.SortingLayerName = "Effect";
        lr.PositionCount = 0;
        lr.Enabled = false;
        fighter.lineRender_guide = lr;
    }

    static void BuildBars(CharacterControl fighter, Transform parent)
    {
        fighter.healBar = Bar(parent, "HealthBar", 0.78f, 0.9f, 0.13f, "bar_health");
        fighter.GunBar = Bar(parent, "ReloadBar", 0.66f, 0.7f, 0.08f, "bar_reload");
    }

    /// <summary>A bar with a back and a "Fill" child that is sized from its left edge.</summary>
    static BarFill Bar(Transform parent, string name, float y, float width, float height, string fill)
    {
        var bar = new SceneObject(name, parent);
        bar.Transform.LocalPosition = new Vector3(0, y, 0);
        var back = bar.AddComponent<SpriteRenderer>();
        back.Sprite = GameArt.Sprite("bar_back");
        back.DrawMode = SpriteDrawMode.Sliced;
        back.Size = new Vector2(width, height);
        back.SortingLayerName = "Text";

        var fillObject = new SceneObject("Fill", bar.Transform);
        var sprite = GameArt.Sprite(fill);
        // Leaves a rim of 0.02 on every side. For the health bar, 0.9 wide, the fill starts at
        // -0.43 and its width of 0.86 takes it to 0.43.
        fillObject.Transform.LocalPosition = new Vector3(-width / 2 + 0.02f, 0, 0);
        // The same picture area with its pivot at the middle of the left edge, so a change of
        // width moves the right end and leaves the left in place.
        var pivoted = new Sprite(sprite.Texture, sprite.Rect, new Vector2(0f, 0.5f), sprite.PixelsPerUnit, fill + "_left", sprite.Border);
        var r = fillObject.AddComponent<SpriteRenderer>();
        r.Sprite = pivoted;
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(width - 0.04f, height - 0.04f);
        r.SortingLayerName = "Text";
        r.SortingOrder = 1;
        var barFill = bar.AddComponent<BarFill>();
        barFill.sprite = r;
        // Both sizes start equal, so the bar begins full; MaxSize keeps the full width as the
        // reference.
        barFill.MaxSize = r.Size;
        barFill.curSize = r.Size;
        return barFill;
    }
}
