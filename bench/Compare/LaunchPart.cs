/*
 * Times launches of the demo host from process start until its trace file records the scene
 * "gamemain", and separates out the waits that a launch must sit through. Run builds the demo,
 * serves it on ports picked beforehand and hands over to Launches; it can also measure how long
 * stalled downloads take to raise an alert. Both measurements poll the trace through Events while
 * the host is still writing it. The order matters: the first launch needs a freshly built demo,
 * and the later ones follow it on the same profile. The port and binary helpers also serve the
 * download comparisons.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Corvane.Bench.Compare;

/// <summary>
/// A first and a later headless launch of the demo on the simulated Android phone against the dev
/// server, from process start to the scene "gamemain", split into the stages of the trace.
/// </summary>
internal static class LaunchPart
{
    /// <summary>
    /// Seconds that count as mandated, next to the movie's length. With a 3 s movie a first launch
    /// has 1.5 + 3 + 0.18 + 0.2 = 4.88 s of them, and a later one, without the first-run delay,
    /// 4.70 s.
    /// </summary>
    private const double SplashSeconds = 1.5;
    private const double FirstRunDoneDelay = 0.18;
    private const double ManifestDelay = 0.2;

    /// <summary>
    /// Messages with these names are dropped from the stage list, so the stage running when one
    /// arrives lasts until the next kept message.
    /// </summary>
    private static readonly string[] NotStages = ["UpdateTips", "UpdatePreTips"];

    /// <param name="launches">the first and later launches, by stage, and first launches in the window.</param>
    /// <param name="window">the first launches in the window after the headless ones.</param>
    /// <param name="stall">the first launch against a CDN that stalls every file, to the download alert.</param>
    public static void Run(string work, string artifacts, string repo, string? hostOverride, int rounds, bool launches, bool window, bool stall, Report report)
    {
        report.Section("launch of the demo, Android, dev server on 127.0.0.1: headless by stage, then first launches in the real window");
        var tool = Binary(artifacts, "Corvane.Tools", "corvane");
        var demoBuilder = Binary(artifacts, "Corvane.Demo", "corvane-demo");
        var host = hostOverride ?? Binary(artifacts, "Corvane.Host", "corvane-host");
        var release1 = Path.GetDirectoryName(Binary(artifacts, "Corvane.DemoGame", "Corvane.DemoGame.dll"))!;
        // Release 2 is built once under the artifacts and reused, as the end-to-end tests do.
        var cache = Path.Combine(artifacts, "e2e-demo");
        // Nothing is served from this build, only its release 2 binaries are used below, so the
        // port number given here has no effect on the measurements.
        Tool(demoBuilder, ["--out", cache, "--port", "1", "--repo", repo, "--game-v1", release1]);
        var release2 = Path.Combine(cache, "build", "v2", "bin", "Corvane.DemoGame", "release");

        var demo = Path.Combine(work, "demo");
        // A demo kept from an earlier run could bring its data directory along, and the first
        // launch would then not be a first one.
        if (Directory.Exists(demo)) Directory.Delete(demo, true);
        // Both ports are picked before the build because the builder is given them, and the server
        // must later listen on the same numbers.
        var port = FreePort();
        var httpsPort = FreePort();
        var inv = CultureInfo.InvariantCulture;
        Tool(demoBuilder, ["--out", demo, "--port", port.ToString(inv), "--https-port", httpsPort.ToString(inv), "--repo", repo,
            "--game-v1", release1, "--game-v2", release2]);
        var movie = MovieSeconds(Path.Combine(demo, "android", "app.apk"), work);
        report.Line($"demo movie length {Report.F(movie, "0.000")} s");

        // Every call starts a new server process on the same two ports, with the extra arguments
        // appended, so one server has to be gone before the next is started.
        ServerProcess Serve(params string[] more) => Start(tool, ["serve", "--root", Path.Combine(demo, "server"), "--port", port.ToString(inv),
            "--https-port", httpsPort.ToString(inv), "--cert", Path.Combine(demo, "keys", "demo-server.crt"),
            "--cert-key", Path.Combine(demo, "keys", "demo-server.key"), .. more]);
        var profile = Path.Combine(demo, "profiles", "android.json");
        if (launches)
        {
            // Scoped to this block so that the server is disposed before the stalling one below
            // takes over its ports.
            using var server = Serve();
            WaitForPort(port);
            Launches(host, profile, work, repo, movie, rounds, Path.Combine(demo, "android", "data"), window, report);
        }
        if (!stall) return;

        // A CDN that stalls every file mid-body, at the default settings: how long until the player is told.
        var data = Path.Combine(demo, "android", "data");
        // The launches above may have filled this directory; removing it makes the stalled launch
        // a first launch again, with files to download.
        if (Directory.Exists(data)) Directory.Delete(data, true);
        using var stalling = Serve("--fault", "stall=65536@/cdn/android/", "--fault", "stall=65536@/cdn/extra/");
        WaitForPort(port);
        var seconds = StallToAlert(host, profile, Path.Combine(work, "trace-stall.jsonl"));
        report.Figure($"first launch, every CDN file stalling after 64 KiB, default settings: the download alert {Report.F(seconds, "0.0")} s after the update check");
    }

    private static void Launches(string host, string profile, string work, string repo, double movie, int rounds, string data, bool window, Report report)
    {
        // Has to run before the loop below, whose launches count as later ones only because this
        // one has been through the first run.
        var first = Launch(host, profile, Path.Combine(work, "trace-first.jsonl"));
        Print(report, "first launch", first, SplashSeconds + movie + FirstRunDoneDelay + ManifestDelay,
            $"splash {SplashSeconds} + movie {Report.F(movie)} + {FirstRunDoneDelay} + {ManifestDelay}");
        // TickTimes is null when the host printed no "tick-times:" line, and the figure then says
        // so instead of failing.
        report.Figure("frame ticks during the first launch: " + (first.TickTimes ?? "not measured: this host does not time its ticks (wire TickTimes into HeadlessRunner, or pass --host with a build that does)"));
        var laterMandated = SplashSeconds + movie + ManifestDelay;
        var beyond = new List<double>();
        // Every round counts, including round 0, as the first launch has already warmed things up;
        // round 0 alone also gets its stages printed.
        for (var r = 0; r < rounds; r++)
        {
            var later = Launch(host, profile, Path.Combine(work, "trace-later.jsonl"));
            if (r == 0) Print(report, "later launch", later, laterMandated, $"splash {SplashSeconds} + movie {Report.F(movie)} + {ManifestDelay}");
            // A launch of 6.2 s with 4.7 s of mandated waits adds 1.5 s here.
            beyond.Add(later.Total - laterMandated);
            report.Line($"later launch round {r + 1}: beyond the mandated waits {Report.F(beyond[^1])} s");
        }
        report.Figure($"later launch, headless, to \"gamemain\" beyond the mandated waits: {Report.F(Report.Median(beyond))} s (median of {rounds} fresh processes)");

        if (window) WindowPart.Run(host, profile, data, rounds, first.Total, NativeFirstFrame.Build(repo, work, host, profile, report), report);
    }

    // Seconds of the trace's clock from the update check to the download alert.
    private static double StallToAlert(string host, string profile, string trace)
    {
        // Events from an earlier run would otherwise be taken for this one's.
        if (File.Exists(trace)) File.Delete(trace);
        var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "play", "--device", profile, "--headless", "--trace", trace, "--timeout", "600" }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // The output is of no interest but must still be drained, or the host could block on a
        // full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        try
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(600))
            {
                if (p.HasExited) throw new InvalidOperationException("the host ended before the download alert");
                // Made into a list so that the searches below look at one snapshot of the trace
                // instead of reading the file again each time.
                var events = Events(trace).ToList();
                var check = events.FirstOrDefault(e => e.Event == "message" && e.Name == "PreCheckUpdate");
                var alert = events.FirstOrDefault(e => e.Event == "message" && e.Name == "DownloadError");
                // Both times come from the trace's own clock, so the 50 ms polling adds nothing to
                // the result: a check at 2.0 and an alert at 32.0 give 30.0 s.
                if (check is not null && alert is not null) return alert.T - check.T;
                if (events.Any(e => e.Event == "scene" && e.Name == "gamemain")) throw new InvalidOperationException("the game started although every file stalled");
                Thread.Sleep(50);
            }
            throw new TimeoutException("no download alert within 600 s");
        }
        finally
        {
            // Finding the alert does not end the host, so it is normally still running here and is
            // killed with its children, on success as on failure.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    private static void Print(Report report, string what, LaunchRun run, double mandated, string waits)
    {
        report.Line($"{what}: process start to the engine clock's start {Report.F(run.FirstFrame)} s");
        for (var i = 0; i < run.Stages.Count; i++)
        {
            var (name, t) = run.Stages[i];
            // A stage ends where the next begins, and the last one ends at "gamemain": stages at
            // 1.5 and 4.7 with the scene at 5.0 last 3.2 s and 0.3 s.
            var end = i + 1 < run.Stages.Count ? run.Stages[i + 1].T : run.GameMain;
            report.Line($"  {name,-16} at {Report.F(t)} s, lasts {Report.F(end - t)} s");
        }
        report.Figure($"{what} to \"gamemain\": {Report.F(run.Total)} s from process start; mandated waits {Report.F(mandated)} s ({waits}); beyond them {Report.F(run.Total - mandated)} s");
    }

    /// <summary>
    /// Combines two clocks: the wall clock gives the total when polling first sees the scene, and
    /// the trace gives the scene's time on the engine's clock. Their difference is the part before
    /// the engine started, so a scene seen after 5.4 s with a trace time of 5.0 leaves 0.4 s.
    /// </summary>
    private static LaunchRun Launch(string host, string profile, string trace)
    {
        if (File.Exists(trace)) File.Delete(trace);
        var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, StandardOutputEncoding = Encoding.UTF8 };
        foreach (var a in new[] { "play", "--device", profile, "--headless", "--trace", trace, "--timeout", "120", "--tick-times" }) start.ArgumentList.Add(a);
        var output = new List<string>();
        // Started before the process, so that the cost of spawning it is part of the total.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        // The handlers run on other threads while this one may read the list for an error message,
        // hence the lock.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double? seen = null;
        var gameMainT = double.NaN;
        while (seen is null)
        {
            if (p.HasExited) throw new InvalidOperationException("the host ended before \"gamemain\":\n" + string.Join("\n", output));
            if (clock.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("no \"gamemain\" within 120 s");
            foreach (var e in Events(trace))
                if (e.Event == "scene" && e.Name == "gamemain")
                {
                    // The loop goes on through the rest of the events, so a shown alert recorded
                    // after the scene in the same read still fails the launch.
                    seen = clock.Elapsed.TotalSeconds;
                    gameMainT = e.T;
                }
                else if (e.Event == "alert" && e.Shown) throw new InvalidOperationException("an alert came: " + e.Text);
            Thread.Sleep(2);
        }
        // SIGTERM lets the host print its tick summary on the way out.
        using (var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false })) term?.WaitForExit(5000);
        // Ten seconds are allowed for a clean exit; a host killed after that may leave no tick
        // summary, and the ticks stay null.
        if (!p.WaitForExit(10_000)) p.Kill(entireProcessTree: true);
        // The wait without a timeout also waits for the redirected output to reach its end, so the
        // tick line is in the list before it is searched.
        p.WaitForExit();
        var stages = Events(trace).Where(e => e.Event == "message" && !NotStages.Contains(e.Name)).Select(e => (e.Name!, e.T)).ToList();
        string? ticks;
        lock (output) ticks = output.FirstOrDefault(l => l.StartsWith("tick-times:", StringComparison.Ordinal))?["tick-times:".Length..].Trim();
        // The trace's times count from the engine's start; the rest of the wall time came before it.
        var firstFrame = seen.Value - gameMainT;
        return new LaunchRun(seen.Value, firstFrame, gameMainT, stages, ticks);
    }

    /// <summary>
    /// Reads the whole trace anew on each enumeration. Only lines closed by a newline are parsed: a
    /// text ending in a newline splits into an empty last piece, and one caught in mid-write into a
    /// partial piece, and either is skipped until a later poll.
    /// </summary>
    private static IEnumerable<TraceEvent> Events(string trace)
    {
        // Pollers may ask before the host has created the file; that counts as no events yet.
        if (!File.Exists(trace)) yield break;
        string[] lines;
        // The sharing flags let the file be opened while the host holds it open for writing.
        using (var fs = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var reader = new StreamReader(fs))
            lines = reader.ReadToEnd().Split('\n');
        // The last piece may be a line still being written.
        foreach (var line in lines.SkipLast(1))
        {
            if (line.Trim().Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            // Gives null for a property that is missing or not a string, so events of differing
            // shapes go through the same code; a missing time becomes NaN below.
            string? S(string k) => r.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            yield return new TraceEvent(S("event") ?? "", S("name"), S("text"),
                r.TryGetProperty("shown", out var s) && s.ValueKind == JsonValueKind.True,
                r.TryGetProperty("t", out var t) ? t.GetDouble() : double.NaN);
        }
    }

    // ffprobe reads the movie's own length; without it the demo's stated 3 s is used.
    private static double MovieSeconds(string apk, string work)
    {
        var movie = Path.Combine(work, "movie.mp4");
        using (var zip = ZipFile.OpenRead(apk))
            zip.GetEntry("assets/flash/1.mp4")?.ExtractToFile(movie, overwrite: true);
        try
        {
            var start = new ProcessStartInfo("ffprobe", ["-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", movie])
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(start)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // Any failure of ffprobe, or output that is not a number, falls back to 3 s. The
            // invariant culture is needed because ffprobe writes a decimal point whatever the
            // machine's locale.
            return p.ExitCode == 0 && double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 3.0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when ffprobe cannot be started, for instance when it is
            // not installed.
            return 3.0;
        }
    }

    /// <summary>
    /// Looks under bin, project, release, such as bin/Corvane.Tools/release/corvane, and stops the
    /// run with the build command in the message if the file is missing.
    /// </summary>
    internal static string Binary(string artifacts, string project, string file)
    {
        var path = Path.Combine(artifacts, "bin", project, "release", file);
        return File.Exists(path) ? path : throw new FileNotFoundException($"{path} is not built (dotnet build Corvane.slnx -c Release)");
    }

    /// <summary>
    /// Runs a build step to its end; a timeout of five minutes or a non-zero exit code throws, so
    /// no measurement starts on a half-built demo.
    /// </summary>
    private static void Tool(string tool, string[] args)
    {
        using var p = Start(tool, args);
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) throw new TimeoutException(Path.GetFileName(tool) + " " + string.Join(' ', args) + " did not finish");
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(tool)} {string.Join(' ', args)} failed ({p.ExitCode})");
    }

    private static ServerProcess Start(string exe, string[] args) => new(exe, args);

    internal static int FreePort()
    {
        // Port 0 makes the system choose a free port. The listener is stopped again before
        // returning so that the server process can bind the number itself.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Returns as soon as a connection is accepted, which shows that the server is listening;
    /// launches start only after that, so its startup is not in their times.
    /// </summary>
    internal static void WaitForPort(int port)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                // The probe connection has done its work and is closed by the using on the way
                // out.
                return;
            }
            catch (SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                // Refused connections are retried for 30 s; after that the filter no longer
                // matches and the SocketException reaches the caller.
                Thread.Sleep(50);
            }
        }
    }
}
