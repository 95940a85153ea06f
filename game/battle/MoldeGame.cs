using Quarn;

namespace Game;

/// <summary>
/// The registry of named object templates, kept across scene loads. Its direct children are the templates;
/// once registered the registry switches itself off so that they never run.
/// </summary>
public class MoldeGame : SingletonPersistent<MoldeGame>
{
    public Dictionary<string, SceneObject> moldeDic = new();
    readonly Dictionary<string, CopyPool> pools = new();

    protected override void Start()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) moldeDic[children[i].SceneObject.Name] = children[i].SceneObject;
        SceneObject.SetActive(false);
    }

    /// <summary>A copy of the named template under <paramref name="parent"/> (or at the scene root), as its T component.</summary>
    public T? Get<T>(string name, Transform? parent = null) where T : class
    {
        var template = Template(name);
        return template == null ? null : Instantiate(template, parent).GetComponent<T>();
    }

    /// <summary>
    /// A copy of the named template at the scene root from its pool, as its T component: one handed back with
    /// <see cref="CopyPool.Recycle"/> when there is one, else a new one. It keeps what its last use left: set it
    /// up (<paramref name="takenBack"/>, given with the first take of the name, runs on copies coming back).
    /// </summary>
    public T? Take<T>(string name, Action<SceneObject>? takenBack = null) where T : class
    {
        var template = Template(name);
        if (template == null) return null;
        return Pool(name, template, takenBack).Take().GetComponent<T>();
    }

    /// <summary>
    /// Copies of the named template made ahead until <paramref name="count"/> wait in its pool, so that as many
    /// taken at once make nothing; past them <see cref="Take"/> makes new copies as before.
    /// </summary>
    public void Reserve(string name, int count, Action<SceneObject>? takenBack = null, Action<SceneObject>? prepare = null)
    {
        var template = Template(name);
        if (template != null) Pool(name, template, takenBack).Reserve(count, prepare);
    }

    CopyPool Pool(string name, SceneObject template, Action<SceneObject>? takenBack)
    {
        if (!pools.TryGetValue(name, out var pool) || pool.Template != template) pools[name] = pool = new CopyPool(template, takenBack);
        return pool;
    }

    SceneObject? Template(string name)
    {
        if (moldeDic.TryGetValue(name, out var template) && template.IsAlive()) return template;
        Log.Error("Not found " + name);
        return null;
    }
}
