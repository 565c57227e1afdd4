using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Formats;
using Corvane.Tools.Content;
using Corvane.Tools.Server;
using Corvane.Tools.Signing;
using GameAsset;

namespace Corvane.Demo;

/// <summary>
/// Builds the whole demo into a work folder: release 1 packaged in the simulated phones, release 2
/// on the dev server's CDN, every code package signed with the demo's own key, and the device
/// profiles that trust that key. A build whose inputs have not changed leaves everything as it was,
/// so a phone that is up to date stays up to date. Not thread-safe for one work folder.
/// </summary>
public static class DemoBuilder
{
    public const int DefaultPort = 8765;

    /// <summary>The CDN's folder under the served root.</summary>
    public const string CdnFolder = "cdn";

    public const string HotFixTable = "hotfix/inject.txt";

    // Bumped whenever the layout of the built content changes, so older work folders are rebuilt.
    private const string FormatVersion = "demo-content-7";

    private const string Background = "backgrounds/preupdatebg.png";

    /// <summary>The release number of the content on the CDN.</summary>
    public const long CdnRelease = 2;

    // A work folder whose index would expire within a day is built again, so the demo never freezes on it.
    private static readonly TimeSpan ReleaseLifetime = TimeSpan.FromDays(365);
    private static readonly TimeSpan ReleaseMargin = TimeSpan.FromDays(1);

    public static async Task<DemoResult> BuildAsync(DemoOptions options, IProgress<DemoProgress>? progress = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 1 or > 65535)
            throw new ArgumentException($"port {options.Port} is not from 1 to 65535 (the launcher configuration names a fixed port)");
        var httpsPort = options.EffectiveHttpsPort;
        if (httpsPort is < 1 or > 65535 || httpsPort == options.Port)
            throw new ArgumentException($"HTTPS port {httpsPort} is not from 1 to 65535 or equals the HTTP port");
        var layout = new DemoLayout(options.OutputDirectory);
        var contentRoot = Path.Combine(Path.GetFullPath(options.RepositoryRoot), "src", "DemoGame", "content");
        // Checked before the splash is made, so a wrong --repo fails before anything is written.
        if (!Directory.Exists(contentRoot))
            throw new ArgumentException($"the demo media folder \"{contentRoot}\" is missing; pass the repository with --repo");
        // A rebuild replaces folders inside the work folder, so it must be one this builder made.
        if (Directory.Exists(layout.Root) && Directory.EnumerateFileSystemEntries(layout.Root).Any()
            && !File.Exists(layout.Stamp) && !File.Exists(layout.PrivateKey) && !File.Exists(layout.Summary))
            throw new ArgumentException($"\"{layout.Root}\" is not empty and holds no demo; give a new or empty folder");
        Directory.CreateDirectory(layout.Root);
        await DemoSplash.EnsureAsync(layout.Splash, cancellationToken);
        var media = new DemoMedia(contentRoot, layout.Splash);

        Report(progress, "game release 1", 0, 2);
        var v1 = options.GameV1Directory is { } d1
            ? DemoGameBuild.FromDirectory(d1)
            : await DemoGameBuild.BuildAsync(options.RepositoryRoot, 1, Path.Combine(layout.Builds, "v1"), cancellationToken);
        Report(progress, "game release 2", 1, 2);
        var v2 = options.GameV2Directory is { } d2
            ? DemoGameBuild.FromDirectory(d2)
            : await DemoGameBuild.BuildAsync(options.RepositoryRoot, 2, Path.Combine(layout.Builds, "v2"), cancellationToken);
        Report(progress, "game release 2", 2, 2);

        var metadata = new[] { typeof(GameEngine).Assembly.Location, typeof(Utility).Assembly.Location };
        var publicKey = EnsureKeys(layout);
        var authority = DemoCertificates.Ensure(layout);
        var stamp = Stamp(options.Port, httpsPort, authority, v1, v2, metadata, media);
        if (!options.Force && IsUpToDate(layout, stamp))
            return new DemoResult(layout, options.Port, httpsPort, UpToDate: true, publicKey,
                ManifestFile.ReadFile(Path.Combine(layout.Cdn, "FileVersionAndroid.json"), ManifestFile.DefaultKey));

