using System.Net;
using Corvane.Engine;
using GameAsset;

namespace GamePreUpdate;

/// <summary>
/// The launcher's downloader: a first-in-first-out queue of files served by worker threads of its own,
/// one per connection (setting <see cref="DownloadSettings.ConnectionsSetting"/>). Requests for an address
/// that is already waiting or in transfer join it. Progress and ends are queued by the workers and handed
/// to the callbacks in the frame tick, on the main thread.
/// </summary>
public sealed partial class PreDownloadManager : Component
{
    // Re-entrant (a monitor): the worker takes it again in CanStartDownload, finish callbacks in AddDownFile.
    internal static readonly object lockObj = new();
    internal static readonly object lockProgressObj = new();

    private Thread? downloadThread;
    // The workers beyond the first, one per further connection.
    private readonly List<Thread> _moreThreads = new();
    private int _liveWorkers;
    private int _othersStarted;
    internal readonly Queue<DownloadFileInfo> fileQueue = new();
    internal readonly Queue<string> finishQueue = new();
    internal readonly Queue<DownloadProgressInfo> progressQueue = new();
    internal readonly Dictionary<string, List<DownloadFileInfo>> dicDownloadCallBack = new(StringComparer.Ordinal);
    private int maxDownLoadNum = 1;
    // A limit set by a caller before the start wins over the connection count of the settings.
    private bool _limitSet;
    private int nowDownloadNum;
    private long _idlePolls;

    // Ends the worker's sleeps (idle poll and throttle pauses) and a transfer when the component goes.
    // Neither spins before it sleeps: the waits are milliseconds long, and a spin only burns a core.
    private readonly ManualResetEventSlim _stopSignal = new(false, spinCount: 0);
    // Cuts the idle poll short when a request is queued, so a transfer need not wait for the next poll.
    private readonly ManualResetEventSlim _wake = new(false, spinCount: 0);
    private readonly CancellationTokenSource _stopSource = new();
    private readonly DownloadThrottle _throttle;
    private readonly DownloadByteCounter _bytes = new();
    private DownloadSettings _settings = DownloadSettings.Default;
    // Made by the first worker to run, so its set-up (a good part of a fresh process's start) is not the main thread's.
    private Lazy<HttpClient>? _client;
    // Taken on the main thread at the start; the workers only ask it for the frame that delivers an end.
    private FrameWake? _frameWake;
    private volatile bool _stopping;

    public PreDownloadManager()
    {
        // The HTTP stack's one-time start then runs beside the rest of the launch, not in front of the first file.
        HttpWarmUp.Start();
        _throttle = new DownloadThrottle(sleep: ms => _stopSignal.Wait(ms));
    }

    /// <summary>Most transfers that may be in progress at once, up to the number of connections; 0 or less stops the workers from taking new requests.</summary>
    public int MaxDownLoadNum
    {
        get => Volatile.Read(ref maxDownLoadNum);
        set
        {
            _limitSet = true;
            Volatile.Write(ref maxDownLoadNum, value);
        }
    }

    /// <summary>Throttle: byte budget of one window. Worker thread only.</summary>
    public long perSecondSize
    {
        get => _throttle.perSecondSize;
        set => _throttle.perSecondSize = value;
    }

    /// <summary>Throttle: last measured speed in bytes a second. Worker thread only.</summary>
    public long lastSpeed
    {
        get => _throttle.lastSpeed;
        set => _throttle.lastSpeed = value;
    }

    /// <summary>Throttle: share of the last measured speed allowed per window. Worker thread only.</summary>
    public float keepNetSpeed
    {
        get => _throttle.keepNetSpeed;
        set => _throttle.keepNetSpeed = value;
    }

    /// <summary>Throttle: bytes moved in the current window. Worker thread only.</summary>
    public long nowDownSIze => _throttle.nowDownSIze;

    /// <summary>The settings the worker uses; known once the component has started.</summary>
    public DownloadSettings Settings => _settings;

    protected override void Awake()
    {
        downloadThread = new Thread(OnUpdate) { IsBackground = true, Name = "download" };
    }

