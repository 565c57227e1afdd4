/*
 * Checks the binary file manifest that Utility writes and reads, and the buffer that gathers its
 * records. A file is a nine-byte signature and a two-byte count in plain form, then the records: a
 * length byte, an ASCII name, and crc and size as four bytes each, low byte first. Records are
 * XORed with a one-byte key, by default the device setting. Reading undoes this in the caller's
 * own array, so tests pass a copy wherever the bytes are needed again.
 */
using System.Text;
using Corvane.Engine;
using Corvane.Formats;
using Corvane.Launcher.Tests.Support;
using GameAsset;

namespace Corvane.Launcher.Tests.Manifest;

[Collection(LauncherStateCollection.Name)]
public sealed class ManifestTests : IDisposable
{
    // One record named a.bin with crc 513 and size 16, as it stands on disk with the key 0x5C.
    private static readonly byte[] ExampleFile = Scrambled(
        [0x47, 0x43, 0x4F, 0x44, 0x45, 0x44, 0x41, 0x54, 0x41, 0x01, 0x00],
        [0x05, 0x61, 0x2E, 0x62, 0x69, 0x6E, 0x01, 0x02, 0x00, 0x00, 0x10, 0x00, 0x00, 0x00],
        0x5C);

    private readonly TestDevice _device = new(RunningPlatform.Android);


    public void Dispose() => _device.Dispose();

    private string FilePath(string name = "FileVersionAndroid.json") => Path.Combine(_device.DataDirectory, name);

    /// <summary>
    /// Leaves the head plain and XORs only the records. The same operation with the same key
    /// restores them.
    /// </summary>
    private static byte[] Scrambled(byte[] head, byte[] records, byte key) =>
        head.Concat(records.Select(b => (byte)(b ^ key))).ToArray();

    /// <summary>
    /// Uses each name as both key and record name; Add throws on a repeated name, so doubles have
    /// to be built as raw bytes.
    /// </summary>
    private static OrderedDictionary<string, BundleInfo> Map(params (string Name, uint Crc, uint Size)[] entries)
    {
        var map = new OrderedDictionary<string, BundleInfo>();
        foreach (var (name, crc, size) in entries) map.Add(name, new BundleInfo { name = name, crc = crc, size = size });
        return map;
    }

    [Fact]
    public void The_example_manifest_is_written_and_read_byte_for_byte()
    {
        Utility.WriteFileVersion(FilePath(), Map(("a.bin", 513, 16)));
        Assert.Equal(ExampleFile, File.ReadAllBytes(FilePath()));

        // ReadFileVersion changes the array it is given, and ExampleFile is shared by the tests,
        // so it gets a copy.
        var read = Utility.ReadFileVersion(ExampleFile.ToArray());
        var info = Assert.Single(read.Values);
        Assert.Equal(("a.bin", 513u, 16u), (info.name, info.crc, info.size));
    }

    [Fact]
    public void An_empty_map_is_the_signature_and_a_zero_count()
    {
        Utility.WriteFileVersion(FilePath(), Map());
        var bytes = File.ReadAllBytes(FilePath());
        Assert.Equal("GCODEDATA\0\0"u8.ToArray(), bytes);
        Assert.Empty(Utility.ReadFileVersion(bytes));
    }

    [Fact]
    public void Records_come_back_in_the_order_they_were_written()
    {
        // The names are unique but in no sorted order: dir0/file49.ab, dir1/file48.ab and so on. A
        // reader or writer that sorted them would fail here.
        var names = Enumerable.Range(0, 50).Select(i => $"dir{i % 7}/file{49 - i}.ab").ToArray();
        var map = Map(names.Select((n, i) => (n, (uint)i * 7919u, (uint)i)).ToArray());
        // An empty name is allowed and is stored as a length byte of zero.
        map.Add("", new BundleInfo { name = "", crc = 1, size = 2 });
        Utility.WriteFileVersion(FilePath(), map);

        var read = Utility.ReadFileVersion(File.ReadAllBytes(FilePath()));
        Assert.Equal(map.Keys, read.Keys);
        Assert.All(read, kv => Assert.Equal((map[kv.Key].crc, map[kv.Key].size, kv.Key), (kv.Value.crc, kv.Value.size, kv.Value.name)));
    }

