using Corvane.Robustness.Tests.Checks;

namespace Corvane.Robustness.Tests.Regressions;

/// <summary>
/// Every input the fuzz loop ever broke a target with (Regressions/&lt;target&gt;/&lt;case&gt;.bin),
/// replayed through the same check with the same time and memory bounds. Cases whose fault is
/// still open have a skipped test of their own that says what goes wrong; all others run in
/// <see cref="Fixed"/>.
/// </summary>
public sealed class RegressionTests
{
    private static readonly HashSet<string> Open = new(StringComparer.Ordinal)
    {
        "image/png-chunk-length-claims-gigabytes",
        "bundle/image-asset-claims-large-buffer",
        "package/entry-size-claims-gigabytes",
        "scene/invalid-utf8-string",
        "scene/vector-of-no-items",
        "config/bad-xml-version",
    };

    public static TheoryData<string, string> FixedCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in Directory.EnumerateFiles(Replay.Directory, "*.bin", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var target = Path.GetFileName(Path.GetDirectoryName(file)!);
            var name = Path.GetFileNameWithoutExtension(file);
            if (!Open.Contains(target + "/" + name)) data.Add(target, name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(FixedCases))]
    public void Fixed(string target, string name) => Replay.Run(target, name);

    [Fact(Skip = "Texture.LoadImage hands the bytes to the PNG decoder, which trusts a chunk's declared length: "
        + "this 147-byte PNG makes the call allocate about 536 MB before it gives false.")]
    public void Image_png_chunk_length_claims_gigabytes() => Replay.Run("image", "png-chunk-length-claims-gigabytes");

    [Fact(Skip = "The same decoder fault reached through AssetBundle.LoadAsset: a 475-byte bundle whose image asset "
        + "claims a large chunk allocates about 134 MB.")]
    public void Bundle_image_asset_claims_large_buffer() => Replay.Run("bundle", "image-asset-claims-large-buffer");

    [Fact(Skip = "ScrambledPackage.ReadEntry allocates new byte[entry.Size] from the local header's declared size "
        + "(anything up to Array.MaxLength) before reading a byte: this 134-byte package allocates about 402 MB; "
        + "the file worker's package read does the same.")]
    public void Package_entry_size_claims_gigabytes() => Replay.Run("package", "entry-size-claims-gigabytes");

    [Fact(Skip = "SceneDescription.Instantiate throws InvalidOperationException for a string property holding invalid "
        + "UTF-8 (\"color\":\"#FF880\\xFE\"): PropertySetter.Apply catches the first error, then calls "
        + "value.GetRawText() in its catch block to log it, which throws again and escapes.")]
    public void Scene_invalid_utf8_string() => Replay.Run("scene", "invalid-utf8-string");

    [Fact(Skip = "SceneDescription.Instantiate throws IndexOutOfRangeException for a Vector2 property given an array "
        + "of fewer than two numbers (\"referenceResolution\":[]): PropertySetter.Convert indexes v[0] and v[1] "
        + "unchecked, and Apply does not catch IndexOutOfRangeException.")]
    public void Scene_vector_of_no_items() => Replay.Run("scene", "vector-of-no-items");

    [Fact(Skip = "GamePreUpdate.OnLoadLoadingTips lets ArgumentException out of XmlDocument.Load for an XML declaration "
        + "with a bad version (\"1.0\\uFFFDB^d\"), none of the three errors it documents (XmlException, "
        + "InvalidDataException, FormatException). The launch path survives it (TryParseConfig catches every error), "
        + "but game code that calls the public method and catches the documented errors does not.")]
    public void Config_bad_xml_version() => Replay.Run("config", "bad-xml-version");
}
