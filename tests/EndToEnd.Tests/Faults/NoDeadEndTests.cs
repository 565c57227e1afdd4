/*
 * Drives a table of launch faults through one routine, Run, with the cases side by side and a
 * separate DemoWorld for each. Run prepares the device, injects the fault, starts the server and
 * launches, then waits for the game or an alert, or kills the launch at a given message. It then
 * removes the fault and, depending on the case's cure, expects the game from the same launch or
 * from a relaunch. The injecting helpers at the end return the action that removes their fault, or
 * null when the launcher has to deal with the damage itself.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Corvane.EndToEnd.Tests.Launch;

namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>
/// Every stage of an Android launch under every single fault, on real servers and real files: within
/// the bound the launch shows the game or an alert, never a screen with nothing to press; once the
/// fault is gone, confirm or the next start reaches the game with every file equal to the server's.
/// </summary>
public sealed class NoDeadEndTests(DemoGameReleases releases, Xunit.Abstractions.ITestOutputHelper output) : IClassFixture<DemoGameReleases>
{
    // The longest a launch may go without reaching the game or an alert, and the longest it may
    // show neither a change of progress nor an alert on the way there. Failed transfers wait between
    // tries (0.5 s doubling to 8 s), so a file that fails ten times reaches the download alert after
    // about 50 s; a stalling CDN at default settings within 90 s.
    private const double Bound = 90;
    private const double ProgressGap = Bound;

    private const string Manifest = "FileVersionAndroid.json";
    private const string Package = "android/gcode.pak";
    private const string Scene = "android/scene/gamemain.zip";
    private const string Extra = "extra/music/theme.bin";

    /// <summary>
    /// Run applies these to each case. The array is shared by cases running in parallel, which
    /// works because SetSettings clones each value: a JsonNode can have only one parent.
    /// </summary>
    private static readonly (string Key, JsonNode Value)[] QuickServerInfo =
    [
        .. FaultWorld.QuickTimeouts,
        ("preUpdateConnectTimeoutSeconds", 1.0),
        ("preUpdateTimeoutSeconds", 1.0),
    ];

    /// <summary>
    /// Inject runs after any installation and before the launch. It puts mounts into the undo list
    /// for cleanup and returns what ends the fault midway. A "#10" in a server fault limits it to
    /// ten requests, so the same server can answer properly after the confirm.
    /// </summary>
    private static readonly DeadEndCase[] Cases =
    [
        new("first-run copy", "full disk", DeadEndCure.Confirm)
        {
            NeedsMount = true,
            Inject = (w, undo) =>
            {
                // The splash copies fit with 104 KiB to spare (96 of slack plus 8). The packaged
                // archive is left out of the sum, so copying it is the step meant to run out of
                // room.
                var disk = Keep(undo, SmallDisk.Mount(w.Data("android"), DiskFullTests.SplashCopies(w) + DiskFullTests.Slack + 8 * 1024));
                return () => disk.Grow(DiskFullTests.Plenty);
            },
        },
        new("first-run copy", "unwritable folder", DeadEndCure.Confirm)
        {
            NeedsMount = true,
            Inject = (w, undo) =>
            {
                var bundles = Path.Combine(w.Data("android"), "Bundles");
                // On a first run the launcher hasn't created this folder yet, and it must exist to
                // be mounted read-only.
                Directory.CreateDirectory(bundles);
                var mount = Keep(undo, ReadOnlyMount.Make(bundles));
                // The mount is also in the undo list, so Dispose is called here as the mend and
                // again in Run's finally; it has to tolerate the second call.
                return mount.Dispose;
            },
        },
        new("first-run copy", "kill and restart", DeadEndCure.NextStart) { KillAfter = "ExtractAsssets" },
        new("unpack", "full disk", DeadEndCure.Confirm)
        {
            NeedsMount = true,
            Inject = (w, undo) =>
            {
                // Here the archive is counted in full but its unpacked content by half, which
                // moves the failure from the copy to the unpacking.
                var room = DiskFullTests.SplashCopies(w) + DiskFullTests.PackagedArchive(w) + 8 * 1024 + DiskFullTests.Unpacked(w) / 2;
                var disk = Keep(undo, SmallDisk.Mount(w.Data("android"), room));
                return () => disk.Grow(DiskFullTests.Plenty);
            },
        },
        new("unpack", "damaged content", DeadEndCure.Confirm) { Inject = (w, _) => DamagePackagedArchive(w) },
        new("server query", "server down", DeadEndCure.Confirm) { ServerDown = true },
        new("server query", "error status", DeadEndCure.NextStart) { ServerFaults = ["status=500@/getPreUpdate.php"] },
        new("server query", "stalled", DeadEndCure.Confirm) { ServerFaults = ["stall@/getPreUpdate.php#6"] },
        new("manifest", "error status", DeadEndCure.NextStart) { ServerFaults = ["status=500@/cdn/" + Manifest] },
        new("manifest", "damaged content", DeadEndCure.NextStart) { ServerFaults = ["short=100@/cdn/" + Manifest] },
        new("manifest", "missing file", DeadEndCure.NextStart) { Inject = (w, _) => HideOnCdn(w, Manifest) },
        new("manifest", "stalled", DeadEndCure.NextStart) { ServerFaults = ["stall=16@/cdn/" + Manifest] },
        new("each download", "error status", DeadEndCure.Confirm) { ServerFaults = ["status=503@/cdn/extra/#10"] },
        new("each download", "stalled", DeadEndCure.Confirm) { ServerFaults = ["stall=65536@/cdn/extra/music/stage1.bin#10"] },
        new("each download", "damaged content", DeadEndCure.Confirm) { ServerFaults = ["short=100000@/cdn/extra/effects/stars.bin#10"] },
        new("each download", "missing file", DeadEndCure.Confirm) { Inject = (w, _) => HideOnCdn(w, Extra) },
        new("each download", "kill and restart", DeadEndCure.NextStart) { KillAfter = "PreCheckUpdate" },
        new("local manifest write", "unwritable file", DeadEndCure.Confirm)
        {
            InstalledOld = true,
            NeedsMount = true,
            Inject = (w, undo) =>
            {
                // Only the manifest is read-only, not its folder, so the downloads can still be
                // stored and the fault strikes when the manifest is replaced. InstalledOld ensures
                // that the file exists and that an update is due.
                var mount = Keep(undo, ReadOnlyMount.Make(Path.Combine(w.CommonCache("android"), Manifest)));
                return mount.Dispose;
            },
        },
        new("local manifest write", "kill and restart", DeadEndCure.NextStart) { KillAfter = "LoadAssembly" },
        new("code package", "damaged on the device", DeadEndCure.Confirm) { Installed = true, Inject = (w, _) => DamageOnDevice(w, Package) },
        new("code package", "missing file", DeadEndCure.Itself) { Installed = true, Inject = (w, _) => DeleteOnDevice(w, Package) },
        new("code package", "damaged on the CDN", DeadEndCure.Confirm) { Inject = (w, _) => DamageOnCdn(w, Package) },
        new("scene bundle", "damaged on the device", DeadEndCure.Confirm) { Installed = true, Inject = (w, _) => DamageOnDevice(w, Scene) },
        new("scene bundle", "missing file", DeadEndCure.Itself) { Installed = true, Inject = (w, _) => DeleteOnDevice(w, Scene) },
        new("scene bundle", "cut short on the device", DeadEndCure.Itself) { Installed = true, Inject = (w, _) => CutOnDevice(w, Scene) },
    ];

    [Fact]
    public void UnderAnySingleFaultALaunchEndsInTheGameOrAWorkingAlertAndReachesTheGameOnceTheFaultIsGone()
    {
        // A null WhyUnavailable means that mounts work on this machine.
        var runnable = Cases.Where(c => !c.NeedsMount || SmallDisk.WhyUnavailable is null).ToArray();
        foreach (var skipped in Cases.Except(runnable)) output.WriteLine($"skipped {skipped}: {SmallDisk.WhyUnavailable}");
        // The longest path adds up to about 310 s of permitted waiting: 90 + 20 to install, 90 to
        // the alert, 90 to the game and 20 for its output. Eight minutes leaves room above that;
        // the default of three would not.
        CaseRunner.RunAll(runnable, Run, minutes: 8);
    }

    private void Run(DeadEndCase c)
    {
        var undo = new List<IDisposable>();
        using var world = new DemoWorld(releases);
        try
        {
            FaultWorld.SetSettings(world, "android", QuickServerInfo);
            // Installed before the fault is injected, because the device helpers change files that
            // a complete launch has put there.
            if (c.Installed || c.InstalledOld) Install(world, c.InstalledOld);

            var mend = c.Inject?.Invoke(world, undo);
            var server = c.ServerDown ? null : world.StartServer(c.ServerFaults);
            // The host confirms an alert after a delay of 2, which leaves time for the mend below
            // to run before the button is pressed.
            using (var launch = world.Launch("android", "--auto-confirm-after", "2"))
            {
                if (c.KillAfter is { } message)
                {
                    launch.WaitFor(t => t.IsMessage(message), "the message " + message, Bound);
                    // Lets the step that the message announces get under way, so the kill lands
                    // inside it rather than before it.
                    Thread.Sleep(200);
                    launch.Stop();
                }
                else
                {
                    var end = launch.WaitFor(t => t.IsAlertShown || t.IsScene("gamemain"), "the game or an alert", Bound);
                    AssertProgressKeptMoving(launch, end);
                    if (c.Cure == DeadEndCure.Confirm)
                        Assert.True(end.IsAlertShown, "the game started although the fault stood: " + end);
                    if (c.Cure == DeadEndCure.Itself)
                        Assert.True(end.IsScene("gamemain"), "an alert came although the launch can mend this itself: " + end.Text);
                }

                // For a Confirm case this happens while the alert is still up, so the confirmed
                // retry meets a mended world.
                mend?.Invoke();
                // A fresh server without faults is needed if none was running or if the fault has
                // no request limit, as with the manifest errors. Confirm cases with server faults
                // keep their server, whose limited fault runs out.
                if (c.ServerDown || c.Cure == DeadEndCure.NextStart)
                {
                    server?.Dispose();
                    server = world.StartServer();
                }

                // Confirm and Itself must finish within this same launch. Alerts are tolerated on
                // the way, as Confirm cases have just shown one.
                if (c.Cure != DeadEndCure.NextStart)
                {
                    launch.WaitForScene("gamemain", Bound);
                    FaultWorld.AssertUpdated(world, launch);
                    return;
                }
            }

            // The first launch has been disposed by now, so this one starts from whatever it left
            // on the device, and no alert is accepted any more.
            using var relaunch = world.Launch("android", "--auto-confirm-after", "2");
            relaunch.WaitForSceneWithoutAlert("gamemain", Bound);
            FaultWorld.AssertUpdated(world, relaunch);
            server?.Dispose();
        }
        finally
        {
            // Undone in reverse order, and before the world is disposed, since its using statement
            // encloses this block.
            foreach (var u in Enumerable.Reverse(undo)) u.Dispose();
        }
    }

    // Until the game or the alert, something on the screen must change at least every so often.
    private static void AssertProgressKeptMoving(HostLaunch launch, TraceLine end)
    {
        // Collects the times of visible changes up to the end line, then the end itself. Times
        // that aren't finite are dropped, because a NaN gap would fail the comparison below. Times
        // 1, 4 and 30 give gaps of 3 and 26 s.
        var shown = launch.Trace.TakeWhile(t => t.Raw != end.Raw).Where(t => t.Event is "status" or "message" or "alert").Select(t => t.Time)
            .Where(double.IsFinite).Append(end.Time).ToArray();
        for (var i = 1; i < shown.Length; i++)
            Assert.True(shown[i] - shown[i - 1] <= ProgressGap, $"nothing changed on the screen for {shown[i] - shown[i - 1]:0.0} s\n{launch.Describe()}");
    }

    // Release 2 in full, or release 1 when the server offers no update, from one complete launch.
    private static void Install(DemoWorld world, bool oldRelease)
    {
        var settings = File.ReadAllText(FaultWorld.PreUpdateFile(world));
        // With empty settings the server offers no update, so the launch stays on release 1. The
        // saved settings are put back at the end, so that the launch under test is offered release
        // 2.
        if (oldRelease) File.WriteAllText(FaultWorld.PreUpdateFile(world), "{}");
        using (world.StartServer())
        using (var launch = world.Launch("android"))
        {
            launch.WaitForSceneWithoutAlert("gamemain", Bound);
            var started = oldRelease ? "Star Catcher 1 started" : "Star Catcher 2 started";
            launch.WaitUntil(() => launch.Output.Contains(started, StringComparison.Ordinal), "start of the game", 20);
        }
        File.WriteAllText(FaultWorld.PreUpdateFile(world), settings);
    }

    private static T Keep<T>(List<IDisposable> undo, T item) where T : IDisposable
    {
        undo.Add(item);
        return item;
    }

    // Bytes in the middle changed, the size kept: only reading the file finds the damage.
    private static void Damage(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Changes up to 64 bytes from the middle: 500 to 563 of 1000, 5 to 9 of 10, none of an
        // empty file. XOR with a non-zero value alters each byte it touches.
        for (var i = bytes.Length / 2; i < Math.Min(bytes.Length, bytes.Length / 2 + 64); i++) bytes[i] ^= 0x55;
        File.WriteAllBytes(path, bytes);
    }

    private static Action? DamageOnDevice(DemoWorld world, string name)
    {
        Damage(Path.Combine(world.CommonCache("android"), name));
        // Null because nothing is mended from outside: the launcher itself has to replace the
        // file.
        return null;
    }

    private static Action? DeleteOnDevice(DemoWorld world, string name)
    {
        // File.Delete doesn't complain about a missing file, so a wrong name here would leave the
        // case without its fault.
        File.Delete(Path.Combine(world.CommonCache("android"), name));
        return null;
    }

    private static Action? CutOnDevice(DemoWorld world, string name)
    {
        var path = Path.Combine(world.CommonCache("android"), name);
        // Keeps the first 100 bytes and throws if the file is shorter. Unlike Damage this changes
        // the size, so the fault can be noticed without reading the content.
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..100]);
        return null;
    }

    private static Action DamageOnCdn(DemoWorld world, string name)
    {
        var path = Path.Combine(world.Cdn, name);
        var good = File.ReadAllBytes(path);
        Damage(path);
        return () => File.WriteAllBytes(path, good);
    }

    private static Action HideOnCdn(DemoWorld world, string name)
    {
        var path = Path.Combine(world.Cdn, name);
        // Renamed rather than deleted, so the mend is just the rename back.
        File.Move(path, path + ".hidden");
        return () => File.Move(path + ".hidden", path);
    }

    // The archive inside the package keeps its size, with some of its entries' bytes changed.
    private static Action DamagePackagedArchive(DemoWorld world)
    {
        var apk = Path.Combine(world.Root, "android", "app.apk");
        // The whole package is kept in memory, because the update below rewrites the file.
        var good = File.ReadAllBytes(apk);
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Update))
        {
            var entry = zip.GetEntry("assets/android0.zip")!;
            byte[] inner;
            using (var s = entry.Open())
            using (var ms = new MemoryStream())
            {
                s.CopyTo(ms);
                inner = ms.ToArray();
            }
            // Changes 256 bytes from one third in: 10,000 to 10,255 of 30,000. An archive under
            // 383 bytes would run past its end and throw.
            for (var i = inner.Length / 3; i < inner.Length / 3 + 256; i++) inner[i] ^= 0x55;
            // The entry's stream must be closed before this, and the entry removed before the new
            // one is added, or the package would hold two of the same name.
            entry.Delete();
            // The outer zip computes its checksum over the damaged bytes, so the package itself
            // reads without error and the damage surfaces only inside the inner archive.
            using var replaced = zip.CreateEntry("assets/android0.zip", CompressionLevel.NoCompression).Open();
            replaced.Write(inner);
        }
        return () => File.WriteAllBytes(apk, good);
    }
}
