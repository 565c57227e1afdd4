/*
 * Runs the manifest commands build, show and diff on small temporary folders and checks their
 * results. What build writes is read back with Utility.ReadFileVersion, so the tests fail if tool
 * and launcher stop agreeing on the file format, the key or the name order. The show and diff
 * tests first build their manifests with the tool and then compare the JSON output with known
 * contents and the table with a few expected texts. Each test has its own TempFolder and shares
 * nothing with the others.
 */
using System.IO.Hashing;
using System.Text.Json;
using GameAsset;

namespace Corvane.Tools.Tests;

/// <summary>Manifests written by the tool and read back by the launcher's own reader.</summary>
public sealed class ManifestCommandTests
{
    [Fact]
    public void BuildListsEveryFileWithCrcAndSizeInNameOrderAndTheLauncherReadsIt()
    {
        using var t = new TempFolder("corvane-tools-");
        t.Write("cdn/b.txt", "bravo");
        t.Write("cdn/A.txt", "upper case sorts first");
        t.Write("cdn/sub/deep/c.bin", [0, 1, 2, 255]);
        t.Write("cdn/empty.dat", []);
        // The output lies inside the folder being listed, yet the expected names below do not
        // include it: the manifest must not list itself.
        var output = t["cdn/FileVersionAndroid.json"];
        t.Write("cdn/FileVersionAndroid.json", new byte[5000]); // an older, longer manifest in the way

        var result = CommandLine.Run("manifest", "build", t["cdn"], "-o", output);

        Assert.True(result.ExitCode == 0, result.ToString());
        // 0x5C has to match the key that build uses when no --key is given.
        var read = Utility.ReadFileVersion(File.ReadAllBytes(output), 0x5C);
        // Names are relative to the folder, use forward slashes and sort by character code, which
        // puts "A.txt" before "b.txt".
        Assert.Equal(["A.txt", "b.txt", "empty.dat", "sub/deep/c.bin"], read.Keys);
        foreach (var (name, info) in read)
        {
            var bytes = File.ReadAllBytes(t["cdn/" + name]);
            Assert.Equal(name, info.name);
            Assert.Equal(Crc32.HashToUInt32(bytes), info.crc);
            Assert.Equal((uint)bytes.Length, info.size);
        }
        // 11 bytes at the start, then 9 bytes and the name for each file: 11 + 4 * 9 + 33 = 80.
        // Anything left over from the 5000 bytes that were there before would make the file
        // longer.
        Assert.Equal(11 + read.Keys.Sum(k => 9 + k.Length), new FileInfo(output).Length);
    }

    [Fact]
    public void KeyOptionScramblesWithThatKeyOnly()
    {
        using var t = new TempFolder("corvane-tools-");
        t.Write("cdn/a.txt", "alpha");

        var result = CommandLine.Run("manifest", "build", t["cdn"], "-o", t["m.json"], "--key", "0x21");

        Assert.True(result.ExitCode == 0, result.ToString());
        var bytes = File.ReadAllBytes(t["m.json"]);
        // The reader gets a clone, so whatever it does to its array, bytes[11] below is still what
        // the file holds.
        Assert.Equal(["a.txt"], Utility.ReadFileVersion((byte[])bytes.Clone(), 0x21).Keys);
        Assert.Equal(5, bytes[11] ^ 0x21); // the first record's name length, scrambled with the key
        // Without --key, show tries the default key, which does not fit this file, and must fail
        // with code 2 instead of printing wrong records.
        Assert.Equal(2, CommandLine.Run("manifest", "show", t["m.json"]).ExitCode);
    }

    [Fact]
    public void ExcludedNamesAreLeftOut()
    {
        using var t = new TempFolder("corvane-tools-");
        t.Write("cdn/keep.txt", "k");
        t.Write("cdn/notes/readme.md", "r");
        t.Write("cdn/tmp/x.tmp", "x");

        var result = CommandLine.Run("manifest", "build", t["cdn"], "-o", t["m"], "--exclude", "**.md", "--exclude", "tmp/*");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal(["keep.txt"], Utility.ReadFileVersion(File.ReadAllBytes(t["m"]), 0x5C).Keys);
    }

