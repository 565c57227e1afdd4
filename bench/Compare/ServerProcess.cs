/*
 * Runs a child process without a shell and keeps reading both its output pipes, since a child that
 * fills an unread pipe would block.
 */
using System.Diagnostics;

namespace Corvane.Bench.Compare;

/// <summary>A child process whose output is drained (and dropped); disposing ends it if it still runs.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    public ServerProcess(string exe, string[] args)
    {
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["NO_COLOR"] = "1";
        _process = Process.Start(start) ?? throw new InvalidOperationException(exe + " did not start");
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// Throws while the child still runs, so wait for its exit first.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>
    /// False means the time ran out; the child is left running.
    /// </summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public void WaitForExit() => _process.WaitForExit();

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Takes the child's own children too, which would otherwise outlive it; the wait after
            // it is bounded.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }
}
