using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Quarn;

/// <summary>
/// Builds the value tree from the platform's JSON tokenizer. Member names repeat heavily in answers (one per
/// record), so they come from a cache keyed by their bytes instead of a new string each; each map and list is
/// gathered on a scratch stack first and made once at its final size.
/// </summary>
internal static class JsonReading
{
    static readonly JsonReaderOptions Options = new()
    {
        MaxDepth = Json.MaxDepth,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    // Taken for the read, so that a read started from inside another (none today) gets its own.
    [ThreadStatic] static Scratch? reusableScratch;

    public static bool TryRead(ReadOnlySpan<byte> utf8, out object? value, out string? error)
    {
        value = null;
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        if (utf8.IndexOfAnyExcept((ReadOnlySpan<byte>)" \t\r\n"u8) < 0) { error = "the text holds no JSON value"; return false; }
        var scratch = reusableScratch ?? new Scratch();
        reusableScratch = null;
        try
        {
            var reader = new Utf8JsonReader(utf8, Options);
            reader.Read();
            var tree = ReadValue(ref reader, scratch);
            // Anything but white space after the value makes the tokenizer throw here.
            if (reader.Read()) throw new JsonException("text after the JSON value at byte " + reader.TokenStartIndex);
            value = tree;
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Strings the tokenizer passes but that are no text: bad UTF-8, a lone surrogate escape.
            error = e.Message;
            return false;
        }
        finally
        {
            scratch.Release();
            reusableScratch = scratch;
        }
    }

    static object? ReadValue(ref Utf8JsonReader r, Scratch s)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject: return ReadObject(ref r, s);
            case JsonTokenType.StartArray: return ReadArray(ref r, s);
            case JsonTokenType.String: return ReadString(ref r, s);
            case JsonTokenType.Number: return ReadNumber(ref r);
            case JsonTokenType.True: return BoxedTrue;
            case JsonTokenType.False: return BoxedFalse;
            case JsonTokenType.Null: return null;
            default: throw new JsonException("unexpected " + r.TokenType + " at byte " + r.TokenStartIndex);
        }
    }

    static JsonMap ReadObject(ref Utf8JsonReader r, Scratch s)
    {
        int start = s.MemberCount;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int hash;
            string name;
            if (r.ValueIsEscaped) { name = Unescaped(ref r); hash = 0; } // escaped names are always compared by their text
            else name = s.Names.Get(r.ValueSpan, r.TokenStartIndex, out hash);
            r.Read();
            s.PushMember(name, hash, ReadValue(ref r, s));
        }
        int n = s.MemberCount - start;
        s.MemberCount = start;
        if (n == 0) return new JsonMap();
        var gathered = s.Members.AsSpan(start, n);
        return HasRepeatedName(gathered, s.MemberHashes.AsSpan(start, n)) ? new JsonMap(SkipRepeats(gathered)) : new JsonMap(gathered.ToArray());
    }

    static List<object?> ReadArray(ref Utf8JsonReader r, Scratch s)
    {
        int start = s.ElementCount;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray) s.PushElement(ReadValue(ref r, s));
        int n = s.ElementCount - start;
        s.ElementCount = start;
        var list = new List<object?>(n);
        list.AddRange(s.Elements.AsSpan(start, n));
        return list;
    }

    // Short values repeat as often as names do (ids of the board, states, kinds).
    static string ReadString(ref Utf8JsonReader r, Scratch s)
    {
        if (r.ValueIsEscaped) return Unescaped(ref r);
        var raw = r.ValueSpan;
        if (raw.Length == 0) return "";
        return raw.Length <= 16 ? s.ShortValues.Get(raw, r.TokenStartIndex, out _) : Decode(raw, r.TokenStartIndex);
    }

    // The tokenizer checks escapes but not the text: its own decoding refuses bad UTF-8 and lone surrogates.
    static string Unescaped(ref Utf8JsonReader r) => r.GetString()!;

    // Replacing bad bytes would let two names that differ only in them become one member, losing a value.
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static string Decode(ReadOnlySpan<byte> utf8, long at)
    {
        try { return StrictUtf8.GetString(utf8); }
        catch (DecoderFallbackException) { throw new JsonException("invalid UTF-8 in the string at byte " + at); }
    }

    // Integers that fit a long read as long, every other number as double (out of range: infinity).
    static object ReadNumber(ref Utf8JsonReader r)
    {
        var span = r.ValueSpan;
        // The tokenizer has checked the grammar: all of it read as a long means an integer without fraction or exponent.
        if (Utf8Parser.TryParse(span, out long l, out int used) && used == span.Length)
            return (ulong)(l + 128) < SmallCount ? SmallIntegers[l + 128] : l;
        return r.TryGetDouble(out double d) ? d : double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    // Names are compared by their hashes first; escaped names (hash 0) always by text.
    static bool HasRepeatedName(ReadOnlySpan<KeyValuePair<string, object?>> all, ReadOnlySpan<int> hashes)
    {
        int n = all.Length;
        if (n < 2) return false;
        if (n > 32) return true; // let the map's own index sort it out
        for (int i = 1; i < n; i++)
            for (int j = 0; j < i; j++)
                if ((hashes[i] == hashes[j] || hashes[i] == 0 || hashes[j] == 0) && string.Equals(all[i].Key, all[j].Key, StringComparison.Ordinal))
                    return true;
        return false;
    }

    // A repeated member keeps its first place and takes the last value.
    static KeyValuePair<string, object?>[] SkipRepeats(ReadOnlySpan<KeyValuePair<string, object?>> gathered)
    {
        var map = new JsonMap(gathered.Length);
        foreach (var (key, value) in gathered) map[key] = value;
        var unique = new KeyValuePair<string, object?>[map.Count];
        map.CopyTo(unique, 0);
        return unique;
    }

    static readonly object BoxedTrue = true, BoxedFalse = false;
    const int SmallCount = 1152;
    static readonly object[] SmallIntegers = BuildSmallIntegers();

    static object[] BuildSmallIntegers()
    {
        var boxes = new object[SmallCount];
        for (int i = 0; i < SmallCount; i++) boxes[i] = (long)(i - 128);
        return boxes;
    }

    /// <summary>
    /// What a read needs besides the text: the name caches and the scratch stacks on which members and
    /// elements gather. Kept per thread between reads, because most answers are small and this would
    /// otherwise be most of what they allocate.
    /// </summary>
    sealed class Scratch
    {
        const int Start = 64, KeepLimit = 4096;

        public readonly NameCache Names = new();
        public readonly NameCache ShortValues = new();
        public KeyValuePair<string, object?>[] Members = new KeyValuePair<string, object?>[Start];
        public int[] MemberHashes = new int[Start];
        public int MemberCount;
        public object?[] Elements = new object?[Start];
        public int ElementCount;

        /// <summary>Lets go of the values of the last read (the caches hold only strings) and of grown buffers.</summary>
        public void Release()
        {
            MemberCount = ElementCount = 0;
            if (Members.Length > KeepLimit) { Members = new KeyValuePair<string, object?>[Start]; MemberHashes = new int[Start]; }
            else Array.Clear(Members);
            if (Elements.Length > KeepLimit) Elements = new object?[Start];
            else Array.Clear(Elements);
        }

        public void PushMember(string name, int hash, object? value)
        {
            if (MemberCount == Members.Length)
            {
                Array.Resize(ref Members, Members.Length * 2);
                Array.Resize(ref MemberHashes, Members.Length);
            }
            Members[MemberCount] = new(name, value);
            MemberHashes[MemberCount++] = hash;
        }

        public void PushElement(object? value)
        {
            if (ElementCount == Elements.Length) Array.Resize(ref Elements, Elements.Length * 2);
            Elements[ElementCount++] = value;
        }
    }

    /// <summary>Strings for member names (and short values), looked up by their UTF-8 bytes.</summary>
    sealed class NameCache
    {
        const int Size = 256;
        readonly string?[] values = new string?[Size];

        /// <summary>The string for these bytes, and a hash of them that is never 0.</summary>
        public string Get(ReadOnlySpan<byte> utf8, long at, out int hash)
        {
            hash = Hash(utf8);
            if (utf8.Length > 64) return Decode(utf8, at);
            // Two places per string, so that two names of one record that share a slot do not evict each other.
            // Only ASCII strings are kept: for those, equal bytes and equal letters are the same test.
            int slot = (int)((uint)hash % Size), other = slot ^ 1;
            var first = values[slot];
            if (first != null && Ascii.Equals(utf8, first)) return first;
            var second = values[other];
            if (second != null && Ascii.Equals(utf8, second)) return second;
            if (!Ascii.IsValid(utf8)) return Decode(utf8, at);
            var s = Encoding.ASCII.GetString(utf8);
            values[first != null && second == null ? other : slot] = s;
            return s;
        }

        // Length, head and tail: enough to tell the names of one record apart, at a fixed cost.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static int Hash(ReadOnlySpan<byte> s)
        {
            uint h = (uint)s.Length * 0x9E3779B1;
            if (s.Length >= 4)
            {
                h ^= MemoryMarshal.Read<uint>(s) * 0x85EBCA77;
                h = (h << 13 | h >> 19) ^ MemoryMarshal.Read<uint>(s[^4..]) * 0xC2B2AE3D;
                if (s.Length >= 8) h ^= (uint)s[s.Length / 2] * 0x27D4EB2F;
            }
            else
            {
                foreach (var b in s) h = (h ^ b) * 16777619;
            }
            h ^= h >> 15;
            return h == 0 ? 1 : (int)h;
        }
    }
}
