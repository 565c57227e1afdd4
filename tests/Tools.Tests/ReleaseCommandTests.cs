/*
 * Tests the release build, show and verify commands on a small CDN folder. Cdn writes two files,
 * builds their manifest and makes two key pairs, and Build then signs an index over that manifest
 * with the first key. The manifest has to exist before Build runs, since the index is made from it
 * and checked against the folder. Tests then alter files, keys or release numbers and look at exit
 * codes, messages and the index left on disk.
 */
using System.Text.Json;
using Corvane.Formats;

namespace Corvane.Tools.Tests;

/// <summary>Building, showing and checking the signed release index of a CDN folder.</summary>
public sealed class ReleaseCommandTests
{
    /// <summary>
    /// The second key pair signs nothing and exists to be the wrong key in a verify test. The
    /// caller disposes the returned folder.
    /// </summary>
    private static TempFolder Cdn()
    {
        var t = new TempFolder("corvane-tools-");
        t.Write("cdn/android/gcode.pak", "package bytes");
        t.Write("cdn/extra/a.bin", new byte[3000]);
        Assert.Equal(0, CommandLine.Run("manifest", "build", t["cdn"], "-o", t["cdn/FileVersionAndroid.json"]).ExitCode);
        Assert.Equal(0, CommandLine.Run("keygen", "-o", t["keys/k.pem"]).ExitCode);
        Assert.Equal(0, CommandLine.Run("keygen", "-o", t["keys/other.pem"]).ExitCode);
        return t;
    }

    /// <summary>
    /// Runs the build with fixed folder, platform, expiry and key. Extra options go last, and the
    /// exit code is left to the caller because some tests expect a refusal.
    /// </summary>
    private static CliResult Build(TempFolder t, string release, params string[] more) =>
        CommandLine.Run(["release", "build", t["cdn"], "--platform", "android", "--release", release, "--expires", "30d", "--key", t["keys/k.pem"], .. more]);

    [Fact]
    public void BuildSignsEveryManifestFileAndRefusesANumberNotHigherUnlessForced()
    {
        using var t = Cdn();

        var built = Build(t, "3", "--json");

        Assert.True(built.ExitCode == 0, built.ToString());
        var bytes = File.ReadAllBytes(t["cdn/ReleaseAndroid.json"]);
        var index = ReleaseIndexCodec.Read(bytes);
        Assert.Equal(3, index.Release);
        // The upper bound is computed after the build has finished, so an expiry of build time
        // plus 30 days cannot exceed it. The lower bound allows the build up to a minute.
        Assert.InRange(index.Expires, DateTimeOffset.UtcNow.AddDays(30).AddMinutes(-1), DateTimeOffset.UtcNow.AddDays(30));
        Assert.Equal(ReleaseFile.Of("FileVersionAndroid.json", t["cdn/FileVersionAndroid.json"]), index.Manifest);
        Assert.Equal(new[] { "android/gcode.pak", "extra/a.bin" }, index.Files.Select(f => f.Name));
        Assert.Equal(ReleaseFile.Of("extra/a.bin", t["cdn/extra/a.bin"]), index.Find("extra/a.bin"));
        Assert.Equal(SignatureCheckResult.Valid, EcdsaP256Signature.VerifyFile(t["cdn/ReleaseAndroid.json"], [File.ReadAllText(t["keys/k.pub"])]));
        Assert.Equal(3, JsonDocument.Parse(built.Output).RootElement.GetProperty("release").GetInt64());

        // An equal number is refused just like a lower one. Comparing the bytes shows that a
        // refusal leaves the existing index untouched.
        foreach (var n in new[] { "3", "2" })
        {
            var refused = Build(t, n);
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains("--force", refused.Output);
            Assert.Equal(bytes, File.ReadAllBytes(t["cdn/ReleaseAndroid.json"]));
        }
        // With --force the release may go backwards, here from 3 to 2.
        Assert.Equal(0, Build(t, "2", "--force").ExitCode);
        Assert.Equal(2, ReleaseIndexCodec.Read(File.ReadAllBytes(t["cdn/ReleaseAndroid.json"])).Release);
    }

