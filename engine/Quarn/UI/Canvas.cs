using System.Numerics;

namespace Quarn;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>
/// The root of an interface hierarchy drawn over the world. Its rectangle covers the screen divided by the
/// scale factor, and world units below it are screen pixels. Canvases are drawn in ascending
/// <see cref="SortingOrder"/>; within one, children after their parents and later siblings on top. A
/// canvas nested in another is drawn as part of its parent. Camera mode is drawn as an overlay too.
/// </summary>
public sealed class Canvas : Behaviour, IScreenSpaceLayer
{
    static readonly List<Canvas> roots = [];
    static long nextOrder;

    internal static void ResetAll()
    {
        roots.Clear();
        nextOrder = 0;
    }

    [SerializeField] int sortingOrder;
    [SerializeField] RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] float scaleFactor = 1f;
    [SerializeField] float planeDistance = 100f;

    /// <summary>The camera a camera-mode canvas names; kept for the game, drawing treats it as an overlay.</summary>
    public Component? WorldCamera;

    internal long registrationOrder;
    readonly List<Graphic> raycastScratch = [];

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }
    public RenderMode RenderMode { get => renderMode; set => renderMode = value; }
    public float PlaneDistance { get => planeDistance; set => planeDistance = value; }

    /// <summary>The pixels per canvas unit: the scaler's when there is one, else the set value.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(Screen.Width, Screen.Height) : scaleFactor;
        }
        set => scaleFactor = MathF.Max(0.0001f, value);
    }

    public RectTransform RectTransform => UIUtil.Rect(SceneObject);

    /// <summary>True when no canvas lies above this one; only root canvases draw and take events on their own.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    /// <summary>Enabled root canvases, in drawing order (lowest first).</summary>
    public static IReadOnlyList<Canvas> RootCanvases
    {
        get
        {
            roots.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.registrationOrder.CompareTo(b.registrationOrder));
            return roots;
        }
    }

    int IScreenSpaceLayer.SortOrder => sortingOrder;
    bool IScreenSpaceLayer.IsVisible => IsActiveAndEnabled;

    protected override void Awake() => UIUtil.Rect(SceneObject);

    protected override void OnEnable()
    {
        if (!IsRootCanvas) return;
        registrationOrder = ++nextOrder;
        if (!roots.Contains(this)) roots.Add(this);
        ScreenSpaceLayers.Add(this);
    }

    protected override void OnDisable()
    {
        roots.Remove(this);
        ScreenSpaceLayers.Remove(this);
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>Places the canvas over the screen, then lays out and positions every element below it.</summary>
    public void UpdateLayout()
    {
        var rt = RectTransform;
        if (IsRootCanvas)
        {
            float s = ScaleFactor;
            rt.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(Screen.Width / s, Screen.Height / s));
            var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
            // Written only when they change: each write marks the whole interface tree for recomputing.
            var scale = new Vector3(s / NonZero(parentScale.X), s / NonZero(parentScale.Y), 1f);
            if (rt.LocalScale != scale) rt.LocalScale = scale;
            if (rt.Rotation != Quaternion.Identity) rt.Rotation = Quaternion.Identity;
            var p = rt.Position;
            if (p.X != 0f || p.Y != 0f) rt.Position = new Vector3(0f, 0f, p.Z);
        }
        LayoutRebuilder.Rebuild(rt);
        rt.SyncDownwards();
    }

    static float NonZero(float v) => v == 0f ? 1f : v;

    /// <summary>Appends this canvas's draw commands, in drawing order, in screen pixels.</summary>
    public void AppendTo(DrawList list)
    {
        if (!IsActiveAndEnabled) return;
        UpdateLayout();
        Draw(Transform, list, 1f, null);
    }

    static void Draw(Transform t, DrawList list, float alpha, Rect? clip)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        RectMask2D? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { IsActiveAndEnabled: true } g) alpha = (g.IgnoreParentGroups ? 1f : alpha) * g.Alpha;
            else if (mask == null && comps[i] is RectMask2D m) mask = m;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { IsActiveAndEnabled: true } graphic && (clip is not Rect c || c.Width > 0f && c.Height > 0f))
                graphic.Populate(list, alpha);
        bool clipping = mask is { IsActiveAndEnabled: true } && t is RectTransform;
        if (clipping)
        {
            var r = ((RectTransform)t).ScreenRect;
            var inner = clip is Rect outer ? outer.Intersect(r) : r;
            ref var begin = ref list.Add();
            begin.Kind = DrawKind.ClipBegin;
            begin.Clip = new Vector4(inner.X, inner.Y, inner.Width, inner.Height);
            clip = inner;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Draw(children[i], list, alpha, clip);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is InputField { IsFocused: true } field) field.DrawCaret(list);
        if (clipping) list.Add().Kind = DrawKind.ClipEnd;
    }

    /// <summary>The graphic drawn on top at a screen point among those that take events, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled) return null;
        Graphic? top = null;
        Raycast(Transform, screenPoint, true, ref top);
        return top;
    }

    static void Raycast(Transform t, Vector2 point, bool blocks, ref Graphic? top)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { IsActiveAndEnabled: true } g) blocks = (g.IgnoreParentGroups || blocks) && g.BlocksRaycasts;
        if (blocks)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic && graphic.IsRaycastHit(point))
                    top = graphic;
        var mask = obj.GetComponent<RectMask2D>();
        if (mask is { IsActiveAndEnabled: true } && t is RectTransform rt && !rt.ContainsScreenPoint(point)) return;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Raycast(children[i], point, blocks, ref top);
    }

    /// <summary>Every graphic that takes events at a screen point, top first (for diagnostics and tests).</summary>
    public IReadOnlyList<Graphic> RaycastAll(Vector2 screenPoint)
    {
        raycastScratch.Clear();
        CollectHits(Transform, screenPoint, true, raycastScratch);
        raycastScratch.Reverse();
        return raycastScratch;
    }

    static void CollectHits(Transform t, Vector2 point, bool blocks, List<Graphic> hits)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        foreach (var c in obj.Components)
            if (c is CanvasGroup { IsActiveAndEnabled: true } g) blocks = (g.IgnoreParentGroups || blocks) && g.BlocksRaycasts;
        if (blocks)
            foreach (var c in obj.Components)
                if (c is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic && graphic.IsRaycastHit(point)) hits.Add(graphic);
        var mask = obj.GetComponent<RectMask2D>();
        if (mask is { IsActiveAndEnabled: true } && t is RectTransform rt && !rt.ContainsScreenPoint(point)) return;
        foreach (var child in t.Children) CollectHits(child, point, blocks, hits);
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How a reference resolution meets a window of another shape.</summary>
public enum ScreenMatchMode
{
    /// <summary>The logarithmic blend of the width and height ratios by the match factor.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller ratio: the whole reference area always fits, the longer side gains room.</summary>
    Expand,
}

