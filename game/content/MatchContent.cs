using Quarn;

namespace Game.Content;

/// <summary>The match's scene content: camera rig, arenas, managers, the fighter template and effects.</summary>
public static class MatchContent
{
    public static void RegisterResources() { }

    public static SceneContext BuildScene()
    {
        var templates = new SceneObject("MoldeGame");
        var rig = new SceneObject("CameraRig");
        var cameraObject = new SceneObject("Main Camera", rig.Transform) { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        return new SceneContext { TemplateRoot = templates, MainCamera = camera, CameraRig = rig };
    }
}
