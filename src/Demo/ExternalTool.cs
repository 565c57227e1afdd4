using System.Diagnostics;

namespace Corvane.Demo;

/// <summary>Runs a program the demo build needs (dotnet, ffmpeg) and waits for it, cancellable.</summary>
internal static class ExternalTool
{
    /// <summary>Runs <paramref name="start"/> to its end; <paramref name="what"/> names the job in errors.</summary>
    /// <exception cref="IOException">the program is missing or ends with a code other than 0.</exception>
    public static async Task RunAsync(ProcessStartInfo start, string what, CancellationToken cancellationToken) =>
        await OutputAsync(start, what, cancellationToken);

    /// <summary>Runs <paramref name="start"/> to its end and gives what it printed on standard output.</summary>
    /// <exception cref="IOException">the program is missing or ends with a code other than 0.</exception>
    public static async Task<string> OutputAsync(ProcessStartInfo start, string what, CancellationToken cancellationToken)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new IOException($"{start.FileName} could not be started");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new IOException($"cannot run {start.FileName} for {what}: {ex.Message}", ex);
        }
        using (process)
        {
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
    }
}
