/*
 * Drives the publish, releases, rollback and prune commands against an origin folder made in a
 * temporary directory. Fixture prepares the first build and a signing key, Publish runs a signed
 * release that must succeed, and AssertServes then checks the origin's index, signature, manifest
 * and files. State builds up in the origin within a test: each publish or rollback takes the next
 * release number, so the order of the calls decides the numbers expected later.
 */
using System.Text.Json;
using Corvane.Formats;
using Corvane.Tools.Content;

namespace Corvane.Tools.Tests;

/// <summary>Releases put on an origin folder, listed, rolled back and pruned, read back as a device would.</summary>
public sealed class PublishCommandTests
{
    [Fact]
    public void PublishWritesFilesManifestAndASignedIndexAndTheSameBuildTwiceChangesNothing()
    {
        using var t = Fixture();

        // A dry run needs no signing key here and must not even create the origin folder.
        var dry = CommandLine.Run("publish", t["b1"], "--to", t["origin"], "--platform", "android", "--dry-run", "--json");
        Assert.True(dry.ExitCode == 0, dry.ToString());
        Assert.False(Directory.Exists(t["origin"]));
        var plan = JsonDocument.Parse(dry.Output).RootElement;
        Assert.Equal(1, plan.GetProperty("release").GetInt64());
        Assert.Equal(["a.txt", "android/gcode.pak", "art/author_7.png"], plan.GetProperty("copies").EnumerateArray().Select(c => c.GetProperty("name").GetString()));
        // The sizes of "one!", "code1" and "art", 12 bytes in all. The stale manifest in the build
        // folder is not counted.
        Assert.Equal(4 + 5 + 3, plan.GetProperty("copyBytes").GetInt64());

        var first = Publish(t, "b1");
        var index = AssertServes(t, 1, "b1");
        // Taken after the first publish and its checks, so any difference found later comes from
        // the second publish alone.
        var before = Snapshot(t["origin"]);
        var again = Publish(t, "b1");

        Assert.Contains("nothing to publish", again.Output);
        Assert.Equal(before, Snapshot(t["origin"]));
        Assert.Contains("published release 1: 3 files copied", first.Output);
        Assert.Equal(["a.txt", "android/gcode.pak", "art/author_7.png"], index.Files.Select(f => f.Name));
    }

    [Fact]
    public void ANewBuildCopiesOnlyWhatChangedAndRollbackServesOldContentUnderAHigherNumber()
    {
        using var t = Fixture();
        t.Write("b2/a.txt", "two!");
        t.Write("b2/android/gcode.pak", "code1");
        t.Write("b2/art/author_7.png", "art");
        t.Write("b2/new.bin", "new");
        Publish(t, "b1");
        // Remembered to prove that the next publish leaves the unchanged package alone: a rewrite
        // with identical bytes would still move the time.
        var pakTime = File.GetLastWriteTimeUtc(t["origin/android/gcode.pak"]);

        var second = CommandLine.Run("publish", t["b2"], "--to", t["origin"], "--platform", "android", "--key", t["k.pem"], "--json");

        Assert.True(second.ExitCode == 0, second.ToString());
        // "one!" and "two!" are both four bytes long, so the change has to be noticed by content,
        // not by size. The two unchanged files must not appear.
        Assert.Equal([("a.txt", "changed"), ("new.bin", "new")], JsonDocument.Parse(second.Output).RootElement.GetProperty("copies").EnumerateArray()
            .Select(c => (c.GetProperty("name").GetString(), c.GetProperty("status").GetString())));
        Assert.Equal(pakTime, File.GetLastWriteTimeUtc(t["origin/android/gcode.pak"]));
        AssertServes(t, 2, "b2");

        var rollback = CommandLine.Run("rollback", "--origin", t["origin"], "--to", "1", "--platform", "android", "--key", t["k.pem"]);

        Assert.True(rollback.ExitCode == 0, rollback.ToString());
        // Rolling back does not reuse number 1. The old content is served as release 3, because a
        // device that already has release 2 would turn down a lower number.
        var index = AssertServes(t, 3, "b1");
        Assert.DoesNotContain(index.Files, f => f.Name == "new.bin");
        // Left for devices still fetching release 2.
        Assert.True(File.Exists(t["origin/new.bin"]));

        // Each release becomes a tuple of number, file count, bytes, rollback source and serving
        // flag. A null rollbackOf is turned into 0 so that it can be compared as a number.
        var list = JsonDocument.Parse(CommandLine.Run("releases", "--origin", t["origin"], "--json").Output).RootElement.EnumerateArray()
            .Select(r => (r.GetProperty("release").GetInt64(), r.GetProperty("files").GetInt32(), r.GetProperty("bytes").GetInt64(),
                r.GetProperty("rollbackOf").ValueKind == JsonValueKind.Null ? 0 : r.GetProperty("rollbackOf").GetInt64(), r.GetProperty("serving").GetBoolean()))
            .ToArray();
        // Release 1 is 4 + 5 + 3 = 12 bytes, release 2 adds the three bytes of new.bin, and
        // release 3 repeats release 1 and names it as its source. Only the last is being served.
        Assert.Equal([(1L, 3, 12L, 0L, false), (2L, 4, 15L, 0L, false), (3L, 3, 12L, 1L, true)], list);
        Assert.Contains("content of 1", CommandLine.Run("releases", "--origin", t["origin"]).Output);
    }

