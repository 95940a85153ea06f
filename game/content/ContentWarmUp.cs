using Quarn;

namespace Game.Content;

/// <summary>
/// Makes the generated pictures and sounds that the last run used on worker threads as the program starts (read
/// from the <see cref="ContentCache"/> when it has them) while the main thread opens the window and builds the
/// scene; the list also names the text sizes the last run's window rasterised, for the next to make ahead; whatever the scene needs before a worker got to it, it
/// waits for or makes itself. The list of names is kept in the data folder; unknown names in it are skipped, a
/// missing or unreadable list makes nothing ahead (the first run makes each picture when first used).
/// </summary>
public static class ContentWarmUp
{
    public const string FileName = "made-content.txt";

    // Lines of the list that name a text size the window rasterised, not a picture or a sound.
    const string FontPrefix = "font:";

    /// <summary>The text sizes the last run's window rasterised, read by <see cref="Start"/>.</summary>
    public static IReadOnlyList<int> FontSizes { get; private set; } = [];

    /// <summary>The text sizes this run's window has rasterised, if it has one (kept by <see cref="Save"/>).</summary>
    public static Func<IEnumerable<int>>? FontSizesInUse { get; set; }

    static string ListPath => Path.Combine(Application.PersistentDataPath, FileName);

    public static Task Start()
    {
        string[] names;
        try
        {
            names = File.Exists(ListPath) ? File.ReadAllLines(ListPath) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Task.CompletedTask;
        }
        FontSizes = [.. names.Where(n => n.StartsWith(FontPrefix, StringComparison.Ordinal))
            .Select(n => int.TryParse(n.AsSpan(FontPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int size) ? size : 0)
            .Where(size => size is > 0 and <= 1000).Distinct()];
        if (names.Length == 0) return Task.CompletedTask;
        var sounds = GameSounds.Names.ToHashSet(StringComparer.Ordinal);
        return Task.Run(() =>
        {
            try
            {
                Parallel.ForEach(names, name =>
                {
                    if (GameArt.Has(name)) GameArt.TryGet(name);
                    else if (sounds.Contains(name)) GameSounds.Made(name);
                });
                StartupTrace.Mark("warm-up made " + names.Length);
            }
            catch (AggregateException e)
            {
                Log.Exception(e.Flatten().InnerException ?? e, "Content warm-up");
            }
        });
    }

    /// <summary>Writes the names of the pictures and sounds this run made, for the next start.</summary>
    public static void Save()
    {
        var fonts = (FontSizesInUse?.Invoke() ?? []).Select(size => FontPrefix + size.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var made = GameArt.MadeNames.Where(GameArt.Has).Concat(GameSounds.MadeNames).Order(StringComparer.Ordinal).Concat(fonts).ToArray();
        if (made.Length == 0) return;
        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
            string temp = ListPath + ".tmp";
            File.WriteAllLines(temp, made);
            File.Move(temp, ListPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Content warm-up: cannot keep the list of made pictures: " + e.Message);
        }
    }
}
