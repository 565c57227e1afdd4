using System.Text.Json;
using Corvane.Engine;
using Corvane.Formats;

namespace Corvane.Demo;

/// <summary>
/// Writes the device profiles of the demo: the app installed on a simulated Android phone, an iOS
/// phone and a Windows desktop. Paths are relative to the profiles' folder, so the work folder can move.
/// The demo's public key is the only code-signing key these installs trust; the iOS phone and the
/// desktop, whose launchers speak HTTPS, also trust the demo's local certificate authority.
/// </summary>
public static class DemoProfiles
{
    public static readonly IReadOnlyList<string> Platforms = ["android", "ios", "windows"];

    public static void Write(DemoLayout layout, string publicKey, string authorityPem)
    {
        Directory.CreateDirectory(layout.Profiles);
        Write(layout, "android", "demo-android-phone", layout.AndroidPackage, layout.AndroidData, null, 2400, 1080, publicKey, null);
        Write(layout, "ios", "demo-ios-phone", layout.IosPackage, layout.IosData, null, 2532, 1170, publicKey, authorityPem);
        Write(layout, "windows", "demo-windows-desktop", layout.DesktopPackage, layout.DesktopData, layout.DesktopAssets, 1280, 720, publicKey, authorityPem);
    }

    private static void Write(DemoLayout layout, string platform, string name, string package, string data, string? assets,
        int width, int height, string publicKey, string? authorityPem)
    {
        var profile = new Dictionary<string, object>
        {
            ["name"] = name,
            ["platform"] = platform,
            ["identifier"] = DemoTexts.AppIdentifier,
            ["version"] = DemoTexts.AppVersion,
            ["dataDir"] = Relative(layout, data),
            ["packagePath"] = Relative(layout, package),
        };
        if (assets is not null) profile["assetsDir"] = Relative(layout, assets);
        profile["network"] = "wifi";
        profile["screen"] = new Dictionary<string, int> { ["width"] = width, ["height"] = height };
        var settings = new Dictionary<string, object>
        {
            ["manifestKey"] = "0x" + VersionManifestCodec.DefaultKey.ToString("X2"),
            ["packageKey"] = "0x" + CodePackageCodec.DefaultKey.ToString("X2"),
            ["trustedKeys"] = new[] { publicKey },
        };
        if (authorityPem is not null) settings[CertificateTrust.SettingName] = new[] { authorityPem.Trim() };
        profile["settings"] = settings;
        File.WriteAllBytes(layout.Profile(platform), JsonSerializer.SerializeToUtf8Bytes(profile, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    private static string Relative(DemoLayout layout, string path) => Path.GetRelativePath(layout.Profiles, path).Replace('\\', '/');
}
