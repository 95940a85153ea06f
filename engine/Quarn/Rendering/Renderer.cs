using System.Numerics;

namespace Quarn;

/// <summary>
/// Anything drawn in the world through the main camera: sprites, lines, text meshes and particle systems.
/// Items are drawn by sorting layer, then <see cref="SortingOrder"/>, then depth (larger z, farther, first),
/// then creation order. A renderer takes part while it is enabled on an active object.
/// </summary>
public abstract class Renderer : Behaviour, ILiveItem
{
    static long nextCreation;

    [SerializeField] string sortingLayerName = SortingLayers.Default;
    [SerializeField] int sortingOrder;

    internal readonly long creation = Interlocked.Increment(ref nextCreation);
    int cachedLayerVersion = -1;
    internal int frameStamp;
    int cachedLayerOrder;

    int ILiveItem.LiveIndex { get; set; } = -1;

    public string SortingLayerName
    {
        get => sortingLayerName;
        set
        {
            sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayers.Default : value;
            cachedLayerVersion = -1;
        }
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>The drawing order of <see cref="SortingLayerName"/>.</summary>
    public int SortingLayerOrder
    {
        get
        {
            if (cachedLayerVersion != SortingLayers.Version)
            {
                cachedLayerOrder = SortingLayers.GetOrder(sortingLayerName);
                cachedLayerVersion = SortingLayers.Version;
            }
            return cachedLayerOrder;
        }
    }

    /// <summary>True when something of this renderer was on screen in the last drawn frame.</summary>
    public bool IsVisible { get; internal set; }

    protected override void OnEnable() => RenderSystem.renderers.Add(this);

    protected override void OnDisable()
    {
        RenderSystem.renderers.Remove(this);
        IsVisible = false;
    }

    /// <summary>The z used for depth sorting.</summary>
    internal virtual float SortDepth => Transform.LocalToWorldMatrix.M43;

    /// <summary>Appends this renderer's commands; returns whether anything was on screen.</summary>
    internal abstract bool Draw(RenderContext context);

    protected static float Abs(float v) => v < 0f ? -v : v;
    internal static Vector2 XY(in Vector3 v) => new(v.X, v.Y);
}
