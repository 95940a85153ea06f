namespace Game;

/// <summary>One computer-fighter name.</summary>
[Serializable]
public partial class NameConfigValue
{
    public string name = "";
}

/// <summary>Loads the computer-fighter names and remote tuning sheets.</summary>
public partial class LevelEditor : Singleton<LevelEditor>
{
    public void LoadLocalConfig() { }
}
