namespace Quarn;

/// <summary>An item that remembers its own index in a <see cref="SlotList"/> (−1 while out of it).</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// Registration lists of the physics: adding and removing are constant time, removal moving the last item into
/// the freed place, so the lists can be walked as plain arrays every step.
/// </summary>
internal static class SlotList
{
    /// <summary>Adds the item unless it is already in; true when it was added.</summary>
    public static bool Add<T>(List<T> list, T item) where T : class, ISlotted
    {
        if (item.Slot >= 0) return false;
        item.Slot = list.Count;
        list.Add(item);
        return true;
    }

    /// <summary>Removes the item if it is in; true when it was removed.</summary>
    public static bool Remove<T>(List<T> list, T item) where T : class, ISlotted
    {
        int slot = item.Slot;
        if (slot < 0) return false;
        int last = list.Count - 1;
        var moved = list[last];
        list[slot] = moved;
        moved.Slot = slot;
        list.RemoveAt(last);
        item.Slot = -1;
        return true;
    }
}
