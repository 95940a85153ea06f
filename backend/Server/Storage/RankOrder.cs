namespace Backend.Storage;

/// <summary>
/// The values of one board in order, kept in sorted blocks, for the one question a rank asks: how many
/// entries have a higher value. Counting is a binary search over the blocks and one within a block;
/// adding and removing touch one block. Not thread-safe: its owner locks.
/// </summary>
public sealed class RankOrder
{
    const int BlockSize = 1024;
    readonly List<List<int>> blocks = [];

    public int Count { get; private set; }

    public RankOrder(IReadOnlyList<int> ascending)
    {
        for (int i = 0; i < ascending.Count; i += BlockSize)
            blocks.Add(ascending.Skip(i).Take(BlockSize).ToList());
        Count = ascending.Count;
    }

    /// <summary>The first block whose largest value is at least <paramref name="value"/> (the last block when none is).</summary>
    int BlockFor(int value)
    {
        int lo = 0, hi = blocks.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (blocks[mid][^1] >= value) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    static int UpperBound(List<int> block, int value)
    {
        int lo = 0, hi = block.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (block[mid] <= value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    public long CountHigher(int value)
    {
        if (blocks.Count == 0 || value == int.MaxValue) return 0;
        int b = BlockFor(value + 1);
        var block = blocks[b];
        long higher = block.Count - UpperBound(block, value);
        for (int i = b + 1; i < blocks.Count; i++) higher += blocks[i].Count;
        return higher;
    }

    public void Add(int value)
    {
        Count++;
        if (blocks.Count == 0)
        {
            blocks.Add([value]);
            return;
        }
        int b = BlockFor(value);
        var block = blocks[b];
        block.Insert(UpperBound(block, value), value);
        if (block.Count > 2 * BlockSize)
        {
            blocks.Insert(b + 1, block.GetRange(BlockSize, block.Count - BlockSize));
            block.RemoveRange(BlockSize, block.Count - BlockSize);
        }
    }

    public void Remove(int value)
    {
        if (blocks.Count == 0) return;
        int b = BlockFor(value);
        var block = blocks[b];
        int at = UpperBound(block, value) - 1;
        if (at < 0 || block[at] != value) return;
        block.RemoveAt(at);
        Count--;
        if (block.Count == 0) blocks.RemoveAt(b);
    }
}
