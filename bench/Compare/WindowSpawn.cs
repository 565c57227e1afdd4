using System.Diagnostics;

namespace Corvane.Bench.Compare;

/// <summary>Runs a windowed program to its end and finds the line it printed that begins with a marker.</summary>
internal static class WindowSpawn
{
    /// <summary>
    /// Returns that line and the instant just before the spawn in unix milliseconds, on this process's clock,
    /// so the program's own printed instants can be timed from its spawn.
    /// </summary>
    /// <exception cref="InvalidOperationException">no such line; the message holds what the program wrote to stderr.</exception>
    public static (string Line, double Spawned) Run(string program, IEnumerable<string> args, string? display, TimeSpan limit, string marker)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display is not null) start.Environment["DISPLAY"] = display;
        var spawned = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        using var p = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(limit)) p.Kill(entireProcessTree: true);
        return (output.Split('\n').FirstOrDefault(l => l.StartsWith(marker, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{Path.GetFileName(program)} printed no \"{marker.Trim()}\" line:\n" + errors.GetAwaiter().GetResult()), spawned);
    }
}
