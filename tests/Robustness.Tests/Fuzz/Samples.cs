/*
 * Supplies the undamaged inputs for each format, plus helpers such as Manifest and Pattern that
 * the crafted tests share. FuzzLoop runs each sample unchanged before damaging any, so one that
 * its target's check does not accept is reported as a finding. Mutator picks samples by index, so
 * adding, removing or reordering them changes what a recorded seed and iteration lead to.
 */
using System.Text;
using Corvane.Engine;
using Corvane.GameAssets;
using Corvane.Robustness.Tests.Support;
using GameAsset;

namespace Corvane.Robustness.Tests.Fuzz;

/// <summary>The valid inputs every target's damaged inputs start from.</summary>
public static class Samples
{
    public const string ArchivePassword = "s3cret-pass";

    /// <summary>
    /// The folder must lie beside the test binaries; Bundles reads rgb.png from it by name and
    /// Images lists it.
    /// </summary>
    public static string SampleDirectory => Path.Combine(AppContext.BaseDirectory, "Samples");

    /// <summary>A manifest scrambled with the default key, records in the given order.</summary>
    public static byte[] Manifest(params (string Name, uint Crc, uint Size)[] records)
    {
        // Keeps the records in the caller's order, which tests compare against. Add throws on a
        // repeated name, so a manifest with duplicates cannot be made here.
        var map = new OrderedDictionary<string, BundleInfo>(StringComparer.Ordinal);
        foreach (var (name, crc, size) in records) map.Add(name, new BundleInfo { name = name, crc = crc, size = size });
        // WriteFileVersion writes to a path, so the bytes take a detour through a temporary file;
        // the GUID keeps simultaneous calls apart.
        var path = Path.Combine(Path.GetTempPath(), "corvane-manifest-" + Guid.NewGuid().ToString("N"));
        try
        {
            Utility.WriteFileVersion(path, map, Utility.DefaultManifestKey);
            return File.ReadAllBytes(path);
        }
        finally
        {
            // Also runs when writing fails; File.Delete does not throw if the file was never
            // created.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Covers no records, an empty name, the largest crc and size, forty records, and a name of 1 +
    /// 254 = 255 characters, the most that a one-byte length can hold.
    /// </summary>
    public static IReadOnlyList<byte[]> Manifests() =>
    [
        Manifest(),
        Manifest(("a.bin", 513, 16)),
        Manifest(("code/gcode.pak", 0xDEADBEEF, 123456), ("ui/main.zip", 7, 0), ("", 1, 1), ("sounds/\u007f.ogg", uint.MaxValue, uint.MaxValue)),
        Manifest(Enumerable.Range(0, 40).Select(i => ($"res/file{i:000}.bin", (uint)i * 31, (uint)i)).ToArray()),
        Manifest(("n" + new string('x', 254), 1, 2)),
    ];

    /// <summary>
    /// Ranges from no entries to a mix of an empty folder entry, random bytes and 900 repeats of
    /// one letter.
    /// </summary>
    public static IReadOnlyList<byte[]> Packages() =>
    [
        ScrambledPackage.Build([], ScrambledPackage.DefaultKey),
        ScrambledPackage.Build([new("Game.dll", Encoding.ASCII.GetBytes("MZ fake assembly"))], ScrambledPackage.DefaultKey),
        ScrambledPackage.Build([
            new("lib/", []),
            new("lib/A.dll", Pattern(3000, 1)),
            new("lib/B.dll", Pattern(200, 2)),
            new("meta/aot.dll", Encoding.UTF8.GetBytes(new string('m', 900))),
        ], ScrambledPackage.DefaultKey),
    ];

    /// <summary>
    /// Deflated, stored and both encrypted forms are present. The last archive holds a climbing
    /// name on purpose, so a check must accept its being skipped even before any damage.
    /// </summary>
    public static IReadOnlyList<byte[]> Archives() =>
    [
        TestArchive.Bytes([TestEntry.File("a.txt", "alpha"), TestEntry.Directory("d"), TestEntry.File("d/b.txt", new string('b', 700))]),
        TestArchive.Bytes([TestEntry.File("s.txt", "stored text", stored: true), TestEntry.File("x/y/z.bin", "deep")]),
        TestArchive.Bytes([TestEntry.File("p.txt", "zip crypto"), TestEntry.File("q/r.txt", new string('r', 300))], ArchivePassword),
        TestArchive.Bytes([TestEntry.File("aes.txt", "aes data")], ArchivePassword, aes: true),
        TestArchive.Bytes([TestEntry.File("../outdir-x/f", "sibling"), TestEntry.File("ok.txt", "ok")]),
    ];

    /// <summary>
    /// The second document begins with a byte order mark and has a negative id, the largest int, an
    /// empty text and a nested node. In the third, the node inside CDATA is plain text and not an
    /// element.
    /// </summary>
    public static IReadOnlyList<byte[]> Configs() => new[]
    {
        """<?xml version="1.0" encoding="utf-8"?><config><node type="webpath" id="1" str="127.0.0.1:8080"/><node type="tips" id="1" str="正在加载"/><node type="error" id="2" str="资源加载失败"/></config>""",
        "\uFEFF<c><node type=\"tips\" id=\"-7\" str=\"a &amp; b\"/><group><node type=\"tips\" id=\"2147483647\" str=\"\"/></group></c>",
        "<c><!-- comment --><node id=\"3\" type=\"error\" str=\"x\" extra=\"y\"></node><![CDATA[<node/>]]></c>",
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    /// <summary>Replies of the pre-update server; CDN stands for a CDN path the caller fills in.</summary>
    public static IReadOnlyList<string> ReplyTemplates() =>
    [
        """{"ErrorCode":"0","Data":"{\"cdn\":\"CDN\",\"hidelog\":\"0\",\"loginhost\":\"l.example\",\"ptid\":\"3\",\"agehint\":\"a\\\\nb\"}"}""",
        """{"ErrorCode":0,"Data":"{\"cdn\":\"cdn-not-http\",\"dirtyword\":\"\",\"createcode\":\"1\",\"iosaudit\":1}"}""",
        """{"ErrorCode":"1","Data":"{}"}""",
        """{"ErrorCode":"0","Data":"{\"cdn\":\"\"}"}""",
    ];

    /// <summary>
    /// With three dollar signs only triple braces interpolate, so the doubled braces of the JSON
    /// stay literal. The name is inserted without escaping and must contain no quote or backslash.
    /// </summary>
    public static byte[] SceneJson(string name) => Encoding.UTF8.GetBytes($$$"""
        {"name":"{{{name}}}","objects":[
          {"name":"Canvas","active":true,"rect":{"anchorMin":[0,0],"anchorMax":[1,1],"size":[0,0],"rotation":0},
           "components":[{"type":"Corvane.Engine.Canvas"},{"type":"Corvane.Engine.CanvasScaler","properties":{"matchWidthOrHeight":1,"referenceResolution":[1280,720]}}]},
          {"name":"Title","parent":"Canvas","survives":false,
           "components":[{"type":"Corvane.Engine.TextLabel","properties":{"text":"hello","fontSize":24,"color":"#FF8800"}}]},
          {"name":"Empty","active":false}
        ]}
        """);

    /// <summary>
    /// The last scene has no objects key at all, which differs from an empty list.
    /// </summary>
    public static IReadOnlyList<byte[]> Scenes() => [SceneJson("gamemain"), SceneJson("other"), """{"name":"bare"}"""u8.ToArray()];

    public static IReadOnlyList<byte[]> Bundles() =>
    [
        AssetBundle.Build([
            new BundleAsset("scene/gamemain.json", BundleAssetKind.Scene, SceneJson("gamemain")),
            new BundleAsset("texts/hello.txt", BundleAssetKind.Text, "hello"u8.ToArray()),
        ]),
        AssetBundle.Build([new BundleAsset("images/icon.png", BundleAssetKind.Image, File.ReadAllBytes(Path.Combine(SampleDirectory, "rgb.png")))]),
        AssetBundle.Build([]),
    ];

    /// <summary>
    /// Directory order is not guaranteed, so the paths are sorted to keep the indexes Mutator draws
    /// stable. The extension match is case-sensitive, and a folder without matches gives an empty
    /// list, which Mutator refuses.
    /// </summary>
    public static IReadOnlyList<byte[]> Images() =>
        Directory.EnumerateFiles(SampleDirectory).Where(p => p.EndsWith(".png", StringComparison.Ordinal) || p.EndsWith(".jpg", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();

    /// <summary>
    /// The same length and seed give the same bytes, so a test can compare unpacked content with
    /// what it put in.
    /// </summary>
    public static byte[] Pattern(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }
}