    [Fact]
    public void PruneKeepsTheNewestReleasesAndTheContentTheyShare()
    {
        using var t = Fixture();
        Publish(t, "b1");
        // This build has no art file, so from here on only release 1 refers to that content.
        t.Write("b2/a.txt", "two!");
        t.Write("b2/android/gcode.pak", "code1");
        Publish(t, "b2");
        t.Write("b3/a.txt", "three");
        t.Write("b3/android/gcode.pak", "code1");
        Publish(t, "b3");
        // Holds stored content in files named by their SHA-256 digest, so equal content in several
        // releases is kept once.
        var store = t["origin/.corvane/objects"];

        var prune = CommandLine.Run("prune", "--origin", t["origin"], "--keep", "1", "--json");

        Assert.True(prune.ExitCode == 0, prune.ToString());
        var result = JsonDocument.Parse(prune.Output).RootElement;
        // With --keep 1 only release 3 survives, and the removed ones are listed oldest first.
        Assert.Equal([1L, 2L], result.GetProperty("removed").EnumerateArray().Select(r => r.GetProperty("release").GetInt64()));
        // "one!", "two!" and the art of release 1 go; the code package, shared with release 3, stays.
        Assert.Equal(3, result.GetProperty("objectsRemoved").GetInt32());
        // The three builds hold five distinct contents. Three are removed, leaving "three" and
        // "code1", both used by release 3.
        var kept = Directory.EnumerateFiles(store, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { Sha256Digest.Of("three"u8), Sha256Digest.Of("code1"u8) }.Order(), kept);
        // Release 1 is gone, so going back to it must fail with exit code 2. The next check shows
        // that the refusal left release 3 in service.
        Assert.Equal(2, CommandLine.Run("rollback", "--origin", t["origin"], "--to", "1", "--platform", "android", "--key", t["k.pem"]).ExitCode);
        AssertServes(t, 3, "b3");
    }

    /// <summary>
    /// Makes build b1 and a key pair, k.pem for signing and k.pub for checking. The caller owns the
    /// returned folder and must dispose it.
    /// </summary>
    private static TempFolder Fixture()
    {
        var t = new TempFolder("corvane-tools-");
        t.Write("b1/a.txt", "one!");
        t.Write("b1/android/gcode.pak", "code1");
        t.Write("b1/art/author_7.png", "art");
        // Never content: a manifest lying in the build folder.
        t.Write("b1/FileVersionAndroid.json", "stale");
        Assert.Equal(0, CommandLine.Run("keygen", "-o", t["k.pem"]).ExitCode);
        return t;
    }

    /// <summary>
    /// Publishes the named build folder and fails the test at once on a non-zero exit code, so
    /// callers may use the result without checking it.
    /// </summary>
    private static CliResult Publish(TempFolder t, string build)
    {
        var result = CommandLine.Run("publish", t[build], "--to", t["origin"], "--platform", "android", "--key", t["k.pem"]);
        Assert.True(result.ExitCode == 0, result.ToString());
        return result;
    }

    /// <summary>Checks the origin as a device holding release 0 would, and that it serves the build's files.</summary>
    private static ReleaseIndex AssertServes(TempFolder t, long release, string build)
    {
        // The zero is the installed release, so any positive number counts as newer. The key text
        // is trimmed because the file may end in a line break.
        var verdict = ReleaseIndexCheck.Check(File.ReadAllBytes(t["origin/ReleaseAndroid.json"]), File.ReadAllBytes(t["origin/ReleaseAndroid.json.sig"]),
            [File.ReadAllText(t["k.pub"]).Trim()], "FileVersionAndroid.json", 0, DateTimeOffset.UtcNow);
        Assert.True(verdict.Accepted, verdict.ReasonText);
        var index = verdict.Index!;
        Assert.Equal(release, index.Release);
        var manifest = File.ReadAllBytes(t["origin/FileVersionAndroid.json"]);
        // Null means no objection: the manifest on the origin is the one the signed index
        // describes.
        Assert.Null(ReleaseIndexCheck.CheckManifest(index, manifest));
        var names = ManifestFile.Read(manifest, ManifestFile.DefaultKey).Select(e => e.Name).ToArray();
        // The index and the manifest must agree on the names and also on their order.
        Assert.Equal(index.Files.Select(f => f.Name), names);
        foreach (var f in index.Files)
        {
            // Each file is compared with the index twice: the origin copy shows that what is
            // served is right, the build copy that it came from the expected build.
            Assert.True(f.Matches(File.ReadAllBytes(t["origin/" + f.Name])), f.Name + " on the origin");
            Assert.True(f.Matches(File.ReadAllBytes(t[build + "/" + f.Name])), f.Name + " in " + build);
        }
        return index;
    }

    /// <summary>
    /// Maps each path to its length and last write time. Comparing two snapshots reveals added,
    /// removed and rewritten files without reading their content.
    /// </summary>
    private static Dictionary<string, (long, DateTime)> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => f, f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));
}
