using Corvane.Engine;
using Corvane.GameAssets;
using Corvane.Launcher.Tests.Support;

namespace Corvane.Launcher.Tests.FileIO;

[Collection(LauncherStateCollection.Name)]
public sealed class PlainFileTests : IDisposable
{
    private readonly TestDevice _device = new(RunningPlatform.Windows);
    private readonly FileStreamManager _files = FileQueue.Fresh();
    private readonly List<string> _seen = new();

    public void Dispose()
    {
        _device.Dispose();
    }

    private string Folder => _device.DataDirectory + "/";

    private AsyncFileOperate Request(bool read, string name, byte[]? bytes = null) => new()
    {
        IsRead = read,
        LoadPath = Folder,
        resName = name,
        bytes = bytes,
        complete = o => _seen.Add($"complete {o.errorcode}"),
        failure = o => _seen.Add($"failure {o.errorcode}"),
    };

    [Theory]
    [InlineData(7, 2)]
    [InlineData(8, 0)]
    [InlineData(100, 0)]
    [InlineData(-1, 3)]
    public void Plain_read_gives_the_whole_file_from_8_bytes_on(int length, byte code)
    {
        if (length >= 0) File.WriteAllBytes(Folder + "f.bin", Enumerable.Range(1, length).Select(i => (byte)i).ToArray());
        var before = new byte[] { 9, 9 };
        var op = Request(true, "f.bin", before);

        _files.Run(op);
        Assert.Empty(_seen);
        _files.ProcessMsg();

        Assert.Equal(code, op.errorcode);
        if (code == 0) Assert.Equal(File.ReadAllBytes(Folder + "f.bin"), op.bytes);
        else Assert.Same(before, op.bytes);
        Assert.Equal(code == 0 ? ["complete 0"] : [$"failure {code}", $"complete {code}"], _seen);
    }

    [Fact]
    public void Writes_create_the_directory_chain_cut_longer_files_and_skip_empty_data()
    {
        File.WriteAllBytes(Folder + "old.bin", new byte[10]);
        var chain = Request(false, "a/b/c/new.bin", [1, 2, 3, 4]);
        var shorter = Request(false, "old.bin", [7, 8, 9]);
        var empty = Request(false, "empty.bin", []);
        var none = Request(false, "none.bin");

        _files.Run(chain, shorter, empty, none);
        _files.ProcessMsg();

        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(Folder + "a/b/c/new.bin"));
        Assert.Equal(new byte[] { 7, 8, 9 }, File.ReadAllBytes(Folder + "old.bin"));
        Assert.False(File.Exists(Folder + "empty.bin"));
        Assert.False(File.Exists(Folder + "none.bin"));
        Assert.All([chain, shorter, empty, none], o => Assert.Equal(0, o.errorcode));
        Assert.Equal(["complete 0", "complete 0", "complete 0", "complete 0"], _seen);
    }

    [Fact]
    public void A_write_whose_directory_cannot_be_made_sets_errorcode_4_and_writes_nothing()
    {
        File.WriteAllText(Folder + "blocker", "a file where a directory should be");
        var op = Request(false, "blocker/sub/x.bin", [1]);

        _files.Run(op);
        _files.ProcessMsg();

        Assert.Equal(4, op.errorcode);
        Assert.Equal(["failure 4", "complete 4"], _seen);
        Assert.Equal("a file where a directory should be", File.ReadAllText(Folder + "blocker"));
    }

    [Fact]
    public void The_outcome_is_visible_to_another_thread_once_IsDone_is_set()
    {
        File.WriteAllBytes(Folder + "f.bin", new byte[64]);
        var op = Request(true, "f.bin");
        op.complete = null;
        op.failure = null;

        (byte Code, int? Length) observed = default;
        var watcher = new Thread(() =>
        {
            FileQueue.WaitDone(op);
            observed = (op.errorcode, op.bytes?.Length);
        });
        watcher.Start();
        _files.AddFileOperate(op);

        Assert.True(watcher.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(((byte)0, (int?)64), observed);
    }

    [Fact]
    public void OnDestory_stops_the_worker_and_later_requests_are_not_performed()
    {
        var worker = _files.thread!;
        _files.OnDestory();
        Assert.Null(_files.thread);
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));

        File.WriteAllBytes(Folder + "f.bin", new byte[16]);
        var op = Request(true, "f.bin");
        _files.AddFileOperate(op);
        Assert.False(SpinWait.SpinUntil(() => op.IsDone, TimeSpan.FromMilliseconds(100)));
        Assert.Single(_files.queue);
    }
}
