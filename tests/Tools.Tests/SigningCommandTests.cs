using Corvane.Formats;
using Corvane.GameAssets;

namespace Corvane.Tools.Tests;

/// <summary>Key generation, signing and verification of code packages.</summary>
public sealed class SigningCommandTests
{
    [Fact]
    public void KeygenWritesAPrivateKeyOnlyItsOwnerCanReadAndTheMatchingPublicKey()
    {
        using var t = new TempFolder("corvane-tools-");

        var result = CommandLine.Run("keygen", "-o", t["keys/release.pem"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var pem = File.ReadAllText(t["keys/release.pem"]);
        var pub = File.ReadAllText(t["keys/release.pub"]).Trim();
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", pem);
        Assert.Equal(CodePackageSignature.PublicKeyOf(pem), pub);
        Assert.Contains(pub, result.Output);
        Assert.DoesNotContain("PRIVATE KEY", result.Output);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(t["keys/release.pem"]));
    }

    [Fact]
    public void KeygenReplacesExistingKeysOnlyWithForce()
    {
        using var t = new TempFolder("corvane-tools-");
        Assert.Equal(0, CommandLine.Run("keygen", "-o", t["k.pem"]).ExitCode);
        var first = File.ReadAllText(t["k.pub"]);

        var refused = CommandLine.Run("keygen", "-o", t["k.pem"]);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("--force", refused.Output);
        Assert.Equal(first, File.ReadAllText(t["k.pub"]));

        Assert.Equal(0, CommandLine.Run("keygen", "-o", t["k.pem"], "--force").ExitCode);
        Assert.NotEqual(first, File.ReadAllText(t["k.pub"]));
    }

    [Fact]
    public void SignedPackageVerifiesUntilItChangesOrAnotherKeyIsTrusted()
    {
        using var t = new TempFolder("corvane-tools-");
        var pak = t.Package("android/gcode.pak");
        Assert.Equal(0, CommandLine.Run("keygen", "-o", t["a.pem"]).ExitCode);
        Assert.Equal(0, CommandLine.Run("keygen", "-o", t["b.pem"]).ExitCode);

        var sign = CommandLine.Run("sign", pak, "--key", t["a.pem"]);

        Assert.True(sign.ExitCode == 0, sign.ToString());
        Assert.Equal(CodePackageSignature.SignatureLength, new FileInfo(pak + ".sig").Length);
        Assert.Equal(SignatureCheckResult.Valid, CodePackageSignature.VerifyFile(pak, [File.ReadAllText(t["a.pub"])]));
        Assert.Equal(0, CommandLine.Run("verify", pak, "--trusted", t["a.pub"]).ExitCode);
        Assert.Equal(0, CommandLine.Run("verify", pak, "--trusted", t["b.pub"], "--trusted", File.ReadAllText(t["a.pub"])).ExitCode);

        var other = CommandLine.Run("verify", pak, "--trusted", t["b.pub"]);
        Assert.Equal(1, other.ExitCode);
        Assert.Contains("untrusted", other.Output);

        File.AppendAllText(pak, "!");
        Assert.Equal(1, CommandLine.Run("verify", pak, "--trusted", t["a.pub"]).ExitCode);

        File.Delete(pak + ".sig");
        var missing = CommandLine.Run("verify", pak, "--trusted", t["a.pub"]);
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("missing", missing.Output);
    }

    [Fact]
    public void VerifyReadsTheTrustedKeysOfADeviceProfile()
    {
        using var t = new TempFolder("corvane-tools-");
        var pak = t.Package("gcode.pak");
        Assert.Equal(0, CommandLine.Run("keygen", "-o", t["k.pem"]).ExitCode);
        Assert.Equal(0, CommandLine.Run("sign", pak, "--key", t["k.pem"]).ExitCode);
        var pub = File.ReadAllText(t["k.pub"]).Trim();
        t.Write("phone.json", $$"""
            { "platform": "android", "identifier": "com.example.game", "version": "1.0",
              "dataDir": "w", "packagePath": "app.apk", "settings": { "trustedKeys": ["{{pub}}"] } }
            """);

        var result = CommandLine.Run("verify", pak, "--profile", t["phone.json"]);

        Assert.True(result.ExitCode == 0, result.ToString());
    }
}
