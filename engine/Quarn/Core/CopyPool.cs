namespace Quarn;

/// <summary>
/// Copies of one template kept for reuse, for things made and dropped all the time (projectiles, markers).
/// <see cref="Take"/> gives an idle copy switched on again, or a new copy when none is idle.
/// <see cref="Release"/> hands one back where <see cref="SceneObject.Destroy(SceneObject?, float)"/> would
/// destroy it, at the end of the frame, in the same order as the frame's destructions: until then it runs on
/// as an object queued for destruction does (<see cref="SceneObject.IsDestroyQueued"/> is true). A released
/// copy is switched off (its sequences end, colliders leave their triggers, renderers and particles go) and
/// its delayed calls are cancelled. It keeps the rest of its state and its Start has run: whoever takes it
/// sets it up again. Copies destroyed meanwhile (a scene load, a fresh world) are never handed out.
/// </summary>
public sealed class CopyPool
{
    readonly Stack<SceneObject> idle = new();
    int world;

    public CopyPool(SceneObject template)
    {
        Template = template ?? throw new ArgumentNullException(nameof(template));
        world = Engine.WorldVersion;
    }

    public SceneObject Template { get; }

    /// <summary>Copies waiting to be taken.</summary>
    public int IdleCount => idle.Count;

    /// <summary>An idle copy, moved under <paramref name="parent"/> and switched on; a new copy when none is idle.</summary>
    public SceneObject Take(Transform? parent = null)
    {
        if (world != Engine.WorldVersion)
        {
            idle.Clear();
            world = Engine.WorldVersion;
        }
        while (idle.TryPop(out var copy))
        {
            if (copy.destroyed || copy.destroyQueued) continue;
            copy.recycleTo = null;
            if (copy.transform.parent != parent) copy.transform.SetParent(parent, worldPositionStays: false);
            copy.SetActive(true);
            return copy;
        }
        var made = SceneObject.Instantiate(Template, parent);
        made.pooledBy = this;
        return made;
    }

    /// <summary>
    /// Hands a copy of this pool back at the end of the frame. Ignored for an object already queued for
    /// destruction or release, or one this pool did not make.
    /// </summary>
    public void Release(SceneObject copy)
    {
        if (copy == null || copy.pooledBy != this || copy.destroyed || copy.destroyQueued) return;
        copy.recycleTo = this;
        Engine.QueueDestroy(copy, 0f);
    }

    /// <summary>Hands a pooled copy back to its pool, or destroys an object that no pool made, at the end of the frame.</summary>
    public static void Recycle(SceneObject? obj)
    {
        if (obj == null) return;
        if (obj.pooledBy != null) obj.pooledBy.Release(obj);
        else SceneObject.Destroy(obj);
    }

    // At the frame's end, in place of the destruction.
    internal void TakeBack(SceneObject copy)
    {
        copy.destroyQueued = false;
        copy.recycleTo = null;
        CancelInvokes(copy);
        copy.SetActive(false);
        idle.Push(copy);
    }

    static void CancelInvokes(SceneObject obj)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b) Engine.Invokes.Cancel(b, null);
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++) CancelInvokes(children[i].SceneObject);
    }
}
