using System.Numerics;

namespace Quarn.Tests.Rendering;

/// <summary>Small scene builders shared by the drawing, animation and particle tests.</summary>
internal static class RenderFixtures
{
    /// <summary>A sprite of <paramref name="w"/> × <paramref name="h"/> world units (100 pixels per unit).</summary>
    public static Sprite MakeSprite(float w = 1f, float h = 1f, Vector2? pivot = null, Vector4 border = default) =>
        new(new Texture2D((int)(w * 100), (int)(h * 100)), pivot: pivot, pixelsPerUnit: 100f, border: border);

    public static Camera MakeCamera(Vector3 position, float orthographicSize = 5f, string tag = Camera.MainCameraTag)
    {
        var obj = new SceneObject("Camera") { Tag = tag };
        obj.Transform.Position = position;
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = orthographicSize;
        return camera;
    }

    /// <summary>A 1000 × 1000 screen with a camera at the origin showing 10 × 10 units: 100 pixels per unit, centre (500, 500).</summary>
    public static Camera SquareView()
    {
        Screen.Width = 1000;
        Screen.Height = 1000;
        return MakeCamera(new Vector3(0, 0, -10), 5f);
    }

    public static SpriteRenderer MakeSprite(string name, Vector3 position, Sprite? sprite = null, string? layer = null, int order = 0)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite ?? MakeSprite();
        if (layer != null) r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    public static DrawCommand[] Frame() => RenderSystem.LastFrame.Commands.ToArray();
}

/// <summary>Counts calls of the methods that animation events name.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "Animation events call these by name.")]
internal sealed class EventReceiver : Behaviour
{
    public readonly List<(string Name, float At, object? Argument)> Calls = [];

    void OnHit() => Calls.Add(("OnHit", Time.GameTime, null));
    void Shot_rocket() => Calls.Add(("Shot_rocket", Time.GameTime, null));
    void Say(string text) => Calls.Add(("Say", Time.GameTime, text));

    public int Count(string name) => Calls.Count(c => c.Name == name);
}

/// <summary>Runs frames on the world as it stands, without a reset.</summary>
internal sealed class CurrentWorld
{
    public void Step(float seconds = HeadlessHost.DefaultFrame) => Engine.Tick(seconds);

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }
}
