using System.Text.Json;

namespace Corvane.EndToEnd.Tests.Launch;

/// <summary><c>corvane-demo</c> itself: what a rebuild keeps, and how the signing and HTTPS keys are kept.</summary>
public sealed class DemoContentTests(DemoGameReleases releases) : IClassFixture<DemoGameReleases>
{
    [Fact]
    public void ARebuildWithNothingChangedKeepsEveryFileAndAForcedOneKeepsTheKey()
    {
        using var world = new DemoWorld(releases);
        var before = Snapshot(world.Root);
        var key = Path.Combine(world.Root, "keys", "demo-signing.pem");
        // The signing key and the HTTPS keys are private to their owner.
        if (!OperatingSystem.IsWindows())
            foreach (var name in new[] { "demo-signing.pem", "demo-ca.key", "demo-server.key" })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(world.Keys, name)));

        Rebuild(world, releases);
        Assert.Equal(before, Snapshot(world.Root));

        Rebuild(world, releases, "--force");
        var after = Snapshot(world.Root);
        Assert.Equal(before[Path.Combine("keys", "demo-signing.pem")], after[Path.Combine("keys", "demo-signing.pem")]);
        Assert.Equal(before[Path.Combine("profiles", "android.json")], after[Path.Combine("profiles", "android.json")]);
        // The HTTPS authority and certificate are made once, so profiles that trust it stay valid.
        foreach (var name in new[] { "demo-ca.crt", "demo-ca.key", "demo-server.crt", "demo-server.key" })
            Assert.Equal(before[Path.Combine("keys", name)], after[Path.Combine("keys", name)]);
        Assert.Equal(before[Path.Combine("profiles", "ios.json")], after[Path.Combine("profiles", "ios.json")]);

        // Every package the demo made verifies against the key its profiles trust.
        using var profile = JsonDocument.Parse(File.ReadAllText(world.Profile("android")));
        var trusted = profile.RootElement.GetProperty("settings").GetProperty("trustedKeys")[0].GetString()!;
        foreach (var package in new[] { "server/cdn/android/gcode.pak", "server/cdn/ios/gcode.pak", "windows/app/content/common/windows/gcode.pak" })
            DemoWorld.RunTool(["verify", Path.Combine(world.Root, package), "--trusted", trusted], TimeSpan.FromSeconds(30));
    }

    private static void Rebuild(DemoWorld world, DemoGameReleases releases, params string[] more) =>
        DemoWorld.RunDemo([.. world.DemoArguments, "--game-v1", releases.Release1, "--game-v2", releases.Release2, .. more], TimeSpan.FromMinutes(2));

    // Every file of the work folder but the build outputs, with a hash of its bytes.
    private static Dictionary<string, string> Snapshot(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).StartsWith("build", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(root, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
}
