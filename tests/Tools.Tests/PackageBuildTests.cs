/*
 * Runs the command-line tool's bundle, apk and ios build commands on small temporary folders and
 * reads the results back to see what landed where. Bundles go through the engine's own AssetBundle
 * parser, APKs through the standard zip classes, and iOS folders through the file system plus
 * ManifestOf, which decodes the manifests. Each test makes its own TempFolder, writes the inputs,
 * runs the command and checks the exit code before it opens the output. Later checks rely on that
 * order, because a failed build would otherwise show up only as a missing file.
 */
using System.IO.Compression;
using Corvane.Engine;
using GameAsset;

namespace Corvane.Tools.Tests;

/// <summary>Asset bundles, the Android package archive and the iOS package directory.</summary>
public sealed class PackageBuildTests
{
    /// <summary>
    /// The eight-byte PNG signature and four zero bytes. It is not a complete image, so it suits
    /// only tests that store or list the file and never decode it.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0];

    /// <summary>
    /// The name "gamemain" is what SceneNames must report, and the component type must come back
    /// unchanged after the round trip through the bundle.
    /// </summary>
    private const string Scene = """
        { "name": "gamemain", "objects": [ { "name": "Root", "components": [ { "type": "Demo.Game, Demo" } ] } ] }
        """;

