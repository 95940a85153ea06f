using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Game.Tests.Layering;

/// <summary>
/// The arrows between the built assemblies point down only: the game over the SDK over the engine, the desktop
/// backend beside the engine and the only one that knows raylib. Read from the assemblies' own reference tables.
/// </summary>
public class LayeringTests
{
    static readonly string Bin = AppContext.BaseDirectory;

    static bool IsSdk(string name) => name.StartsWith("Vorn", StringComparison.Ordinal) || name.StartsWith("Sdk", StringComparison.Ordinal);
    static bool IsGame(string name) => name == "Game";
    static bool IsRaylib(string name) => name.StartsWith("Raylib", StringComparison.Ordinal);
    static bool IsDesktop(string name) => name == "Quarn.Desktop";

    public static TheoryData<string, string> Rules => new()
    {
        { "Quarn", "game" }, { "Quarn", "sdk" }, { "Quarn", "raylib" }, { "Quarn", "desktop" },
        { "Quarn.Desktop", "game" }, { "Quarn.Desktop", "sdk" },
        { "Quarn.Procedural", "game" }, { "Quarn.Procedural", "sdk" }, { "Quarn.Procedural", "raylib" }, { "Quarn.Procedural", "desktop" },
        { "Game", "raylib" },
    };

    /// <summary>The names an assembly in the test's folder references, read without loading it.</summary>
    internal static string[] References(string assembly)
    {
        using var stream = File.OpenRead(Path.Combine(Bin, assembly + ".dll"));
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        return md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToArray();
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void An_assembly_never_references_a_layer_above_it_or_the_native_backend(string assembly, string forbidden)
    {
        Func<string, bool> matches = forbidden switch
        {
            "game" => IsGame,
            "sdk" => IsSdk,
            "raylib" => IsRaylib,
            "desktop" => IsDesktop,
            _ => throw new ArgumentOutOfRangeException(nameof(forbidden)),
        };
        var wrong = References(assembly).Where(matches).ToArray();
        Assert.True(wrong.Length == 0, assembly + " references " + string.Join(", ", wrong) + ": that arrow points the wrong way");
    }

    [Fact]
    public void Every_sdk_assembly_stays_under_the_game_and_off_raylib()
    {
        foreach (var file in Directory.EnumerateFiles(Bin, "*.dll").Select(Path.GetFileNameWithoutExtension).Where(n => IsSdk(n!)))
        {
            var wrong = References(file!).Where(n => IsGame(n) || IsRaylib(n)).ToArray();
            Assert.True(wrong.Length == 0, file + " references " + string.Join(", ", wrong) + ": that arrow points the wrong way");
        }
    }

    [Fact]
    public void The_reference_reader_sees_the_arrows_that_are_there()
    {
        Assert.Contains("Quarn", References("Game"));
        Assert.Contains("Raylib-cs", References("Quarn.Desktop"));
    }
}
