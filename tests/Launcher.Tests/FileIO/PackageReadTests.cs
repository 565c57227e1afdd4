using Corvane.Engine;
using Corvane.GameAssets;
using Corvane.Launcher.Tests.Support;
using ICSharpCode.SharpZipLib.Zip;

namespace Corvane.Launcher.Tests.FileIO;

[Collection(LauncherStateCollection.Name)]
public sealed class PackageReadTests : IDisposable
{
    private readonly TestDevice _device = new(RunningPlatform.Windows);
    private readonly FileStreamManager _files = FileQueue.Fresh();
    private readonly List<string> _seen = new();

    public void Dispose()
    {
        _device.Dispose();
    }

    private string Folder => _device.DataDirectory;

    private void WritePackage(string name, ushort? trailer, params KeyValuePair<string, byte[]>[] entries) =>
        File.WriteAllBytes(Path.Combine(Folder, name), ScrambledPackage.Build(entries, ScrambledPackage.DefaultKey, trailer));

    [Fact]
    public void Read_all_delivers_file_entries_in_archive_order_skipping_directories_and_completes_once()
    {
        WritePackage("p.pak", null, FileQueue.Entry("b", "bee"), FileQueue.Entry("sub/", ""), FileQueue.Entry("a", "a"),
            FileQueue.Entry("sub/c", "sea"));
        var op = FileQueue.ReadAllRequest(Folder, "p.pak", _seen);
        var bytes = new Dictionary<string, string>();
        var progress = op.progress!;
        op.progress = r =>
        {
            bytes[r.resName] = System.Text.Encoding.UTF8.GetString(r.bytes);
            Assert.Same(op, r.target);
            progress(r);
        };

        _files.Run(op);
        Assert.Empty(_seen);
        _files.ProcessMsg();

        Assert.Equal(["progress b 1/3", "progress a 2/3", "progress sub/c 3/3", "callback sub/c"], _seen);
        Assert.Equal("bee", bytes["b"]);
        Assert.Equal("sea", bytes["sub/c"]);
        Assert.Equal(0, op.errorcode);
    }

    // The completion handler runs for every entry whose ordinal reaches the trailer.
    [Theory]
    [InlineData((ushort)0, new[] { 1, 2, 3, 4 })]
    [InlineData((ushort)2, new[] { 2, 3, 4 })]
    [InlineData((ushort)4, new[] { 4 })]
    public void Trailer_decides_which_entries_complete_the_read(ushort trailer, int[] completing)
    {
        WritePackage("p.pak", trailer, FileQueue.Entry("1", "x"), FileQueue.Entry("2", "x"), FileQueue.Entry("3", "x"),
            FileQueue.Entry("4", "x"));
        var op = FileQueue.ReadAllRequest(Folder, "p.pak", _seen);
        _files.Run(op);
        _files.ProcessMsg();

        Assert.Equal(completing.Select(n => $"callback {n}"), _seen.Where(s => s.StartsWith("callback")));
        Assert.Equal(4, _seen.Count(s => s.StartsWith("progress") && s.EndsWith("/" + trailer)));
    }

    [Fact]
    public void Single_entry_read_delivers_the_first_match_only_and_nothing_when_none_matches()
    {
        WritePackage("p.pak", null, FileQueue.Entry("x/hero.txt", "one"), FileQueue.Entry("y/hero.txt", "two"));
        var results = new List<AsyncFileOperateCallback>();
        var hit = new AsyncFileOperate { LoadPath = Folder, zipName = "p.pak", resName = "hero.txt", progress = results.Add, callback = results.Add };
        var miss = new AsyncFileOperate { LoadPath = Folder, zipName = "p.pak", resName = "villain.txt", progress = results.Add };

        _files.Run(hit, miss);
        _files.ProcessMsg();

        var r = Assert.Single(results);
        Assert.Equal("x/hero.txt", r.resName);
        Assert.Equal("one"u8.ToArray(), r.bytes);
        Assert.Equal((0, 0), (r.curNum, r.maxNum));
        Assert.Equal(0, miss.errorcode);
    }

    [Fact]
    public void Two_requests_are_performed_and_dispatched_in_submission_order()
    {
        WritePackage("first.pak", null, FileQueue.Entry("1", "a"), FileQueue.Entry("2", "b"));
        WritePackage("second.pak", null, FileQueue.Entry("3", "c"));
        var first = FileQueue.ReadAllRequest(Folder, "first.pak", _seen);
        var second = FileQueue.ReadAllRequest(Folder, "second.pak", _seen);

        _files.Run(first, second);
        _files.ProcessMsg();

        Assert.Equal(["progress 1 1/2", "progress 2 2/2", "callback 2", "progress 3 1/1", "callback 3"], _seen);
    }

