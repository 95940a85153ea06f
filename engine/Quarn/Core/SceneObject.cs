using System.Diagnostics.CodeAnalysis;

namespace Quarn;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a <see cref="Transform"/> and components.
/// Objects made with <see cref="CreateTemplate"/> live outside the scene: they never run and only serve
/// as originals for <see cref="Instantiate(SceneObject, Transform?)"/>.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new(4);
    internal Transform transform;
    bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool isTemplate;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool dontDestroyOnLoad;
    // Set on copies made by a pool; recycleTo while a release waits for the frame's end.
    internal CopyPool? pooledBy, recycleTo;
    internal readonly long creationId;

    // Scratch slots for the template copier.
    internal int cloneStamp;
    internal int cloneIndex;

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }

    public SceneObject(string name = "SceneObject", Transform? parent = null)
        : this(name, parent, parent?.SceneObject.isTemplate ?? false, register: true)
    {
    }

    internal SceneObject(string name, Transform? parent, bool template, bool register, Transform? transformComponent = null)
    {
        Name = name;
        creationId = Engine.NextCreationId();
        isTemplate = template;
        transform = transformComponent ?? new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (parent != null) transform.SetParentInternal(parent);
        if (register && !isTemplate)
        {
            Engine.RegisterObject(this);
            RefreshActiveInHierarchy();
        }
    }

    /// <summary>Creates an object in template space: out of the scene, never awake, never updated.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, template: true, register: false);

    public Transform Transform => transform;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsTemplate => isTemplate;
    public IReadOnlyList<Component> Components => components;

    /// <summary>True once destruction has been requested, even before it takes effect at the end of the frame.</summary>
    public bool IsDestroyQueued => destroyQueued || destroyed;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        bool parentActive = transform.parent == null || transform.parent.SceneObject.activeInHierarchy;
        bool value = !isTemplate && !destroyed && activeSelf && parentActive;
        if (value == activeInHierarchy) return;
        activeInHierarchy = value;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                if (value) b.HandleObjectActivated();
                else b.HandleObjectDeactivated();
            }
        }
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActiveInHierarchy();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException(type.Name + " is not a component", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(transform)) return transform;
            var replacement = (Transform)ComponentFactory.Create(type);
            ReplaceTransform(replacement);
            return replacement;
        }
        var component = ComponentFactory.Create(type);
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        if (isTemplate || component is not Behaviour b) return;
        Engine.RegisterBehaviour(b);
        if (activeInHierarchy) b.HandleObjectActivated();
    }

    /// <summary>Swaps the plain transform for a specialised one (a layout rectangle), keeping placement and hierarchy.</summary>
    internal void ReplaceTransform(Transform replacement)
    {
        var old = transform;
        Transform.HierarchyVersion++;
        replacement.Attach(this);
        replacement.CopyPlacementFrom(old);
        replacement.parent = old.parent;
        if (old.parent != null)
        {
            int index = old.parent.children.IndexOf(old);
            old.parent.children[index] = replacement;
        }
        replacement.children.AddRange(old.children);
        foreach (var child in old.children) child.parent = replacement;
        old.children.Clear();
        old.parent = null;
        components[components.IndexOf(old)] = replacement;
        transform = replacement;
        replacement.ForceDirty();
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) result.Add(t);
        return [.. result];
    }

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.SceneObject.activeSelf) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return [.. result];
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        result.Clear();
        CollectInChildren(result, includeInactive);
    }

    void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        // The same rule as GetComponentInChildren: an inactive parent hides the whole subtree.
        if (!includeInactive && !activeInHierarchy && !isTemplate) return;
        CollectSubtree(result, includeInactive);
    }

    void CollectSubtree<T>(List<T> result, bool includeInactive) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) result.Add(t);
        foreach (var child in transform.children)
            if (includeInactive || child.SceneObject.activeSelf) child.SceneObject.CollectSubtree(result, includeInactive);
    }

    /// <summary>The first component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.SceneObject.activeInHierarchy && !isTemplate) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>Calls the named method on every behaviour of this object that has it.</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        int count = components.Count;
        for (int i = 0; i < count; i++)
            if (components[i] is Behaviour b && !b.destroyed)
                MethodCache.TryCall(b, methodName, argument);
    }

    /// <summary>As <see cref="SendMessage"/>, on this object and all its descendants.</summary>
    public void BroadcastMessage(string methodName, object? argument = null)
    {
        SendMessage(methodName, argument);
        for (int i = 0; i < transform.children.Count; i++)
            transform.children[i].SceneObject.BroadcastMessage(methodName, argument);
    }

    // ---- scene-wide helpers ----

    /// <summary>A copy of the original's whole hierarchy, at the scene root or under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        TemplateCopier.Copy(original, parent, null, null);

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        TemplateCopier.Copy(original, parent, position, rotation);

    /// <summary>Copies the component's object and returns the matching component on the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = TemplateCopier.Copy(original.SceneObject, parent, null, null);
        return (T)copy.components[original.SceneObject.components.IndexOf(original)];
    }

    /// <summary>Requests destruction at the end of this frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed) return;
        Engine.QueueDestroy(obj, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.destroyed) return;
        if (component is Transform) { Destroy(component.SceneObject, delay); return; }
        Engine.QueueDestroy(component, delay);
    }

    /// <summary>Destroys at once; for templates, tools and tests, never from inside a running frame's callbacks.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        Engine.DestroyNow(obj);
    }

    /// <summary>Keeps the object's root across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.transform.Root.SceneObject.dontDestroyOnLoad = true;

    public bool SurvivesSceneLoads => transform.Root.SceneObject.dontDestroyOnLoad;

    /// <summary>The first active object with this name in the scene, or null.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var o in Engine.Objects)
            if (o.activeInHierarchy && !o.destroyed && o.Name == name) return o;
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Engine.Objects)
            if (o.activeInHierarchy && !o.destroyed && o.CompareTag(tag)) return o;
        return null;
    }

    public static SceneObject[] FindAllWithTag(string tag) =>
        Engine.Objects.Where(o => o.activeInHierarchy && !o.destroyed && o.CompareTag(tag)).ToArray();

    /// <summary>Components of the type in the scene in creation order; active and enabled ones unless asked for all.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var o in Engine.Objects)
        {
            if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            foreach (var c in o.components)
            {
                if (c is not T t || c.destroyed) continue;
                if (!includeInactive && c is Behaviour { Enabled: false }) continue;
                result.Add(t);
            }
        }
        return [.. result];
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    public override string ToString() => Name;
}

/// <summary>The explicit liveness test: false for null and for destroyed objects.</summary>
public static class Liveness
{
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? obj) => obj is { destroyed: false };

    public static bool IsAlive([NotNullWhen(true)] this Component? component) =>
        component is { destroyed: false, IsAttached: true } && !component.SceneObject.destroyed;
}
