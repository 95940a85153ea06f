using Quarn;

namespace Game.Content;

/// <summary>
/// Where the game's generated pictures and sounds are kept between runs: an <see cref="ArtCache"/> in the data
/// folder, versioned by the code that makes them (the game's content and the rasterizer and synthesizer).
/// The program turns it on at start; without it (tests, tools) everything is made in memory only.
/// </summary>
public static class ContentCache
{
    public static ArtCache? Disk { get; set; }

    /// <summary>The cache in the data folder now in use.</summary>
    public static ArtCache ForDataFolder() =>
        new(Path.Combine(Application.PersistentDataPath, ArtCache.FolderName), ArtCache.VersionOf(typeof(ContentCache).Assembly, typeof(Raster).Assembly));

    internal static Sprite Sprite(string key, Func<Sprite> make) => Disk is { } disk ? disk.Sprite(key, make) : make();

    internal static AudioClip Clip(string key, Func<AudioClip> make) => Disk is { } disk ? disk.Clip(key, make) : make();
}
