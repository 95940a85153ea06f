namespace Quarn;

/// <summary>
/// The texts a changing label shows, each made once: the caller formats the value into a span (a stack
/// buffer and <see cref="MemoryExtensions.TryWrite(Span{char}, IFormatProvider?, ref MemoryExtensions.TryWriteInterpolatedStringHandler, out int)"/>,
/// say) and gets back the string kept for those characters, so a clock or a countdown allocates only the first
/// time it shows a value. Holds at most <see cref="Capacity"/> texts; past that it starts over.
/// </summary>
public sealed class TextCache
{
    readonly Dictionary<string, string> texts;
    readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> lookup;

    public TextCache(int capacity = 1024)
    {
        Capacity = Math.Max(1, capacity);
        texts = new Dictionary<string, string>(StringComparer.Ordinal);
        lookup = texts.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public int Capacity { get; }

    public int Count => texts.Count;

    /// <summary>The kept string for <paramref name="prefix"/>, the value formatted in the invariant culture, and <paramref name="suffix"/>.</summary>
    public string Format<T>(string prefix, T value, string? format = null, string suffix = "") where T : ISpanFormattable
    {
        Span<char> buffer = stackalloc char[256];
        if (prefix.AsSpan().TryCopyTo(buffer)
            && value.TryFormat(buffer[prefix.Length..], out int written, format, System.Globalization.CultureInfo.InvariantCulture)
            && suffix.AsSpan().TryCopyTo(buffer[(prefix.Length + written)..]))
            return Get(buffer[..(prefix.Length + written + suffix.Length)]);
        return Get(prefix + value.ToString(format, System.Globalization.CultureInfo.InvariantCulture) + suffix);
    }

    /// <summary>The kept string for the parts one after the other.</summary>
    public string Join(ReadOnlySpan<char> first, ReadOnlySpan<char> second, ReadOnlySpan<char> third = default)
    {
        int length = first.Length + second.Length + third.Length;
        if (length > 256) return Get(string.Concat(first, second, third));
        Span<char> buffer = stackalloc char[256];
        first.CopyTo(buffer);
        second.CopyTo(buffer[first.Length..]);
        third.CopyTo(buffer[(first.Length + second.Length)..]);
        return Get(buffer[..length]);
    }

    /// <summary>The kept string equal to <paramref name="text"/>, made now if it is new.</summary>
    public string Get(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return "";
        if (lookup.TryGetValue(text, out var kept)) return kept;
        if (texts.Count >= Capacity) texts.Clear();
        kept = text.ToString();
        texts[kept] = kept;
        return kept;
    }
}
