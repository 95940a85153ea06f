using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Game.Tests.Layering;

/// <summary>
/// The arrows between the built assemblies point down only: the game over the SDK over the platform stand-ins
/// over the engine; the desktop backend beside the engine and the only one that knows raylib; the backend server
/// apart, reached over HTTP. Read from the assemblies' own reference tables.
/// </summary>
public class LayeringTests
{
    static readonly string Bin = AppContext.BaseDirectory;

    static readonly Dictionary<string, Func<string, bool>> Layers = new()
    {
        ["game"] = n => n == "Game",
        ["sdk"] = n => n == "Vorn.Sdk",
        ["platform"] = n => n.StartsWith("Vorn.", StringComparison.Ordinal) && n != "Vorn.Sdk",
        ["backend"] = n => n == "backend" || n.StartsWith("Backend", StringComparison.Ordinal),
        ["raylib"] = n => n.StartsWith("Raylib", StringComparison.Ordinal),
        ["desktop"] = n => n == "Quarn.Desktop",
    };

    // What each assembly must never reference.
    static readonly (string Assembly, string[] Above)[] Rules =
    [
        ("Quarn", ["game", "sdk", "platform", "backend", "raylib", "desktop"]),
        ("Quarn.Procedural", ["game", "sdk", "platform", "backend", "raylib", "desktop"]),
        ("Quarn.Desktop", ["game", "sdk", "platform", "backend"]),
        ("Vorn.Native", ["game", "sdk", "backend", "raylib", "desktop"]),
        ("Vorn.Sdk", ["game", "backend", "raylib", "desktop"]),
        ("Game", ["raylib"]),
    ];

    public static TheoryData<string, string> Arrows()
    {
        var data = new TheoryData<string, string>();
        foreach (var (assembly, above) in Rules)
            foreach (var layer in above) data.Add(assembly, layer);
        return data;
    }

    /// <summary>The names an assembly in the test's folder references, read without loading it.</summary>
    internal static string[] References(string assembly)
    {
        using var stream = File.OpenRead(Path.Combine(Bin, assembly + ".dll"));
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        return md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToArray();
    }

    [Theory]
    [MemberData(nameof(Arrows))]
    public void An_assembly_never_references_a_layer_above_it_or_the_native_backend(string assembly, string forbidden)
    {
        var wrong = References(assembly).Where(Layers[forbidden]).ToArray();
        Assert.True(wrong.Length == 0, assembly + " references " + string.Join(", ", wrong) + ": that arrow points the wrong way");
    }

    [Fact]
    public void Every_platform_assembly_of_the_build_is_checked_too()
    {
        var platforms = Directory.EnumerateFiles(Bin, "Vorn.*.dll").Select(f => Path.GetFileNameWithoutExtension(f)!).Where(Layers["platform"]);
        foreach (var platform in platforms)
        {
            var wrong = References(platform).Where(n => Layers["game"](n) || Layers["sdk"](n) || Layers["raylib"](n)).ToArray();
            Assert.True(wrong.Length == 0, platform + " references " + string.Join(", ", wrong) + ": that arrow points the wrong way");
        }
    }

    [Fact]
    public void The_reference_reader_sees_the_arrows_that_are_there()
    {
        Assert.Contains("Quarn", References("Game"));
        Assert.Contains("Raylib-cs", References("Quarn.Desktop"));
    }
}
