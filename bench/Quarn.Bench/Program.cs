using BenchmarkDotNet.Running;

namespace Quarn.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // A measured run of the real video decoder rather than a benchmark of BenchmarkDotNet's.
        if (args is ["ffmpeg"]) return FfmpegPlayback.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
