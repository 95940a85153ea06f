using System.Diagnostics;

namespace Quarn.Tests.Services;

/// <summary>
/// This assembly run as a program (dotnet Quarn.Tests.dll ROLE ...) plays another process for the tests that
/// need one; the test runner never calls it.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        Log.SetSinks();
        switch (args)
        {
            case ["settings-writer", var file, var seed]:
                // Saves in a loop until it is killed, each save of a different size.
                var store = new SettingsStore(file);
                var random = new Random(int.Parse(seed, System.Globalization.CultureInfo.InvariantCulture));
                for (int i = 0; ; i++)
                {
                    store.SetInt("n", i);
                    store.SetString("pad", new string((char)('a' + i % 26), random.Next(1, 40_000)));
                    store.Save();
                }
            default:
                return 2;
        }
    }

    /// <summary>Starts this assembly as a child process in a role.</summary>
    public static Process Start(params string[] args) => ChildProcesses.Start(typeof(ChildProcess).Assembly, args);
}
