/*
 * Drives JSON text through parsing, writing and mapping, and checks the values, the order of
 * members and the error messages. Parsed text becomes long, double, string, bool, null,
 * List<object?> or JsonMap, and the writer tests send such values back through Json.Serialize. The
 * mapper tests fill plain records by field name, with Flat, Button, Layout, Promo and DerivedPromo
 * as targets. TheoryData tables feed the theories, and AssertSame compares a parsed tree with the
 * one System.Text.Json builds from the same text. Several tests read nested maps late or from many
 * threads, because a map may still depend on its parse after Json.Parse has returned.
 */
namespace Quarn.Tests.Services;

public class JsonReaderTests
{
    /// <summary>
    /// Pairs a JSON text with the exact .NET value expected. A number with no fraction or exponent
    /// becomes a long while it fits: 9223372036854775807 does, and one more turns into a double.
    /// 1e400 is accepted and becomes infinity. In the last row the backslash itself is escaped, so
    /// the uD800 after it is ordinary text and not half a surrogate pair.
    /// </summary>
    public static TheoryData<string, object?> Scalars() => new()
    {
        { "12", 12L },
        { "-3", -3L },
        { "0", 0L },
        { "9223372036854775807", long.MaxValue },
        { "9223372036854775808", 9223372036854775808d },
        { "1.5", 1.5d },
        { "2.0", 2.0d },
        { "1e3", 1000d },
        { "-2E-2", -0.02d },
        { "true", true },
        { "false", false },
        { "null", null },
        { "\"a\\u00e9\\n\\\"b\"", "aé\n\"b" },
        { "\"\"", "" },
        { " \t\n 7 \r\n", 7L },
        { "-9223372036854775808", long.MinValue },
        { "123456789012345678", 123456789012345678L },
        { "0.1", 0.1d },
        { "-0.0625", -0.0625d },
        { "123456.789e-3", 123.456789d },
        { "0.30000000000000004", 0.30000000000000004d },
        { "1e400", double.PositiveInfinity },
        { "\"\\uD83D\\uDE00 \\/\\b\\f\\r\\t\"", "\uD83D\uDE00 /\b\f\r\t" },
        { "\"\\\\uD800 \\u00e9\\\\\"", "\\uD800 é\\" },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Scalars_read_as_their_kind(string text, object? expected)
    {
        Assert.True(Json.TryParse(text, out var value, out var error), error);
        Assert.Equal(expected, value);
        // The kind is checked apart from the value, so that 2.0 has to come back as a double and
        // 12 as a long.
        Assert.Equal(expected?.GetType(), value?.GetType());
    }

    [Fact]
    public void Objects_keep_member_order_and_nest_maps_and_lists()
    {
        // Neither the outer names nor the inner ones are in alphabetical order, so a reader that
        // sorted members would fail here.
        var value = Json.Parse("{\"zeta\":1,\"alpha\":[true,null,\"s\",{\"y\":2,\"x\":3}],\"mid\":{\"b\":[],\"a\":{}}}");

        var map = Assert.IsType<JsonMap>(value);
        Assert.Equal(["zeta", "alpha", "mid"], map.Keys);
        var list = Assert.IsType<List<object?>>(map["alpha"]);
        Assert.Equal([true, null, "s"], list.Take(3));
        Assert.Equal(["y", "x"], Assert.IsType<JsonMap>(list[3]).Keys);
        var mid = Assert.IsType<JsonMap>(map["mid"]);
        Assert.Equal(["b", "a"], mid.Keys);
        Assert.Empty(Assert.IsType<List<object?>>(mid["b"]));
    }

    [Fact]
    public void Member_names_are_case_sensitive_and_a_repeated_member_keeps_its_place_with_the_last_value()
    {
        // The second "a" overwrites 1 with 4 but stays ahead of "A" and "b". "A" is a separate
        // member.
        var map = (JsonMap)Json.Parse("{\"a\":1,\"A\":2,\"b\":3,\"a\":4}")!;
        Assert.Equal(["a", "A", "b"], map.Keys);
        Assert.Equal(4L, map["a"]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"a\":}")]
    [InlineData("[1,2")]
    [InlineData("[1,]")]
    [InlineData("abc")]
    [InlineData("{} {}")]
    [InlineData("{'a':1}")]
    [InlineData("{a:1}")]
    [InlineData("/* note */ {}")]
    [InlineData("NaN")]
    [InlineData("01")]
    [InlineData("\"unterminated")]
    [InlineData("<html>500</html>")]
    [InlineData("-")]
    [InlineData("1.")]
    [InlineData("1e+")]
    [InlineData("[1}")]
    [InlineData("{\"a\":1]")]
    [InlineData("{\"a\":1,}")]
    [InlineData("tru")]
    [InlineData("\"a\u0001b\"")]
    [InlineData("\"\\x\"")]
    [InlineData("\"\\u12\"")]
    [InlineData("\"\\uD800\"")]
    [InlineData("\"\\uDC00\\uD800\"")]
    [InlineData("\"\\\\\\uD800\"")]
    [InlineData("{\"\\uDBFF\\u0041\":1}")]
    public void Texts_that_are_not_json_fail_with_a_message(string text)
    {
        Assert.False(Json.TryParse(text, out var value, out var error));
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
        // Parse has to refuse whatever TryParse refuses, but by throwing.
        Assert.Throws<FormatException>(() => Json.Parse(text));
        // The mapper reports the same texts as failures through its own error, so broken text
        // never reaches the fields of Flat.
        Assert.False(Json.TryFromJson<Flat>(text, out _, out var mapError));
        Assert.False(string.IsNullOrEmpty(mapError));
    }

    /// <summary>
    /// The bad bytes are spliced between u8 literals because a C# string cannot carry them:
    /// encoding it would give valid UTF-8 again. In the last row both names would turn into "k"
    /// plus the replacement character if bad bytes were replaced, and would then pass for one
    /// repeated member.
    /// </summary>
    public static TheoryData<string, byte[]> InvalidUtf8() => new()
    {
        { "a stray continuation byte in a short value", [.. "\"a"u8, 0x80, .. "\""u8] },
        { "a cut two-byte sequence in a long value", [.. "\"abcdefghijklmnopqrstuvwxyz"u8, 0xC3, .. "\""u8] },
        { "an overlong slash in a name", [.. "{\""u8, 0xC0, 0xAF, .. "\":1}"u8] },
        { "a surrogate encoded as UTF-8", [.. "[\""u8, 0xED, 0xA0, 0x80, .. "\"]"u8] },
        { "0xFF next to an escape", [.. "\"\\n"u8, 0xFF, .. "\""u8] },
        { "two names that differ only in bad bytes", [.. "{\"k"u8, 0xFE, .. "\":1,\"k"u8, 0xFF, .. "\":2}"u8] },
    };

    [Theory]
    [MemberData(nameof(InvalidUtf8))]
    public void Invalid_utf8_is_refused_as_system_text_json_refuses_it(string what, byte[] bytes)
    {
        Assert.False(Json.TryParse(bytes, out var value, out var error), what);
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
        // JsonDocument can accept bad bytes inside a string and throw only when that string is
        // decoded. The walk therefore decodes each name and string value, and an exception from
        // either stage counts as a refusal.
        Assert.ThrowsAny<Exception>(() =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(bytes);
            foreach (var e in Walk(doc.RootElement)) _ = e.ValueKind == System.Text.Json.JsonValueKind.String ? e.GetString() : null;
        });
    }

