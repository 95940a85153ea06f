namespace Quarn;

/// <summary>Something kept in a <see cref="LiveList{T}"/>; the list stores the slot so removal is O(1).</summary>
internal interface ILiveItem
{
    int LiveIndex { get; set; }
}

/// <summary>
/// The enabled members of an engine service (renderers, cameras, players), in registration order.
/// Removal leaves a hole that <see cref="Compact"/> closes, so callbacks may enable and disable members
/// while the service walks the list; nothing is allocated once the list has grown.
/// </summary>
internal sealed class LiveList<T> where T : class, ILiveItem
{
    T?[] items = new T?[64];
    int count;
    bool holes;

    public int Count => count;
    public T? this[int index] => items[index];

    public void Add(T item)
    {
        if (item.LiveIndex >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        item.LiveIndex = count;
        items[count++] = item;
    }

    public void Remove(T item)
    {
        int i = item.LiveIndex;
        if (i < 0) return;
        if (i < count && ReferenceEquals(items[i], item))
        {
            items[i] = null;
            holes = true;
        }
        item.LiveIndex = -1;
    }

    public void Compact()
    {
        if (!holes) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var x = items[r];
            if (x == null) continue;
            x.LiveIndex = w;
            items[w++] = x;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = false;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++)
            if (items[i] is { } x) x.LiveIndex = -1;
        Array.Clear(items, 0, count);
        count = 0;
        holes = false;
    }
}
