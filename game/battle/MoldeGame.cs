using Quarn;

namespace Game;

/// <summary>The registry of named object templates, kept across scene loads.</summary>
public partial class MoldeGame : SingletonPersistent<MoldeGame>
{
    public T? Get<T>(string name, Transform? parent = null) where T : class => null;
}
