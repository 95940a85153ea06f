namespace Quarn;

/// <summary>
/// Copies of one template kept for reuse, for things made and dropped all the time (projectiles, markers).
/// <see cref="Take"/> gives an idle copy switched on again, or a new copy when none is idle.
/// <see cref="Release"/> hands one back where <see cref="SceneObject.Destroy(SceneObject?, float)"/> would
/// destroy it, at the end of the frame, in the same order as the frame's destructions: until then it runs on
/// as an object queued for destruction does (<see cref="SceneObject.IsDestroyQueued"/> is true). A released
/// copy is switched off (its sequences end, colliders leave their triggers, renderers and particles go) and
/// its delayed calls are cancelled. Taken again, it is switched on and starts again as a new copy does (its
/// behaviours' Start before their first update); it keeps the rest of its state: whoever takes it sets it up. Idle copies at the scene root outlive scene loads
/// when their template does; copies destroyed meanwhile (a scene load, a fresh world) are never handed out.
/// </summary>
public sealed class CopyPool
{
    readonly Stack<SceneObject> idle = new();
    // Copies made ahead and never used: handed out only where a new copy would have been made.
    readonly Stack<SceneObject> fresh = new();
    readonly Action<SceneObject>? takenBack;
    int world;

    /// <param name="template">What new copies are made from.</param>
    /// <param name="takenBack">Runs on each copy as it comes back, switched off: parts of it switched on or off
    /// as a new copy starts are set so here, before the copy is taken and switched on again.</param>
    public CopyPool(SceneObject template, Action<SceneObject>? takenBack = null)
    {
        Template = template ?? throw new ArgumentNullException(nameof(template));
        this.takenBack = takenBack;
        world = Engine.WorldVersion;
    }

    public SceneObject Template { get; }

    /// <summary>Copies waiting to be taken (made ahead ones included).</summary>
    public int IdleCount => idle.Count + fresh.Count;

    /// <summary>
    /// Makes copies ahead until at least <paramref name="count"/> wait to be taken, so that taking them later
    /// makes nothing. A copy made ahead is switched off and not awake: taken, it wakes and starts as a new
    /// copy does, and it is handed out only once no used copy is idle, where a new one would have been made.
    /// </summary>
    /// <param name="prepare">Runs on each copy made now, asleep: what its first use would make, made here.</param>
    public void Reserve(int count, Action<SceneObject>? prepare = null)
    {
        Renew();
        int live = 0;
        foreach (var copy in idle)
            if (!copy.destroyed && !copy.destroyQueued) live++;
        foreach (var copy in fresh)
            if (!copy.destroyed) live++;
        for (; live < count; live++)
        {
            var made = TemplateCopier.Copy(Template, null, null, null, asleep: true);
            made.pooledBy = this;
            if (Template.SurvivesSceneLoads) made.dontDestroyOnLoad = true;
            fresh.Push(made);
            if (prepare == null) continue;
            try { prepare(made); }
            catch (Exception e) { Log.Exception(e, "CopyPool " + Template.Name); }
        }
    }

    // A fresh world holds none of the copies made in the old one.
    void Renew()
    {
        if (world == Engine.WorldVersion) return;
        idle.Clear();
        fresh.Clear();
        world = Engine.WorldVersion;
    }

    /// <summary>An idle copy, moved under <paramref name="parent"/> and switched on; a new copy when none is idle.</summary>
    public SceneObject Take(Transform? parent = null)
    {
        Renew();
        while (idle.TryPop(out var copy))
        {
            if (copy.destroyed || copy.destroyQueued) continue;
            copy.recycleTo = null;
            Unstart(copy);
            return Wake(copy, parent);
        }
        while (fresh.TryPop(out var copy))
            if (!copy.destroyed) return Wake(copy, parent);
        var made = SceneObject.Instantiate(Template, parent);
        made.pooledBy = this;
        return made;
    }

    static SceneObject Wake(SceneObject copy, Transform? parent)
    {
        // In use, a copy belongs to the scene again and goes with it.
        copy.dontDestroyOnLoad = false;
        if (copy.transform.parent != parent) copy.transform.SetParent(parent, worldPositionStays: false);
        copy.SetActive(true);
        return copy;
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
        // The idle copies of a template kept across scene loads are kept with it, so the next scene's shots
        // do not make them again; a copy under a parent stays with the parent.
        if (copy.transform.parent == null && Template.SurvivesSceneLoads) copy.dontDestroyOnLoad = true;
        if (takenBack != null)
        {
            try { takenBack(copy); }
            catch (Exception e) { Log.Exception(e, "CopyPool " + Template.Name); }
        }
        idle.Push(copy);
    }

    // A copy taken again starts again as a new one does: Start before its first update.
    static void Unstart(SceneObject obj)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b) b.started = false;
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++) Unstart(children[i].SceneObject);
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
