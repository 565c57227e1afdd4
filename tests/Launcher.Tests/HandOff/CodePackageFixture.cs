using Corvane.Engine;
using Corvane.Formats;
using Corvane.GameAssets;

namespace Corvane.Launcher.Tests.HandOff;

/// <summary>
/// Builds the game's content the way the content tool does: the code package from the fixture
/// game assembly, its signature, and the scene bundle whose "gamemain" uses the fixture's component.
/// </summary>
internal static class CodePackageFixture
{
    public const string MarkerType = "Corvane.Fixtures.GameCode.FixtureMarker";
    public const string MarkerAssembly = "Corvane.Fixtures.GameCode";

    private static readonly Lazy<byte[]> Image = new(() =>
    {
        var testOutput = AppContext.BaseDirectory.TrimEnd('/', '\\');
        var config = Path.GetFileName(testOutput);
        var dll = Path.GetFullPath(Path.Combine(testOutput, "..", "..", MarkerAssembly, config, MarkerAssembly + ".dll"));
        if (!File.Exists(dll)) throw new FileNotFoundException("the fixture game assembly was not built", dll);
        return File.ReadAllBytes(dll);
    });

    /// <summary>The image of the fixture game assembly.</summary>
    public static byte[] GameAssembly => Image.Value;

    /// <summary>Entries "0" (metadata) and "100" (code), both images of the fixture assembly.</summary>
    public static KeyValuePair<string, byte[]>[] StandardEntries() =>
        [new("0", GameAssembly), new("100", GameAssembly)];

    public static byte[] Package(IEnumerable<KeyValuePair<string, byte[]>> entries, byte key = ScrambledPackage.DefaultKey) =>
        ScrambledPackage.Build(entries, key);

    /// <summary>A scene bundle with the scene "gamemain": one object carrying the fixture's component.</summary>
    public static byte[] SceneBundle()
    {
        var scene = new SceneDescription
        {
            Name = "gamemain",
            Objects =
            [
                new ObjectDescription
                {
                    Name = "game",
                    Components = [new ComponentDescription { Type = MarkerType + ", " + MarkerAssembly }],
                },
            ],
        };
        return AssetBundle.Build([new BundleAsset("gamemain", BundleAssetKind.Scene, scene.ToJson())]);
    }

    /// <summary>Writes the package and, when a signer is given, its signature beside it.</summary>
    public static void WritePackage(string folder, string platformDir, byte[] package, CodeSigningKeyPair? signer)
    {
        var path = Path.Combine(folder, platformDir, "gcode.pak");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, package);
        if (signer is not null) File.WriteAllBytes(path + ".sig", CodePackageSignature.Sign(package, signer.PrivateKeyPem));
    }

    public static void WriteSceneBundle(string folder, string platformDir)
    {
        var path = Path.Combine(folder, platformDir, "scene", "gamemain.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, SceneBundle());
    }
}