    /// <summary>
    /// Yields an element and then its descendants, depth first. It is lazy, so the decoding happens
    /// only as the caller enumerates, and the document must stay undisposed until then. Reading
    /// m.Name is done for its side effect, since a badly encoded name throws there.
    /// </summary>
    static IEnumerable<System.Text.Json.JsonElement> Walk(System.Text.Json.JsonElement e)
    {
        yield return e;
        if (e.ValueKind == System.Text.Json.JsonValueKind.Object)
            foreach (var m in e.EnumerateObject()) { _ = m.Name; foreach (var x in Walk(m.Value)) yield return x; }
        if (e.ValueKind == System.Text.Json.JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) foreach (var x in Walk(item)) yield return x;
    }

    /// <summary>
    /// Each text holds two faults, and the third column belongs to the earlier one. Offsets count
    /// from zero and point at the string's opening quote: in the second row {"ok":1, takes bytes 0
    /// to 7, so the bad name starts at byte 8. In the third row the second comma is byte 3.
    /// </summary>
    public static TheoryData<string, byte[], string> FirstFaults() => new()
    {
        { "bad UTF-8 before a syntax error", [.. "[\"a"u8, 0xFF, .. "\",]"u8], "invalid UTF-8 in the string at byte 1" },
        { "bad UTF-8 in a name before a missing value", [.. "{\"ok\":1,\"k"u8, 0xC3, .. "\":}"u8], "invalid UTF-8 in the string at byte 8" },
        { "a syntax error before bad UTF-8", [.. "[1,,\"a"u8, 0xFF, .. "\"]"u8], "LineNumber: 0 | BytePositionInLine: 3" },
        { "a lone surrogate escape before a syntax error", [.. "[\"\\uD800\",}"u8], "incomplete UTF-16" },
    };

