using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Quarn;

/// <summary>
/// A JSON object as read: string keys (compared exactly) to values, in the order the members came. Small maps
/// look keys up by a straight scan, larger ones build a hash index on first lookup; answers hold thousands of
/// small records, and this keeps reading them cheap. Writable like any dictionary: new keys go to the end,
/// replacing a value keeps its place. A map from a parse makes its members from the parsed text on first
/// use (safe from several threads); until then it keeps that whole text alive.
/// </summary>
public sealed class JsonMap : IDictionary<string, object?>, IReadOnlyDictionary<string, object?>
{
    const int ScanLimit = 8;

    KeyValuePair<string, object?>[] entries;
    int count;
    Dictionary<string, int>? index;
    // The parse a map not used yet comes from; null once its members are made.
    JsonText? source;
    readonly int sourceContainer;

    public JsonMap() : this(0) { }

    public JsonMap(int capacity) => entries = capacity == 0 ? [] : new KeyValuePair<string, object?>[capacity];

    public JsonMap(IEnumerable<KeyValuePair<string, object?>> members) : this(0)
    {
        foreach (var (key, value) in members) this[key] = value;
    }

    /// <summary>A map whose members the parse will make on first use.</summary>
    internal JsonMap(JsonText source, int container)
    {
        entries = [];
        this.source = source;
        sourceContainer = container;
    }

    internal bool IsPending => source != null;

    /// <summary>Takes over the members made from the parse (checked already for repeated names).</summary>
    internal void Take(KeyValuePair<string, object?>[] uniqueMembers)
    {
        entries = uniqueMembers;
        count = uniqueMembers.Length;
        Volatile.Write(ref source, null);
    }

    void Made()
    {
        if (Volatile.Read(ref source) is { } text) text.Fill(this, sourceContainer);
    }

    public int Count
    {
        get
        {
            Made();
            return count;
        }
    }
    public bool IsReadOnly => false;

    public KeyValuePair<string, object?> GetAt(int position)
    {
        Made();
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)position, (uint)count, nameof(position));
        return entries[position];
    }

    public int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Made();
        if (index != null) return index.TryGetValue(key, out int i) ? i : -1;
        if (count <= ScanLimit)
        {
            for (int i = 0; i < count; i++)
                if (string.Equals(entries[i].Key, key, StringComparison.Ordinal)) return i;
            return -1;
        }
        // Made whole before it is seen, so that readers on other threads never find it half built.
        var built = new Dictionary<string, int>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++) built.TryAdd(entries[i].Key, i);
        index = built;
        return built.TryGetValue(key, out int found) ? found : -1;
    }

    void Append(string key, object? value)
    {
        if (count == entries.Length) Array.Resize(ref entries, Math.Max(4, count * 2));
        entries[count] = new(key, value);
        index?.Add(key, count);
        count++;
    }

    public object? this[string key]
    {
        get => IndexOf(key) is var i and >= 0 ? entries[i].Value : throw new KeyNotFoundException("no member " + key);
        set
        {
            int i = IndexOf(key);
            if (i >= 0) entries[i] = new(key, value);
            else Append(key, value);
        }
    }

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
    {
        int i = IndexOf(key);
        value = i >= 0 ? entries[i].Value : null;
        return i >= 0;
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public void Add(string key, object? value)
    {
        if (!TryAdd(key, value)) throw new ArgumentException("a member named " + key + " exists already", nameof(key));
    }

    public bool TryAdd(string key, object? value)
    {
        if (IndexOf(key) >= 0) return false;
        Append(key, value);
        return true;
    }

    public bool Remove(string key)
    {
        int i = IndexOf(key);
        if (i < 0) return false;
        count--;
        Array.Copy(entries, i + 1, entries, i, count - i);
        entries[count] = default;
        index = null;
        return true;
    }

    public void Clear()
    {
        Made();
        Array.Clear(entries, 0, count);
        count = 0;
        index = null;
    }

    /// <summary>The member names in order (a copy).</summary>
    public IList<string> Keys
    {
        get
        {
            Made();
            var names = new string[count];
            for (int i = 0; i < count; i++) names[i] = entries[i].Key;
            return names;
        }
    }

    /// <summary>The values in member order (a copy).</summary>
    public IList<object?> Values
    {
        get
        {
            Made();
            var items = new object?[count];
            for (int i = 0; i < count; i++) items[i] = entries[i].Value;
            return items;
        }
    }
    ICollection<string> IDictionary<string, object?>.Keys => Keys;
    ICollection<object?> IDictionary<string, object?>.Values => Values;
    IEnumerable<string> IReadOnlyDictionary<string, object?>.Keys => Keys;
    IEnumerable<object?> IReadOnlyDictionary<string, object?>.Values => Values;

    public void Add(KeyValuePair<string, object?> item) => Add(item.Key, item.Value);

    public bool Contains(KeyValuePair<string, object?> item) =>
        IndexOf(item.Key) is var i and >= 0 && Equals(entries[i].Value, item.Value);

    public bool Remove(KeyValuePair<string, object?> item) => Contains(item) && Remove(item.Key);

    public void CopyTo(KeyValuePair<string, object?>[] array, int arrayIndex)
    {
        Made();
        Array.Copy(entries, 0, array, arrayIndex, count);
    }

    public Enumerator GetEnumerator()
    {
        Made();
        return new(this);
    }
    IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<KeyValuePair<string, object?>>
    {
        readonly JsonMap map;
        int position = -1;

        // Taken from GetEnumerator only, which makes a parsed map's members first.
        internal Enumerator(JsonMap map) => this.map = map;

        public readonly KeyValuePair<string, object?> Current => map.entries[position];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++position < map.count;
        public void Reset() => position = -1;
        public readonly void Dispose() { }
    }
}
