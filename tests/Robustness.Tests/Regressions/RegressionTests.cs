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
        "package/entry-size-claims-gigabytes",
        "package-worker/entry-size-claims-gigabytes",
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

    [Fact(Skip = "ScrambledPackage.ReadEntry allocates new byte[entry.Size] from the local header's declared size "
        + "(anything up to Array.MaxLength) before reading a byte: this 134-byte package allocates about 402 MB; "
        + "the file worker's package read does the same.")]
    public void Package_entry_size_claims_gigabytes() => Replay.Run("package", "entry-size-claims-gigabytes");

    [Fact(Skip = "The same fault on the file worker (FileStreamManager's package read calls ScrambledPackage.ReadEntries): "
        + "the read of this 134-byte package file allocates about 402 MB on the worker thread before the request ends.")]
    public void Package_worker_entry_size_claims_gigabytes() => Replay.Run("package-worker", "entry-size-claims-gigabytes");

    [Fact(Skip = "GamePreUpdate.OnLoadLoadingTips lets ArgumentException out of XmlDocument.Load for an XML declaration "
        + "with a bad version (\"1.0\\uFFFDB^d\"), none of the three errors it documents (XmlException, "
        + "InvalidDataException, FormatException). The launch path survives it (TryParseConfig catches every error), "
        + "but game code that calls the public method and catches the documented errors does not.")]
    public void Config_bad_xml_version() => Replay.Run("config", "bad-xml-version");
}
