using Corvane.Common;
using Corvane.Engine;
using GameAsset;

namespace Corvane.GameAssets;

/// <summary>
/// Starts extraction jobs, each on a thread of its own, and hands their messages to the main
/// thread. Start operations and <see cref="ProcessMsg"/> are main thread only;
/// <see cref="EnqueueMsg"/> is thread-safe.
/// </summary>
public sealed class FileExtractManager : Singleton<FileExtractManager>
{
    // Shared by the jobs of every manager; the drain holds the lock while handlers run.
    private static readonly object lockobj = new();
    private static readonly Queue<ThreadMessage> threadmessageQueue = new();

    /// <summary>Device setting: how many workers one unpacking job spreads its entries over.</summary>
    public const string WorkersSetting = "unpackWorkers";

    /// <summary>The number of workers when the setting is absent: the cores, at most 8.</summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount, 1, 8);

    // Jobs still running, so quitting can stop them; guarded by itself.
    private readonly HashSet<ThreadUnCompress> _running = new();
    private AppServices? _quitHooked;
    private GameEngine? _engine;

    /// <summary>Copies the entry <paramref name="filename"/> of the zip file <paramref name="filePath"/> to <paramref name="outPath"/> + <paramref name="outName"/>.</summary>
    public void ExtractFileFromAPK(string filePath, string filename, string outPath, string outName, string? password,
        ThreadFinish? onfinish, ThreadProgress? onprogress, ThreadFailure? onfailure)
    {
        var job = new ThreadUnCompress(this)
        {
            filePath = filePath,
            extractFileName = filename,
            outPath = outPath,
            outName = outName,
            password = password,
            rootPath = "",
            onFinish = onfinish,
            onSingleFileProgress = onprogress,
            onFailure = onfailure,
        };
        StartThread(job, job.ExtractFile, "extract-entry");
    }

    /// <summary>
    /// Unpacks the archive <paramref name="filePath"/> + ".zip", looked for under the cache root, then the
    /// packaged root, then as given. When it is nowhere, <paramref name="onfinish"/> and then
    /// <paramref name="onfailure"/> run before this returns.
    /// </summary>
    public void DescompressFile(string filePath, string outPath, string? password,
        ThreadFinish? onfinish, ThreadProgress? onprogress, ThreadFailure? onfailure)
    {
        string rootPath;
        if (File.Exists(Utility.CACHE_PATH + filePath + ".zip")) rootPath = Utility.CACHE_PATH;
        else if (File.Exists(Utility.ResInPath + filePath + ".zip")) rootPath = Utility.ResInPath;
        else if (File.Exists(filePath + ".zip")) rootPath = "";
        else
        {
            onfinish?.Invoke();
            onfailure?.Invoke(filePath, new FileNotFoundException("文件不存在", filePath + ".zip"));
            return;
        }

        var job = new ThreadUnCompress(this)
        {
            filePath = filePath,
            rootPath = rootPath,
            outPath = outPath,
            password = password,
            onFinish = onfinish,
            onProgress = onprogress,
            onFailure = onfailure,
            workers = Workers(),
        };
        StartThread(job, job.unCompress, "extract-archive");
    }

    /// <summary>Unpacks the zip archive held in <paramref name="bytes"/>; <paramref name="filePath"/> is only carried.</summary>
    public void DecompressStreamFile(byte[] bytes, string filePath, string outPath,
        ThreadFinish? onfinish, ThreadProgress? onProgress, ThreadFailure? onfailure)
    {
        var job = new ThreadUnCompress(this)
        {
            zipStream = bytes,
            filePath = filePath,
            outPath = outPath,
            onFinish = onfinish,
            onProgress = onProgress,
            onFailure = onfailure,
            workers = Workers(),
        };
        StartThread(job, job.ExtractZipStream, "extract-stream");
    }

    /// <summary>Queues a job's message for the next drain. Thread-safe.</summary>
    public void EnqueueMsg(ThreadMessage msg)
    {
        lock (lockobj) threadmessageQueue.Enqueue(msg);
    }

    /// <summary>
    /// Runs the handlers of every queued message, in queue order. Main thread only. A handler's
    /// error leaves here; the messages after it stay queued for the next call.
    /// </summary>
    public void ProcessMsg()
    {
        lock (lockobj)
        {
            while (threadmessageQueue.Count > 0)
            {
                var m = threadmessageQueue.Dequeue();
                m.self.ThreadCallBack(m.type, m.args);
            }
        }
    }

    /// <summary>Number of messages waiting for the drain.</summary>
    internal static int PendingCount
    {
        get { lock (lockobj) return threadmessageQueue.Count; }
    }

    /// <summary>
    /// Serves <paramref name="engine"/> from now on: jobs read its settings and stop when it quits,
    /// and messages still queued for an earlier engine are dropped. Main thread only.
    /// </summary>
    public void Bind(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        lock (lockobj) threadmessageQueue.Clear();
    }

    /// <summary>
    /// Stops every running job: each removes the entry it was writing, reports the failure and
    /// finishes without writing more. Thread-safe; the app's quitting runs it.
    /// </summary>
    public void CancelJobs()
    {
        lock (_running)
            foreach (var job in _running) job.Cancel();
    }

    /// <summary>The workers setting of the bound app, read on the main thread when a job starts.</summary>
    /// <exception cref="FormatException">the setting is not a whole number.</exception>
    private int Workers()
    {
        if (_engine is null) return DefaultWorkers;
        return global::GamePreUpdate.LauncherSettings.Of(_engine).UnpackWorkers;
    }

    private void StartThread(ThreadUnCompress job, Action body, string name)
    {
        HookQuitting();
        lock (_running) _running.Add(job);
        // Background, so a job still running never keeps a quitting app alive.
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            finally
            {
                lock (_running) _running.Remove(job);
            }
        })
        { IsBackground = true, Name = name };
        thread.Start();
    }

    // A quitting app must not go on writing files while it shuts down.
    private void HookQuitting()
    {
        if (_engine is null) return;
        var app = _engine.App;
        if (ReferenceEquals(app, _quitHooked)) return;
        _quitHooked = app;
        app.Quitting += CancelJobs;
    }
}