        // Only what this builder makes is removed; the phones' data folders stay.
        File.Delete(layout.Stamp);
        foreach (var dir in new[] { layout.Stage, layout.Server, layout.Profiles, layout.IosPackage, layout.DesktopPackage })
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);

        var pem = KeyFiles.ReadPrivateKey(layout.PrivateKey);
        var code = new CodeWriter(metadata, pem, cancellationToken);
        const int steps = 5;

        Report(progress, "android package", 0, steps);
        var common = Path.Combine(layout.Stage, "android0", "common");
        code.Write(common, "android", v1, 1);
        Copy(media.BackgroundV1, Path.Combine(common, Background));
        WriteManifest(common, "FileVersionAndroid.json", []);
        var config = Path.Combine(layout.Stage, "gcode.xml");
        ContentFiles.WriteAll(config, DemoTexts.LauncherConfiguration(options.Port));
        // The iOS launcher asks over HTTPS, so its configuration names the HTTPS port.
        var iosConfig = Path.Combine(layout.Stage, "ios", "gcode.xml");
        ContentFiles.WriteAll(iosConfig, DemoTexts.LauncherConfiguration(httpsPort));
        new AndroidPackageBuilder()
            .AddFile("gcode.xml", config)
            .AddFile("flash/1.jpg", media.SplashImage)
            .AddFile("flash/1.mp4", media.SplashMovie)
            // Read in place from the package until the first run has unpacked the common set.
            .AddFile("common/" + Background, media.BackgroundV1)
            .AddResourceArchive(Path.Combine(layout.Stage, "android0"), cancellationToken: cancellationToken)
            .Build(layout.AndroidPackage, null, cancellationToken);

        Report(progress, "cdn", 1, steps);
        code.Write(layout.Cdn, "android", v2, 2);
        code.Write(layout.Cdn, "ios", v2, 2);
        Copy(media.BackgroundV2, Path.Combine(layout.Cdn, Background));
        // Fix 7 (double points) is on. The game reads the table through the file queue, whose plain
        // reads take files of 8 bytes or more, so the number is padded; the game trims the text.
        ContentFiles.WriteAll(Path.Combine(layout.Cdn, HotFixTable), "7       \n"u8);
        for (var i = 0; i < DemoFiller.Files.Count; i++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var (name, size) = DemoFiller.Files[i];
            ContentFiles.WriteAll(Path.Combine(layout.Cdn, name), DemoFiller.Bytes(i, size));
        }
        var android = WriteManifest(layout.Cdn, "FileVersionAndroid.json", ["ios/**", "FileVersion*.json", "Release*"]);
        WriteManifest(layout.Cdn, IosPackageBuilder.ManifestName, ["android/**", "FileVersion*.json", "Release*"]);
        // Release 2 is signed like every release a device accepts; the CDN folder is new, so no older index is there.
        foreach (var title in new[] { "Android", "ios" })
            ReleaseBuilder.Build(layout.Cdn, title, CdnRelease, DateTimeOffset.UtcNow + ReleaseLifetime, pem, force: true);
        ContentFiles.WriteAll(Path.Combine(layout.Server, PreUpdateSettings.FileName), DemoTexts.PreUpdateSettingsFile());

        Report(progress, "ios package", 2, steps);
        // An iOS first run copies only manifests and backgrounds out of the package, so its common
        // set holds just the background; the code arrives with the update.
        var iosCommon = Path.Combine(layout.Stage, "ios-common");
        Copy(media.BackgroundV1, Path.Combine(iosCommon, Background));
        new IosPackageBuilder(ManifestFile.DefaultKey)
            .AddRawFile("gcode.xml", iosConfig)
            .AddRawFile("flash/1.jpg", media.SplashImage)
            .AddRawFile("flash/1.mp4", media.SplashMovie)
            .AddSet("common", iosCommon)
            .Build(layout.IosPackage, clean: true, null, cancellationToken);

        Report(progress, "desktop install", 3, steps);
        // A desktop player never updates, so it ships the newest release and reads it in place.
        var desktopCommon = Path.Combine(layout.DesktopAssets, "common");
        ContentFiles.WriteAll(Path.Combine(layout.DesktopAssets, "gcode.xml"), File.ReadAllBytes(config));
        ContentFiles.WriteAll(Path.Combine(desktopCommon, "backgrounds", "gcode.xml"), File.ReadAllBytes(config));
        code.Write(desktopCommon, "windows", v2, 2);
        Copy(media.BackgroundV2, Path.Combine(desktopCommon, Background));

        Report(progress, "device profiles", 4, steps);
        DemoProfiles.Write(layout, publicKey, authority);
        var result = new DemoResult(layout, options.Port, httpsPort, UpToDate: false, publicKey, android);
        WriteSummary(result);
        File.WriteAllText(layout.Stamp, stamp);
        Report(progress, "device profiles", steps, steps);
        return result;
    }

    private static void Report(IProgress<DemoProgress>? progress, string step, int done, int total) =>
        progress?.Report(new DemoProgress(step, done, total));

    private static IReadOnlyList<ManifestEntry> WriteManifest(string root, string name, string[] exclude)
    {
        var entries = ManifestBuilder.Scan(root, [Path.Combine(root, name)], exclude.Select(p => new NamePattern(p)).ToArray());
        ManifestFile.Write(Path.Combine(root, name), entries, ManifestFile.DefaultKey);
        return entries;
    }

    private static void Copy(string source, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(source, target, overwrite: true);
    }

    /// <summary>The key pair is made once and kept: every install built from this folder trusts it.</summary>
    private static string EnsureKeys(DemoLayout layout)
    {
        if (!File.Exists(layout.PrivateKey)) return KeyFiles.Generate(layout.PrivateKey, layout.PublicKey, overwrite: true);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(layout.PrivateKey, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var publicKey = EcdsaP256Signature.PublicKeyOf(KeyFiles.ReadPrivateKey(layout.PrivateKey));
        if (!File.Exists(layout.PublicKey) || File.ReadAllText(layout.PublicKey).Trim() != publicKey)
            File.WriteAllText(layout.PublicKey, publicKey + "\n");
        return publicKey;
    }

    private static string Stamp(int port, int httpsPort, string authority, DemoGameBuild v1, DemoGameBuild v2, string[] metadata, DemoMedia media)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(FormatVersion + "|" + port.ToString(CultureInfo.InvariantCulture)
            + "|" + httpsPort.ToString(CultureInfo.InvariantCulture) + "|" + authority));
        foreach (var f in new[] { v1.CoreAssembly, v1.GameAssembly, v2.CoreAssembly, v2.GameAssembly }.Concat(metadata).Concat(media.All))
            sha.AppendData(SHA256.HashData(File.ReadAllBytes(f)));
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    private static bool IsUpToDate(DemoLayout layout, string stamp) =>
        File.Exists(layout.Stamp) && File.ReadAllText(layout.Stamp).Trim() == stamp
        && File.Exists(layout.AndroidPackage)
        && File.Exists(Path.Combine(layout.Cdn, "FileVersionAndroid.json"))
        && IndexStaysValid(Path.Combine(layout.Cdn, ReleaseIndexNames.IndexFor("Android")))
        && IndexStaysValid(Path.Combine(layout.Cdn, ReleaseIndexNames.IndexFor("ios")))
        && DemoProfiles.Platforms.All(p => File.Exists(layout.Profile(p)))
        && Directory.Exists(layout.IosPackage) && Directory.Exists(layout.DesktopAssets);

    private static bool IndexStaysValid(string path)
    {
        try
        {
            return File.Exists(path) && !ReleaseIndexCodec.Read(File.ReadAllBytes(path)).IsExpiredAt(DateTimeOffset.UtcNow + ReleaseMargin);
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private static void WriteSummary(DemoResult result)
    {
        var l = result.Layout;
        var summary = new Dictionary<string, object>
        {
            ["port"] = result.Port,
            ["preUpdateUrl"] = result.PreUpdateUrl,
            ["cdnUrl"] = result.CdnUrl,
            ["httpsPort"] = result.HttpsPort,
            ["httpsPreUpdateUrl"] = result.HttpsPreUpdateUrl,
            ["httpsCdnUrl"] = result.HttpsCdnUrl,
            ["caCertificate"] = l.CaCertificate,
            ["serverCertificate"] = l.ServerCertificate,
            ["serverKey"] = l.ServerKey,
            ["serverRoot"] = l.Server,
            ["cdnFolder"] = l.Cdn,
            ["profiles"] = DemoProfiles.Platforms.ToDictionary(p => p, l.Profile),
            ["publicKey"] = result.PublicKey,
        };
        File.WriteAllBytes(l.Summary, JsonSerializer.SerializeToUtf8Bytes(summary, new JsonSerializerOptions { WriteIndented = true }));
    }
}