    [Fact]
    public void A_throwing_handler_leaves_the_rest_queued_for_the_next_dispatch()
    {
        WritePackage("p.pak", null, FileQueue.Entry("1", "a"), FileQueue.Entry("2", "b"), FileQueue.Entry("3", "c"));
        WritePackage("q.pak", null, FileQueue.Entry("4", "d"));
        var op = FileQueue.ReadAllRequest(Folder, "p.pak", _seen);
        var progress = op.progress!;
        op.progress = r =>
        {
            progress(r);
            if (r.resName == "1") throw new InvalidOperationException("handler broke");
        };
        _files.Run(op);

        var ex = Assert.Throws<InvalidOperationException>(_files.ProcessMsg);
        Assert.Equal("handler broke", ex.Message);
        Assert.Equal(["progress 1 1/3"], _seen);

        _files.Run(FileQueue.ReadAllRequest(Folder, "q.pak", _seen));
        _files.ProcessMsg();
        Assert.Equal(["progress 1 1/3", "progress 2 2/3", "progress 3 3/3", "callback 3", "progress 4 1/1", "callback 4"], _seen);
    }

    public static TheoryData<string, byte[], byte> BrokenPackages()
    {
        var good = ScrambledPackage.Build([FileQueue.Entry("1", new byte[3000])], ScrambledPackage.DefaultKey);
        var damaged = good.ToArray();
        for (var i = 40; i < 80; i++) damaged[i] ^= 0x55;
        return new TheoryData<string, byte[], byte>
        {
            { "damaged archive", damaged, 7 },
            { "second entry fails its CRC", SecondEntryDamaged(), 7 },
            { "trailer counts more entries than there are", ScrambledPackage.Build([FileQueue.Entry("1", "x"), FileQueue.Entry("2", "y")], ScrambledPackage.DefaultKey, 3), 7 },
            { "no entries", ScrambledPackage.Build([], ScrambledPackage.DefaultKey), 7 },
            { "one byte", [0x42], 6 },
            { "empty file", [], 6 },
            { "not a zip at all", "just some text that is long enough"u8.ToArray(), 7 },
        };
    }

    // Two incompressible entries, a few bytes of the second's data changed: only its CRC tells.
    private static byte[] SecondEntryDamaged()
    {
        var random = new Random(7);
        var first = new byte[2000];
        var second = new byte[2000];
        random.NextBytes(first);
        random.NextBytes(second);
        var package = ScrambledPackage.Build([FileQueue.Entry("1", first), FileQueue.Entry("2", second)], ScrambledPackage.DefaultKey);
        ScrambledPackage.Unscramble(package, ScrambledPackage.DefaultKey);
        var secondHeader = package.AsSpan(4).IndexOf("PK\x03\x04"u8) + 4;
        for (var i = secondHeader + 1000; i < secondHeader + 1010; i++) package[i] ^= 0x55;
        ScrambledPackage.Scramble(package, ScrambledPackage.DefaultKey);
        return package;
    }

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void A_broken_package_fails_on_its_own_and_the_worker_serves_the_next_request(string what, byte[] content, byte code)
    {
        File.WriteAllBytes(Path.Combine(Folder, "bad.pak"), content);
        WritePackage("good.pak", null, FileQueue.Entry("ok", "fine"));
        var bad = FileQueue.ReadAllRequest(Folder, "bad.pak", _seen);
        var good = FileQueue.ReadAllRequest(Folder, "good.pak", _seen);

        _files.Run(bad, good);
        _files.ProcessMsg();

        Assert.Equal(code, bad.errorcode);
        Assert.NotEqual("", bad.failReason);
        // Nothing of a broken package reaches a handler, not even the entries before the damage.
        Assert.Equal([$"failure {code}", "progress ok 1/1", "callback ok"], _seen);
        Assert.True(_files.thread!.IsAlive, what);
    }

    [Fact]
    public void A_missing_package_sets_errorcode_3_and_queues_no_entry()
    {
        var op = FileQueue.ReadAllRequest(Folder, "nothing.pak", _seen);
        _files.Run(op);
        _files.ProcessMsg();

        Assert.Equal(3, op.errorcode);
        Assert.Equal(["failure 3"], _seen);
    }

    [Fact]
    public void The_package_key_comes_from_the_device_profile()
    {
        using var device = new TestDevice(RunningPlatform.Windows, settings: s => s.Set("packageKey", "0x5A"));
        var files = FileQueue.Fresh();
        Assert.Equal(0x5A, files.PackageKey);
        File.WriteAllBytes(Path.Combine(device.DataDirectory, "k.pak"),
            ScrambledPackage.Build([FileQueue.Entry("1", "keyed")], 0x5A));

        files.Run(FileQueue.ReadAllRequest(device.DataDirectory, "k.pak", _seen));
        files.ProcessMsg();

        Assert.Equal(["progress 1 1/1", "callback 1"], _seen);
    }

    [Fact]
    public void A_package_inside_the_android_application_package_is_read_from_the_archive()
    {
        var apk = Path.Combine(_device.Root, "app.apk");
        var package = ScrambledPackage.Build([FileQueue.Entry("100", "code")], ScrambledPackage.DefaultKey);
        using (var zip = new ZipOutputStream(File.Create(apk)))
        {
            zip.PutNextEntry(new ZipEntry("assets/common/android/gcode.pak"));
            zip.Write(package);
            zip.CloseEntry();
        }

        var op = FileQueue.ReadAllRequest(apk + "!/assets/common", "android/gcode.pak", _seen);
        _files.Run(op);
        _files.ProcessMsg();

        Assert.Equal(["progress 100 1/1", "callback 100"], _seen);
    }
}
