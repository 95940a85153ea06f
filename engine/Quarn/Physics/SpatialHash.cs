using System.Numerics;

namespace Quarn;

/// <summary>
/// A uniform grid of square cells keyed by hash, rebuilt every step. Items are small integers (collider
/// slots); each cell keeps a linked list of entries in flat arrays, so after a warm-up neither inserts nor
/// queries allocate. An item spanning too many cells is kept apart and offered to every query.
/// </summary>
internal sealed class SpatialHash
{
    const int MaxCellsPerItem = 256;

    readonly Dictionary<long, int> heads = new(256);
    int[] entryItem = new int[512];
    int[] entryNext = new int[512];
    int entryCount;
    int[] oversized = new int[16];
    int oversizedCount;
    int[] stamps = new int[64];
    int stamp;
    float inverseCell = 0.5f;

    public float CellSize
    {
        get => 1f / inverseCell;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "cell size must be positive");
            inverseCell = 1f / value;
        }
    }

    public void Clear()
    {
        heads.Clear();
        entryCount = 0;
        oversizedCount = 0;
    }

    /// <summary>Adds an item under every cell its bounds touch; adding an item again (after it moved) is allowed.</summary>
    public void Insert(int item, Vector2 min, Vector2 max)
    {
        if (item >= stamps.Length) Array.Resize(ref stamps, Math.Max(item + 1, stamps.Length * 2));
        if (!CellRange(min, max, out int x0, out int y0, out int x1, out int y1) ||
            (long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerItem)
        {
            if (oversizedCount == oversized.Length) Array.Resize(ref oversized, oversized.Length * 2);
            oversized[oversizedCount++] = item;
            return;
        }
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            if (entryCount == entryItem.Length)
            {
                Array.Resize(ref entryItem, entryCount * 2);
                Array.Resize(ref entryNext, entryCount * 2);
            }
            long key = Key(x, y);
            entryItem[entryCount] = item;
            entryNext[entryCount] = heads.TryGetValue(key, out int head) ? head : -1;
            heads[key] = entryCount++;
        }
    }

    /// <summary>
    /// Writes each item whose cells meet the bounds once into <paramref name="results"/> (grown when too
    /// small) and returns how many; the caller still tests the actual bounds.
    /// </summary>
    public int Query(Vector2 min, Vector2 max, ref int[] results)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
        int count = 0;
        for (int i = 0; i < oversizedCount; i++) Add(oversized[i], ref results, ref count);
        if (!CellRange(min, max, out int x0, out int y0, out int x1, out int y1)) return AddEverything(ref results, count);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
        if (cells > heads.Count) return AddEverything(ref results, count);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            if (!heads.TryGetValue(Key(x, y), out int e)) continue;
            for (; e >= 0; e = entryNext[e]) Add(entryItem[e], ref results, ref count);
        }
        return count;
    }

    // A query wider than the occupied cells is cheaper as a walk over all entries.
    int AddEverything(ref int[] results, int count)
    {
        for (int e = 0; e < entryCount; e++) Add(entryItem[e], ref results, ref count);
        return count;
    }

    void Add(int item, ref int[] results, ref int count)
    {
        if (stamps[item] == stamp) return;
        stamps[item] = stamp;
        if (count == results.Length) Array.Resize(ref results, Math.Max(16, results.Length * 2));
        results[count++] = item;
    }

    bool CellRange(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        double fx0 = Math.Floor(min.X * (double)inverseCell), fy0 = Math.Floor(min.Y * (double)inverseCell);
        double fx1 = Math.Floor(max.X * (double)inverseCell), fy1 = Math.Floor(max.Y * (double)inverseCell);
        const double limit = 1 << 30;
        bool ok = fx0 >= -limit && fy0 >= -limit && fx1 <= limit && fy1 <= limit && fx0 <= fx1 && fy0 <= fy1;
        x0 = ok ? (int)fx0 : 0;
        y0 = ok ? (int)fy0 : 0;
        x1 = ok ? (int)fx1 : 0;
        y1 = ok ? (int)fy1 : 0;
        return ok;
    }

    static long Key(int x, int y) => ((long)x << 32) | (uint)y;
}
