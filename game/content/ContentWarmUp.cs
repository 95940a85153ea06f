using Quarn;

namespace Game.Content;

/// <summary>
/// Makes the generated pictures and sounds on worker threads as the program starts, while the main thread opens
/// the window and builds the scene; whatever the scene needs before a worker got to it, it waits for or makes itself.
/// </summary>
public static class ContentWarmUp
{
    public static Task Start() => Task.Run(() =>
    {
        try
        {
            Parallel.ForEach(GameArt.Names, name => GameArt.TryGet(name));
            Parallel.ForEach(GameSounds.Names, name => GameSounds.Made(name));
        }
        catch (AggregateException e)
        {
            Log.Exception(e.Flatten().InnerException ?? e, "Content warm-up");
        }
    });
}