    /// <summary>Why the worker could not start (a setting it cannot use), or null once it runs.</summary>
    public string? StartError { get; private set; }

    protected override void Start()
    {
        try
        {
            _settings = LauncherSettings.Of(Engine).Download;
        }
        catch (FormatException ex)
        {
            // Nothing would ever arrive; the launcher shows the download alert instead of waiting.
            StartError = ex.Message;
            ConsoleLog.Error("下载线程无法启动: " + ex.Message);
            return;
        }
        _throttle.Enabled = _settings.ThrottleEnabled;
        _frameWake = Engine.Wake;
        var settings = _settings;
        _client = new Lazy<HttpClient>(() => CreateClient(settings), LazyThreadSafetyMode.ExecutionAndPublication);
        if (!_limitSet) Volatile.Write(ref maxDownLoadNum, _settings.Connections);
        if (downloadThread is null) return;
        for (var i = 1; i < _settings.Connections; i++)
            _moreThreads.Add(new Thread(OnUpdate) { IsBackground = true, Name = "download " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) });
        _liveWorkers = 1 + _moreThreads.Count;
        // The first worker starts the others: a thread's start costs its starter a millisecond or more.
        downloadThread.Start();
    }

    protected override void Update()
    {
        lock (lockProgressObj)
        {
            while (progressQueue.Count > 0) DeliverProgress(progressQueue.Dequeue());
        }

        lock (lockObj)
        {
            while (finishQueue.Count > 0)
            {
                var url = finishQueue.Dequeue();
                if (!dicDownloadCallBack.Remove(url, out var list))
                {
                    ConsoleLog.Error("严重错误!!!资源下载队列出错" + url);
                    continue;
                }
                // The first request is the one that was transferred; the ones joined to it share its outcome.
                var failure = list[0].exception;
                foreach (var request in list)
                {
                    if (failure is not null) request.exception ??= failure;
                    request.downloadFinish?.Invoke(request.savePath, request.exception);
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        // The worker is not waited for: it notices at its next step, and a transfer in progress is
        // broken off. Nothing is delivered after this, since the frame tick no longer runs.
        _stopping = true;
        downloadThread = null;
        _stopSignal.Set();
        _wake.Set();
        _stopSource.Cancel();
    }

    /// <summary>Queues <paramref name="url"/> (a name under the CDN path) to be saved at <paramref name="savePath"/>. Main thread.</summary>
    public void AddDownFile(string url, string crc, string savePath, DownloadFinish? downloadFinish, DownloadProgress? downloadProgress) =>
        AddDownFile(url, crc, savePath, downloadFinish, downloadProgress, null);

    /// <summary>
    /// Queues a file whose server manifest record is <paramref name="expected"/>: its size counts in
    /// <see cref="GetByteProgress"/>; with a <paramref name="check"/> the body must also match its
    /// signed release to replace the old file. Main thread.
    /// </summary>
    public void AddDownFile(string url, string crc, string savePath, DownloadFinish? downloadFinish, DownloadProgress? downloadProgress,
        ExpectedFile? expected, DownloadCheck? check = null)
    {
        lock (lockObj)
        {
            var full = Utility.sCDNPath + url;
            var request = new DownloadFileInfo(full, crc, savePath, downloadFinish, downloadProgress)
            {
                expected = expected,
                check = check,
                backupUrls = Utility.sCDNBackupPaths.Select(path => path + url).ToArray(),
            };
            if (expected is not null) _bytes.Expect(full, expected.Size);
            if (!dicDownloadCallBack.ContainsKey(full))
            {
                fileQueue.Enqueue(request);
                _wake.Set();
            }
            AddToCallBack(full, request);
        }
    }

    /// <summary>Registers <paramref name="temp"/> for the end of <paramref name="url"/>. Caller holds <see cref="lockObj"/>.</summary>
    public void AddToCallBack(string url, DownloadFileInfo temp)
    {
        if (!dicDownloadCallBack.TryGetValue(url, out var list))
        {
            list = new List<DownloadFileInfo>();
            dicDownloadCallBack.Add(url, list);
        }
        list.Add(temp);
    }

    /// <summary>The number of requests not yet taken by the worker. Thread-safe.</summary>
    public int GetNeedDownNum()
    {
        lock (lockObj) return fileQueue.Count;
    }

    /// <summary>Bytes done and expected of the files queued with an expected size in this update, and the recent rate. Thread-safe.</summary>
    public DownloadByteProgress GetByteProgress() => _bytes.Snapshot();

    /// <summary>Transfers in progress now. Thread-safe.</summary>
    public int RunningTransfers
    {
        get { lock (lockObj) return nowDownloadNum; }
    }

    /// <summary>
    /// How many times a worker found nothing it could start and waited. Once it moves on while no
    /// transfer runs, the workers have seen every request queued before. Thread-safe.
    /// </summary>
    public long IdlePolls => Interlocked.Read(ref _idlePolls);

    /// <summary>Whether the worker may start another transfer. Worker thread.</summary>
    public bool CanStartDownload()
    {
        lock (lockObj) return nowDownloadNum < MaxDownLoadNum;
    }

    /// <summary>Cancels every request still waiting; each still ends in its turn, as a failure. Main thread.</summary>
    public void ClearQueue()
    {
        lock (lockObj)
        {
            foreach (var request in fileQueue) request.cancel = true;
        }
    }

    /// <summary>The loop of each worker: takes the next request when allowed, transfers it, polls every 16 ms.</summary>
    public void OnUpdate()
    {
        try
        {
            try
            {
                if (Interlocked.Exchange(ref _othersStarted, 1) == 0)
                    foreach (var thread in _moreThreads) thread.Start();
                _ = _client?.Value;
            }
            catch (Exception ex)
            {
                // Every transfer then fails with it, as a failure of its own.
                ConsoleLog.Error("downloadThread error:" + ex.Message);
            }
            try
            {
                PrepareTransfers();
            }
            catch (Exception ex)
            {
                // Only a head start is lost: the first transfer does this work itself, and meets any fault there.
                ConsoleLog.Warning("download warm-up stopped: " + ex.Message);
            }
            while (!_stopping)
            {
                try
                {
                    DownloadFileInfo? taken = null;
                    lock (lockObj)
                    {
                        if (fileQueue.Count > 0 && CanStartDownload())
                        {
                            nowDownloadNum++;
                            taken = fileQueue.Dequeue();
                        }
                    }
                    if (taken is not null)
                    {
                        OnDownloadFile(taken);
                        continue; // more may be queued; polling is for when there is nothing to do
                    }
                    // A queued request wakes every waiting worker at once; a limit that holds them back leaves them polling.
                    Interlocked.Increment(ref _idlePolls);
                    _wake.Wait(16);
                    _wake.Reset();
                }
                catch (Exception ex)
                {
                    ConsoleLog.Error("downloadThread error:" + ex.Message + ex.StackTrace);
                }
            }
        }
        finally
        {
            if (Interlocked.Decrement(ref _liveWorkers) <= 0 && _client is { IsValueCreated: true } client) client.Value.Dispose();
        }
    }

    /// <summary>Calls the request's progress callback with the values of one record.</summary>
    internal static void DeliverProgress(DownloadProgressInfo? p)
    {
        var callback = p?.downloadFileinfo?.downloadProgress;
        if (p is null || callback is null) return;
        // A body of unknown length has no share done yet.
        callback(p.lastReceivedSize, p.lastReceivedSize - p.lastSize, p.totalBytes,
            p.totalBytes > 0 ? (int)(p.lastReceivedSize * 100 / p.totalBytes) : 0);
    }

    private static HttpClient CreateClient(DownloadSettings settings)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = settings.ConnectTimeout,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            // A body left unread (stall, cancel, shutdown) closes its connection at once instead of being drained.
            ResponseDrainTimeout = TimeSpan.Zero,
            MaxResponseDrainSize = 0,
            // The workers send synchronously; a blocking socket reads the body without waking other threads.
            ConnectCallback = BlockingConnect.ConnectAsync,
        };
        settings.Trust.Apply(handler);
        // The idle time-out is watched per read instead: a large file may take far longer than any fixed limit.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
