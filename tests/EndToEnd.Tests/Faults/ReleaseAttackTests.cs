using System.Diagnostics;
using System.Security.Cryptography;
using Corvane.EndToEnd.Tests.Launch;
using Corvane.Formats;

namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>
/// A first Android launch against a CDN an attacker controls: whatever is served, nothing of the
/// attacker's is installed, the release the device stands on is not lowered, and the launch goes on.
/// </summary>
public sealed class ReleaseAttackTests(DemoGameReleases releases) : IClassFixture<DemoGameReleases>
{
    internal const string RefusedLine = "Release index ReleaseAndroid.json refused";
    private const string Victim = "extra/music/theme.bin";

    private static readonly (ReleaseAttack Attack, string? Reason)[] Attacks =
    [
        (ReleaseAttack.TamperedFile, null),
        (ReleaseAttack.FileFromOtherRelease, null),
        (ReleaseAttack.ExpiredIndex, "expired"),
        (ReleaseAttack.UntrustedKey, "untrusted"),
        (ReleaseAttack.MissingSignature, "unsigned"),
        (ReleaseAttack.DamagedSignature, "damaged signature"),
        (ReleaseAttack.MissingIndex, "missing"),
        (ReleaseAttack.ManifestDiffers, "manifest mismatch"),
    ];

    [Fact]
    public void UnderEachAttackNothingOfTheAttackerIsInstalledAndTheLaunchGoesOn() =>
        CaseRunner.RunAll(Attacks, c => Run(c.Attack, c.Reason), minutes: 5);

    private void Run(ReleaseAttack attack, string? reason)
    {
        using var world = new DemoWorld(releases);
        FaultWorld.SetSettings(world, "android", FaultWorld.QuickTimeouts);
        var attacked = Attack(world, attack);
        using var server = world.StartServer();
        using var launch = world.Launch("android", "--auto-confirm-after", "2");

        if (reason is not null)
        {
            // A refused index installs nothing: the packaged release 1 starts, after one line naming why.
            launch.WaitForSceneWithoutAlert("gamemain", 60);
            FaultWorld.AssertOldContentRan(world, launch);
            Assert.Single(Lines(launch, RefusedLine));
            Assert.Contains($"{RefusedLine} ({reason})", launch.Output, StringComparison.Ordinal);
            Assert.False(File.Exists(InstalledRelease(world)), "a release number was recorded for a refused release");
            Assert.DoesNotContain(server.Requests, r => r.Contains("/cdn/extra/", StringComparison.Ordinal));
            return;
        }

        // A refused file is a failed transfer: retried to the error limit, then the download alert.
        // Tries wait 0.5 s doubling to 8 s between them, so the tenth failure comes after about 50 s.
        launch.WaitFor(t => t.IsAlertShown || t.IsScene("gamemain"), "the download alert", 90);
        Assert.False(launch.Trace.Any(t => t.IsScene("gamemain")), "the game started on a file its release does not name");
        // The device keeps what it had: the packaged file of release 1, or none.
        var onDevice = Path.Combine(world.CommonCache("android"), attacked!.Value.Name);
        var packaged = Path.Combine(world.Root, "stage", "android0", "common", attacked.Value.Name);
        if (File.Exists(packaged)) Assert.Equal(File.ReadAllBytes(packaged), File.ReadAllBytes(onDevice));
        else Assert.False(File.Exists(onDevice), "the attacker's file was installed");
        Assert.Equal(FaultWorld.PackagedManifest(world), FaultWorld.DeviceManifest(world));
        Assert.False(File.Exists(InstalledRelease(world)));
        // Refused by the manifest's CRC-32 or by the release's SHA-256, whichever sees it first.
        Assert.Contains("文件校验出错", launch.Output, StringComparison.Ordinal);

        // The CDN serves the release again; the confirm button carries the same launch on to it.
        attacked.Value.Repair();
        launch.WaitForScene("gamemain", 60);
        FaultWorld.AssertUpdated(world, launch);
        Assert.Equal("2", File.ReadAllText(InstalledRelease(world)));
    }

    internal static string IndexPath(DemoWorld world) => Path.Combine(world.Cdn, "ReleaseAndroid.json");

    internal static string InstalledRelease(DemoWorld world) => Path.Combine(world.Data("android"), "ReleaseAndroid.json.installed");

    private static string[] Lines(HostLaunch launch, string text) =>
        launch.Output.Split('\n').Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();

    /// <summary>Changes the world's CDN; for a file attack returns the file's name and how to serve the genuine files again.</summary>
    private static (string Name, Action Repair)? Attack(DemoWorld world, ReleaseAttack attack)
    {
        var index = IndexPath(world);
        var signature = index + ".sig";
        var key = File.ReadAllText(Path.Combine(world.Keys, "demo-signing.pem"));
        switch (attack)
        {
            case ReleaseAttack.TamperedFile:
            {
                var path = Path.Combine(world.Cdn, Victim);
                var genuine = File.ReadAllBytes(path);
                var served = (byte[])genuine.Clone();
                served[served.Length / 2] ^= 0x40;
                File.WriteAllBytes(path, served);
                return (Victim, () => File.WriteAllBytes(path, genuine));
            }
            case ReleaseAttack.FileFromOtherRelease:
            {
                const string name = "android/gcode.pak";
                var path = Path.Combine(world.Cdn, name);
                var genuine = File.ReadAllBytes(path);
                var genuineSignature = File.ReadAllBytes(path + ".sig");
                var older = Path.Combine(world.Root, "stage", "android0", "common", name);
                var served = File.ReadAllBytes(older);
                Assert.False(served.AsSpan().SequenceEqual(genuine), "the two releases have the same code package");
                File.WriteAllBytes(path, served);
                // Its code signature is genuine too: only the release index tells the releases apart.
                File.Copy(older + ".sig", path + ".sig", overwrite: true);
                return (name, () =>
                {
                    File.WriteAllBytes(path, genuine);
                    File.WriteAllBytes(path + ".sig", genuineSignature);
                }
                );
            }
            case ReleaseAttack.ExpiredIndex:
            {
                var old = ReleaseIndexCodec.Read(File.ReadAllBytes(index));
                var now = DateTimeOffset.UtcNow;
                var expired = new ReleaseIndex(old.Release, new DateTimeOffset(now.Year, now.Month, now.Day, now.Hour, now.Minute, 0, TimeSpan.Zero).AddMinutes(-1),
                    old.Manifest, old.Files);
                var bytes = ReleaseIndexCodec.Write(expired);
                File.WriteAllBytes(index, bytes);
                File.WriteAllBytes(signature, EcdsaP256Signature.Sign(bytes, key));
                return null;
            }
            case ReleaseAttack.UntrustedKey:
                File.WriteAllBytes(signature, EcdsaP256Signature.Sign(File.ReadAllBytes(index), EcdsaP256Signature.GenerateKeyPair().PrivateKeyPem));
                return null;
            case ReleaseAttack.MissingSignature:
                File.Delete(signature);
                return null;
            case ReleaseAttack.DamagedSignature:
                File.WriteAllBytes(signature, RandomNumberGenerator.GetBytes(10));
                return null;
            case ReleaseAttack.MissingIndex:
                File.Delete(index);
                File.Delete(signature);
                return null;
            case ReleaseAttack.ManifestDiffers:
            {
                var manifest = Path.Combine(world.Cdn, "FileVersionAndroid.json");
                var bytes = File.ReadAllBytes(manifest);
                bytes[^1] ^= 1;
                File.WriteAllBytes(manifest, bytes);
                return null;
            }
            default:
                throw new UnreachableException(attack.ToString());
        }
    }
}
