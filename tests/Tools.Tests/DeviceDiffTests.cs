/*
 * Checks which files "manifest diff" and "publish --dry-run" say a device would download, given
 * its --appid and --ptid. One set of names and expected lists drives both commands, so the two
 * must agree with each other. The diff compares two manifests written directly with ManifestFile,
 * while the dry run compares a real folder with an origin published earlier in the same test. A
 * second test covers how --exit-code follows from the device's choice.
 */
using System.Text.Json;
using Corvane.Tools.Content;

namespace Corvane.Tools.Tests;

/// <summary>What a given device downloads, chosen by the launcher's own rules.</summary>
public sealed class DeviceDiffTests
{
    // Every file changes between the two manifests, so only the device's rules decide.
    private static readonly string[] Names =
    [
        "author_com_a_b.png", "author_7.png", "gamelogo_com_a_b_hd.png", "ui/author_7.png", "gamelogo_x.png",
        "author_notes.txt", "author_0.png", "data/plain.bin", "../outside.bin",
    ];

    /// <summary>
    /// Rows hold appid, ptid and the names expected, in the order of Names. For "com.a.b" the dots
    /// become underscores, giving author_com_a_b.png and gamelogo_com_a_b_hd.png, and ptid "7" adds
    /// author_7.png. With an appid but no ptid, author_0.png is chosen instead. author_notes.txt
    /// and data/plain.bin go to every device, while ui/author_7.png goes to none of those named.
    /// </summary>
    public static TheoryData<string?, string?, string[]> Devices => new()
    {
        { "com.a.b", "7", ["author_com_a_b.png", "author_7.png", "gamelogo_com_a_b_hd.png", "author_notes.txt", "data/plain.bin"] },
        { "com.a.b", null, ["author_com_a_b.png", "gamelogo_com_a_b_hd.png", "author_notes.txt", "author_0.png", "data/plain.bin"] },
        { "com.other", "7", ["author_7.png", "author_notes.txt", "data/plain.bin"] },
        { "x", "12", ["gamelogo_x.png", "author_notes.txt", "data/plain.bin"] },
        // No device: every changed file but the one that would leave the cache.
        { null, null, Names[..^1] },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void DiffAndPublishDryRunDownloadWhatThatDeviceWould(string? appId, string? ptId, string[] expected)
    {
        using var t = new TempFolder("corvane-tools-");
        // Crc and size both differ from the new manifest, so each name counts as changed; gone.txt
        // exists only on the old side.
        ManifestFile.Write(t["old"], Names.Select(n => new ManifestEntry(n, 1, 10)).Append(new ManifestEntry("gone.txt", 5, 3)), ManifestFile.DefaultKey);
        ManifestFile.Write(t["new"], Names.Select(n => new ManifestEntry(n, 2, 20)), ManifestFile.DefaultKey);
        var device = new List<string>();
        if (appId is not null) device.AddRange(["--appid", appId]);
        if (ptId is not null) device.AddRange(["--ptid", ptId]);

        // With --exit-code the result is 1 when there is something to download; the table run
        // leaves the option out and must return 0 for the same difference.
        var json = CommandLine.Run(["manifest", "diff", t["old"], t["new"], "--json", "--exit-code", .. device]);
        var table = CommandLine.Run(["manifest", "diff", t["old"], t["new"], .. device]);

        Assert.True(json.ExitCode == 1, json.ToString());
        Assert.True(table.ExitCode == 0, table.ToString());
        var files = JsonDocument.Parse(json.Output).RootElement.GetProperty("files").EnumerateArray().ToArray();
        // Compares order as well as content, so the files must be listed as the new manifest has
        // them.
        Assert.Equal(expected, files.Where(f => f.GetProperty("download").GetBoolean()).Select(f => f.GetProperty("name").GetString()));
        // Every file is named, the one only the old manifest lists too, with the status the table shows.
        Assert.Equal([.. Names, "gone.txt"], files.Select(f => f.GetProperty("name").GetString()));
        var rows = table.Output.Split('\n');
        foreach (var f in files)
        {
            // The spaces around the name matter: "ui/author_7.png" contains "author_7.png", and
            // without them Single would find two rows for the shorter name.
            var row = Assert.Single(rows, r => r.Contains(" " + f.GetProperty("name").GetString() + " "));
            Assert.Contains(f.GetProperty("status").GetString()!, row);
            Assert.Contains(f.GetProperty("crc").GetProperty("hex").GetString()!, row);
        }
        // Every new entry has size 20, so five downloads make 100 bytes.
        Assert.Contains($"{expected.Length} to download, {expected.Length * 20} bytes", table.Output);

        // A publish dry run shows the same for a device holding what the origin serves.
        foreach (var name in Names[..^1])
        {
            t.Write("v1/" + name, "old");
            t.Write("v2/" + name, "new!");
        }
        Assert.Equal(0, CommandLine.Run("keygen", "-o", t["k.pem"]).ExitCode);
        // This publish is real and fills the origin with v1; the dry run below needs it there to
        // compare v2 against.
        Assert.Equal(0, CommandLine.Run("publish", t["v1"], "--to", t["origin"], "--platform", "android", "--key", t["k.pem"]).ExitCode);
        var dry = CommandLine.Run(["publish", t["v2"], "--to", t["origin"], "--platform", "android", "--dry-run", "--json", .. device]);
        Assert.True(dry.ExitCode == 0, dry.ToString());
        var view = JsonDocument.Parse(dry.Output).RootElement.GetProperty("device");
        // The tool's manifests list names in ordinal order.
        Assert.Equal(expected.Where(n => n != "../outside.bin").Order(StringComparer.Ordinal), view.GetProperty("downloads").EnumerateArray().Select(f => f.GetProperty("name").GetString()));
    }

    [Fact]
    public void ExitCodeIsZeroWhenTheDeviceWouldDownloadNothing()
    {
        using var t = new TempFolder("corvane-tools-");
        ManifestFile.Write(t["old"], [new ManifestEntry("a.bin", 1, 1)], ManifestFile.DefaultKey);
        ManifestFile.Write(t["new"], [new ManifestEntry("a.bin", 1, 1), new ManifestEntry("author_9.png", 3, 1)], ManifestFile.DefaultKey);

        // Only author_9.png differs between the manifests. With ptid 7 it is not for this device
        // and the code is 0; with ptid 9 it is, and the code is 1.
        Assert.Equal(0, CommandLine.Run("manifest", "diff", t["old"], t["new"], "--exit-code", "--appid", "com.a.b", "--ptid", "7").ExitCode);
        Assert.Equal(1, CommandLine.Run("manifest", "diff", t["old"], t["new"], "--exit-code", "--appid", "com.a.b", "--ptid", "9").ExitCode);
    }
}
