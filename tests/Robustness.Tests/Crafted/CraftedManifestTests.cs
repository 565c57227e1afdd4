/*
 * Assembles scrambled manifests by hand so that the announced count and the records can disagree,
 * then checks that Utility.ReadFileVersion refuses missing data and ignores surplus records.
 * Hostile names are tested one stage later: the reader accepts them, and the launcher's pre-update
 * step has to turn them down when it chooses what to download.
 */
using System.Text;
using Corvane.Engine;
using Corvane.Robustness.Tests.Fuzz;
using Corvane.Robustness.Tests.Support;
using GameAsset;
using GamePreUpdate;

namespace Corvane.Robustness.Tests.Crafted;

/// <summary>Manifests that lie about their size, and manifests whose names try to leave the cache.</summary>
[Collection(LauncherStateCollection.Name)]
public sealed class CraftedManifestTests
{
    /// <summary>
    /// The nine magic bytes and the two count bytes, low byte first, stay plain; only the records
    /// are XORed with the key. The count is not checked against the records, which is what lets a
    /// test lie: 2 becomes 02 00 whatever follows.
    /// </summary>
    private static byte[] Raw(int count, params byte[][] records)
    {
        var body = records.SelectMany(r => r).Select(b => (byte)(b ^ Utility.DefaultManifestKey));
        return [.. "GCODEDATA"u8, (byte)(count & 0xFF), (byte)(count >> 8), .. body];
    }

    /// <summary>
    /// One length byte, the name, then four bytes each for crc and size, so "a.bin" takes 1 + 5 + 4
    /// + 4 = 14 bytes. The length byte limits names to 255 characters.
    /// </summary>
    private static byte[] Record(string name, uint crc = 1, uint size = 2) =>
        [(byte)name.Length, .. Encoding.ASCII.GetBytes(name), .. BitConverter.GetBytes(crc), .. BitConverter.GetBytes(size)];

    /// <summary>
    /// Cutting 3 of the 14 record bytes leaves the crc whole and one byte of the size. The last row
    /// ends after one of the two count bytes.
    /// </summary>
    public static TheoryData<string, byte[]> CountsLargerThanTheData => new()
    {
        { "65535 announced, one there", Raw(0xFFFF, Record("a.bin")) },
        { "two announced, one there", Raw(2, Record("a.bin")) },
        { "one announced, none there", Raw(1) },
        { "name length runs past the end", Raw(1, [200, (byte)'a', (byte)'b']) },
        { "crc and size cut short", Raw(1, Record("a.bin")[..^3]) },
        { "header cut short", "GCODEDATA\u0001"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(CountsLargerThanTheData))]
    public void Counts_larger_than_the_data_are_refused_as_invalid_data(string why, byte[] manifest)
    {
        var error = Assert.Throws<InvalidDataException>(() => Utility.ReadFileVersion(manifest, Utility.DefaultManifestKey));
        Assert.False(string.IsNullOrWhiteSpace(error.Message), why);
    }

    [Fact]
    public void A_count_smaller_than_the_data_reads_only_the_counted_records()
    {
        var map = Utility.ReadFileVersion(Raw(1, Record("a.bin"), Record("b.bin")), Utility.DefaultManifestKey);
        Assert.Equal(["a.bin"], map.Keys);
    }

    [Fact]
    public void Traversal_names_from_the_server_are_refused_with_a_log_line_and_nothing_is_downloaded()
    {
        string[] hostile = ["../../evil.bin", "/etc/passwd", "a/../../b.bin", "..\\win.bin", "c:/x.bin", "nul\0.bin"];
        var manifest = Samples.Manifest(hostile.Select(n => (n, 7u, 1u)).ToArray());
        var server = Utility.ReadFileVersion(manifest, Utility.DefaultManifestKey);
        // Proves that the reader passes the names on unchanged and in order, so the refusal below
        // is the launcher's work.
        Assert.Equal(hostile, server.Keys);

        using var host = new LauncherHarness(RunningPlatform.Windows, files: [], running: true);
        // The launch's own routines are stopped and the messages counted first, so a LoadAssembly
        // found after that mark comes from the step triggered here.
        host.Launcher.StopAllRoutines();
        var before = host.MessageNames.Count;
        // The server list must be in place before PreCheckUpdate is sent, because that message
        // starts the comparison.
        host.Launcher.m_preSvrVersions = server;
        host.Launcher.OnMsgArrived(PreUpdateType.PreCheckUpdate);

        foreach (var name in hostile)
            Assert.Contains(host.Lines, l => l.StartsWith("Error: 资源名非法,不下载: " + name, StringComparison.Ordinal));
        Assert.Equal(0, host.Launcher.totalNeedUpdateNum);
        Assert.Contains("LoadAssembly", host.MessageNames.Skip(before));
    }
}
