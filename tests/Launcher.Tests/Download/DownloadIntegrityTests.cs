/*
 * Checks what becomes of an existing target when the received body differs from its manifest
 * record. Each case writes an old file, requests it with the record of the full body, and has the
 * server send that body or an altered copy. After the single end is delivered, an accepted body
 * must be on disk exactly as sent. A refused one must leave the old text and one error line naming
 * both sizes.
 */
using Corvane.Launcher.Tests.Support;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Download;

[Collection(LauncherStateCollection.Name)]
public sealed class DownloadIntegrityTests : IDisposable
{
    private const string Old = "the file from the last update";

    private DownloadHarness _h = new(s => s.Set(DownloadSettings.ThrottleSetting, false));

    public void Dispose() => _h.Dispose();

    private string Target => _h.SaveDir + "x.bin";

    public static TheoryData<string, bool, bool> Cases => new()
    {
        // What differs from the record, whether the CRC is checked, whether the file arrives.
        { "nothing", true, true },
        { "one byte of the body", true, false },
        { "one byte of the body", false, true },
        { "the size", true, false },
        { "the size", false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_received_file_replaces_the_old_one_only_when_it_matches_the_manifest_record(string differs, bool checkCrc, bool arrives)
    {
        // The field's harness was built before the case's CRC setting was known, so it is released
        // here and Dispose later releases only its replacement.
        _h.Dispose();
        _h = new DownloadHarness(s => s.Set(DownloadSettings.ThrottleSetting, false).Set(DownloadSettings.CheckCrcSetting, checkCrc));
        Directory.CreateDirectory(_h.SaveDir);
        File.WriteAllText(Target, Old);
        var body = Replies.Bytes(40000);
        var sent = (byte[])body.Clone();
        // Flipping one bit keeps the length at 40000, so only the CRC can tell. The size case
        // sends 39999 bytes and is refused even with the CRC off.
        if (differs == "one byte of the body") sent[12345] ^= 0x40;
        if (differs == "the size") sent = sent[..39999];
        _h.Server.Reply(200, sent);

        _h.Add("x.bin", expected: DownloadHarness.Expect(body));
        _h.RunUntilEnds(1);

        Assert.Empty(_h.PartFiles());
        var errors = _h.Device.Lines.Where(l => l.StartsWith("Error: 文件校验出错  " + Target + "     ", StringComparison.Ordinal)).ToList();
        if (arrives)
        {
            Assert.Null(_h.Ends[0].Error);
            // Compared with what was sent, not with the record's body: with the CRC off the
            // altered byte is accepted and lands in the target.
            Assert.Equal(sent, File.ReadAllBytes(Target));
            Assert.Empty(errors);
            return;
        }
        Assert.True(Assert.IsType<DownloadException>(_h.Ends[0].Error).canReload);
        Assert.Equal(Old, File.ReadAllText(Target));
        var expected = DownloadHarness.Expect(body);
        var line = Assert.Single(errors);
        Assert.Contains(_h.Server.BaseUrl + "/x.bin", line, StringComparison.Ordinal);
        Assert.Contains($"expected {body.Length} bytes", line, StringComparison.Ordinal);
        Assert.Contains($"received {sent.Length} bytes", line, StringComparison.Ordinal);
        if (checkCrc)
        {
            Assert.Contains($"crc {expected.Crc}", line, StringComparison.Ordinal);
            Assert.Contains($"crc {System.IO.Hashing.Crc32.HashToUInt32(sent)}", line, StringComparison.Ordinal);
        }
    }
}