    [Theory]
    [MemberData(nameof(FirstFaults))]
    public void The_fault_reported_is_the_first_in_the_text(string what, byte[] bytes, string expected)
    {
        Assert.False(Json.TryParse(bytes, out var value, out var error), what);
        Assert.Null(value);
        // Only a fragment of the message is pinned, enough to tell which of the two faults was
        // reported.
        Assert.Contains(expected, error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Values_read_later_come_from_the_text_as_it_was_parsed()
    {
        var bytes = "{\"a\":{\"b\":\"before\"},\"c\":[{\"d\":1}]}"u8.ToArray();
        Assert.True(Json.TryParse(bytes, out var value, out _));
        // Overwrites the caller's array after the parse. The nested values below are fetched only
        // afterwards, so they come out right only if nothing still refers to this array.
        bytes.AsSpan().Fill((byte)' ');
        var map = (JsonMap)value!;
        Assert.Equal("before", ((JsonMap)map["a"]!)["b"]);
        Assert.Equal(1L, ((JsonMap)((List<object?>)map["c"]!)[0]!)["d"]);
    }

    [Fact]
    public void Maps_not_yet_read_keep_their_text_while_other_parses_come_and_go()
    {
        // A parse's bytes are pooled: they must not go back, and be written over, while one of its maps waits.
        static string Record(int i) => "{\"id\":\"r" + i + "\",\"inner\":{\"n\":" + i + ",\"name\":\"" + new string((char)('a' + i % 26), 40) + "\"}}";
        // Fifty maps are held here without being looked into until the last loop of the test.
        var kept = (List<object?>)Json.Parse("[" + string.Join(",", Enumerable.Range(0, 50).Select(Record)) + "]")!;
        for (int round = 0; round < 20; round++)
        {
            var other = (List<object?>)Json.Parse("[" + string.Join(",", Enumerable.Range(1000, 50).Select(Record)) + "]")!;
            // Even rounds read their maps in full, while odd rounds drop them unread, so both ways
            // of finishing with a parse happen between the kept maps' creation and their first
            // read.
            if (round % 2 == 0) Assert.Equal(Json.Serialize(other), Json.Serialize(Json.Parse(Json.Serialize(other))));
            // Collecting and then running finalizers gives dropped parses the chance to release
            // what they hold before the next round parses again.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Record(i) is rebuilt and compared as text, so a single overwritten byte shows. For i =
        // 27 the name is forty times "b", since 27 % 26 is 1.
        for (int i = 0; i < 50; i++)
            Assert.Equal(Record(i), Json.Serialize(kept[i]));
    }

    [Fact]
    public void Maps_first_read_from_several_threads_at_once_are_made_once()
    {
        // Records of more than eight members also build their name index on that first lookup.
        var text = "{\"entries\":[" + string.Join(",", Enumerable.Range(0, 200).Select(i =>
            "{" + string.Join(",", Enumerable.Range(0, 12).Select(k => "\"k" + k + "\":" + (i * 100 + k))) + ",\"inner\":{\"n\":" + i + "}}")) + "]}";
        var root = (JsonMap)Json.Parse(text)!;
        const int threads = 8;
        var seen = new JsonMap[threads][];
        // The barrier releases the threads together, which makes it likely that their first reads
        // of the same map collide.
        using var start = new Barrier(threads);
        // An unhandled exception on a plain thread would end the test process, so each thread
        // stores its own in its slot for the main thread to assert on.
        var faults = new Exception?[threads];
        void Read(int t)
        {
            start.SignalAndWait();
            try
            {
                var entries = (List<object?>)root["entries"]!;
                var inner = new JsonMap[entries.Count];
                for (int i = 0; i < entries.Count; i++)
                {
                    // Thread t starts 25 entries further on and wraps round: thread 1 begins at 25
                    // and thread 7 at 175. All threads still visit all 200 entries, in different
                    // orders.
                    int at = (i + t * 25) % entries.Count;
                    var entry = (JsonMap)entries[at]!;
                    // k11 is the twelfth member of the entry; for entry 3 it holds 3 * 100 + 11 =
                    // 311.
                    Assert.Equal((long)(at * 100 + 11), entry["k11"]);
                    // Stored under the entry's own number and not in reading order, so that the
                    // arrays of different threads can be compared slot by slot.
                    inner[at] = (JsonMap)entry["inner"]!;
                }
                seen[t] = inner;
            }
            catch (Exception e)
            {
                faults[t] = e;
            }
        }
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() => Read(t))).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        // Checked before the arrays are touched, because a thread that failed leaves its slot in
        // seen null.
        Assert.All(faults, Assert.Null);
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal((long)i, seen[0][i]["n"]);
            // Equal content is not enough: two threads holding different instances of one member
            // would not see each other's later changes.
            for (int t = 1; t < threads; t++) Assert.Same(seen[0][i], seen[t][i]);
        }
    }

