using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Corvane.EndToEnd.Tests.Launch;

/// <summary>
/// One run of the real host, headless, on a device profile; its trace file is followed as it grows.
/// Disposing ends the run if it is still going.
/// </summary>
internal sealed class HostLaunch : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly List<TraceLine> _trace = new();
    private long _traceOffset;
    private byte[] _partial = [];
    private bool _disposed;

    private HostLaunch(Process process, string tracePath)
    {
        _process = process;
        TracePath = tracePath;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) _output.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _output.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string TracePath { get; }

    /// <summary>Everything the host printed so far, stdout and stderr.</summary>
    public string Output => string.Join("\n", _output);

    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the run to end by itself; returns its exit code.</summary>
    public int WaitForExit(double seconds = 120)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            throw new Xunit.Sdk.XunitException($"the host did not end within {seconds} s.\n{Describe()}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public static HostLaunch Start(string profile, string tracePath, IEnumerable<string>? extra = null, double timeoutSeconds = 120) =>
        Start(profile, tracePath, ["--headless", .. extra ?? []], timeoutSeconds, window: false);

    /// <summary>A run in a window: on the display there is, else on a virtual screen of xvfb-run.</summary>
    public static HostLaunch StartWindow(string profile, string tracePath, IEnumerable<string> extra, double timeoutSeconds = 120) =>
        Start(profile, tracePath, extra, timeoutSeconds, window: true);

    private static HostLaunch Start(string profile, string tracePath, IEnumerable<string> extra, double timeoutSeconds, bool window)
    {
        if (File.Exists(tracePath)) File.Delete(tracePath);
        var virtualScreen = window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = new ProcessStartInfo(virtualScreen ? "xvfb-run" : BuildOutputs.Host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        if (virtualScreen)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", BuildOutputs.Host }) start.ArgumentList.Add(a);
        foreach (var a in new[] { "play", "--device", profile, "--trace", tracePath, "--timeout", timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        foreach (var a in extra) start.ArgumentList.Add(a);
        return new HostLaunch(Process.Start(start) ?? throw new InvalidOperationException("the host did not start"), tracePath);
    }

    /// <summary>The trace so far.</summary>
    public IReadOnlyList<TraceLine> Trace
    {
        get
        {
            ReadNewLines();
            return _trace.ToArray();
        }
    }

    /// <summary>Waits until an event matches; fails with the trace and the output when it does not come.</summary>
    public TraceLine WaitFor(Func<TraceLine, bool> match, string what, double seconds = 90)
    {
        var clock = Stopwatch.StartNew();
        var seen = 0;
        while (true)
        {
            var trace = Trace;
            for (; seen < trace.Count; seen++)
                if (match(trace[seen])) return trace[seen];
            if (_process.HasExited && seen == Trace.Count)
                throw new Xunit.Sdk.XunitException($"the host ended (exit code {_process.ExitCode}) before {what}.\n{Describe()}");
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException($"no {what} within {seconds} s.\n{Describe()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits until the condition on the run's output or files holds; fails with the trace and the output when it does not.</summary>
    public void WaitUntil(Func<bool> condition, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException($"no {what} within {seconds} s.\n{Describe()}");
            Thread.Sleep(50);
        }
    }

    public TraceLine WaitForScene(string name, double seconds = 90) => WaitFor(t => t.IsScene(name), $"scene \"{name}\"", seconds);

    /// <summary>Waits for the scene; fails at once, with the alert's text, if an alert comes first.</summary>
    public void WaitForSceneWithoutAlert(string name, double seconds = 90)
    {
        var hit = WaitFor(t => t.IsScene(name) || t.IsAlertShown, $"scene \"{name}\"", seconds);
        Assert.True(hit.IsScene(name), $"an alert came before scene \"{name}\": {hit.Text}\n{Describe()}");
    }

    /// <summary>The names of the launcher's messages, in order.</summary>
    public IReadOnlyList<string> Messages => Trace.Where(t => t.Event == "message").Select(t => t.Name!).ToArray();

    public void Stop()
    {
        if (!_disposed && !_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
    }

    public string Describe()
    {
        var trace = Trace.Where(t => t.Event != "status" || t.Text?.Contains('%') != true).TakeLast(40);
        var output = _output.ToArray().TakeLast(40);
        return "trace (end):\n  " + string.Join("\n  ", trace) + "\nhost output (end):\n  " + string.Join("\n  ", output);
    }

    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _disposed = true;
        _process.Dispose();
    }

    private void ReadNewLines()
    {
        if (!File.Exists(TracePath)) return;
        using var fs = new FileStream(TracePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (fs.Length <= _traceOffset) return;
        fs.Seek(_traceOffset, SeekOrigin.Begin);
        var fresh = new byte[fs.Length - _traceOffset];
        fs.ReadExactly(fresh);
        _traceOffset += fresh.Length;
        var bytes = _partial.Concat(fresh).ToArray();
        // Only whole lines are parsed; the rest may be a line the host is still writing.
        var end = Array.LastIndexOf(bytes, (byte)'\n');
        _partial = bytes[(end + 1)..];
        if (end < 0) return;
        foreach (var line in Encoding.UTF8.GetString(bytes, 0, end).Split('\n'))
            if (line.Trim().Length > 0) _trace.Add(TraceLine.Parse(line));
    }
}
