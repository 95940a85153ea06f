/// <summary>The key names of the game's stored values.</summary>
public static partial class TagDefine
{
    public static string name = "name";
    public static string indexCharacter = "indexCharacter";
    public static string indexArena = "indexArena";
    public static string ControlMode = "ControlMode";
    public static string bestScore = "Best";
    public static string buck = "Buck";
}

/// <summary>The game's saved progress.</summary>
public static partial class GameData
{
    public static List<Game.NameConfigValue> names = [];

    public static string Get_Name() => "";
    public static int Get_IndexTank() => 0;
    public static int Get_IndexArena() => 0;
    public static int Get_ControlMode() => 0;
    public static int Get_BestScore() => 0;
    public static void Save_BestScore(int value) { }
}
