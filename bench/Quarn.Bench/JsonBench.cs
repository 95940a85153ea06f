using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace Quarn.Bench;

/// <summary>
/// The engine's JSON reader against System.Text.Json's own document parse on a leaderboard answer of about
/// 100 KB (the largest answer the game reads). Both check the whole text; the reader notes where its
/// objects and arrays lie and makes maps on first use, the document keeps an index of every token.
/// Then each reads the entries list and walks every value of the answer (every name and string made,
/// every number read), and the answer is mapped to records against the platform's serializer.
/// </summary>
[MemoryDiagnoser]
public class JsonBench
{
    string text = "";

    [GlobalSetup]
    public void Setup() => text = LeaderboardAnswer(100 * 1024);

    /// <summary>A global leaderboard answer: entries with ids, names, ranks, values and properties, then the totals.</summary>
    public static string LeaderboardAnswer(int approximateBytes)
    {
        var random = new Random(7);
        var sb = new StringBuilder(approximateBytes + 512);
        sb.Append("{\"callbackId\":\"VornApi-Request-638400000000000000\",\"entries\":[");
        for (int i = 0; sb.Length < approximateBytes - 200; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"leaderboardId\":\"global-weekly\",\"userId\":\"{Guid.NewGuid():N}\",\"facebookId\":\"{random.NextInt64(10_000_000_000, 99_999_999_999)}\"," +
                $"\"username\":\"Player {i} \\u00e9\",\"rank\":{i + 1},\"value\":{100_000 - i * 7},\"createdAt\":{1_700_000_000_000 + i}," +
                $"\"properties\":{{\"level\":{random.Next(1, 60)},\"ratio\":{random.NextDouble():0.####},\"vip\":{(i % 5 == 0 ? "true" : "false")},\"country\":null}}}}");
        }
        sb.Append("],\"resetAt\":1700604800000,\"count\":123456}");
        return sb.ToString();
    }

    [Benchmark(Baseline = true)]
    public int SystemTextJsonDocument()
    {
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("entries").GetArrayLength();
    }

    [Benchmark]
    public int QuarnJsonReader()
    {
        Json.TryParse(text, out var value, out _);
        return ((List<object?>)((JsonMap)value!)["entries"]!).Count;
    }

    [Benchmark]
    public long SystemTextJsonDocumentWalk()
    {
        using var doc = JsonDocument.Parse(text);
        return Walk(doc.RootElement);
    }

    [Benchmark]
    public long QuarnJsonReaderWalk()
    {
        Json.TryParse(text, out var value, out _);
        return Walk(value);
    }

    static readonly JsonSerializerOptions WithFields = new() { IncludeFields = true };

    [Benchmark]
    public int SystemTextJsonDeserialize() => JsonSerializer.Deserialize<Board>(text, WithFields)!.entries.Length;

    [Benchmark]
    public int QuarnJsonMapper()
    {
        Json.TryFromJson<Board>(text, out var board, out _);
        return board!.entries.Length;
    }

    // Every name and string made, every number read as what it holds.
    static long Walk(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                long m = 0;
                foreach (var p in e.EnumerateObject()) m += p.Name.Length + Walk(p.Value);
                return m;
            case JsonValueKind.Array:
                long a = 0;
                foreach (var item in e.EnumerateArray()) a += Walk(item);
                return a;
            case JsonValueKind.String: return e.GetString()!.Length;
            case JsonValueKind.Number: return e.TryGetInt64(out long l) ? l : (long)e.GetDouble();
            case JsonValueKind.True: return 1;
            default: return 0;
        }
    }

    static long Walk(object? value)
    {
        switch (value)
        {
            case JsonMap map:
                long m = 0;
                foreach (var (name, item) in map) m += name.Length + Walk(item);
                return m;
            case List<object?> list:
                long a = 0;
                foreach (var item in list) a += Walk(item);
                return a;
            case string s: return s.Length;
            case long l: return l;
            case double d: return (long)d;
            case true: return 1;
            default: return 0;
        }
    }

#pragma warning disable CS0649 // filled by the mappers
    public sealed class Board
    {
        public string callbackId = "";
        public Entry[] entries = [];
        public long resetAt;
        public int count;
    }

    public sealed class Entry
    {
        public string leaderboardId = "";
        public string userId = "";
        public string facebookId = "";
        public string username = "";
        public int rank;
        public long value;
        public long createdAt;
        public Properties properties = new();
    }

    public sealed class Properties
    {
        public int level;
        public double ratio;
        public bool vip;
        public string? country;
    }
#pragma warning restore CS0649
}

/// <summary>
/// For scale, on the same answer as bytes: System.Text.Json's tokenizer alone, and with every string made,
/// against the engine's reader (its checking pass and the root map).
/// </summary>
public class JsonFloorBench
{
    byte[] bytes = [];
    [GlobalSetup]
    public void Setup() => bytes = System.Text.Encoding.UTF8.GetBytes(JsonBench.LeaderboardAnswer(100 * 1024));
    [Benchmark]
    public int Tokens() { var r = new Utf8JsonReader(bytes); int n = 0; while (r.Read()) n++; return n; }
    [Benchmark]
    public int TokensStrings() { var r = new Utf8JsonReader(bytes); int n = 0; while (r.Read()) { if (r.TokenType == JsonTokenType.String) n += r.GetString()!.Length; } return n; }
    [Benchmark]
    public int QuarnFromBytes() { Json.TryParse(bytes, out var v, out _); return v == null ? 0 : 1; }
}