    [Fact]
    public void Nesting_beyond_the_limit_fails_instead_of_overflowing()
    {
        // Balanced brackets, so depth is the only reason to refuse. A stack overflow cannot be
        // caught in .NET and would take the whole test run down.
        var deep = new string('[', 10_000) + new string(']', 10_000);
        Assert.False(Json.TryParse(deep, out _, out var error));
        Assert.NotNull(error);
    }

    [Theory]
    [InlineData(Json.MaxDepth, true)]
    [InlineData(Json.MaxDepth + 1, false)]
    public void Nesting_is_allowed_up_to_the_limit(int levels, bool reads)
    {
        // Arrays and objects alternate, so the limit has to count both. Three levels give
        // [{"k":[1]}], and the closers are made in reverse order to match.
        var text = string.Concat(Enumerable.Range(0, levels).Select(i => i % 2 == 0 ? "[" : "{\"k\":")) + "1"
            + string.Concat(Enumerable.Range(0, levels).Reverse().Select(i => i % 2 == 0 ? "]" : "}"));
        Assert.Equal(reads, Json.TryParse(text, out _, out _));
    }

    [Fact]
    public void Generated_documents_read_as_system_text_json_reads_them()
    {
        // Every kind of number and string the text form allows, nested, against an independent reader.
        var random = new Random(11);
        // The seed is fixed, so a failing document comes up again on the next run.
        for (int round = 0; round < 200; round++)
        {
            var text = RandomValue(random, 0);
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            Assert.True(Json.TryParse(text, out var value, out var error), error);
            AssertSame(doc.RootElement, value, text);
            // The same document goes through the byte overload as well, with spaces around it that
            // must be ignored.
            Assert.True(Json.TryParse(System.Text.Encoding.UTF8.GetBytes(" " + text + " "), out var fromBytes, out error), error);
            AssertSame(doc.RootElement, fromBytes, text);
        }
    }

    /// <summary>
    /// Pieces of JSON source, not decoded text. Each is complete in itself, with the surrogate pair
    /// in one piece, so any sequence of them is a valid string body.
    /// </summary>
    static readonly string[] Fragments = ["a", "é", "\\u00e9", "\\\"", "\\\\", "\\n", "\\u0000", "\\ud83d\\ude00", "😀", "日本", " ", "\\/", "longer plain text run"];
    /// <summary>
    /// Includes both edges of the long range, one below long.MinValue, negative zero in integer and
    /// decimal form, and the smallest and largest finite doubles.
    /// </summary>
    static readonly string[] Numbers = ["0", "-0", "7", "-128", "1151", "1152", "123456789012345678", "9223372036854775807", "-9223372036854775809", "1.5", "-0.0", "0.1", "3.14159", "1e3", "2.5E-3", "6.02e23", "1e-7", "123456789.123456789", "0.0000001234", "4.9e-324", "1.7976931348623157e308"];

    /// <summary>
    /// Builds a random JSON text by calling itself for members and elements. The spaces around
    /// colons, commas and brackets are deliberate variety, since Json has to skip them.
    /// </summary>
    static string RandomValue(Random random, int depth)
    {
        // Cases 0 to 3 are scalars. Beyond depth 4 only those can be drawn, so the recursion ends
        // with at most five containers inside one another.
        switch (depth > 4 ? random.Next(4) : random.Next(7))
        {
            case 0: return Numbers[random.Next(Numbers.Length)];
            case 1: return "\"" + string.Concat(Enumerable.Range(0, random.Next(5)).Select(_ => Fragments[random.Next(Fragments.Length)])) + "\"";
            case 2: return random.Next(2) == 0 ? "true" : "false";
            case 3: return "null";
            case 4: case 5:
                // About a third of the names spell their k as an escape. The index keeps the
                // decoded names distinct within one object, for example k0, k1, k2. Up to eleven
                // members are drawn, so objects fall on both sides of the size at which a name
                // index is built.
                return "{" + string.Join(",", Enumerable.Range(0, random.Next(12)).Select(i => "\"" + (random.Next(3) == 0 ? "\\u006b" : "k") + i + "\" : " + RandomValue(random, depth + 1))) + "}";
            default: return "[ " + string.Join(" , ", Enumerable.Range(0, random.Next(12)).Select(_ => RandomValue(random, depth + 1))) + "]";
        }
    }

