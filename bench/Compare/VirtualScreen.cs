using System.Diagnostics;

namespace Corvane.Bench.Compare;

/// <summary>
/// One Xvfb for all window launches of a run, as a player's desktop is already up when the game starts:
/// a launch then times only the game, not a new X server's start.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly Process _process;

    private VirtualScreen(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>The DISPLAY value of this screen.</summary>
    public string Display { get; }

    /// <summary>Starts Xvfb on a free display and returns once it accepts clients.</summary>
    public static VirtualScreen Start()
    {
        // -displayfd: the server picks a free display and writes its number once it is ready.
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartLimit) || line.GetAwaiter().GetResult() is not { Length: > 0 } number)
        {
            process.Kill();
            process.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within " + StartLimit.TotalSeconds + " s");
        }
        return new VirtualScreen(process, ":" + number.Trim());
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }
}
