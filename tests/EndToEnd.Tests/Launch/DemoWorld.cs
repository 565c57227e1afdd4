using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Corvane.EndToEnd.Tests.Launch;

/// <summary>
/// The demo built by <c>corvane-demo</c> into a temporary work folder with a port of its own: the phones,
/// the server folder and the profiles. Processes started through it end when it is disposed.
/// </summary>
internal sealed class DemoWorld : IDisposable
{
    private readonly List<IDisposable> _processes = new();
    private readonly IDisposable _slot;

    public DemoWorld(DemoGameReleases releases)
    {
        _slot = LaunchSlots.Take();
        Root = Path.Combine(Path.GetTempPath(), "corvane-launch-" + Guid.NewGuid().ToString("N")[..12]);
        Port = FreePort.Next();
        do HttpsPort = FreePort.Next();
        while (HttpsPort == Port);
        try
        {
            RunDemo([.. DemoArguments, "--game-v1", releases.Release1, "--game-v2", releases.Release2], TimeSpan.FromMinutes(2));
        }
        catch
        {
            _slot.Dispose();
            throw;
        }
    }

    /// <summary>The arguments of <c>corvane-demo</c> that name this world: its folder, ports and repository.</summary>
    public string[] DemoArguments =>
    [
        "--out", Root, "--port", Port.ToString(CultureInfo.InvariantCulture),
        "--https-port", HttpsPort.ToString(CultureInfo.InvariantCulture), "--repo", Window.RepoPaths.Root,
    ];

    public string Root { get; }

    public int Port { get; }

    /// <summary>The port the server speaks HTTPS on; the iOS install asks there.</summary>
    public int HttpsPort { get; }

    public string Keys => Path.Combine(Root, "keys");

    public string ServerRoot => Path.Combine(Root, "server");

    public string Cdn => Path.Combine(ServerRoot, "cdn");

    public string Profile(string platform) => Path.Combine(Root, "profiles", platform + ".json");

    /// <summary>W of a platform's install.</summary>
    public string Data(string platform) => Path.Combine(Root, platform, "data");

    /// <summary>Where the common content set lands on the device.</summary>
    public string CommonCache(string platform) => Path.Combine(Data(platform), "Bundles", "common");

    public string Marker(string platform) => Path.Combine(Data(platform), "Bundles", "1.0.0.version");

    public DevServerProcess StartServer(params string[] faults) =>
        Track(DevServerProcess.Start(ServerRoot, Port, faults,
            ["--https-port", HttpsPort.ToString(CultureInfo.InvariantCulture),
             "--cert", Path.Combine(Keys, "demo-server.crt"), "--cert-key", Path.Combine(Keys, "demo-server.key")]));

    public HostLaunch Launch(string platform, params string[] extra) =>
        Track(HostLaunch.Start(Profile(platform), Path.Combine(Root, $"trace-{platform}-{Guid.NewGuid():N}.jsonl"), extra));

    public HostLaunch LaunchWindow(string platform, params string[] extra) =>
        Track(HostLaunch.StartWindow(Profile(platform), Path.Combine(Root, $"trace-{platform}-{Guid.NewGuid():N}.jsonl"), extra));

    /// <summary>The files the CDN lists for Android, by the manifest's own names.</summary>
    public IReadOnlyList<string> AndroidCdnFiles() =>
        Directory.EnumerateFiles(Cdn, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Cdn, f).Replace('\\', '/'))
            .Where(n => !n.StartsWith("ios/", StringComparison.Ordinal) && !n.StartsWith("FileVersion", StringComparison.Ordinal)
                && !n.StartsWith("Release", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>Asserts that the device holds every Android file of the CDN, byte for byte, and its manifest.</summary>
    public void AssertDeviceMatchesCdn()
    {
        var cache = CommonCache("android");
        foreach (var name in AndroidCdnFiles())
        {
            var local = Path.Combine(cache, name);
            Assert.True(File.Exists(local), $"{name} is not on the device");
            Assert.True(File.ReadAllBytes(Path.Combine(Cdn, name)).AsSpan().SequenceEqual(File.ReadAllBytes(local)), $"{name} on the device differs from the CDN's");
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(Cdn, "FileVersionAndroid.json")), File.ReadAllBytes(Path.Combine(cache, "FileVersionAndroid.json")));
    }

    public void Dispose()
    {
        foreach (var p in _processes) p.Dispose();
        _slot.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A process that is still closing may hold a file; the temp folder is cleaned later.
        }
    }

    /// <summary>Runs <c>corvane</c> and fails with its output when it does not succeed; returns what it printed.</summary>
    public static string RunTool(IEnumerable<string> args, TimeSpan timeout) => Run(BuildOutputs.Tool, "corvane", args, timeout);

    /// <summary>Runs <c>corvane-demo</c>, the demo builder, as <see cref="RunTool"/> runs the tool.</summary>
    public static string RunDemo(IEnumerable<string> args, TimeSpan timeout) => Run(BuildOutputs.Demo, "corvane-demo", args, timeout);

    private static string Run(string program, string name, IEnumerable<string> args, TimeSpan timeout)
    {
        var r = ProcessRunner.Run(program, args, timeout, [new("NO_COLOR", "1")]);
        if (r.TimedOut) throw new TimeoutException($"{name} {string.Join(' ', args)} did not finish within {timeout}");
        if (r.ExitCode != 0)
            throw new InvalidOperationException($"{name} {string.Join(' ', args)} failed ({r.ExitCode}):\n{r.Stdout}\n{r.Stderr}");
        return r.Stdout;
    }

    private T Track<T>(T process) where T : IDisposable
    {
        _processes.Add(process);
        return process;
    }
}
