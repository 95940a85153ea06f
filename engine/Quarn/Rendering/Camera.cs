using System.Numerics;

namespace Quarn;

/// <summary>
/// The orthographic view of the world. It looks along its +z (x right, y up on screen); the view's half
/// height is <see cref="OrthographicSize"/> world units and its width follows the screen's aspect.
/// Screen points are pixels from the bottom-left of <see cref="Screen"/>; viewport points run 0..1.
/// A point's z in screen or viewport space is its distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour, ILiveItem
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField] float orthographicSize = 5f;
    [SerializeField] Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    [SerializeField] float nearClipPlane = 0.3f;

    int ILiveItem.LiveIndex { get; set; } = -1;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? Main
    {
        get
        {
            var list = RenderSystem.cameras;
            Camera? tagged = null, any = null;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c == null) continue;
                if (any == null || c.SceneObject.creationId < any.SceneObject.creationId) any = c;
                if (c.CompareTag(MainCameraTag) && (tagged == null || c.SceneObject.creationId < tagged.SceneObject.creationId)) tagged = c;
            }
            return tagged ?? any;
        }
    }

    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value > 1e-4f ? value : 1e-4f;
    }

    public Color BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    /// <summary>How far in front of the camera rays from the screen start.</summary>
    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = value;
    }

    public int PixelWidth => Math.Max(1, Screen.Width);
    public int PixelHeight => Math.Max(1, Screen.Height);
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelHeight / (2f * orthographicSize);

    /// <summary>World to view space: the camera's position and rotation undone (its scale is ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    protected override void OnEnable() => RenderSystem.cameras.Add(this);
    protected override void OnDisable() => RenderSystem.cameras.Remove(this);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        float ppu = PixelsPerUnit;
        return new Vector3(v.X * ppu + PixelWidth * 0.5f, v.Y * ppu + PixelHeight * 0.5f, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float ppu = PixelsPerUnit;
        var view = new Vector3((screen.X - PixelWidth * 0.5f) / ppu, (screen.Y - PixelHeight * 0.5f) / ppu, screen.Z);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray along the view through a screen point, starting at the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screen) =>
        new(ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane)), Transform.Forward);

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(ViewportToScreenPoint(viewport));
}
