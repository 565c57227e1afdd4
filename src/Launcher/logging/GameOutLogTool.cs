using System.Globalization;
using System.Text;
using Corvane.Engine;
using GameAsset;

/// <summary>
/// Copies every console line of this launch into a numbered log file in W. Lines are captured
/// on whichever thread logs them; a writer thread of its own does the disk work.
/// </summary>
public class GameOutLogTool : Corvane.Common.Singleton<GameOutLogTool>
{
    private static readonly StringBuilder m_WriteTxt = new();
    private static readonly StringBuilder m_SaveTxt = new();
    private static int m_Index;
    private static readonly object sObjLock = new();

    private string m_Path = "";
    private Thread? m_writeThread;
    // The writer last told to stop, so a caller can see that it has ended.
    private Thread? m_stoppedWriter;
    private CancellationTokenSource? m_stopWriter;
    private readonly LogLineHandler m_handler;
    private GameEngine? _engine;
    private bool m_hooked;
    protected Dictionary<string, bool> m_exceptionReports = new();
    protected Dictionary<string, bool> m_errorReports = new();

    /// <summary>The most bytes one launch writes into its log file; what comes after is dropped.</summary>
    public const long DefaultLimitBytes = 16L * 1024 * 1024;

    // The limit of this process's log files (tests make it small); the bytes this launch has captured.
    internal static long sLimitBytes = DefaultLimitBytes;
    private static long m_capturedBytes;
    private static bool m_limitReached;

    public GameOutLogTool()
    {
        m_handler = HandleLog;
    }

    /// <summary>Starts this launch's log file. Main thread only.</summary>
    public void Init()
    {
        var app = (_engine ?? throw new InvalidOperationException("no engine is bound")).App;
        m_Path = app.DataDirectory + "/" + DateTime.Now.ToString("yyyy_MM_dd HH-mm-ss", CultureInfo.InvariantCulture) + "outLog.txt";
        if (File.Exists(m_Path)) File.Delete(m_Path);
        lock (sObjLock)
        {
            m_capturedBytes = 0;
            m_limitReached = false;
        }

        // A second start in the same process must not capture every line twice or leave a writer behind.
        if (!m_hooked)
        {
            ConsoleLog.LineReceived += m_handler;
            m_hooked = true;
        }
        StopWriter();

        var stop = new CancellationTokenSource();
        var path = m_Path;
        var thread = new Thread(() => WriteLogThread(path, stop.Token))
        {
            IsBackground = true,
            Name = "log writer",
        };
        m_stopWriter = stop;
        m_writeThread = thread;
        thread.Start();

        app.Quitting += StopWriter;
    }

    /// <summary>Full path of this launch's log file.</summary>
    public string getOutLogPath() => m_Path;

    private void HandleLog(string logString, string stackTrace, LogSeverity type)
    {
        lock (sObjLock)
        {
            if (m_limitReached) return;
            switch (type)
            {
                case LogSeverity.Error:
                    if (m_errorReports.TryAdd(logString, true))
                        Capture(string.Format(CultureInfo.InvariantCulture, "{0}.[Error]{1}\n{2}\n", m_Index++, logString, stackTrace));
                    break;
                case LogSeverity.Exception:
                    if (m_exceptionReports.TryAdd(logString, true))
                        Capture(string.Format(CultureInfo.InvariantCulture, "{0}.[Error]{1}\n{2}\n", m_Index++, logString, stackTrace));
                    break;
                case LogSeverity.Info:
                    Capture(string.Format(CultureInfo.InvariantCulture, "{0}.[Log]{1}\n{2}", m_Index++, logString, stackTrace));
                    break;
            }
        }
    }

    // Under sObjLock. The log lives in the phone's data folder, so one launch may not fill it.
    private static void Capture(string entry)
    {
        var bytes = Encoding.UTF8.GetByteCount(entry);
        if (m_capturedBytes + bytes > sLimitBytes)
        {
            m_limitReached = true;
            m_WriteTxt.Append(string.Format(CultureInfo.InvariantCulture,
                "{0}.[Error]log file limit of {1} bytes reached; the rest of this launch's log is dropped\n\n", m_Index++, sLimitBytes));
            return;
        }
        m_capturedBytes += bytes;
        m_WriteTxt.Append(entry);
    }

    private static void WriteLogThread(string path, CancellationToken stop)
    {
        try
        {
            Utility.CreateNeedPathDir(path);
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            using var writer = new StreamWriter(file, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true)) { AutoFlush = true };
            while (!stop.IsCancellationRequested)
            {
                lock (sObjLock)
                {
                    if (m_WriteTxt.Length > 0)
                    {
                        m_SaveTxt.Append(m_WriteTxt);
                        m_WriteTxt.Clear();
                    }
                    if (m_SaveTxt.Length > 0)
                    {
                        writer.Write(m_SaveTxt.ToString());
                        m_SaveTxt.Clear();
                    }
                }
                stop.WaitHandle.WaitOne(1);
            }
        }
        catch (Exception ex)
        {
            ConsoleLog.Exception(ex);
        }
    }

    private void StopWriter()
    {
        if (m_writeThread is null) return;
        try
        {
            m_stopWriter?.Cancel();
        }
        catch (Exception)
        {
            // The writer keeps its place; a later stop may still succeed.
            return;
        }
        m_stoppedWriter = m_writeThread;
        m_writeThread = null;
        m_stopWriter = null;
    }

    /// <summary>Waits until the writer has ended; false while one runs that was never told to stop, or past the time-out.</summary>
    internal bool WaitWriterEnded(TimeSpan timeout) => m_writeThread is null && (m_stoppedWriter?.Join(timeout) ?? true);

    /// <summary>Waits until everything captured so far is in the file, or the time-out passes.</summary>
    internal bool WaitWrittenForTests(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            lock (sObjLock)
            {
                if (m_WriteTxt.Length == 0 && m_SaveTxt.Length == 0) return true;
            }
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>
    /// Serves <paramref name="engine"/> from now on: the writer of an earlier engine stops, the console
    /// is unhooked until <see cref="Init"/>, and every captured line and number is forgotten. Main thread only.
    /// </summary>
    public void Bind(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        Close();
        lock (sObjLock)
        {
            m_WriteTxt.Clear();
            m_SaveTxt.Clear();
            m_Index = 0;
            m_capturedBytes = 0;
            m_limitReached = false;
            sLimitBytes = DefaultLimitBytes;
            m_errorReports.Clear();
            m_exceptionReports.Clear();
        }
        m_Path = "";
    }

    /// <summary>Stops writing the log file and unhooks the console; captured lines stay until the next bind.</summary>
    public void Close()
    {
        var thread = m_writeThread;
        StopWriter();
        thread?.Join(TimeSpan.FromSeconds(2));
        if (m_hooked)
        {
            ConsoleLog.LineReceived -= m_handler;
            m_hooked = false;
        }
    }
}
