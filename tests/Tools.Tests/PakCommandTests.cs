/*
 * Builds code packages with the pak command and reads them back, either through
 * ScrambledPackage.Read or through the tool's own show command. The tests cover entry order and
 * names, the scrambling key, the trailer number and the kinds that show reports. Reading needs the
 * same key that building used, so each test either relies on the default on both sides or passes a
 * matching one.
 */
using System.Text.Json;
using Corvane.GameAssets;

namespace Corvane.Tools.Tests;

/// <summary>Code packages built by the tool and unscrambled by the launcher's reader.</summary>
public sealed class PakCommandTests
{
    [Fact]
    public void BuildKeepsTheGivenOrderNamesEntriesByNumberAndCountsThem()
    {
        using var t = new TempFolder("corvane-tools-");
        // The cast keeps the low eight bits, so values wrap: i = 37 gives 259, stored as 3. The
        // bytes are arbitrary data, not a .NET assembly.
        var meta = t.Write("Meta.dll", Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray());
        var core = t.Assembly("Game.Core.dll");
        var game = t.Write("Game.dll", "game assembly bytes");

        // Entry 120 is a real assembly and passes, so the refusal names entry 7, the next one
        // given. The second run differs only by --any, which lifts that check.
        var refused = CommandLine.Run("pak", "build", $"120={core}", $"7={meta}", $"100={game}", "-o", t["android/gcode.pak"]);
        var result = CommandLine.Run("pak", "build", $"120={core}", $"7={meta}", $"100={game}", "-o", t["android/gcode.pak"], "--any");

        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("entry 7", refused.Output);
        Assert.Contains("is not a .NET assembly", refused.Output);

        Assert.True(result.ExitCode == 0, result.ToString());
        var entries = new List<(string Name, byte[] Bytes)>();
        // No --key was given, so this also pins the builder's default key to 0xC3. The callback
        // collects each entry, and the return value is the trailer.
        var trailer = ScrambledPackage.Read(File.ReadAllBytes(t["android/gcode.pak"]), 0xC3, (n, b) =>
        {
            entries.Add((n, b));
            return true;
        });
        Assert.Equal(3, trailer);
        // Neither numeric order (7, 100, 120) nor text order (100, 120, 7) would pass.
        Assert.Equal(["120", "7", "100"], entries.Select(e => e.Name));
        Assert.Equal(File.ReadAllBytes(core), entries[0].Bytes);
        Assert.Equal(File.ReadAllBytes(meta), entries[1].Bytes);
        Assert.Equal(File.ReadAllBytes(game), entries[2].Bytes);
    }

    [Fact]
    public void KeyOptionChangesTheScrambling()
    {
        using var t = new TempFolder("corvane-tools-");
        var dll = t.Assembly("a.dll");

        Assert.Equal(0, CommandLine.Run("pak", "build", $"100={dll}", "-o", t["k.pak"], "--key", "0x11").ExitCode);

        var bytes = File.ReadAllBytes(t["k.pak"]);
        // Each read gets its own clone, so whatever one does to its buffer cannot affect the
        // other.
        Assert.Equal(1, ScrambledPackage.Read((byte[])bytes.Clone(), 0x11, (_, _) => true));
        Assert.Throws<InvalidDataException>(() => ScrambledPackage.Read((byte[])bytes.Clone(), 0xC3, (_, _) => true));
        // Decimal 17 is 0x11, so the option must accept both notations.
        Assert.Equal(0, CommandLine.Run("pak", "show", t["k.pak"], "--key", "17").ExitCode);
    }

    [Fact]
    public void ShowReportsKindsTrailerAndSignature()
    {
        using var t = new TempFolder("corvane-tools-");
        var dll = t.Assembly("a.dll");
        // The same file is stored under both numbers, so the kinds reported below can come only
        // from the number: 99 is metadata, 100 an assembly. The trailer is forced to 5 to disagree
        // with the two entries.
        Assert.Equal(0, CommandLine.Run("pak", "build", $"99={dll}", $"100={dll}", "-o", t["g.pak"], "--trailer", "5").ExitCode);

        var result = CommandLine.Run("pak", "show", t["g.pak"], "--json");

        Assert.True(result.ExitCode == 0, result.ToString());
        var root = JsonDocument.Parse(result.Output).RootElement;
        Assert.Equal(["metadata", "assembly"], root.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("kind").GetString()));
        Assert.Equal(5, root.GetProperty("trailer").GetInt32());
        Assert.False(root.GetProperty("trailerMatches").GetBoolean());
        Assert.False(root.GetProperty("signature").GetBoolean());
        Assert.Contains("trailer 5 but 2 entries", CommandLine.Run("pak", "show", t["g.pak"]).Output);
    }
}