    /// <summary>
    /// Walks both trees together and fails at the first difference. It also fixes which .NET type
    /// stands for each JSON kind, so a change in those types has to be made here too.
    /// </summary>
    internal static void AssertSame(System.Text.Json.JsonElement expected, object? actual, string text)
    {
        switch (expected.ValueKind)
        {
            case System.Text.Json.JsonValueKind.Object:
                var map = Assert.IsType<JsonMap>(actual);
                // A repeated name keeps its first place and takes its last value.
                var members = expected.EnumerateObject().GroupBy(m => m.Name, StringComparer.Ordinal).Select(g => g.Last()).ToList();
                Assert.Equal(members.Select(m => m.Name), map.Keys);
                // Members are taken by position, which ties each value to its place in the order
                // and not just to its name.
                for (int i = 0; i < members.Count; i++) AssertSame(members[i].Value, map.GetAt(i).Value, text);
                break;
            case System.Text.Json.JsonValueKind.Array:
                var list = Assert.IsType<List<object?>>(actual);
                Assert.Equal(expected.GetArrayLength(), list.Count);
                int at = 0;
                foreach (var element in expected.EnumerateArray()) AssertSame(element, list[at++], text);
                break;
            case System.Text.Json.JsonValueKind.String: Assert.Equal(expected.GetString(), actual); break;
            case System.Text.Json.JsonValueKind.Number:
                var raw = expected.GetRawText();
                // A long is expected only when the text has no point or exponent and fits in 64
                // bits. So 1e3 must be the double 1000, and -9223372036854775809 must be a double
                // as well.
                if (!raw.Contains('.') && !raw.Contains('e') && !raw.Contains('E') && expected.TryGetInt64(out long l)) Assert.Equal(l, Assert.IsType<long>(actual));
                else Assert.Equal(expected.GetDouble(), Assert.IsType<double>(actual));
                break;
            case System.Text.Json.JsonValueKind.True: Assert.Equal(true, actual); break;
            case System.Text.Json.JsonValueKind.False: Assert.Equal(false, actual); break;
            default: Assert.Null(actual); break;
        }
    }

    [Theory]
    [InlineData("{\"a\":1}", true)]
    [InlineData("[1,2]", false)]
    [InlineData("\"x\"", false)]
    [InlineData("null", false)]
    public void Object_reading_accepts_only_objects(string text, bool isObject)
    {
        // All four texts are valid JSON, so a refusal here is about the kind of the outermost
        // value. The map and the error must never both be set or both be null.
        Assert.Equal(isObject, Json.TryParseObject(text, out var map, out var error));
        Assert.Equal(isObject, map != null);
        Assert.Equal(isObject, error == null);
    }

    [Fact]
    public void Member_names_repeated_across_many_records_read_back_correctly()
    {
        // Names share cache slots; a wrong hit would show up as a mixed-up member.
        var names = Enumerable.Range(0, 300).Select(i => "member" + i).ToArray();
        // Three records with the same 300 names, so names met in the first record come round again
        // in the next two.
        var text = "[" + string.Join(",", Enumerable.Range(0, 3).Select(_ => "{" + string.Join(",", names.Select((n, i) => "\"" + n + "\":" + i)) + "}")) + "]";
        var list = (List<object?>)Json.Parse(text)!;
        foreach (var record in list.Cast<JsonMap>())
        {
            Assert.Equal(names, record.Keys);
            // Member i holds i, so a name matched to the wrong member puts a value out of
            // sequence.
            Assert.Equal(Enumerable.Range(0, 300).Select(i => (object?)(long)i), record.Values);
        }
    }
}

/// <summary>
/// Covers Json.Serialize on maps, lists, arrays and dictionaries, mostly by comparing exact text or
/// by parsing the result again.
/// </summary>
public class JsonWriterTests
{
    [Fact]
    public void Maps_are_written_in_insertion_order_with_every_kind()
    {
        var inner = new JsonMap { ["z"] = 1, ["a"] = "b" };
        // Three values need care. The double 2.0 keeps its ".0", or it would read back as a long.
        // The float 0.1f is written in its own short form and not widened to a longer double. The
        // accented letter and the characters <, > and & go out unescaped.
        var map = new JsonMap
        {
            ["runtimeVersion"] = "1.0",
            ["count"] = 3L,
            ["ratio"] = 0.25,
            ["whole"] = 2.0,
            ["small"] = 0.1f,
            ["on"] = true,
            ["none"] = null,
            ["list"] = new List<object?> { 1, "two", new[] { 3, 4 } },
            ["inner"] = inner,
            ["text"] = "é \"q\" </tag> &",
        };

        Assert.Equal(
            "{\"runtimeVersion\":\"1.0\",\"count\":3,\"ratio\":0.25,\"whole\":2.0,\"small\":0.1,\"on\":true,\"none\":null," +
            "\"list\":[1,\"two\",[3,4]],\"inner\":{\"z\":1,\"a\":\"b\"},\"text\":\"é \\\"q\\\" </tag> &\"}",
            Json.Serialize(map));
    }

