using System.Diagnostics;
using Quarn;
using Vorn.Native;

namespace Sdk.Tests;

/// <summary>
/// This assembly run as a program (dotnet Sdk.Tests.dll ROLE ...) plays another process for the tests that
/// need one; the test runner never calls it.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        Log.SetSinks();
        switch (args)
        {
            case ["native-writer", var folder, var seed]:
                // Keeps the native stand-in's file changing until it is killed, each write of a different size.
                Application.PersistentDataPath = folder;
                var state = NativeState.Current;
                state.EnsureDeviceCredential();
                var random = new Random(int.Parse(seed, System.Globalization.CultureInfo.InvariantCulture));
                for (int i = 0; ; i++)
                    state.SetUser("u-" + i, new string((char)('a' + i % 26), random.Next(1, 40_000)));
            default:
                return 2;
        }
    }

    /// <summary>Starts this assembly as a child process in a role.</summary>
    public static Process Start(params string[] args) => ChildProcesses.Start(typeof(ChildProcess).Assembly, args);
}
