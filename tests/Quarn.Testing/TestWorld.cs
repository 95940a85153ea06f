using Quarn;

namespace Quarn.Testing;

/// <summary>
/// A fresh engine world on a headless host with its own data folder (removed afterwards) and the log's lines
/// kept in memory. Errors fail the test unless declared with <see cref="ExpectError"/>.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        Host = new HeadlessHost();
        Data = new TempFolder();
        Application.PersistentDataPath = Data.Path;
        Log.AddSink(LogLines);
    }

    public HeadlessHost Host { get; }
    public TempFolder Data { get; }

    /// <summary>Every line logged while the world lives.</summary>
    public MemoryLogSink LogLines { get; } = new();

    public IEnumerable<string> Errors => LogLines.Messages(LogLevel.Error);

    /// <summary>Declares that the test logs an error containing <paramref name="fragment"/>.</summary>
    public void ExpectError(string fragment) => LoggedErrors.Expect(fragment);

    public void Dispose()
    {
        Log.RemoveSink(LogLines);
        Data.Dispose();
    }
}
