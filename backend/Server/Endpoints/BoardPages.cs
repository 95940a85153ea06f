using System.Collections.Concurrent;
using Backend.Storage;

namespace Backend.Endpoints;

/// <summary>
/// Rendered leaderboard answers, by application, board and page shape, each kept with the board version
/// taken before its rows were read. A page is served only while the board's version is still that one, so
/// a reader never gets a page older than a write answered before it. Only for stores that version their
/// boards (SQLite, whose one process sees every write); with any other store nothing is kept.
/// Bounded by bytes: when full it starts over.
/// </summary>
public sealed class BoardPages(IBackendStore store)
{
    public const long MaxBytes = 64L << 20;
    public const int MaxPageBytes = 1 << 20;

    readonly IBoardVersions? versions = store as IBoardVersions;
    readonly ConcurrentDictionary<string, (BoardVersion Version, byte[] Body)> pages = new();
    readonly Lock adding = new();
    long bytes;

    public bool Enabled => versions != null;

    /// <summary>The version to read a page under: null when pages are not kept.</summary>
    public BoardVersion? VersionOf(string appId, string name) => versions?.VersionOf(appId, name);

    public byte[]? Find(string key, BoardVersion version) =>
        pages.TryGetValue(key, out var page) && page.Version == version ? page.Body : null;

    public void Keep(string key, BoardVersion version, byte[] body)
    {
        if (body.Length > MaxPageBytes) return;
        lock (adding)
        {
            long old = pages.TryGetValue(key, out var had) ? had.Body.Length : 0;
            if (bytes - old + body.Length > MaxBytes)
            {
                pages.Clear();
                bytes = old = 0;
            }
            pages[key] = (version, body);
            bytes += body.Length - old;
        }
    }

    public int Count => pages.Count;
}
