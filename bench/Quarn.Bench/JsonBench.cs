using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace Quarn.Bench;

/// <summary>
/// The engine's JSON reader against System.Text.Json's own document parse on a leaderboard answer of about
/// 100 KB (the largest answer the game reads). The reader builds the whole value tree (strings, numbers,
/// maps), the document only an index over the bytes, so the ratio shows what the tree costs.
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
}

/// <summary>
/// For scale, on the same answer as bytes: System.Text.Json's tokenizer alone, and with every string made,
/// against the engine's reader, which builds the whole tree (maps, lists, strings, boxed numbers) in its own
/// single pass without a tokenizer.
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