/// <summary>
/// Sizes a canvas for the window: with a reference resolution the scale factor is the
/// logarithmic blend of width ratio and height ratio by <see cref="MatchWidthOrHeight"/>
/// (0 follows the width, 1 the height), or in <see cref="ScreenMatchMode.Expand"/> the smaller ratio.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField] ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    [SerializeField] Vector2 referenceResolution = new(800f, 600f);
    [SerializeField] float matchWidthOrHeight;
    [SerializeField] ScreenMatchMode screenMatchMode;
    [SerializeField] float scaleFactor = 1f;

    public ScaleMode UIScaleMode { get => uiScaleMode; set => uiScaleMode = value; }
    public Vector2 ReferenceResolution { get => referenceResolution; set => referenceResolution = Vector2.Max(value, new Vector2(1e-3f)); }
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => matchWidthOrHeight = Mathq.Clamp01(value); }
    public ScreenMatchMode ScreenMatchMode { get => screenMatchMode; set => screenMatchMode = value; }

    /// <summary>The factor used in constant pixel size mode.</summary>
    public float ScaleFactor { get => scaleFactor; set => scaleFactor = MathF.Max(0.0001f, value); }

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        if (screenWidth <= 0f || screenHeight <= 0f) return 1f;
        if (screenMatchMode == ScreenMatchMode.Expand)
            return MathF.Min(screenWidth / referenceResolution.X, screenHeight / referenceResolution.Y);
        float logWidth = MathF.Log2(screenWidth / referenceResolution.X);
        float logHeight = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, Mathq.Lerp(logWidth, logHeight, matchWidthOrHeight));
    }
}

/// <summary>Fades and switches a whole branch of the interface: alpha, usable, takes events.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] float alpha = 1f;
    [SerializeField] bool interactable = true;
    [SerializeField] bool blocksRaycasts = true;
    [SerializeField] bool ignoreParentGroups;

    public float Alpha { get => alpha; set => alpha = Mathq.Clamp01(value); }
    public bool Interactable { get => interactable; set => interactable = value; }
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => ignoreParentGroups; set => ignoreParentGroups = value; }

    /// <summary>Whether the groups above an object leave its widgets usable.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips the drawing and the events of its children to its own rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
    protected override void Awake() => UIUtil.Rect(SceneObject);
}

/// <summary>Small helpers shared by the widgets.</summary>
public static class UIUtil
{
    /// <summary>The object's layout rectangle, replacing a plain transform the first time.</summary>
    public static RectTransform Rect(SceneObject obj) =>
        obj.Transform as RectTransform ?? obj.AddComponent<RectTransform>();

    /// <summary>The rotation of a transform about z in degrees, counter-clockwise.</summary>
    internal static float AngleZ(Transform t)
    {
        var q = t.Rotation;
        return 2f * MathF.Atan2(q.Z, q.W) * Mathq.Rad2Deg;
    }

    /// <summary>Creates an interface object under a parent with a layout rectangle.</summary>
    public static RectTransform CreateChild(string name, Transform? parent)
    {
        var obj = parent != null && parent.SceneObject.IsTemplate ? CreateTemplateChild(name, parent) : new SceneObject(name, parent);
        return Rect(obj);
    }

    static SceneObject CreateTemplateChild(string name, Transform parent)
    {
        var obj = SceneObject.CreateTemplate(name);
        obj.Transform.SetParent(parent, false);
        return obj;
    }
}
