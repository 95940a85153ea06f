using System.Diagnostics;
using System.Reflection;

namespace Quarn.Testing;

/// <summary>Starts a test assembly as a program in a role (its own entry point plays the other process).</summary>
public static class ChildProcesses
{
    public static Process Start(Assembly testAssembly, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(testAssembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}
