using ICSharpCode.SharpZipLib.Zip;

namespace Corvane.GameAssets;

/// <summary>
/// One extraction job: what to extract, where to, and the handlers its messages go to. The
/// start operation fills it before its thread starts; the body (ThreadUnCompress.Bodies.cs) then
/// runs on that thread and talks to the main thread only through the senders below.
/// </summary>
public sealed partial class ThreadUnCompress
{
    /// <summary>Receives whole-job progress from the copy loop, in percent.</summary>
    public delegate void ProgressCallback(float percent);

    public FileExtractManager manager;
    public ThreadComplete? onComplete;
    public ThreadProgress? onProgress;
    public ThreadProgress? onSingleFileProgress;
    public ThreadFailure? onFailure;
    public ThreadFinish? onFinish;
    public string? extractFileName;
    public string? filePath;
    public string rootPath = "";
    public string? outPath;
    public string? outName;
    public string? password;
    public byte[]? zipStream;
    public byte[]? buffer_;
    public ZipFile? zipFile_;
    public long totalproceed;
    public long totalsize;

    /// <summary>Workers the archive-file and in-memory bodies spread their entries over, each with its own reader.</summary>
    public int workers = 1;

    private readonly CancellationTokenSource _cancel = new();

    public ThreadUnCompress(FileExtractManager manager)
    {
        this.manager = manager;
    }

    /// <summary>Stops the job at the next buffer: the entry being written is removed and reported, later ones are not written. Thread-safe.</summary>
    public void Cancel() => _cancel.Cancel();

    public void singleprogress(float percent) => Send(ThreadMsgType.SingleProgress, [percent]);

    public void progress(float percent) => Send(ThreadMsgType.Progress, [percent]);

    // With no handler for it the message would only be drained and dropped; thousands of small files
    // would spend the main thread's frame on that.
    public void completefile(string name)
    {
        if (onComplete is not null) Send(ThreadMsgType.Complete, [name]);
    }

    public void filefailure(string name, Exception e) => Send(ThreadMsgType.FileFail, [name, e]);

    public void finish() => Send(ThreadMsgType.Finish, null);

    /// <summary>Runs the handler slot of one message. Main thread only; an empty slot is skipped.</summary>
    public void ThreadCallBack(ThreadMsgType type, object[]? args)
    {
        switch (type)
        {
            case ThreadMsgType.SingleProgress:
                onSingleFileProgress?.Invoke((float)args![0]);
                break;
            case ThreadMsgType.Progress:
                onProgress?.Invoke((float)args![0]);
                break;
            case ThreadMsgType.Complete:
                onComplete?.Invoke((string)args![0]);
                break;
            case ThreadMsgType.FileFail:
                onFailure?.Invoke((string)args![0], (Exception)args[1]);
                break;
            case ThreadMsgType.Finish:
                onFinish?.Invoke();
                break;
        }
    }

    private void Send(ThreadMsgType type, object[]? args) => manager.EnqueueMsg(new ThreadMessage(this, type, args));
}