    [Fact]
    public void The_reader_takes_any_signature_and_ignores_trailing_bytes_but_unscrambles_in_place()
    {
        var buffer = ExampleFile.Concat(new byte[] { 1, 2, 3 }).ToArray();
        // Nine characters replace the signature exactly and leave the count behind it intact.
        Encoding.ASCII.GetBytes("SOMEOTHER").CopyTo(buffer, 0);

        var read = Utility.ReadFileVersion(buffer);
        Assert.Equal(["a.bin"], read.Keys);
        // Index 11 is the first byte after the head, the name's length of 5, now in plain form.
        // The three extra bytes were XORed too, so the reader works over the whole rest of the
        // buffer, not just the records.
        Assert.Equal((byte)0x05, buffer[11]);
        Assert.Equal(new byte[] { 1 ^ 0x5C, 2 ^ 0x5C, 3 ^ 0x5C }, buffer[^3..]);

        // The buffer is plain now: read again, its first length byte is scrambled into 0x59 and overruns the buffer.
        Assert.Throws<InvalidDataException>(() => Utility.ReadFileVersion(buffer));
    }

    /// <summary>
    /// The example is 25 bytes long. The cuts leave nothing, a head one byte short, a head without
    /// records, a length byte alone, a name without its numbers, and a record one byte short.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(17)]
    [InlineData(24)]
    public void A_truncated_buffer_is_refused(int length)
    {
        var ex = Assert.Throws<InvalidDataException>(() => Utility.ReadFileVersion(ExampleFile[..length]));
        Assert.NotEmpty(ex.Message);
    }

    [Fact]
    public void A_name_that_occurs_twice_is_refused()
    {
        // One record in plain form: length 1, the name x, crc 1 and size 2. It is used twice,
        // matching the count of 2 in the head.
        byte[] record = [0x01, (byte)'x', 1, 0, 0, 0, 2, 0, 0, 0];
        var file = Scrambled("GCODEDATA\u0002\0"u8.ToArray(), record.Concat(record).ToArray(), 0x5C);
        var ex = Assert.Throws<InvalidDataException>(() => Utility.ReadFileVersion(file));
        Assert.Contains("\"x\"", ex.Message);
    }

    [Fact]
    public void The_map_key_is_stored_rather_than_the_record_name()
    {
        // Key and record name differ on purpose; the name read back is the key, so the name field
        // has no effect on the file.
        var map = new OrderedDictionary<string, BundleInfo> { ["ui/real.ab"] = new BundleInfo { name = "stale.ab", crc = 9, size = 3 } };
        Utility.WriteFileVersion(FilePath(), map);
        var info = Assert.Single(Utility.ReadFileVersion(File.ReadAllBytes(FilePath())).Values);
        Assert.Equal("ui/real.ab", info.name);
    }

    [Fact]
    public void A_longer_old_file_keeps_its_tail_which_readers_ignore()
    {
        // Writing starts at the front without shortening the file: 25 of the 100 bytes are
        // replaced and 75 stay. The reader stops after the counted records, so the tail does no
        // harm.
        File.WriteAllBytes(FilePath(), Enumerable.Repeat((byte)0xAA, 100).ToArray());
        Utility.WriteFileVersion(FilePath(), Map(("a.bin", 513, 16)));
        var bytes = File.ReadAllBytes(FilePath());
        Assert.Equal(100, bytes.Length);
        Assert.Equal(ExampleFile, bytes[..ExampleFile.Length]);
        Assert.Equal(["a.bin"], Utility.ReadFileVersion(bytes).Keys);
    }

    [Fact]
    public void Three_hundred_names_of_a_hundred_bytes_fit_the_first_buffer_and_the_buffer_doubles_later()
    {
        var name = new string('n', 100);
        var records = new ManifestRecordBuffer();
        // A record is 1 + 100 + 4 + 4 = 109 bytes, so 300 of them make 32700.
        for (var i = 0; i < 300; i++) records.Append(Encoding.ASCII.GetBytes(name), 1, 2);
        Assert.Equal((32700, ManifestRecordBuffer.InitialCapacity), (records.Length, records.Capacity));

        // 375 records of 109 bytes leave 85 bytes free, fewer than the reserve, so the 376th grows the buffer.
        for (var i = 300; i < 375; i++) records.Append(Encoding.ASCII.GetBytes(name), 1, 2);
        Assert.Equal(ManifestRecordBuffer.InitialCapacity, records.Capacity);
        records.Append(Encoding.ASCII.GetBytes(name), 1, 2);
        Assert.Equal(2 * ManifestRecordBuffer.InitialCapacity, records.Capacity);

        // Three digits plus 97 letters keep every name distinct and 100 bytes long. 400 records
        // need 43600 bytes, so writing this map also goes past the first buffer.
        var map = Map(Enumerable.Range(0, 400).Select(i => (i.ToString("D3") + name[3..], (uint)i, 2u)).ToArray());
        Utility.WriteFileVersion(FilePath(), map);
        Assert.Equal(map.Keys, Utility.ReadFileVersion(File.ReadAllBytes(FilePath())).Keys);
    }

