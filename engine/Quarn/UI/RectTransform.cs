using System.Numerics;

namespace Quarn;

/// <summary>A rectangle in a transform's local space: position of the bottom-left corner and size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(XMax, other.XMax), y1 = MathF.Min(YMax, other.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}

/// <summary>
/// The placement of an interface element inside its parent's rectangle. Anchors (0..1 of the parent)
/// give the corners the element follows; <see cref="SizeDelta"/> is the size beyond the anchors' span and
/// <see cref="AnchoredPosition"/> the offset of the pivot from the anchor reference point. The anchored
/// position is the stored truth, so a parent that resizes moves its children with their anchors; setting
/// the plain local position (a tween, a layout) updates it. Under a screen-space canvas world units are
/// screen pixels.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField] Vector2 anchorMin = new(0.5f, 0.5f);
    [SerializeField] Vector2 anchorMax = new(0.5f, 0.5f);
    [SerializeField] Vector2 pivot = new(0.5f, 0.5f);
    [SerializeField] Vector2 anchoredPosition;
    [SerializeField] Vector2 sizeDelta = new(100f, 100f);

    // The local position last written from the anchored one; any other value came from outside.
    // Copies carry it, so a copy keeps its anchored position under a parent of another size.
    [SerializeField] Vector3 appliedLocal;
    [NonSerialized] bool syncing;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Sync(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Sync(); } }

    /// <summary>Moving the pivot keeps the pivot's anchored position, so the rectangle shifts, as in the usual tools.</summary>
    public Vector2 Pivot { get => pivot; set { pivot = value; Sync(); } }

    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Sync(); } }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set { anchoredPosition = value; Sync(); }
    }

    /// <summary>The parent's rectangle in its local space, or an empty one at the origin without a layout parent.</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>This rectangle in local space: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The actual size: the anchors' span of the parent plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect.Size;
            return new Vector2(parent.X * (anchorMax.X - anchorMin.X) + sizeDelta.X, parent.Y * (anchorMax.Y - anchorMin.Y) + sizeDelta.Y);
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = OffsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + sizeDelta * pivot;
            Sync();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = OffsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + sizeDelta * pivot;
            Sync();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect.Size;
        var d = sizeDelta;
        if (axis == 0) d.X = size - parent.X * (anchorMax.X - anchorMin.X);
        else d.Y = size - parent.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Anchors and pivot at one point of the parent, with an explicit size and offset.</summary>
    public void Place(Vector2 anchor, Vector2 pivotPoint, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint;
        anchoredPosition = position;
        sizeDelta = size;
        Sync();
    }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Sync();
    }

    /// <summary>The anchor reference point in the parent's local space: where the pivot sits at zero anchored position.</summary>
    Vector2 AnchorReference() => AnchorReference(ParentRect);

    Vector2 AnchorReference(in Rect parentRect)
    {
        var anchor = Vector2.Lerp(anchorMin, anchorMax, pivot);
        return parentRect.Min + parentRect.Size * anchor;
    }

    // This rectangle given the parent's, without walking up the ancestors again.
    Rect RectIn(in Rect parentRect)
    {
        var size = new Vector2(parentRect.Width * (anchorMax.X - anchorMin.X) + sizeDelta.X, parentRect.Height * (anchorMax.Y - anchorMin.Y) + sizeDelta.Y);
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners needed", nameof(corners));
        SyncUpwards();
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0f), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>
    /// The axis-aligned bounds of the element on screen, in pixels from the bottom-left. Under a
    /// screen-space canvas world units are pixels, so this is the world bounds.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>The screen point at the centre of the rectangle.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            SyncUpwards();
            var c = Rect.Center;
            var p = TransformPoint(new Vector3(c.X, c.Y, 0f));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Whether a screen point falls inside the rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        SyncUpwards();
        var local = InverseTransformPoint(new Vector3(screenPoint, 0f));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>A screen point in this rectangle's local space (pivot at the origin).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        SyncUpwards();
        var local = InverseTransformPoint(new Vector3(screenPoint, 0f));
        return new Vector2(local.X, local.Y);
    }

    protected override void OnPlacementChanged()
    {
        // Someone set the plain local position (a tween, a reparent keeping the world place): take it as
        // the new anchored position. A parent's change alone leaves the local position as it was.
        if (syncing) return;
        var local = LocalPosition;
        if (local == appliedLocal) return;
        anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
        appliedLocal = local;
    }

    /// <summary>Writes the local position from the anchored position and the parent's current size.</summary>
    internal void Sync() => SyncIn(ParentRect);

    void SyncIn(in Rect parentRect)
    {
        if (syncing) return;
        var local = LocalPosition;
        var wanted = new Vector3(AnchorReference(parentRect) + anchoredPosition, local.Z);
        appliedLocal = wanted;
        if (local == wanted) return;
        syncing = true;
        try { LocalPosition = wanted; }
        finally { syncing = false; }
    }

    /// <summary>Brings this element and every ancestor up to date with their parents' sizes.</summary>
    internal void SyncUpwards() => SyncChain();

    // Syncs the ancestors first and returns this rectangle, so each level is computed once.
    Rect SyncChain()
    {
        var parentRect = Parent is RectTransform p ? p.SyncChain() : default;
        SyncIn(parentRect);
        return RectIn(parentRect);
    }

    /// <summary>
    /// Brings this element and its active subtree up to date, parents first. Inactive branches wait, as
    /// their layout does, until they are shown: the next pass (before events and before drawing) places them.
    /// </summary>
    internal void SyncDownwards() => SyncDownwards(ParentRect);

    // Each level hands its rectangle down, so a subtree costs one visit per element rather than one walk
    // up the ancestors per element.
    void SyncDownwards(in Rect parentRect)
    {
        SyncIn(parentRect);
        if (!SceneObject.ActiveInHierarchy) return;
        var children = Children;
        if (children.Count == 0) return;
        var rect = RectIn(parentRect);
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform r) r.SyncDownwards(rect);
    }
}
