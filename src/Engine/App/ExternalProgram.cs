using System.ComponentModel;
using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>
/// Runs another program of the machine (fontconfig, ffmpeg, dotnet) and collects what it prints. Every
/// wait is bounded, by a time-out or a cancellation, and a program left behind is killed with its children.
/// </summary>
public static class ExternalProgram
{
    /// <summary>Runs <paramref name="start"/> to its end; <paramref name="what"/> names the job in errors.</summary>
    /// <exception cref="IOException">the program is missing or ends with a code other than 0.</exception>
    public static async Task RunAsync(ProcessStartInfo start, string what, CancellationToken cancellationToken) =>
        await OutputAsync(start, what, cancellationToken);

    /// <summary>Runs <paramref name="start"/> to its end and gives what it printed on standard output.</summary>
    /// <exception cref="IOException">the program is missing or ends with a code other than 0.</exception>
    public static async Task<string> OutputAsync(ProcessStartInfo start, string what, CancellationToken cancellationToken)
    {
        Process process;
        try
        {
            process = Start(start);
        }
        catch (Win32Exception ex)
        {
            throw new IOException($"cannot run {start.FileName} for {what}: {ex.Message}", ex);
        }
        using var owned = process;
        var output = process.StandardOutput.ReadToEndAsync(cancellationToken);
        var errors = process.StandardError.ReadToEndAsync(cancellationToken);
        try
        {
            await process.WaitForExitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        if (process.ExitCode != 0)
            throw new IOException($"{what} failed:\n{await output}{await errors}".TrimEnd());
        return await output;
    }

    /// <summary>
    /// What <paramref name="start"/> prints on standard output when it ends with code 0 within
    /// <paramref name="timeout"/>; null when it is missing, fails or takes longer (it is killed then).
    /// </summary>
    public static string? TryOutput(ProcessStartInfo start, TimeSpan timeout)
    {
        Process process;
        try
        {
            process = Start(start);
        }
        catch (Win32Exception)
        {
            return null; // not installed
        }
        using var owned = process;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return null;
        }
        // The streams end once the program has; waiting for them is bounded by the same time-out.
        return process.ExitCode == 0 && output.Wait(timeout) ? output.GetAwaiter().GetResult() : null;
    }

    /// <exception cref="Win32Exception">the program is not installed.</exception>
    private static Process Start(ProcessStartInfo start)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        return Process.Start(start) ?? throw new IOException($"{start.FileName} could not be started");
    }
}
