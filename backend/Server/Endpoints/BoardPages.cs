using System.Collections.Concurrent;
using Backend.Storage;

namespace Backend.Endpoints;

/// <summary>
/// Rendered leaderboard answers, by application, board and page shape, each kept with the board version
/// taken before its rows were read. A page is served only while the board's version is still that one, so
/// a reader never gets a page older than a write answered before it. Readers that miss on the same page and
/// version wait for one rendering instead of each reading the board (after a write they all miss at once).
/// Only for stores that version their boards (SQLite, whose one process sees every write); with any other
/// store nothing is kept. Bounded by bytes: when full it starts over.
/// </summary>
public sealed class BoardPages(IBackendStore store)
{
    public const long MaxBytes = 64L << 20;
    public const int MaxPageBytes = 1 << 20;

    readonly IBoardVersions? versions = store as IBoardVersions;
    readonly ConcurrentDictionary<string, (BoardVersion Version, Task<byte[]> Body)> pages = new();
    readonly Lock adding = new();
    long bytes;

    public bool Enabled => versions != null;

    public int Count => pages.Count;

    /// <summary>The version to read a page under: null when pages are not kept.</summary>
    public BoardVersion? VersionOf(string appId, string name) => versions?.VersionOf(appId, name);

    /// <summary>The page kept under <paramref name="version"/>, or the one <paramref name="render"/> reads now (or another reader is reading).</summary>
    public async Task<byte[]> GetAsync(string key, BoardVersion version, Func<Task<byte[]>> render)
    {
        if (pages.TryGetValue(key, out var page) && page.Version == version) return await page.Body;
        TaskCompletionSource<byte[]> mine;
        lock (adding)
        {
            if (pages.TryGetValue(key, out page) && page.Version == version) mine = null!;
            else
            {
                mine = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
                if (pages.TryGetValue(key, out var replaced) && replaced.Body.IsCompletedSuccessfully) bytes -= replaced.Body.Result.Length;
                pages[key] = (version, mine.Task);
            }
        }
        if (mine == null) return await page.Body;
        try
        {
            byte[] body = await render();
            Settle(key, mine.Task, body.Length);
            mine.SetResult(body);
            return body;
        }
        catch (Exception e)
        {
            Settle(key, mine.Task, -1);
            mine.SetException(e);
            throw;
        }
    }

    /// <summary>Counts a finished page, or drops it when it failed (length -1) or is too large for keeping.</summary>
    void Settle(string key, Task<byte[]> body, int length)
    {
        lock (adding)
        {
            if (!pages.TryGetValue(key, out var page) || page.Body != body) return;
            if (length < 0 || length > MaxPageBytes)
            {
                pages.TryRemove(key, out _);
                return;
            }
            if (bytes + length > MaxBytes)
            {
                pages.Clear();
                bytes = 0;
                pages[key] = page;
            }
            bytes += length;
        }
    }
}
