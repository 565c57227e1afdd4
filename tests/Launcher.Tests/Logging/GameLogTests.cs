/*
 * Checks the text GameLog writes: severity, colour tags and the suffix naming the caller's class,
 * method and source line. GameLog is static and logs to a bound engine, so each test reads what it
 * wrote from _device.Lines. Switching showLog off silences some operations, and PrintTime depends
 * on the device's frame clock.
 */
using System.Runtime.CompilerServices;
using Corvane.Launcher.Tests.Support;

namespace Corvane.Launcher.Tests.Logging;

[Collection(LauncherStateCollection.Name)]
public sealed class GameLogTests : IDisposable
{
    private const string Here = "类:Corvane.Launcher.Tests.Logging.GameLogTests,函数:";
    private readonly TestDevice _device = new();


    public void Dispose()
    {
        GameLog.Bind(_device.Engine);
        _device.Dispose();
    }

    /// <summary>
    /// The compiler fills in the line of the call, so Line() must stay on the same source line as
    /// the log call it is compared with.
    /// </summary>
    private static int Line([CallerLineNumber] int line = 0) => line;

    [Fact]
    public void Lines_end_with_the_callers_class_method_and_source_line()
    {
        GameLog.Log("abc", false); var line = Line();
        // The colour tag closes after the line number, so it wraps the suffix as well as the
        // message.
        GameLog.Log("abc", true); var colouredLine = Line();

        Assert.Equal(
        [
            $"Info: abc---->{Here}Lines_end_with_the_callers_class_method_and_source_line,行号:{line}",
            $"Info: <color=green>abc---->{Here}Lines_end_with_the_callers_class_method_and_source_line,行号:{colouredLine}</color>",
        ], _device.Lines);
    }

    [Fact]
    public void Each_operation_writes_its_severity_and_form()
    {
        GameLog.LogFormat("{0}+{1}", 1, "b"); var format = Line();
        GameLog.LogError("bad"); var error = Line();
        GameLog.LogWarning("careful"); var warning = Line();
        GameLog.DonotForget("later"); var later = Line();
        // A condition that holds writes nothing, which is why six calls give five lines.
        GameLog.Assert(true, "fine");
        GameLog.Assert(false, "broken"); var assert = Line();

        const string method = "Each_operation_writes_its_severity_and_form";
        Assert.Equal(
        [
            $"Info: 1+b---->{Here}{method},行号:{format}",
            $"Error: bad---->{Here}{method},行号:{error}",
            $"Warning: careful---->{Here}{method},行号:{warning}",
            $"Info: <color=yellow>later---->{Here}{method},行号:{later}</color>",
            $"Error: 断言失败!broken---->{Here}{method},行号:{assert}",
        ], _device.Lines);
    }

    [Fact]
    public void Switched_off_logging_keeps_only_errors_reminders_assertions_and_timing()
    {
        GameLog.showLog = false;

        GameLog.Log("a", false);
        GameLog.Log("a", true);
        GameLog.LogFormat("{0}", "b");
        GameLog.LogWarning("c");
        GameLog.LogError("d");
        GameLog.DonotForget("e");
        GameLog.Assert(false, "f");
        GameLog.PrintTime("g", true);

        Assert.Collection(_device.Lines,
            l => Assert.StartsWith("Error: d---->", l),
            l => Assert.StartsWith("Info: <color=yellow>e---->", l),
            l => Assert.StartsWith("Error: 断言失败!f---->", l),
            l => Assert.Equal("Info: <color=green>开始计时g</color>", l));
    }

    /// <summary>
    /// The text is formatted only while logging is on, so a wrong placeholder count goes unnoticed
    /// when it is off.
    /// </summary>
    [Fact]
    public void LogFormat_with_unmatched_placeholders_fails_only_while_logging_is_on()
    {
        Assert.Throws<FormatException>(() => GameLog.LogFormat("{0} {1}", "one"));

        GameLog.showLog = false;
        GameLog.LogFormat("{0} {1}", "one");
        Assert.Empty(_device.Lines);
    }

    [Fact]
    public void PrintTime_measures_frame_time_from_the_last_start_mark()
    {
        // Counted from the test's start, the end calls come at 0.5, 0.75 and 1.25 seconds. The
        // last one expects 0.5, which is 1.25 - 0.75, so it does not count from the start mark set
        // at 0.5.
        _device.RunFrames(1, 0.5);
        GameLog.PrintTime("first", false);
        GameLog.PrintTime("run", true);
        _device.RunFrames(1, 0.25);
        GameLog.PrintTime("run", false);
        _device.RunFrames(1, 0.5);
        GameLog.PrintTime("again", false);

        Assert.Equal(
        [
            "Info: <color=green>first 经历时间==0.5秒</color>",
            "Info: <color=green>开始计时run</color>",
            "Info: <color=green>run 经历时间==0.25秒</color>",
            "Info: <color=green>again 经历时间==0.5秒</color>",
        ], _device.Lines);
    }
}