    [Fact]
    public void Names_of_255_bytes_never_overrun_the_buffer()
    {
        var records = new ManifestRecordBuffer();
        // 255 is the longest name a length byte can state; such a record takes 264 bytes.
        var name = Encoding.ASCII.GetBytes(new string('z', 255));
        while (records.Length < 3 * ManifestRecordBuffer.InitialCapacity) records.Append(name, 7, 8);
        Assert.True(records.Capacity >= records.Length);

        var map = Map(Enumerable.Range(0, 200).Select(i => (i.ToString("D3") + new string('z', 252), (uint)i, 8u)).ToArray());
        Utility.WriteFileVersion(FilePath(), map);
        var read = Utility.ReadFileVersion(File.ReadAllBytes(FilePath()));
        Assert.Equal(map.Keys, read.Keys);
    }

    [Theory]
    [InlineData("long", "255")]
    [InlineData("bilder/ä.png", "ASCII")]
    public void Names_that_cannot_be_stored_are_refused_before_the_file_is_touched(string bad, string reason)
    {
        // An attribute argument must be a constant, so "long" stands for a name built here, one
        // byte over the limit.
        if (bad == "long") bad = new string('x', 256);
        File.WriteAllBytes(FilePath(), [1, 2, 3]);
        // The valid entry comes first, so the refusal happens with a record already accepted, and
        // the old file must still be unchanged.
        var ex = Assert.Throws<ArgumentException>(() => Utility.WriteFileVersion(FilePath(), Map(("ok.bin", 1, 1), (bad, 2, 2))));
        Assert.Contains(reason, ex.Message);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(FilePath()));
    }

    [Fact]
    public void More_than_65535_entries_are_refused_before_the_file_is_touched()
    {
        var map = new OrderedDictionary<string, BundleInfo>();
        // The loop includes 65535 and so adds 65536 entries, one more than a two-byte count can
        // hold. Removing the last one leaves the largest map that can be written.
        for (var i = 0; i <= 65535; i++) map.Add(i.ToString(), new BundleInfo());
        var ex = Assert.Throws<ArgumentException>(() => Utility.WriteFileVersion(FilePath(), map));
        Assert.Contains("65535", ex.Message);
        Assert.False(File.Exists(FilePath()));

        map.RemoveAt(65535);
        Utility.WriteFileVersion(FilePath(), map);
        Assert.Equal(65535, Utility.ReadFileVersion(File.ReadAllBytes(FilePath())).Count);
    }

    [Fact]
    public void The_key_is_a_device_setting_and_can_be_given_explicitly()
    {
        // A second device is made while the fixture's own still exists, and ManifestKey then
        // follows the newer one.
        using var device = new TestDevice(RunningPlatform.Android, settings: s => s.Set("manifestKey", "0x21"));
        Assert.Equal((byte)0x21, Utility.ManifestKey);
        var path = Path.Combine(device.DataDirectory, "m.json");
        Utility.WriteFileVersion(path, Map(("a.bin", 513, 16)));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal((byte)(0x05 ^ 0x21), bytes[11]);

        Assert.Equal(["a.bin"], Utility.ReadFileVersion(bytes.ToArray(), 0x21).Keys);
        // An explicit key overrides the device setting: with the default key the file equals the
        // example although the device is set to 0x21.
        Utility.WriteFileVersion(path, Map(("a.bin", 513, 16)), Utility.DefaultManifestKey);
        Assert.Equal(ExampleFile, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_key_setting_outside_one_byte_is_an_error()
    {
        // 300 does not fit in a byte. The device is still created; the exception comes when the
        // key is read and names the setting.
        using var device = new TestDevice(RunningPlatform.Android, settings: s => s.Set("manifestKey", 300));
        var ex = Assert.Throws<FormatException>(() => Utility.ManifestKey);
        Assert.Contains("manifestKey", ex.Message);
    }
}
