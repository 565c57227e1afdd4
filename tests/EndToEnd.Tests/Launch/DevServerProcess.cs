using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Corvane.EndToEnd.Tests.Launch;

/// <summary><c>corvane serve</c> as its own process, so a test can kill it the way a server dies.</summary>
internal sealed class DevServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private bool _disposed;

    private DevServerProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts serving <paramref name="root"/> on the port and returns once it listens.</summary>
    public static DevServerProcess Start(string root, int port, string[] faults, string[]? more = null)
    {
        var start = new ProcessStartInfo(BuildOutputs.Tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in new[] { "serve", "--root", root, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        foreach (var f in faults)
        {
            start.ArgumentList.Add("--fault");
            start.ArgumentList.Add(f);
        }
        foreach (var a in more ?? []) start.ArgumentList.Add(a);
        // Plain lines: no colours or table frames around the access log.
        start.Environment["NO_COLOR"] = "1";
        var server = new DevServerProcess(Process.Start(start) ?? throw new InvalidOperationException("corvane serve did not start"));
        server.WaitForLog("Listening on", 30);
        return server;
    }

    /// <summary>The request lines of the access log so far, such as "GET /cdn/FileVersionAndroid.json".</summary>
    public IReadOnlyList<string> Requests => _lines
        .Select(l => l.IndexOf("\"GET ", StringComparison.Ordinal) is var i and >= 0 ? l[(i + 1)..l.IndexOf('"', i + 1)] : null)
        .OfType<string>()
        .ToArray();

    public string Log => string.Join("\n", _lines);

    /// <summary>
    /// Waits until a log line contains <paramref name="text"/>: a request's line is written once its answer
    /// has gone out, so the client may be done with it first.
    /// </summary>
    public void WaitForLog(string text, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (_process.HasExited) throw new InvalidOperationException($"corvane serve ended before a line with \"{text}\":\n{Log}");
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException($"no line with \"{text}\" in the server's log within {seconds} s:\n{Log}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Ends the server at once, with no goodbye to its clients.</summary>
    public void Kill()
    {
        if (_disposed || _process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        if (_disposed) return;
        Kill();
        _disposed = true;
        _process.Dispose();
    }
}
