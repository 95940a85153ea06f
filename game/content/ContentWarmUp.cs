using Quarn;

namespace Game.Content;

/// <summary>
/// Makes the generated pictures and sounds that the last run used on worker threads as the program starts, while
/// the main thread opens the window and builds the scene; whatever the scene needs before a worker got to it, it
/// waits for or makes itself. The list of names is kept in the data folder; unknown names in it are skipped, a
/// missing or unreadable list makes nothing ahead (the first run makes each picture when first used).
/// </summary>
public static class ContentWarmUp
{
    public const string FileName = "made-content.txt";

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
        var made = GameArt.MadeNames.Where(GameArt.Has).Concat(GameSounds.MadeNames).Order(StringComparer.Ordinal).ToArray();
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
