using Quarn;

/// <summary>The key names of the game's stored values.</summary>
public static class TagDefine
{
    public static string name = "name";
    public static string indexCharacter = "indexCharacter";
    public static string indexArena = "indexArena";
    public static string isLikeFacebook = "isLikeFacebook";
    public static string isInviteFacebook = "isInviteFacebook";
    public static string maxKillInMatch = "maxKillInMatch";
    public static string totalKill = "totalKill";
    public static string bestScore = "Best";
    public static string bestKills = "BestKills";
    public static string buck = "Buck";
    public static string GloveEquip = "GloveEquip";
    public static string PantsEquip = "PantsEquip";
    public static string ControlMode = "ControlMode";
}

/// <summary>The loaded copy of the player's record.</summary>
[Serializable]
public class SaveData
{
    public string name = "";
    public int indexCharacter;
    public int indexArena;
    public int isLikeFacebook;
    public int isInviteFacebook;
    public int maxKillInMatch;
    public int totalKill;
    // Kept for the match only; never loaded or saved.
    public int maxScoreInMatch;
    public int controlMode;
}

/// <summary>
/// The game's saved progress on the settings store. Every Save_ operation flushes at once; the generic
/// SaveData_ writers leave the flush to the next save of any key. What is read back is held to what the game
/// can show and play (the store is a file anyone can edit): a choice out of range is clamped into it, a
/// bought flag is 0 or 1, an equipped item is one of the catalogue, the balance is never negative.
/// </summary>
public static class GameData
{
    /// <summary>The arenas, fighter bodies and control modes there are.</summary>
    public static readonly int ArenaCount = Game.Content.GameArt.ArenaStyles.Length, BodyCount = Game.Content.GameArt.BodyVariants, ControlModeCount = 2;

    /// <summary>The largest balance the shop and the HUD show.</summary>
    public const int MaxBuck = 9_999_999;

    static readonly int[] GloveIds = [.. Game.Content.ShopContent.Gloves().Select(i => i.id)];
    static readonly int[] PantsIds = [.. Game.Content.ShopContent.Pants().Select(i => i.id)];

    static int Clamped(int value, int count) => Math.Clamp(value, 0, Math.Max(0, count - 1));

    // An equipped id is kept only for an item of the catalogue; otherwise the starter item (id 0).
    static int InCatalogue(int[] ids, int id) => ids.Contains(id) ? id : 0;

    public static SaveData saveData = new();
    public static List<Game.NameConfigValue> names = [];

    static GameData() => Engine.OnReset(() => { saveData = new SaveData(); names = []; });

    public static string Get_Name() => Prefs.GetString(TagDefine.name, "");
    public static void Save_Name(string value) => Write(TagDefine.name, value);

    public static int Get_IndexTank() => Clamped(Prefs.GetInt(TagDefine.indexCharacter, 0), BodyCount);
    public static void Save_IndexTank(int value) => Write(TagDefine.indexCharacter, value);

    public static int Get_IndexArena() => Clamped(Prefs.GetInt(TagDefine.indexArena, 0), ArenaCount);
    public static void Save_IndexArena(int value) => Write(TagDefine.indexArena, value);

    public static int Get_ControlMode() => Clamped(Prefs.GetInt(TagDefine.ControlMode, 0), ControlModeCount);
    public static void SaveControlMode(int value) => Write(TagDefine.ControlMode, value);

    public static int Get_BestScore() => Prefs.GetInt(TagDefine.bestScore, 0);
    public static void Save_BestScore(int value) => Write(TagDefine.bestScore, value);

    /// <summary>The player's most kills in one match (the kills board's best; apart from "maxKillInMatch", which only the record copy writes).</summary>
    public static int Get_BestKills() => Math.Max(0, Prefs.GetInt(TagDefine.bestKills, 0));
    public static void Save_BestKills(int value) => Write(TagDefine.bestKills, value);

    public static int Get_Buck() => Math.Clamp(Prefs.GetInt(TagDefine.buck, 0), 0, MaxBuck);
    public static void Save_Buck(int value) => Write(TagDefine.buck, value);

    public static string EquipGloveKey(int idCharacter) => TagDefine.GloveEquip + "_" + idCharacter.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string EquipPantKey(int idCharacter) => TagDefine.PantsEquip + "_" + idCharacter.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static int Get_EquipGloveID(int idCharacter) => InCatalogue(GloveIds, Prefs.GetInt(EquipGloveKey(idCharacter), 0));
    public static void Save_EquipGloveID(int idCharacter, int value) => Write(EquipGloveKey(idCharacter), value);

    public static int Get_EquipPantID(int idCharacter) => InCatalogue(PantsIds, Prefs.GetInt(EquipPantKey(idCharacter), 0));
    public static void Save_EquipPantID(int idCharacter, int value) => Write(EquipPantKey(idCharacter), value);

    public static void LoadData()
    {
        saveData = new SaveData
        {
            name = Prefs.GetString(TagDefine.name, ""),
            indexCharacter = Get_IndexTank(),
            indexArena = Get_IndexArena(),
            isLikeFacebook = Prefs.GetInt(TagDefine.isLikeFacebook, 0),
            isInviteFacebook = Prefs.GetInt(TagDefine.isInviteFacebook, 0),
            maxKillInMatch = Prefs.GetInt(TagDefine.maxKillInMatch, 0),
            totalKill = Prefs.GetInt(TagDefine.totalKill, 0),
            controlMode = Get_ControlMode(),
        };
    }

    public static void SaveData()
    {
        Prefs.SetString(TagDefine.name, saveData.name);
        Prefs.SetInt(TagDefine.indexCharacter, saveData.indexCharacter);
        Prefs.SetInt(TagDefine.indexArena, saveData.indexArena);
        Prefs.SetInt(TagDefine.isLikeFacebook, saveData.isLikeFacebook);
        Prefs.SetInt(TagDefine.isInviteFacebook, saveData.isInviteFacebook);
        Prefs.SetInt(TagDefine.maxKillInMatch, saveData.maxKillInMatch);
        Prefs.SetInt(TagDefine.totalKill, saveData.totalKill);
        Prefs.SetInt(TagDefine.ControlMode, saveData.controlMode);
        Prefs.Save();
    }

    /// <summary>Any stored integer; a shop item's bought flag (a key ending in "_b") reads as 0 or 1.</summary>
    public static int GetData_Int(string key)
    {
        int value = Prefs.GetInt(key, 0);
        return key.EndsWith("_b", StringComparison.Ordinal) ? Math.Clamp(value, 0, 1) : value;
    }
    public static string GetData_string(string key) => Prefs.GetString(key, "");
    public static void SaveData_Int(string key, int value) => Prefs.SetInt(key, value);
    public static void SaveData_string(string key, string value) => Prefs.SetString(key, value);

    static void Write(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
    }

    static void Write(string key, string value)
    {
        Prefs.SetString(key, value);
        Prefs.Save();
    }
}
