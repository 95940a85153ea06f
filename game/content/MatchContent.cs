using System.Numerics;
using Game.Content.Match;
using Quarn;

namespace Game.Content;

/// <summary>The match's scene content: camera rig, managers, the three arenas, the fighter template and effects.</summary>
public static class MatchContent
{
    /// <summary>The world's drawing layers, back to front.</summary>
    public static readonly string[] Layers = ["Ground", "Decor", "Shadow", "Default", "Character", "Bullet", "Effect", "Text"];

    /// <summary>Half the camera's height in world units: a fighter (1.28 units) is about 85 pixels tall at 720.</summary>
    public const float CameraSize = 5.4f;

    public static void RegisterResources() { }

    public static SceneContext BuildScene()
    {
        SortingLayers.DefineInOrder(-3, Layers);

        var templates = new SceneObject("MoldeGame");
        bool templatesKept = MoldeGame.Instance != null;
        templates.AddComponent<MoldeGame>();

        var rig = new SceneObject("CameraRig");
        var follower = rig.AddComponent<SmoothFollow>();
        // The view stays over the arena and a strip of its surroundings.
        follower.isLimit = true;
        follower.limit = new Vector3(ArenaBuilder.PlayArea.X / 2 + 2f, ArenaBuilder.PlayArea.Y / 2 + 2f, 0);
        var cameraObject = new SceneObject("Main Camera", rig.Transform) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        cameraObject.AddComponent<ShorterSideView>().size = CameraSize;
        // Outside the arena the view keeps the player's fighter in sight, past the limit.
        follower.keepInView = 1.5f;
        camera.BackgroundColor = ArenaBuilder.Styles[0].Background;

        var managers = new SceneObject("Managers");
        managers.AddComponent<Gameplay>();
        var control = managers.AddComponent<GameControl>();
        var resources = managers.AddComponent<ResourceManager>();
        resources.colorTeam = [.. GameArt.TeamColors];
        resources.ShadowColor = GameArt.ShadowColor;
        resources.gunData = GunRecords.Create();

        var effects = new SceneObject("EffectManager");
        var effectManager = effects.AddComponent<EffectManager>();
        effectManager.listParticle = EffectTemplates.Build(effects.Transform);

        var world = new SceneObject("Arena");
        var maps = new SceneObject[ArenaBuilder.Styles.Length];
        for (int i = 0; i < maps.Length; i++) maps[i] = ArenaBuilder.BuildMap(i, world.Transform);
        ArenaBuilder.BuildPlayArea(world.Transform);
        control.MapList = maps;
        control.MapColors = [.. ArenaBuilder.Styles.Select(s => s.Background)];
        control.spawPoint = ArenaBuilder.BuildSpawnPoints(world.Transform);
        control.SmoothFollowList = [follower];
        // Only the chosen arena shows; the first one until a match starts.
        for (int i = 0; i < maps.Length; i++) maps[i].SetActive(i == 0);

        // After a reload the kept registry still holds the first scene's templates.
        if (!templatesKept) FighterTemplate.Build(templates.Transform, resources.gunData);

        return new SceneContext { TemplateRoot = templates, MainCamera = camera, CameraRig = rig };
    }
}
