namespace Backend.Storage;

/// <summary>
/// What a board page shows changed since: the board's entries (and its count), the names and Facebook ids
/// of users, or their per-application properties. Equal versions read before two page reads mean no write
/// answered in between touched what the page shows.
/// </summary>
public readonly record struct BoardVersion(long Board, long Names, long Properties);

/// <summary>
/// A store whose process sees every write of its database, so that it can version boards. A version is
/// moved on after the write commits and before the write is answered: a reader that took a version
/// before reading the rows may keep what it read under that version.
/// </summary>
public interface IBoardVersions
{
    BoardVersion VersionOf(string appId, string name);
}
