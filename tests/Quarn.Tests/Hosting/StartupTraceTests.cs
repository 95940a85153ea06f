/*
 * Runs a whole traced start and checks what StartupTrace logs, first switched off and then on. Its
 * state is static, so the test resets it before each half and again at the end. Marks are
 * collected and appear as Info lines in the test world's log when Report is called.
 */
namespace Quarn.Tests.Hosting;

public class StartupTraceTests
{
    static string[] TraceLines(TestWorld world) =>
        [.. world.LogLines.Messages(LogLevel.Info).Where(m => m.StartsWith("Start-up: ", StringComparison.Ordinal))];

    [Fact]
    public void A_traced_start_logs_each_step_once_in_order_and_a_quiet_one_nothing()
    {
        using var world = new TestWorld();
        try
        {
            StartupTrace.Reset();
            StartupTrace.Mark("main entered");
            StartupTrace.Report();
            Assert.Empty(TraceLines(world));

            StartupTrace.Reset();
            StartupTrace.Enabled = true;
            StartupTrace.Mark("main entered");
            StartupTrace.Mark("window");
            var worker = new Thread(() => StartupTrace.Mark("pictures"));
            worker.Start();
            // Joining before the next mark fixes the order of the lines.
            worker.Join();
            StartupTrace.Mark("first frame");
            StartupTrace.Report();
            // Neither this mark nor the second Report may add a line, so the count stays at four.
            StartupTrace.Mark("after the report");
            StartupTrace.Report();

            var lines = TraceLines(world);
            Assert.Equal(4, lines.Length);
            Assert.StartsWith("Start-up: runtime start", lines[0]);
            Assert.Matches(@"^Start-up: window +\d+ ms at +\d+ ms; JIT \d+ methods, \d+ ms; \d+ assemblies$", lines[1]);
            Assert.Matches(@"^Start-up: pictures \(worker\) +at +\d+ ms$", lines[2]);
            Assert.StartsWith("Start-up: first frame ", lines[3]);
        }
        finally
        {
            StartupTrace.Reset();
        }
    }
}
