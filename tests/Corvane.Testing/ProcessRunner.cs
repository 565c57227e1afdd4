/*
 * Starts a program without a shell, collects both output streams while it runs, and returns them
 * with the exit code. A timeout is not thrown: it is reported through TimedOut, beside whatever
 * was printed before the kill.
 */
using System.Diagnostics;
using System.Text;

namespace Corvane.Testing;

/// <summary>Runs a program to its end with its output captured; past the time limit it is killed with its children.</summary>
public static class ProcessRunner
{
    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static ProcessResult Run(string executable, IEnumerable<string> args, TimeSpan timeout,
        IEnumerable<KeyValuePair<string, string?>>? environment = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        if (workingDirectory is not null) start.WorkingDirectory = workingDirectory;
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? [])
        {
            // The child starts with this process's variables, so null is the way to hide an
            // inherited one.
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException(executable + " did not start");
        // Both reads begin before the wait, since a child that fills an unread pipe would block
        // and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var timedOut = !process.WaitForExit(timeout);
        if (timedOut) process.Kill(entireProcessTree: true);
        // Kill returns before the process is gone, and ExitCode can only be read after it has
        // exited.
        process.WaitForExit();
        return new ProcessResult(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult(), timedOut);
    }
}
