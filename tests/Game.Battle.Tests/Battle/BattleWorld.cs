/*
 * Prepares what battle components look up and then makes fighters, guns, template copies and walls
 * on request. The constructor works in a fixed order: host and data folder, random seed, weapon
 * records, GameControl, camera, battle templates, and last a long step that moves the clock on. A
 * fighter has to exist before AddGun gives it guns, and the order of those calls is the order in
 * gunList. Tests hold the world in a using, because Dispose settles native calls and removes the
 * data folder.
 */
using System.Numerics;
using Game.Content;
using Quarn;

namespace Game.Tests.Battle;

/// <summary>
/// A small arena for the battle's own components: the battle content, the managers it reads, a camera
/// over the origin and fighters made on demand (a body, a hit area tagged "Player", guns).
/// </summary>
sealed class BattleWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Templates;
    public readonly GameControl Game;
    public readonly Camera Camera;
    readonly string dataDir;

    public BattleWorld()
    {
        Host = new HeadlessHost();
        // A new GUID gives each world a folder of its own, so saved data cannot leak from one test
        // into another.
        dataDir = Path.Combine(Path.GetTempPath(), "battle-tests-" + Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = dataDir;
        // A fixed seed makes the random draws the same from run to run.
        QRandom.InitState(7);
        var resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        // Set before any gun is made, since Record and the guns rely on these records.
        resources.gunData = GunData();
        Game = new SceneObject("GameControl").AddComponent<GameControl>();
        Templates = new SceneObject("MoldeGame");
        var rig = new SceneObject("CameraRig");
        // The tag is how the camera is found as the main one. It stands 10 units in front of the
        // XY plane in which the battle takes place.
        var cameraObject = new SceneObject("Main Camera", rig.Transform) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera = cameraObject.AddComponent<Camera>();
        BattleContent.BuildScene(new SceneContext { TemplateRoot = Templates, MainCamera = Camera, CameraRig = rig });
        // Keeps the templates themselves out of play; they serve as sources for Copy.
        Templates.SetActive(false);
        // Real time starts past the fresh guns' one second.
        Host.Step(1.5f);
    }

    /// <summary>Records for every weapon type, with no spread so that shots land where they are aimed.</summary>
    public static Gun[] GunData() =>
    [
        new Gun { type = GUN_TYPE.One_Line, range = 7, damage = 10, bullet_speed = 10, cooldown = 0.7f, times_shot = 3, delay_each_shot = 0.1f,
            bullet_name = BattleContent.BulletLine },
        new Gun { type = GUN_TYPE.Two_Line, range = 7, damage = 8, bullet_speed = 10, cooldown = 1, times_shot = 2, bullet_name = BattleContent.BulletLine },
        new Gun { type = GUN_TYPE.Mutilple_Line, range = 6, damage = 6, bullet_speed = 9, cooldown = 1.2f, times_shot = 5, bullet_name = BattleContent.BulletLine },
        new Gun { type = GUN_TYPE.Rocket, range = 8, damage = 25, bullet_speed = 7, cooldown = 2.2f, area_effect = 1.8f, times_shot = 1,
            bullet_name = BattleContent.BulletRocket },
        new Gun { type = GUN_TYPE.Throw, range = 6, damage = 20, bullet_speed = 6, cooldown = 1.6f, area_effect = 2f, times_shot = 1,
            bullet_name = BattleContent.BulletThrow },
    ];

    /// <summary>
    /// Uses the enum's number as the index, so GunData must list its records in the order of
    /// GUN_TYPE. A record inserted elsewhere would hand tests the wrong weapon without any error.
    /// </summary>
    public Gun Record(GUN_TYPE type) => ResourceManager.Instance!.gunData[(int)type];

    /// <summary>
    /// Builds a fighter without guns or controller; tests add both as they need them. It joins
    /// Game.playerList at the end, so creation order is list order.
    /// </summary>
    public CharacterControl Fighter(int team, Vector3 position, bool ai = true)
    {
        var obj = new SceneObject("Fighter" + team);
        obj.Transform.Position = position;
        var body = obj.AddComponent<Rigidbody2D>();
        var fighter = obj.AddComponent<CharacterControl>();
        fighter.teamID = team;
        fighter.isAI = ai;
        fighter.thisRigidBody2D = body;
        fighter.transform_gun = obj.Transform;
        // The hit area is a child with its own tag, separate from the body. As a trigger it
        // reports contact without pushing. With a radius of 0.4, a fighter at y = 2 is touched
        // between 1.6 and 2.4, which the distances in the projectile tests build on.
        var hitArea = new SceneObject("hit", obj.Transform) { Tag = BulletControl.TagPlayer };
        var circle = hitArea.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;
        circle.Radius = 0.4f;
        Game.playerList.Add(fighter);
        return fighter;
    }

    /// <summary>
    /// Adds a gun whose muzzle anchor sits 0.3 above the pivot. Pass animated for what depends on
    /// the animator: a rocket's release, or Collect switching a gun on.
    /// </summary>
    public GunControl AddGun(CharacterControl fighter, GUN_TYPE type, bool animated = false)
    {
        var obj = new SceneObject("gun_" + type, fighter.Transform);
        var gun = obj.AddComponent<GunControl>();
        gun.gunType = type;
        gun.anchor = new SceneObject("anchor", obj.Transform).Transform;
        gun.anchor.LocalPosition = new Vector3(0, 0.3f, 0);
        if (animated)
        {
            gun.animGun = obj.AddComponent<Animator>();
            gun.animGun.Controller = BattleContent.GunController(type, "");
        }
        // Comes after type, anchor and animator are set, so Init finds the gun complete; tests
        // read gun.info once it is done.
        gun.Init(fighter);
        // Builds a new list with the gun at the end; a reference to the old gunList would not show
        // it.
        fighter.gunList = [.. fighter.gunList, gun];
        return gun;
    }

    /// <summary>A copy of a battle template, as the template registry serves it.</summary>
    public T Copy<T>(string template) where T : class
    {
        // An unknown name fails here with that name in the message. A template without the
        // component T is not caught: the caller gets null and fails at first use.
        var original = Templates.Transform.Find(template) ?? throw new ArgumentException("no template " + template);
        return SceneObject.Instantiate(original.SceneObject).GetComponent<T>()!;
    }

    public SceneObject Wall(Vector2 center, Vector2 size)
    {
        var wall = new SceneObject("wall") { Tag = BulletControl.TagWall };
        wall.Transform.Position = new Vector3(center, 0);
        wall.AddComponent<BoxCollider2D>().Size = size;
        return wall;
    }

    public void Dispose()
    {
        NativeCalls.Settle();
        // A folder that is locked or was never created is passed over: a missing directory also
        // raises an IOException, so cleaning up does not fail a test that has passed.
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
