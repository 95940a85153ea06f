using Quarn;

namespace Game;

/// <summary>A list of computer-fighter names: {"configuration":[{"name":"..."}, ...]}.</summary>
[Serializable]
public class NameConfiguration
{
    public List<NameConfigValue> configuration = [];
}

/// <summary>One computer-fighter name.</summary>
[Serializable]
public class NameConfigValue
{
    public string name = "";
}

/// <summary>A sheet of named tuning values: {"configuration":[{"para":"...","value":1.5}, ...]}.</summary>
[Serializable]
public class ParaConfiguration
{
    public List<ParaConfigValue> configuration = [];
}

[Serializable]
public class ParaConfigValue
{
    public string para = "";
    public float value;
}

/// <summary>Loads the computer-fighter names from the "name" text resource, and can fetch a remote tuning sheet.</summary>
public class LevelEditor : Singleton<LevelEditor>
{
    public const string NAME_RESOURCE = "name";

    /// <summary>Where the tuning sheet is kept; nothing in the game reads its values.</summary>
    public const string CONFIG_URL = "https://storage.googleapis.com/vorn-arena/para_config.json";

    public void LoadLocalConfig()
    {
        var asset = Resources.Load<TextAsset>(NAME_RESOURCE);
        if (asset == null)
        {
            Log.Error("Not found " + NAME_RESOURCE);
            return;
        }
        if (!Json.TryFromJson<NameConfiguration>(asset.Text, out var names, out string? error) || names == null)
        {
            Log.Error("The name list cannot be read: " + error);
            return;
        }
        GameData.names = names.configuration;
    }

    public void LoadConfig() => BaseOnline.Instance.SendData(CONFIG_URL, null, onGetDataPara);

    public void onGetDataPara(string? recData)
    {
        if (recData == null) return;
        if (!Json.TryFromJson<ParaConfiguration>(recData, out _, out string? error))
            Log.Warning("The tuning sheet cannot be read: " + error);
    }

    public float getValue(string getKey, List<ParaConfigValue> getList)
    {
        foreach (var entry in getList)
            if (entry.para == getKey) return entry.value;
        return 0;
    }
}
