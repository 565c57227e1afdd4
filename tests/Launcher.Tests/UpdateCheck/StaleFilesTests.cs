/*
 * Checks the two cleanups of the cache folder: files dropped by a new manifest, and temporary
 * files found when an update check starts. The tests lay out real files, run either the removal
 * alone or the launcher's own message flow, and compare what is left on disk with the reported
 * count. Where the state in the middle of an update matters, the server's reply waits behind a
 * gate that the test opens later.
 */
using Corvane.Launcher.Tests.Support;
using GameAsset;
using GamePreUpdate;
using Microsoft.AspNetCore.Http;

namespace Corvane.Launcher.Tests.UpdateCheck;

/// <summary>What an update removes from the cache once it completes, and what a killed process left behind.</summary>
[Collection(LauncherStateCollection.Name)]
public sealed class StaleFilesTests : IDisposable
{
    private readonly UpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    private global::GamePreUpdate.GamePreUpdate L => _f.Launcher;

    private static string Cache => Utility.CACHE_PATH;

    [Fact]
    public void Only_files_the_old_manifest_named_and_the_new_one_does_not_are_removed_inside_the_cache()
    {
        Directory.CreateDirectory(Cache + "sub");
        // One level above the cache. The old manifest names it below, to show that a name with
        // "../" cannot reach a file out there.
        var outside = Path.GetFullPath(Cache + "../outside.bin");
        // The claimed path stands for a transfer in progress. Its file name is also listed as
        // dropped below, so the claim is what must keep it from being removed.
        var running = DownloadTempFiles.Claim(Cache + "big.bin");
        try
        {
            // name in the old manifest, in the new one, and what must become of its file
            var cases = new (string Name, bool StillNamed, bool Removed)[]
            {
                ("gone.bin", false, true),
                ("sub/gone.bin", false, true),
                ("kept.bin", true, false),
                ("../outside.bin", false, false),
                (Path.GetFileName(running), false, false),
                ("never-installed.bin", false, false),
            };
            // never-installed.bin gets no file, which covers a name in the old manifest whose file
            // is missing on disk.
            foreach (var c in cases.Where(c => c.Name != "never-installed.bin"))
                File.WriteAllBytes(Path.GetFullPath(Cache + c.Name), new byte[100]);
            File.WriteAllBytes(Cache + "unnamed.bin", new byte[7]);

            var freed = StaleFiles.Remove(Cache, cases.Select(c => c.Name), cases.Where(c => c.StillNamed).Select(c => c.Name).Append("new.bin"));

            // A file must exist exactly when it is not marked as removed, so existence and the
            // flag always differ. The name is passed along to tell which case failed.
            Assert.All(cases.Where(c => c.Name != "never-installed.bin"),
                c => Assert.True(File.Exists(Path.GetFullPath(Cache + c.Name)) != c.Removed, c.Name));
            Assert.True(File.Exists(Cache + "unnamed.bin"));
            // Two files of 100 bytes each went, hence 2 and 200. The dropped name without a file
            // adds to neither number.
            Assert.Equal((2, 200L), freed);
        }
        finally
        {
            // The claim is made by a static call and outside.bin lies beyond the cache, so both
            // are undone here even when an assertion fails.
            DownloadTempFiles.Release(running);
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_completed_update_removes_the_dropped_files_and_reports_them_in_one_line_a_failed_one_removes_nothing()
    {
        Directory.CreateDirectory(Cache + "old");
        File.WriteAllBytes(Cache + "kept.bin", new byte[4]);
        File.WriteAllBytes(Cache + "old/a.bin", new byte[1000]);
        File.WriteAllBytes(Cache + "b.bin", new byte[24]);
        // kept.bin has the same entry here and in the new manifest, and its size matches the 4
        // bytes on disk. The other two are missing from the new manifest, which makes them the
        // files to remove.
        Utility.WriteFileVersion(_f.LocalManifestPath, UpdateFixture.Manifest(("kept.bin", 4, 4), ("old/a.bin", 1, 1000), ("b.bin", 2, 24)));
        L.PreLoadVersion();
        var body = "content of new.bin"u8.ToArray();
        var gate = new TaskCompletionSource();
        // Each request gets the body of new.bin, whatever its path, and only once the gate is
        // open. A request for kept.bin would therefore get bytes that do not match its entry.
        _f.Server.Handle(async ctx =>
        {
            await gate.Task;
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        });

        L.m_preSvrVersions = UpdateFixture.Manifest(("kept.bin", 4, 4), UpdateFixture.Entry("new.bin", body));
        L.OnMsgArrived(PreUpdateType.PreCheckUpdate);
        // The gate is still closed, so these frames cannot complete the update, and a removal that
        // came too early would show below.
        _f.Device.RunFrames(5);
        // Until the new manifest is in place the old files are still the installed release.
        Assert.True(File.Exists(Cache + "old/a.bin"));
        Assert.True(File.Exists(Cache + "b.bin"));

        gate.SetResult();
        _f.Device.RunUntil(() => _f.Count(PreUpdateType.LoadAssembly) == 1, "LoadAssembly");

        Assert.False(File.Exists(Cache + "old/a.bin"));
        Assert.False(File.Exists(Cache + "b.bin"));
        Assert.True(File.Exists(Cache + "kept.bin"));
        Assert.Equal(body, File.ReadAllBytes(Cache + "new.bin"));
        // The line adds up both dropped files: 1000 + 24 = 1024 bytes. Assert.Single also fails if
        // the cleanup reports twice.
        Assert.Single(_f.Device.Lines, l => l.StartsWith("Info: 旧资源清理: 2 个文件, 释放 1024 字节---->", StringComparison.Ordinal));
    }

    [Fact]
    public void The_update_check_removes_what_a_killed_process_was_writing_but_not_a_running_transfer_or_a_file_it_continues()
    {
        Directory.CreateDirectory(Cache + "sub");
        // Four leftovers, the 4 in the log line below: two kept paths of files that the new
        // manifest does not name, one with a suffix put in place of the last five characters, and
        // one with 32 letters between the name and ".part".
        var leftovers = new[]
        {
            DownloadTempFiles.KeptPath(Cache + "dropped.bin"),
            DownloadTempFiles.KeptPath(Cache + "sub/dropped.bin"),
            DownloadTempFiles.KeptPath(Cache + "x.bin")[..^5] + "-0123abcd.part",
            Cache + "x.bin." + new string('e', 32) + ".part",
        };
        // big.bin is in the new manifest, so its partial file can be continued and must stay,
        // unlike those of the dropped files.
        var continued = DownloadTempFiles.KeptPath(Cache + "big.bin");
        // other.bin is in neither manifest, so only the claim speaks for keeping this file.
        var running = DownloadTempFiles.Claim(Cache + "other.bin");
        // notes.part shares the extension but not the rest of the naming, and a.bin is an
        // installed file. Neither may be taken for a leftover.
        var foreign = new[] { Cache + "notes.part", Cache + "a.bin" };
        // A folder link in the cache is not followed, wherever it points.
        var linked = Path.Combine(Path.GetTempPath(), "corvane-linked-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(linked);
        // This has the same form of name as the leftovers, so it would be deleted if the search
        // went through the link.
        var behindLink = DownloadTempFiles.KeptPath(Path.Combine(linked, "y.bin"));
        Directory.CreateSymbolicLink(Cache + "link", linked);
        try
        {
            foreach (var p in leftovers.Append(continued).Append(running).Concat(foreign).Append(behindLink)) File.WriteAllBytes(p, new byte[10]);
            Utility.WriteFileVersion(_f.LocalManifestPath, UpdateFixture.Manifest(("a.bin", 1, 10)));
            File.WriteAllBytes(Cache + "a.bin", new byte[10]);
            L.PreLoadVersion();
            var gate = new TaskCompletionSource();
            // Holding the reply keeps the transfer of big.bin from getting anywhere while the
            // files are examined.
            _f.Server.Handle(async ctx =>
            {
                await gate.Task;
                ctx.Response.StatusCode = 503;
            });

            L.m_preSvrVersions = UpdateFixture.Manifest(("a.bin", 1, 10), ("big.bin", 7, 2 * 1024 * 1024));
            L.OnMsgArrived(PreUpdateType.PreCheckUpdate);

            // No frame has been run since the message was sent, so the cleanup has to happen while
            // that message is handled.
            Assert.All(leftovers, p => Assert.False(File.Exists(p), p));
            Assert.All(foreign.Append(continued).Append(running).Append(behindLink), p => Assert.True(File.Exists(p), p));
            Assert.Single(_f.Device.Lines, l => l.StartsWith("Info: 临时文件清理: 4---->", StringComparison.Ordinal));
            gate.SetResult();
        }
        finally
        {
            DownloadTempFiles.Release(running);
            // The linked folder lies outside the cache, so the test removes it itself.
            Directory.Delete(linked, recursive: true);
        }
    }
}
