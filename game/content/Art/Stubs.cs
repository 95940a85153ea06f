namespace Game.Content;
public static partial class GameArt
{
    static void AddArenas() { }
    static void AddInterface() { }
    static void AddShop() { }
}
