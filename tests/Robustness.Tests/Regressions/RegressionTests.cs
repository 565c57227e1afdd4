using Corvane.Robustness.Tests.Checks;
using Corvane.Robustness.Tests.Support;

namespace Corvane.Robustness.Tests.Regressions;

/// <summary>
/// Every input the fuzz loop ever broke a target with (Regressions/&lt;target&gt;/&lt;case&gt;.bin),
/// replayed through the same check with the same time and memory bounds. A case that stayed open
/// for a while has a test of its own (skipped while its fault is open, with what goes wrong); all
/// others run in <see cref="Fixed"/>.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class RegressionTests
{
    private static readonly HashSet<string> OwnTest = new(StringComparer.Ordinal)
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
            if (!OwnTest.Contains(target + "/" + name)) data.Add(target, name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(FixedCases))]
    public void Fixed(string target, string name) => Replay.Run(target, name);

    // A damaged size field must not decide how much is allocated.
    [Fact]
    public void Package_entry_size_claims_gigabytes() => Replay.Run("package", "entry-size-claims-gigabytes");

    [Fact]
    public void Package_worker_entry_size_claims_gigabytes() => Replay.Run("package-worker", "entry-size-claims-gigabytes");

    // A malformed XML declaration is reported as bad XML, one of the errors the parser documents.
    [Fact]
    public void Config_bad_xml_version() => Replay.Run("config", "bad-xml-version");
}