    [Fact]
    public void Written_text_reads_back_to_the_same_kinds()
    {
        // Values that easily change kind on the way: a whole double, the smallest long, a control
        // character that needs an escape, and a Dictionary, which comes back as a JsonMap.
        var map = new JsonMap
        {
            ["l"] = long.MinValue, ["d"] = 3.0, ["e"] = 1e300, ["s"] = "\u0001\t", ["b"] = false, ["n"] = null,
            ["m"] = new Dictionary<string, object?> { ["k"] = new List<object?>() },
        };
        var back = (JsonMap)Json.Parse(Json.Serialize(map))!;
        Assert.Equal(map.Keys, back.Keys);
        Assert.Equal(long.MinValue, back["l"]);
        Assert.Equal(3.0, back["d"]);
        Assert.Equal(1e300, back["e"]);
        Assert.Equal("\u0001\t", back["s"]);
        Assert.Equal(false, back["b"]);
        Assert.Null(back["n"]);
        Assert.Empty((List<object?>)((JsonMap)back["m"]!)["k"]!);
    }

    /// <summary>
    /// JSON has no spelling for NaN or infinity. Writing null keeps the text valid, but the number
    /// does not survive: 1e400 parses to infinity and would be written back as null.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Numbers_json_cannot_hold_are_written_as_null(double value) =>
        Assert.Equal("[null]", Json.Serialize(new[] { value }));

    [Fact]
    public void Indented_text_holds_the_same_value()
    {
        var map = new JsonMap { ["a"] = new List<object?> { 1, 2 }, ["b"] = "x" };
        var text = Json.Serialize(map, indented: true);
        Assert.Contains("\n", text);
        // The indented text is parsed and written compactly, so only its whitespace may differ
        // from the compact form.
        Assert.Equal(Json.Serialize(map), Json.Serialize(Json.Parse(text)));
    }

    [Fact]
    public void A_reference_cycle_is_refused()
    {
        var list = new List<object?>();
        // The list contains itself, so a writer without a check would recurse until the stack ran
        // out.
        list.Add(list);
        Assert.Throws<InvalidOperationException>(() => Json.Serialize(list));
    }
}

/// <summary>
/// Smallest mapping target: one string and one int are enough to provoke type mismatches and
/// partial fills.
/// </summary>
public class Flat
{
    public string name = "";
    public int count = 7;
}

/// <summary>
/// Read from its number, so "shade":1 gives Dark.
/// </summary>
public enum Shade { Light = 0, Dark = 1 }

[Serializable]
public class Button
{
    public string assetUrl = "";
    public int width;
    public int height;
}

public class Layout
{
    public string assetId = "";
    /// <summary>
    /// Starts as an instance, so a layout whose JSON lacks this member still has a button, whereas
    /// installButton stays null.
    /// </summary>
    public Button closeButton = new();
    public Button? installButton;
}

/// <summary>
/// Mapping target with one field for each supported shape. Several initial values differ from the
/// type's default, such as 1.5 and true, so a field left alone can be told from one set to zero.
/// </summary>
public class Promo
{
    public string xpromoId = "";
    public Layout[] assets = [];
    public List<int> sizes = [];
    public List<List<string>> grid = [];
    public long createdAt;
    public double ratio = 1.5;
    public bool active = true;
    public Shade shade;
    public JsonMap? properties;
    /// <summary>
    /// Private but marked, so it is read and written like a public field. The unmarked private
    /// field after it is not, and NonSerialized takes out a field that is public.
    /// </summary>
    [SerializeField] string secret = "default";
    string hidden = "default";
    [NonSerialized] public string skipped = "default";

    public string Secret => secret;
    public string Hidden => hidden;
    public void SetHidden(string value) => hidden = value;
}

/// <summary>
/// Adds a field below Promo to show where derived fields land in the written order.
/// </summary>
public class DerivedPromo : Promo
{
    public string extra = "";
}

public class JsonMapperTests
{
    [Fact]
    public void Missing_and_null_members_keep_the_field_defaults()
    {
        // ratio is given as null, which a double cannot hold. The mapper treats that like an
        // absent member and leaves 1.5 in place.
        Assert.True(Json.TryFromJson<Promo>("{\"xpromoId\":\"p1\",\"ratio\":null}", out var promo, out var error), error);

        Assert.Equal("p1", promo!.xpromoId);
        Assert.Equal(1.5, promo.ratio);
        Assert.True(promo.active);
        Assert.Empty(promo.assets);
        Assert.Empty(promo.sizes);
        Assert.Null(promo.properties);
        Assert.Equal("default", promo.Secret);
    }

