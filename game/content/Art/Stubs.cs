/*
 * Gives AddInterface and AddShop empty bodies that register no pictures.
 */
namespace Game.Content;
public static partial class GameArt
{
    static void AddInterface() { }
    static void AddShop() { }
}
