using System.Numerics;

namespace Quarn;

/// <summary>
/// A uniform grid of square cells over an unbounded plane, rebuilt every step. Occupied cells live in an
/// open-addressing table whose slots are stamped per build, so clearing is free; each cell keeps a linked
/// list of entries in flat arrays. After a warm-up neither inserts nor queries allocate. An item spanning
/// too many cells is kept apart and offered to every query.
/// </summary>
internal sealed class SpatialHash
{
    const int MaxCellsPerItem = 256;

    long[] slotKey = new long[1024];
    int[] slotHead = new int[1024];
    int[] slotStamp = new int[1024];
    int slotMask = 1023;
    int slotShift = 54;
    int slotsUsed;
    int build = 1;

    int[] entryItem = new int[1024];
    int[] entryNext = new int[1024];
    int entryCount;
    int[] oversized = new int[16];
    int oversizedCount;
    int[] stamps = new int[64];
    int stamp;
    float inverseCell = 1f / PhysicsWorld2D.DefaultCellSize;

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
        if (++build == int.MaxValue)
        {
            Array.Clear(slotStamp);
            build = 1;
        }
        slotsUsed = 0;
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
            int slot = SlotFor(Key(x, y));
            entryItem[entryCount] = item;
            entryNext[entryCount] = slotHead[slot];
            slotHead[slot] = entryCount++;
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
        if (cells > slotsUsed) return AddEverything(ref results, count);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            for (int e = Find(Key(x, y)); e >= 0; e = entryNext[e]) Add(entryItem[e], ref results, ref count);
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

    // ---- the cell table ----

    int Home(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> slotShift);

    int Find(long key)
    {
        for (int s = Home(key); ; s = (s + 1) & slotMask)
        {
            if (slotStamp[s] != build) return -1;
            if (slotKey[s] == key) return slotHead[s];
        }
    }

    int SlotFor(long key)
    {
        for (int s = Home(key); ; s = (s + 1) & slotMask)
        {
            if (slotStamp[s] != build)
            {
                if ((slotsUsed + 1) * 2 > slotKey.Length)
                {
                    Grow();
                    return SlotFor(key);
                }
                slotStamp[s] = build;
                slotKey[s] = key;
                slotHead[s] = -1;
                slotsUsed++;
                return s;
            }
            if (slotKey[s] == key) return s;
        }
    }

    void Grow()
    {
        var oldKey = slotKey;
        var oldHead = slotHead;
        var oldStamp = slotStamp;
        int size = oldKey.Length * 2;
        slotKey = new long[size];
        slotHead = new int[size];
        slotStamp = new int[size];
        slotMask = size - 1;
        slotShift--;
        for (int i = 0; i < oldKey.Length; i++)
        {
            if (oldStamp[i] != build) continue;
            int s = Home(oldKey[i]);
            while (slotStamp[s] == build) s = (s + 1) & slotMask;
            slotStamp[s] = build;
            slotKey[s] = oldKey[i];
            slotHead[s] = oldHead[i];
        }
    }

    bool CellRange(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        float fx0 = MathF.Floor(min.X * inverseCell), fy0 = MathF.Floor(min.Y * inverseCell);
        float fx1 = MathF.Floor(max.X * inverseCell), fy1 = MathF.Floor(max.Y * inverseCell);
        const float limit = 1 << 30;
        bool ok = fx0 >= -limit && fy0 >= -limit && fx1 <= limit && fy1 <= limit && fx0 <= fx1 && fy0 <= fy1;
        x0 = ok ? (int)fx0 : 0;
        y0 = ok ? (int)fy0 : 0;
        x1 = ok ? (int)fx1 : 0;
        y1 = ok ? (int)fy1 : 0;
        return ok;
    }

    static long Key(int x, int y) => ((long)x << 32) | (uint)y;
}