    [Fact]
    public void Nested_records_arrays_and_lists_are_filled_by_name()
    {
        // Numbers cross kinds where nothing is lost: 2 fills a double and 32.0 fills an int.
        // "unknown" matches no field and is passed over, and "properties" stays an untyped map.
        const string text = """
            {"xpromoId":"p","createdAt":1700000000000,"shade":1,"active":false,"ratio":2,
             "assets":[{"assetId":"a0","closeButton":{"assetUrl":"u","width":64,"height":32.0},"installButton":{"width":5}},
                       {"assetId":"a1"}],
             "sizes":[1,2,3],"grid":[["x","y"],[]],"properties":{"k":[1]},"unknown":{"deep":true}}
            """;
        Assert.True(Json.TryFromJson<Promo>(text, out var promo, out var error), error);

        Assert.Equal(1700000000000, promo!.createdAt);
        Assert.Equal(Shade.Dark, promo.shade);
        Assert.False(promo.active);
        Assert.Equal(2.0, promo.ratio);
        Assert.Equal(2, promo.assets.Length);
        Assert.Equal(("u", 64, 32), (promo.assets[0].closeButton.assetUrl, promo.assets[0].closeButton.width, promo.assets[0].closeButton.height));
        Assert.Equal(5, promo.assets[0].installButton!.width);
        Assert.Equal("a1", promo.assets[1].assetId);
        Assert.NotNull(promo.assets[1].closeButton);
        Assert.Null(promo.assets[1].installButton);
        Assert.Equal([1, 2, 3], promo.sizes);
        Assert.Equal([["x", "y"], []], promo.grid);
        Assert.Equal([1L], (List<object?>)promo.properties!["k"]!);
    }

    [Fact]
    public void Names_are_case_sensitive_and_only_public_or_marked_fields_are_filled()
    {
        // Fields that are not matched cause no error: the call succeeds and they keep their
        // initial values.
        Assert.True(Json.TryFromJson<Promo>("{\"XpromoId\":\"wrong case\",\"secret\":\"s\",\"hidden\":\"h\",\"skipped\":\"k\"}", out var promo, out _));
        Assert.Equal("", promo!.xpromoId);
        Assert.Equal("s", promo.Secret);
        Assert.Equal("default", promo.Hidden);
        Assert.Equal("default", promo.skipped);
    }

    /// <summary>
    /// No conversion is attempted that would guess or lose something: "5" is not a number, 2.5 is
    /// not whole, and 3000000000 is above int.MaxValue, 2147483647. Member failures name a path
    /// from the root $, while a wrong outermost value is reported as not being an object.
    /// </summary>
    [Theory]
    [InlineData("{\"count\":\"5\"}", "$.count")]
    [InlineData("{\"count\":2.5}", "$.count")]
    [InlineData("{\"count\":3000000000}", "$.count")]
    [InlineData("{\"name\":5}", "$.name")]
    [InlineData("[1,2]", "object")]
    public void Members_that_do_not_fit_their_field_fail_with_the_place(string text, string where)
    {
        Assert.False(Json.TryFromJson<Flat>(text, out var flat, out var error));
        Assert.Null(flat);
        Assert.Contains(where, error);
    }

    [Fact]
    public void A_bad_element_deep_in_a_list_names_its_path()
    {
        Assert.False(Json.TryFromJson<Promo>("{\"assets\":[{},{\"closeButton\":{\"width\":\"wide\"}}]}", out _, out var error));
        // The index counts from zero, so [1] is the second asset; the empty first one is accepted.
        Assert.Contains("$.assets[1].closeButton.width", error);
    }

    [Fact]
    public void Records_are_written_in_field_order_base_first_and_read_back()
    {
        var promo = new DerivedPromo
        {
            xpromoId = "p",
            assets = [new Layout { assetId = "a", closeButton = new Button { assetUrl = "u", width = 3 } }],
            sizes = [4],
            shade = Shade.Dark,
            extra = "e",
        };
        // Gives the unmarked private field a value of its own before writing, though its name must
        // not appear in the text.
        promo.SetHidden("not written");

        var text = Json.ToJson(promo);

        Assert.StartsWith("{\"xpromoId\":\"p\",\"assets\":[{\"assetId\":\"a\",\"closeButton\":{\"assetUrl\":\"u\",\"width\":3,\"height\":0},\"installButton\":null}],", text);
        // secret is the last written field of Promo and extra the only one of DerivedPromo, so
        // this ending proves both the base-first order and the two omissions between them.
        Assert.EndsWith("\"secret\":\"default\",\"extra\":\"e\"}", text);
        Assert.DoesNotContain("hidden", text);
        Assert.DoesNotContain("skipped", text);
        Assert.True(Json.TryFromJson<DerivedPromo>(text, out var back, out var error), error);
        // Comparing the second text with the first checks all written fields at once.
        Assert.Equal(text, Json.ToJson(back));
    }

    [Fact]
    public void Filling_an_existing_record_touches_only_the_members_given()
    {
        var flat = new Flat { name = "old", count = 1 };
        // TryFill works on the caller's own object, so "old" stays because the text has no name
        // member.
        Assert.True(Json.TryFill("{\"count\":2}", flat, out _));
        Assert.Equal(("old", 2), (flat.name, flat.count));
    }
}

