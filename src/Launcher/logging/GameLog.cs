using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Corvane.Engine;

/// <summary>
/// Console logging tagged with the caller's class, method and line. Informational lines can be
/// switched off with <see cref="showLog"/>; errors always go out. Called from the main thread.
/// </summary>
public static class GameLog
{
    private static float m_RecordTime;
    private static GameEngine? _engine;

    public static bool showLog = true;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Log(string message, bool useColor = false)
    {
        if (!showLog) return;
        var format = useColor ? "<color=green>{0}---->{1}</color>" : "{0}---->{1}";
        ConsoleLog.Info(string.Format(CultureInfo.InvariantCulture, format, message, GetCodeLocation()));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogFormat(string message, params object?[] args)
    {
        if (!showLog) return;
        var text = string.Format(CultureInfo.InvariantCulture, message, args);
        ConsoleLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}---->{1}", text, GetCodeLocation()));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(string message)
    {
        ConsoleLog.Error(string.Format(CultureInfo.InvariantCulture, "{0}---->{1}", message, GetCodeLocation()));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogWarning(string message)
    {
        if (!showLog) return;
        ConsoleLog.Warning(string.Format(CultureInfo.InvariantCulture, "{0}---->{1}", message, GetCodeLocation()));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void DonotForget(string message)
    {
        ConsoleLog.Info(string.Format(CultureInfo.InvariantCulture, "<color=yellow>{0}---->{1}</color>", message, GetCodeLocation()));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(bool bSucceed, string faildString)
    {
        if (bSucceed) return;
        ConsoleLog.Error(string.Format(CultureInfo.InvariantCulture, "{0}---->{1}", "断言失败!" + faildString, GetCodeLocation()));
    }

    public static void PrintTime(string strText, bool bStart)
    {
        var engine = _engine ?? throw new InvalidOperationException("no engine is bound");
        var now = engine.FrameTime;
        if (bStart)
        {
            m_RecordTime = now;
            ConsoleLog.Info("<color=green>开始计时" + strText + "</color>");
            return;
        }
        var elapsed = now - m_RecordTime;
        m_RecordTime = engine.FrameTime;
        ConsoleLog.Info("<color=green>" + strText + " 经历时间==" + elapsed.ToString(CultureInfo.InvariantCulture) + "秒</color>");
    }

    /// <summary>
    /// Reads the symbols that caller locations come from on a worker, so the first line logged on
    /// the main thread does not pay for loading them. Thread-safe.
    /// </summary>
    public static void PrepareInBackground() => ThreadPool.UnsafeQueueUserWorkItem(_ => _ = GetCodeLocation(), null);

    /// <summary>
    /// Makes <paramref name="engine"/> the one whose frame time <see cref="PrintTime"/> measures, and
    /// starts the switches and the time mark afresh for it. Main thread only.
    /// </summary>
    public static void Bind(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        m_RecordTime = 0;
        showLog = true;
    }

    // Frame 0 is this method, frame 1 the GameLog operation, frame 2 its caller.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string GetCodeLocation()
    {
        var stack = new StackTrace(true);
        if (stack.FrameCount < 3) return "";
        var frame = stack.GetFrame(2);
        var method = frame?.GetMethod();
        return string.Format(CultureInfo.InvariantCulture, "类:{0},函数:{1},行号:{2}",
            method?.DeclaringType?.FullName, method?.Name, frame?.GetFileLineNumber() ?? 0);
    }
}
