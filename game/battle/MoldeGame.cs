using Quarn;

namespace Game;

/// <summary>
/// The registry of named object templates, kept across scene loads. Its direct children are the templates;
/// once registered the registry switches itself off so that they never run.
/// </summary>
public class MoldeGame : SingletonPersistent<MoldeGame>
{
    public Dictionary<string, SceneObject> moldeDic = new();

    protected override void Start()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) moldeDic[children[i].SceneObject.Name] = children[i].SceneObject;
        SceneObject.SetActive(false);
    }

    /// <summary>A copy of the named template under <paramref name="parent"/> (or at the scene root), as its T component.</summary>
    public T? Get<T>(string name, Transform? parent = null) where T : class
    {
        if (!moldeDic.TryGetValue(name, out var template) || !template.IsAlive())
        {
            Log.Error("Not found " + name);
            return null;
        }
        return Instantiate(template, parent).GetComponent<T>();
    }
}