/// <summary>
/// Covers JsonMap itself: how names are matched, and how order and lookup hold up when members are
/// repeated, replaced, added or removed.
/// </summary>
public class JsonMapTests
{
    [Theory]
    [InlineData("{\"a\":1,\"\\u0061\":2}", new[] { "a" })]
    [InlineData("{\"\\u0061\":1,\"b\":0,\"a\":2}", new[] { "a", "b" })]
    public void An_escaped_name_is_the_same_member_as_its_plain_spelling(string text, string[] keys)
    {
        var map = (JsonMap)Json.Parse(text)!;
        Assert.Equal(keys, map.Keys);
        Assert.Equal(2L, map["a"]);
    }

    /// <summary>
    /// The sizes lie on either side of the point at which a map builds its name index, so
    /// duplicates are resolved both with and without one.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(40)]
    public void A_repeated_name_in_a_small_or_large_object_keeps_its_first_place(int members)
    {
        var names = Enumerable.Range(0, members).Select(i => "m" + i).ToList();
        var text = "{" + string.Join(",", names.Select((n, i) => "\"" + n + "\":" + i)) + ",\"m1\":\"last\"}";
        var map = (JsonMap)Json.Parse(text)!;
        Assert.Equal(names, map.Keys);
        Assert.Equal("last", map["m1"]);
        // The last original member must still be found under its own name: with 40 members, m39
        // holds 39.
        Assert.Equal((long)(members - 1), map["m" + (members - 1)]);
    }

    /// <summary>
    /// Each row names a change and gives the text expected when it is applied to
    /// {"a":1,"b":{"c":2},"d":[3]}. Replaced members keep their place and new ones go to the end.
    /// </summary>
    public static TheoryData<string, string> ChangesBeforeFirstRead() => new()
    {
        { "set", "{\"a\":\"x\",\"b\":{\"c\":2},\"d\":[3],\"e\":true}" },
        { "add", "{\"a\":1,\"b\":{\"c\":2},\"d\":[3],\"new\":\"x\"}" },
        { "remove", "{\"b\":{\"c\":2},\"d\":[3]}" },
        { "clear", "{}" },
        { "nested", "{\"a\":1,\"b\":{\"c\":\"x\",\"more\":0},\"d\":[3]}" },
    };

    [Theory]
    [MemberData(nameof(ChangesBeforeFirstRead))]
    public void A_parsed_map_changed_before_its_first_read_keeps_the_members_it_read(string change, string expected)
    {
        // The change is the first thing done to the map, so the members already in the text have
        // to be brought in before it takes effect.
        var map = (JsonMap)Json.Parse("{\"a\":1,\"b\":{\"c\":2},\"d\":[3]}")!;
        switch (change)
        {
            case "set": map["a"] = "x"; map["e"] = true; break;
            case "add": Assert.False(map.TryAdd("a", 0)); map.Add("new", "x"); break;
            case "remove": Assert.True(map.Remove("a")); break;
            case "clear": map.Clear(); break;
            default:
                // "b" is fetched twice, and a different edit is made through each reference. Both
                // show up in the result only if the two fetches return the same map.
                var inner = (JsonMap)map["b"]!;
                inner["c"] = "x";
                ((JsonMap)map["b"]!).Add("more", 0);
                break;
        }
        Assert.Equal(expected, Json.Serialize(map));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(20)]
    public void Writes_append_new_keys_replace_in_place_and_removals_close_the_gap(int size)
    {
        var map = new JsonMap();
        for (int i = 0; i < size; i++) map["k" + i] = i;
        Assert.Equal(1, map["k1"]); // looked up once, so a large map has its index from here on
        map["k1"] = "one";
        map["new"] = true;
        // Removing the first member shifts all later ones down by one, so positions remembered by
        // an index must shift too. The lookups below would otherwise find a neighbour.
        Assert.True(map.Remove("k0"));
        Assert.False(map.Remove("k0"));
        Assert.False(map.TryAdd("k2", 0));

        // For size 3 the expected keys are k1, k2, new. k1 kept its place when it was overwritten.
        Assert.Equal(new[] { "k1" }.Concat(Enumerable.Range(2, size - 2).Select(i => "k" + i)).Append("new"), map.Keys);
        Assert.Equal("one", map["k1"]);
        Assert.True(map.ContainsKey("new"));
        Assert.False(map.ContainsKey("K1"));
        Assert.Throws<KeyNotFoundException>(() => map["k0"]);
        Assert.Equal(Json.Serialize(map), Json.Serialize(Json.Parse(Json.Serialize(map))));
    }
}