    /// <summary>
    /// The first argument is either the name of a file to overwrite or the word "missing", which
    /// deletes extra/a.bin instead.
    /// </summary>
    [Theory]
    [InlineData("extra/a.bin", "the manifest says 3000")]
    [InlineData("missing", "not in")]
    public void BuildRefusesAManifestThatDoesNotMatchTheFolder(string change, string reason)
    {
        using var t = Cdn();
        // The manifest was built when the file had 3000 bytes. Either it vanishes or it is
        // rewritten with 2999, so the manifest no longer fits the folder.
        if (change == "missing") File.Delete(t["cdn/extra/a.bin"]);
        else t.Write("cdn/" + change, new byte[2999]);

        var result = Build(t, "1");

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(reason, result.Output);
        // No index existed before, so a refused build must not leave one behind.
        Assert.False(File.Exists(t["cdn/ReleaseAndroid.json"]));
    }

    [Fact]
    public void ShowListsTheIndexAsTextAndJson()
    {
        using var t = Cdn();
        Assert.Equal(0, Build(t, "4").ExitCode);

        // The command accepts either the CDN folder or the index file itself, and each form is
        // used once here.
        var text = CommandLine.Run("release", "show", t["cdn"]);
        var json = CommandLine.Run("release", "show", t["cdn/ReleaseAndroid.json"], "--json");

        Assert.True(text.ExitCode == 0, text.ToString());
        Assert.Contains("Release 4", text.Output);
        Assert.Contains("extra/a.bin", text.Output);
        var root = JsonDocument.Parse(json.Output).RootElement;
        Assert.Equal(4, root.GetProperty("release").GetInt64());
        Assert.True(root.GetProperty("signed").GetBoolean());
        // Index 1 is extra/a.bin, because the files are listed with android/gcode.pak first.
        Assert.Equal(3000, root.GetProperty("files")[1].GetProperty("size").GetInt64());
        // A SHA-256 digest has 32 bytes, written as 64 hexadecimal digits.
        Assert.Equal(64, root.GetProperty("manifest").GetProperty("sha256").GetString()!.Length);
    }

    /// <summary>
    /// What is wrong with the release when it is verified. Each case spoils one thing, so the
    /// message can be tied to it.
    /// </summary>
    public enum Damage { None, FileChanged, OtherKey, NoSignature, OlderThanInstalled }

    [Theory]
    [InlineData(Damage.None, 0, "valid")]
    [InlineData(Damage.FileChanged, 1, "SHA-256 differs")]
    [InlineData(Damage.OtherKey, 1, "untrusted")]
    [InlineData(Damage.NoSignature, 1, "unsigned")]
    [InlineData(Damage.OlderThanInstalled, 1, "older")]
    public void VerifyChecksTheIndexAsADeviceWouldAndEveryFileInTheFolder(Damage damage, int exit, string says)
    {
        using var t = Cdn();
        Assert.Equal(0, Build(t, "5").ExitCode);
        // The index is still signed with the first key. Trusting only the other one makes a sound
        // signature untrusted.
        var trusted = damage == Damage.OtherKey ? t["keys/other.pub"] : t["keys/k.pub"];
        // The new text has the same 13 bytes in length, so a size check would pass and only the
        // digest gives the change away.
        if (damage == Damage.FileChanged) t.Write("cdn/android/gcode.pak", "package bytez");
        if (damage == Damage.NoSignature) File.Delete(t["cdn/ReleaseAndroid.json.sig"]);
        // The index carries release 5, so a device said to have 6 must see it as older.
        string[] installed = damage == Damage.OlderThanInstalled ? ["--installed", "6"] : [];

        var text = CommandLine.Run(["release", "verify", t["cdn"], "--trusted", trusted, .. installed]);
        // The same check runs again as JSON: both forms must give the same exit code, and "valid"
        // must be true exactly when that code is 0.
        var json = CommandLine.Run(["release", "verify", t["cdn"], "--trusted", trusted, "--json", .. installed]);

        Assert.True(text.ExitCode == exit, text.ToString());
        Assert.Contains(says, text.Output);
        Assert.Equal(exit, json.ExitCode);
        Assert.Equal(exit == 0, JsonDocument.Parse(json.Output).RootElement.GetProperty("valid").GetBoolean());
    }
}