    [Fact]
    public void BundleHoldsScenesImagesAndTextsTheEngineCanRead()
    {
        using var t = new TempFolder("corvane-tools-");
        var scene = t.Write("gamemain.json", Scene);
        var image = t.Write("art/bg.png", Png);
        var text = t.Write("notes.txt", "你好");

        // The image is given as name=path, so it is stored under a name unrelated to its place on
        // disk. The scene and text are given as bare paths and end up under their file names.
        var result = CommandLine.Run("bundle", "build", "--scene", scene, "--image", "backgrounds/bg.png=" + image, "--text", text,
            "-o", t["android/scene/gamemain.zip"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var bundle = AssetBundle.Parse(File.ReadAllBytes(t["android/scene/gamemain.zip"]));
        Assert.Equal(["gamemain"], bundle.SceneNames);
        Assert.True(bundle.Contains("backgrounds/bg.png"));
        Assert.True(bundle.Contains("notes.txt"));
        // The cast is part of the check: the engine must return a parsed scene here, not raw text
        // or bytes.
        var read = (SceneDescription)bundle.LoadAsset("gamemain.json")!;
        Assert.Equal("Demo.Game, Demo", read.Objects[0].Components[0].Type);
    }

    [Fact]
    public void BundleFolderSortsFilesIntoKindsByName()
    {
        using var t = new TempFolder("corvane-tools-");
        // The ".scene.json" ending marks a scene and is shortened, so this file is listed as
        // "gamemain.json", while data/config.json keeps its name and does not count as a scene.
        t.Write("b/gamemain.scene.json", Scene);
        t.Write("b/img/logo.jpg", [0xFF, 0xD8, 0xFF, 0xE0]);
        t.Write("b/data/config.json", "{}");

        var result = CommandLine.Run("bundle", "build", "--dir", t["b"], "-o", t["out.zip"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var bundle = AssetBundle.Parse(File.ReadAllBytes(t["out.zip"]));
        Assert.Equal(["gamemain"], bundle.SceneNames);
        // Names are sorted before comparing, so the order of entries in the bundle is not part of
        // this check.
        Assert.Equal(["data/config.json", "gamemain.json", "img/logo.jpg"], bundle.AssetNames.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ApkPutsContentUnderAssetsWithTheResourceArchiveInside()
    {
        using var t = new TempFolder("corvane-tools-");
        t.Write("packaged/gcode.xml", "<root/>");
        t.Write("packaged/flash/1.jpg", [0xFF, 0xD8, 0xFF]);
        // The folder passed to --android0 is the outer "common". Entry names are relative to it
        // and so begin with the inner one: common/common/ui/a.bin becomes common/ui/a.bin.
        t.Write("common/common/FileVersionAndroid.json", "m");
        t.Write("common/common/ui/a.bin", "a");
        // Lies outside the packaged folder, so it can reach assets/flash/1.mp4 only through the
        // --file option.
        var movie = t.Write("movie.mp4", "mp4");

        var result = CommandLine.Run("apk", "build", "--assets", t["packaged"], "--file", "flash/1.mp4=" + movie,
            "--android0", t["common"], "-o", t["phone/app.apk"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        using var apk = ZipFile.OpenRead(t["phone/app.apk"]);
        Assert.Equal(["assets/android0.zip", "assets/flash/1.jpg", "assets/flash/1.mp4", "assets/gcode.xml"],
            apk.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        // GetEntry returns null if the archive is missing, which would fail the test here. Unlike
        // the outer list, the inner names are compared unsorted, so their order is checked too.
        using var inner = new ZipArchive(apk.GetEntry("assets/android0.zip")!.Open());
        Assert.Equal(["common/FileVersionAndroid.json", "common/ui/a.bin"], inner.Entries.Select(e => e.FullName));
    }

    [Fact]
    public void ApkOfTheSameInputIsTheSameBytes()
    {
        using var t = new TempFolder("corvane-tools-");
        t.Write("packaged/gcode.xml", "<root/>");

        // Both builds read the same folder for both options and differ only in output name.
        // Anything that varies between runs, such as a clock value stored in an entry, could make
        // the bytes differ.
        Assert.Equal(0, CommandLine.Run("apk", "build", "--assets", t["packaged"], "--android0", t["packaged"], "-o", t["1.apk"]).ExitCode);
        Assert.Equal(0, CommandLine.Run("apk", "build", "--assets", t["packaged"], "--android0", t["packaged"], "-o", t["2.apk"]).ExitCode);

        Assert.Equal(File.ReadAllBytes(t["1.apk"]), File.ReadAllBytes(t["2.apk"]));
    }

    [Fact]
    public void IosPackageHasEveryContentSetWithItsManifestAndBackgroundFolders()
    {
        using var t = new TempFolder("corvane-tools-");
        t.Write("raw/gcode.xml", "<root/>");
        t.Write("raw/flash/1.mp4", "mp4");
        t.Write("common/backgrounds/preupdatebg_1_1.png", Png);
        t.Write("common/android/gcode.pak", "pak");
        t.Write("login/l.txt", "login");

        // The key must equal the one ManifestOf uses. No folder is given for the "assets" content
        // set, yet its manifest is still expected, with no entries.
        var result = CommandLine.Run("ios", "build", "--raw", t["raw"], "--common", t["common"], "--login", t["login"], "-o", t["App.app"], "--key", "0x5C");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(t["App.app/Raw/gcode.xml"]));
        Assert.True(File.Exists(t["App.app/Raw/flash/1.mp4"]));
        // The login input has no backgrounds folder, so the build itself must create this one. The
        // assets set gets none.
        Assert.True(Directory.Exists(t["App.app/Raw/login/backgrounds"]));
        Assert.False(Directory.Exists(t["App.app/Raw/assets/backgrounds"]));
        // Names are relative to the content set's own folder, and the manifest does not list
        // itself.
        Assert.Equal(["android/gcode.pak", "backgrounds/preupdatebg_1_1.png"], ManifestOf(t["App.app/Raw/common/FileVersionios.json"]));
        Assert.Equal(["l.txt"], ManifestOf(t["App.app/Raw/login/FileVersionios.json"]));
        Assert.Empty(ManifestOf(t["App.app/Raw/assets/FileVersionios.json"]));
    }

    [Fact]
    public void IosCleanRemovesStaleFilesButNeverAnInputInsideTheOutput()
    {
        using var t = new TempFolder("corvane-tools-");
        t.Write("common/a.txt", "a");
        // A leftover from an imagined earlier build: it has no counterpart in the input, so only
        // --clean can make it disappear.
        t.Write("App.app/Raw/common/stale.txt", "old");

        Assert.Equal(0, CommandLine.Run("ios", "build", "--common", t["common"], "-o", t["App.app"], "--clean").ExitCode);
        Assert.False(File.Exists(t["App.app/Raw/common/stale.txt"]));

        // This input sits inside the folder that --clean would empty. The command must refuse with
        // exit code 2 before deleting anything, which the surviving file proves.
        t.Write("App.app/input/x.txt", "x");
        var refused = CommandLine.Run("ios", "build", "--raw", t["App.app/input"], "-o", t["App.app"], "--clean");
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("lies inside it", refused.Output);
        Assert.True(File.Exists(t["App.app/input/x.txt"]));
    }

    /// <summary>
    /// Returns the manifest's names in the order the reader yields them. The key is fixed at 0x5C,
    /// so it reads only manifests built with that key.
    /// </summary>
    private static string[] ManifestOf(string path) =>
        Utility.ReadFileVersion(File.ReadAllBytes(path), 0x5C).Keys.ToArray();
}
