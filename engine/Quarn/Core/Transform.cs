/*
 * Keeps a tree of transforms and turns local position, rotation and scale into world values on
 * demand. Setters write the local fields and call MarkDirty; world getters go through EnsureWorld,
 * which first brings the parent chain up to date, then calls Recompute where something changed.
 * World setters work backwards, converting the given value through the parent into local fields.
 * The static placementEpoch is shared by all transforms, so a change to one makes the others
 * re-check their chains at their next read. The parent field and the parent's child list mirror
 * each other and must change together, as in SetParentInternal.
 */
using System.Numerics;

namespace Quarn;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and the
/// ordered children. World values are derived and cached until something above changes.
/// </summary>
public class Transform : Component
{
    [SerializeField] Vector3 localPosition;
    [SerializeField] Quaternion localRotation = Quaternion.Identity;
    [SerializeField] Vector3 localScale = Vector3.One;

    [NonSerialized] internal Transform? parent;
    [NonSerialized] internal readonly List<Transform> children = [];

    // World values are pulled, not pushed: a change marks only its own transform and bumps the epoch; a read
    // checks its chain only once per epoch, and recomputes where a parent's world values were remade since.
    static int placementEpoch;
    [NonSerialized] bool dirty = true;
    [NonSerialized] bool inverseDirty = true;
    [NonSerialized] int seenEpoch = -1;
    /// <summary>
    /// Goes up by one with each Recompute; children compare it with their parentVersionUsed to
    /// learn that their own world values are out of date.
    /// </summary>
    [NonSerialized] int worldVersion;
    [NonSerialized] int parentVersionUsed;
    [NonSerialized] Transform? parentUsed;
    [NonSerialized] Matrix4x4 localToWorld;
    [NonSerialized] Matrix4x4 worldToLocal;
    [NonSerialized] Quaternion worldRotation;
    [NonSerialized] Vector3 worldScale;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// The live list, not a copy: reparenting or reordering while enumerating it breaks the
    /// enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            Transform? current = this;
            foreach (var part in name.Split('/'))
            {
                // Each part holds no '/', so this call takes the direct-child search below:
                // "Arm/Hand" finds Arm here, then Hand among Arm's children.
                current = current?.Find(part);
                if (current == null) return null;
            }
            return current;
        }
        // Among children of the same name, the first in sibling order wins.
        foreach (var c in children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>A descendant at any depth by name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name) return c;
            // The whole subtree of one child is searched before the next child, so a deep match
            // under the first child beats a direct child further along.
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Counts a transform as a child of itself; SetParent relies on this to refuse a transform as
    /// its own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        // The clamp uses the count after removal: with four siblings the highest index is 3, which
        // appends, so int.MaxValue lands last.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this))
        {
            Log.Error("Cannot parent " + SceneObject.Name + " under its own descendant");
            return;
        }
        if (newParent != null && newParent.SceneObject.isTemplate != SceneObject.isTemplate)
        {
            Log.Error("Cannot mix template and scene objects in one hierarchy: " + SceneObject.Name);
            return;
        }
        // World values must be read before the link changes, since afterwards they would be
        // derived from the new parent.
        Vector3 position = Position, scale = LossyScale;
        Quaternion rotation = Rotation;
        SetParentInternal(newParent);
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Solves world = parent * local per axis: a world scale of 2 under a parent scale of 4
            // gives 0.5. An axis where the parent's scale is zero takes the world value unchanged.
            localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            MarkDirty();
        }
        SceneObject.RefreshActiveInHierarchy();
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Bumped whenever any transform changes parent, so caches of what lies up a chain know to look again.</summary>
    internal static int HierarchyVersion;

    /// <summary>
    /// Changes the link alone, without the cycle and template checks or the world-placement
    /// correction of SetParent. The transform becomes the new parent's last child and keeps its
    /// local values.
    /// </summary>
    internal void SetParentInternal(Transform? newParent)
    {
        HierarchyVersion++;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// SetParent takes each child off this list, which ends the loop; going from the end spares
    /// shifting the rest. The children become roots and keep their world placement.
    /// </summary>
    public void DetachChildren()
    {
        while (children.Count > 0) children[^1].SetParent(null, true);
    }

    // ---- local placement ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalising keeps rounding drift from repeated turns out of the rotation matrix, where
        // it would show up as scale.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathq.ToEuler(localRotation);
        set => LocalRotation = Mathq.Euler(value);
    }

    // ---- world placement ----

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            // The inverse is worked out only when asked for, then kept until the next Recompute or
            // mark.
            if (inverseDirty)
            {
                Matrix4x4.Invert(localToWorld, out worldToLocal);
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            localPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return worldRotation;
        }
        set
        {
            // World rotation is parent * local, so the parent's inverse goes on the left: 90
            // degrees about z under a parent turned 30 leaves 60 locally.
            localRotation = Quaternion.Normalize(parent == null ? value : Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Mathq.ToEuler(Rotation);
        set => Rotation = Mathq.Euler(value);
    }

    /// <summary>The world scale, as the product of the scales above (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            return worldScale;
        }
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set
        {
            var v = value;
            // A direction with almost no length in the XY plane has no usable angle, so the
            // rotation stays as it is. Z is ignored, and the result turns about z only.
            if (v.X * v.X + v.Y * v.Y < 1e-12f) return;
            Rotation = Mathq.RotationZ(Mathq.DirectionToAngle(v.X, v.Y));
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// With scale 2, position (10, 0, 0) and no rotation, (1, 0, 0) becomes (12, 0, 0) as a point,
    /// (1, 0, 0) as a direction and (2, 0, 0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns about the local z axis by <paramref name="degrees"/>.</summary>
    public void Rotate(float degrees) => LocalRotation = localRotation * Mathq.RotationZ(degrees);

    /// <summary>
    /// Each setter marks the transform, so OnPlacementChanged runs twice.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    internal void MarkDirty()
    {
        dirty = true;
        inverseDirty = true;
        // Atomic, because a lost increment could let another transform's read take its cached
        // values as current.
        Interlocked.Increment(ref placementEpoch);
        OnPlacementChanged();
    }

    // For a fresh transform that took over clean children: the early stop above would leave them stale.
    internal void ForceDirty()
    {
        // No epoch bump is needed: the dirty flag alone gets past the early return in EnsureWorld,
        // and each descendant gets its own.
        dirty = true;
        inverseDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].ForceDirty();
        OnPlacementChanged();
    }

    /// <summary>Lets derived transforms (layout rectangles) react to a change of placement.</summary>
    protected virtual void OnPlacementChanged() { }

    void EnsureWorld()
    {
        if (!dirty && seenEpoch == placementEpoch) return;
        // Taken before the work, so a change made meanwhile leaves seenEpoch behind and the next
        // read checks again.
        int epoch = placementEpoch;
        if (parent != null)
        {
            parent.EnsureWorld();
            // The parent itself is compared too, because versions count per transform and two
            // parents may both stand at 3.
            if (parent != parentUsed || parent.worldVersion != parentVersionUsed) dirty = true;
        }
        else if (parentUsed != null) dirty = true;
        if (dirty) Recompute();
        seenEpoch = epoch;
    }

    // The parent's world values are current here (EnsureWorld made them so first).
    void Recompute()
    {
        // Vectors are rows here, so the leftmost matrix applies first: scale, then rotation, then
        // translation, then the parent's matrix.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            worldScale = localScale;
            parentVersionUsed = 0;
        }
        else
        {
            localToWorld = local * parent.localToWorld;
            // Quaternion products apply the right operand first, hence the opposite order to the
            // matrices.
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = parent.worldScale * localScale;
            parentVersionUsed = parent.worldVersion;
        }
        parentUsed = parent;
        worldVersion++;
        dirty = false;
        // A parent's move marks only the parent, so this is where a child's cached inverse is
        // invalidated.
        inverseDirty = true;
    }

    /// <summary>
    /// Copies local values, so under a different parent the world placement differs. Writing the
    /// fields directly needs only one mark for all three.
    /// </summary>
    internal void CopyPlacementFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }
}
