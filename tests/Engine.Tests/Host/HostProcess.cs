/*
 * Runs the built host through the dotnet command and returns its exit code and both output
 * streams. Run passes on to RunWith, which finds the library through HostDll, adjusts the
 * environment and waits up to 60 seconds.
 */
using System.Diagnostics;

namespace Corvane.Engine.Tests.Host;

/// <summary>The built host, run as its own process with a time limit.</summary>
public static class HostProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>corvane-host.dll beside this test assembly's own output folder.</summary>
    public static string HostDll
    {
        get
        {
            // The build configuration is the name of the test's own output folder: /x/Tests/debug/
            // leads to /x/Corvane.Host/debug/corvane-host.dll.
            var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Name;
            var dll = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "Corvane.Host", config, "corvane-host.dll"));
            if (!File.Exists(dll)) throw new FileNotFoundException("the host is not built", dll);
            return dll;
        }
    }

    public static Result Run(params string[] args) => RunWith(new Dictionary<string, string?>(), args);

    /// <summary>As <see cref="Run"/>, with <paramref name="environment"/> set (a null value removes the variable).</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
        {
            // The child starts from this process's variables, so hiding an inherited one takes a
            // removal.
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        start.ArgumentList.Add(HostDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are read while the host runs; if one pipe filled up unread, the host would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // Children of the host are ended too; Assert.Fail then throws, so no Result comes back
            // from a timeout.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the host did not end within 60 s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }
}
