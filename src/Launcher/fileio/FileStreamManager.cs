using Corvane.Common;
using Corvane.Engine;

namespace Corvane.GameAssets;

/// <summary>
/// Reads and writes files on one background worker, in submission order, and hands package
/// entries and request outcomes back to the main thread through <see cref="ProcessMsg"/>.
/// Lives for the process. <see cref="AddFileOperate"/> is thread-safe; <see cref="ProcessMsg"/>
/// is main thread only. See <see cref="AsyncFileOperate"/> for the outcome codes.
/// </summary>
public sealed partial class FileStreamManager : Singleton<FileStreamManager>
{
    private Queue<AsyncFileOperate> m_queue;
    private readonly object m_asyncFileObj;
    private readonly Queue<AsyncFileOperateCallback> m_asyncFileOperates;
    private readonly Queue<AsyncFileOperateCallback> processAFOQueue;
    private Thread? m_thread;
    private readonly object m_lockObj;
    private GameEngine? _engine;

    // Stop request of the running worker; each worker gets its own so a stopped one stays stopped.
    private CancellationTokenSource _stop = new();
    private volatile byte _packageKey = ScrambledPackage.DefaultKey;

    public FileStreamManager()
    {
        m_queue = new Queue<AsyncFileOperate>();
        m_asyncFileObj = new object();
        m_asyncFileOperates = new Queue<AsyncFileOperateCallback>();
        processAFOQueue = new Queue<AsyncFileOperateCallback>();
        m_lockObj = new object();
        ReadPackageKey();
        StartWorker();
    }

    /// <summary>Requests not yet taken by the worker (guarded by the manager's request lock).</summary>
    public Queue<AsyncFileOperate> queue
    {
        get => m_queue;
        set => m_queue = value;
    }

    /// <summary>The worker thread; null after <see cref="OnDestory"/>.</summary>
    public Thread? thread
    {
        get => m_thread;
        set => m_thread = value;
    }

    /// <summary>The key that unscrambles packages: the device profile's "packageKey", default 0xC3.</summary>
    public byte PackageKey => _packageKey;

    /// <summary>Queues a request. Any thread; returns at once.</summary>
    public void AddFileOperate(AsyncFileOperate operate)
    {
        ArgumentNullException.ThrowIfNull(operate);
        operate.IsDone = false;
        operate.failReason = "";
        lock (m_lockObj) m_queue.Enqueue(operate);
    }

    /// <summary>
    /// Runs the handlers of every result produced so far, in order. Main thread only. A handler
    /// that throws ends this call; the results after it wait for the next call.
    /// </summary>
    public void ProcessMsg()
    {
        lock (m_asyncFileObj)
        {
            while (m_asyncFileOperates.Count > 0) processAFOQueue.Enqueue(m_asyncFileOperates.Dequeue());
        }

        while (processAFOQueue.Count > 0)
        {
            var r = processAFOQueue.Dequeue();
            var target = r.target;
            switch (r.Notice)
            {
                case AsyncFileNotice.Failed:
                    target.failure?.Invoke(target);
                    break;
                case AsyncFileNotice.Completed:
                    target.complete?.Invoke(target);
                    break;
                default:
                    target.progress?.Invoke(r);
                    if (r.curNum > 0 && r.curNum >= r.maxNum) target.callback?.Invoke(r);
                    break;
            }
        }
    }

    /// <summary>Hands a result to the main thread. Used by the worker.</summary>
    public void OnAsyncFileOperateDone(AsyncFileOperateCallback operate)
    {
        lock (m_asyncFileObj) m_asyncFileOperates.Enqueue(operate);
        // The results are handed out in a frame; this one need not wait for its regular time.
        _engine?.Wake.Set();
    }

    /// <summary>The worker's body: one request at a time, 1 ms apart, until a stop is requested.</summary>
    public void OnThreadRun() => RunWorker(_stop.Token);

    /// <summary>
    /// Stops the worker after the request it is performing; requests still queued are never
    /// performed, results already queued are still dispatched.
    /// </summary>
    public void OnDestory()
    {
        try
        {
            _stop.Cancel();
            m_thread = null;
        }
        catch (Exception ex)
        {
            GameLog.LogError("FileStreamManager -> " + ex.Message);
        }
    }

    /// <summary>
    /// Serves <paramref name="engine"/> from now on: stops the worker, drops every request and result
    /// queued for an earlier engine, reads the package key of this one and starts a fresh worker. Main thread only.
    /// </summary>
    public void Bind(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        var old = m_thread;
        _stop.Cancel();
        old?.Join(TimeSpan.FromSeconds(5));
        lock (m_lockObj) m_queue.Clear();
        lock (m_asyncFileObj) m_asyncFileOperates.Clear();
        processAFOQueue.Clear();
        lock (_preparedGate) _prepared = null;
        ReadPackageKey();
        StartWorker();
    }

    private void StartWorker()
    {
        var stop = new CancellationTokenSource();
        _stop = stop;
        // A background thread, so that an app quitting without calling OnDestory still ends.
        m_thread = new Thread(() => RunWorker(stop.Token)) { IsBackground = true, Name = "FileStreamManager" };
        m_thread.Start();
    }

    private void RunWorker(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            AsyncFileOperate? op = null;
            lock (m_lockObj)
            {
                if (m_queue.Count > 0) op = m_queue.Dequeue();
            }
            if (op is not null) Perform(op);
            Thread.Sleep(1);
        }
    }

    private void ReadPackageKey()
    {
        if (_engine is null) return;
        try
        {
            _packageKey = global::GamePreUpdate.LauncherSettings.Of(_engine).PackageKey;
        }
        catch (FormatException ex)
        {
            ConsoleLog.Warning("FileStreamManager -> " + ex.Message + "; using the default package key");
            _packageKey = ScrambledPackage.DefaultKey;
        }
    }
}
