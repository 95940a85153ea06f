/*
 * Holds the fixed list of names for computer fighters and turns it into JSON text, which
 * FeedbackContent.RegisterResources stores as a text asset under the name resource.
 */
using Quarn;

namespace Game.Content;

/// <summary>The names computer fighters are given, as the "name" text resource holds them.</summary>
public static class FighterNames
{
    public static IReadOnlyList<string> All { get; } =
    [
        "Rex", "Viper", "Maverick", "Bolt", "Nova", "Tank Girl", "Iron Hans", "Grizzly", "Kestrel", "Dozer",
        "Sasha", "Blitz", "Old Bertha", "Comet", "Hammerhead", "Juno", "Rusty", "Ghost", "Valkyrie", "Moose",
        "Chen Wei", "Aiko", "Mateo", "Olga", "Kwame", "Priya", "Lars", "Fatima", "Diego", "Ingrid",
        "Sgt. Pepper", "Captain Crunch", "Major Tom", "Private Ryan", "Colonel Mustard",
        "Nitro", "Sparky", "Crusher", "Wildcat", "Thunder", "Lucky 13", "Agent K", "Zero", "Ace", "Bandit",
        "Badger", "Falcon", "Python", "Mamba", "Cobra", "Rhino", "Mad Max", "Tiny", "Big Joe", "Shadow",
        "Pixel", "Turbo", "Gunner", "Smokey", "Boomer", "Duchess", "Razor", "Yeti", "Kodiak", "Pancake",
    ];

    /// <summary>The list in the name-list JSON shape: {"configuration":[{"name":"..."}, ...]}.</summary>
    public static string Json()
    {
        // Entries keep the order of All, so the array starts with {"name":"Rex"}. The members
        // configuration and name supply the JSON keys, so renaming either changes the shape that
        // readers get.
        var list = new NameConfiguration { configuration = [.. All.Select(n => new NameConfigValue { name = n })] };
        return Quarn.Json.ToJson(list, indented: true);
    }
}