    [Fact]
    public void ShowPrintsTheRecordsAsTableAndAsJson()
    {
        using var t = new TempFolder("corvane-tools-");
        t.Write("cdn/a.txt", "alpha");
        t.Write("cdn/d/b.txt", "bravo!");
        Assert.Equal(0, CommandLine.Run("manifest", "build", t["cdn"], "-o", t["m"]).ExitCode);

        var table = CommandLine.Run("manifest", "show", t["m"]);
        var json = CommandLine.Run("manifest", "show", t["m"], "--json");

        Assert.Equal(0, table.ExitCode);
        // The table prints a crc as eight upper-case hex digits, with leading zeros.
        Assert.Contains(Crc32.HashToUInt32("alpha"u8).ToString("X8"), table.Output);
        Assert.Contains("d/b.txt", table.Output);
        Assert.Equal(0, json.ExitCode);
        var records = JsonDocument.Parse(json.Output).RootElement.EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString(), e.GetProperty("crc").GetProperty("value").GetUInt32(), e.GetProperty("size").GetUInt32()))
            .ToArray();
        Assert.Equal([("a.txt", Crc32.HashToUInt32("alpha"u8), 5u), ("d/b.txt", Crc32.HashToUInt32("bravo!"u8), 6u)], records);
        // The same text in both forms.
        foreach (var e in JsonDocument.Parse(json.Output).RootElement.EnumerateArray())
            Assert.Contains(e.GetProperty("crc").GetProperty("hex").GetString()!, table.Output);
    }

    [Fact]
    public void DiffListsChangedAndNewFilesInServerOrder()
    {
        using var t = new TempFolder("corvane-tools-");
        t.Write("v1/same.txt", "same");
        // "one" and "two" have the same length, so only the crc can tell that this file changed.
        t.Write("v1/changed.txt", "one");
        t.Write("v1/gone.txt", "gone");
        t.Write("v2/same.txt", "same");
        t.Write("v2/changed.txt", "two");
        t.Write("v2/added/new.txt", "new");
        Assert.Equal(0, CommandLine.Run("manifest", "build", t["v1"], "-o", t["old"]).ExitCode);
        Assert.Equal(0, CommandLine.Run("manifest", "build", t["v2"], "-o", t["new"]).ExitCode);

        var result = CommandLine.Run("manifest", "diff", t["old"], t["new"], "--json");
        var table = CommandLine.Run("manifest", "diff", t["old"], t["new"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var root = JsonDocument.Parse(result.Output).RootElement;
        var downloads = root.GetProperty("downloads").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString(), e.GetProperty("status").GetString())).ToArray();
        // The order is that of the new manifest, by name, and not new files before changed ones.
        // same.txt must not appear.
        Assert.Equal([("added/new.txt", "new"), ("changed.txt", "changed")], downloads);
        // "two" and "new" are 3 bytes each; files that are unchanged or gone add nothing.
        Assert.Equal(6, root.GetProperty("totalBytes").GetInt64());
        // A file missing from the new manifest is only reported here and is not part of the
        // downloads.
        Assert.Equal(["gone.txt"], root.GetProperty("notOnServer").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("2 to download", table.Output);
    }

    [Fact]
    public void DiffAgainstTheSameManifestDownloadsNothing()
    {
        using var t = new TempFolder("corvane-tools-");
        t.Write("v/a.txt", "a");
        Assert.Equal(0, CommandLine.Run("manifest", "build", t["v"], "-o", t["m"]).ExitCode);

        // Both arguments name the same file, so every crc and size matches. The downloads property
        // must still be there, as an empty array.
        var result = CommandLine.Run("manifest", "diff", t["m"], t["m"], "--json");

        Assert.Empty(JsonDocument.Parse(result.Output).RootElement.GetProperty("downloads").EnumerateArray());
    }
}
