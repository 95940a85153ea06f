/*
 * Collects what the simulated players measure and turns it into the Markdown table of one run.
 * Callers fetch an endpoint's record by name through For and add latencies, errors and missing
 * answers to it. Table then prints the records in a fixed order and merges them into a total row,
 * while TotalErrors feeds the program's exit code. Nothing here locks, so recording and reporting
 * must not overlap.
 */
using System.Globalization;
using Vorn.Sdk.Models;

namespace Backend.Load;

/// <summary>Answers per endpoint: latencies of every answer, errors by their message, answers that never came.</summary>
sealed class EndpointStats
{
    readonly List<double> latencies = [];

    public Dictionary<string, int> Errors { get; } = new(StringComparer.Ordinal);
    public int ErrorCount { get; private set; }
    public int NoAnswer { get; set; }
    public int Answers => latencies.Count;

    public void Add(double milliseconds) => latencies.Add(milliseconds);

    public void Error(string text)
    {
        ErrorCount++;
        // Groups by the string under "error" in the answer; without one, the text falls under one
        // of two fixed labels, so Errors still sums to ErrorCount.
        string message = (new VornApiResult(text, null).ResultDictionary.TryGetValue("error", out var found) ? found as string : null) ?? (text.Length == 0 ? "(empty answer)" : "(not JSON)");
        Errors[message] = Errors.GetValueOrDefault(message) + 1;
    }

    /// <summary>The latency at fraction <paramref name="q"/> of the sorted answers (nearest rank).</summary>
    public double Quantile(double q)
    {
        if (latencies.Count == 0) return double.NaN;
        // Sorts the list in place, so arrival order is lost after the first call.
        latencies.Sort();
        // With 5 answers and q = 0.5, Ceiling(2.5) - 1 gives index 2, the third smallest; q = 0
        // gives -1, which the clamp lifts to 0.
        int rank = (int)Math.Ceiling(q * latencies.Count) - 1;
        return latencies[Math.Clamp(rank, 0, latencies.Count - 1)];
    }

    public void AddAll(EndpointStats other)
    {
        latencies.AddRange(other.latencies);
        ErrorCount += other.ErrorCount;
        NoAnswer += other.NoAnswer;
        foreach (var (message, count) in other.Errors) Errors[message] = Errors.GetValueOrDefault(message) + count;
    }
}

sealed class Stats
{
    /// <summary>
    /// Names must match those passed to For exactly: Table skips a name missing here, though
    /// TotalErrors still counts it.
    /// </summary>
    public static readonly string[] Order = ["install", "name check", "set name", "set properties", "read properties", "post score", "top page", "around-me page"];

    readonly Dictionary<string, EndpointStats> endpoints = new(StringComparer.Ordinal);

    public EndpointStats For(string endpoint)
    {
        if (!endpoints.TryGetValue(endpoint, out var stats)) endpoints[endpoint] = stats = new EndpointStats();
        return stats;
    }

    /// <summary>The table of one run, in Markdown.</summary>
    public string Table(double seconds)
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("| endpoint | answers | per second | median ms | p99 ms | errors | no answer |");
        text.AppendLine("|---|---:|---:|---:|---:|---:|---:|");
        var all = new EndpointStats();
        foreach (string name in Order)
        {
            if (!endpoints.TryGetValue(name, out var e)) continue;
            // Merging the raw latencies lets the total row take true quantiles, which the rows'
            // own quantiles could not yield.
            all.AddAll(e);
            text.AppendLine(Row(name, e, seconds));
        }
        text.AppendLine(Row("**all**", all, seconds));
        foreach (var (message, count) in all.Errors.OrderByDescending(p => p.Value))
            text.AppendLine(CultureInfo.InvariantCulture, $"error \"{message}\": {count}  ");
        return text.ToString();
    }

    public int TotalErrors => endpoints.Values.Sum(e => e.ErrorCount + e.NoAnswer);

    static string Row(string name, EndpointStats e, double seconds) => string.Create(CultureInfo.InvariantCulture,
        $"| {name} | {e.Answers:N0} | {e.Answers / seconds:N1} | {e.Quantile(0.5):F2} | {e.Quantile(0.99):F2} | {e.ErrorCount} | {e.NoAnswer} |");
}
