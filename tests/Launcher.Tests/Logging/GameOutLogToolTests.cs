/*
 * Checks the log file that GameOutLogTool writes from console output: its name, numbering,
 * duplicate handling, size limit and its end when the app quits. The tool is one shared instance,
 * and capture begins with Init, so a test calls Init, logs through ConsoleLog and then reads the
 * file. Writing happens in the background, so ReadLog waits for the writer before it looks.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Launcher.Tests.Support;

namespace Corvane.Launcher.Tests.Logging;

[Collection(LauncherStateCollection.Name)]
public sealed class GameOutLogToolTests : IDisposable
{
    private readonly TestDevice _device = new();

    public void Dispose()
    {
        GameOutLogTool.Instance.Bind(_device.Engine);
        _device.Dispose();
    }

    private static GameOutLogTool Tool => GameOutLogTool.Instance;

    /// <summary>
    /// Waits up to five seconds for pending entries, checks the byte-order mark and returns the
    /// text without it.
    /// </summary>
    private string ReadLog()
    {
        Assert.True(Tool.WaitWrittenForTests(TimeSpan.FromSeconds(5)), "the writer did not catch up");
        // The writer may still have the file open for writing, so the reader must share write
        // access or the open would fail.
        using var stream = new FileStream(Tool.getOutLogPath(), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new MemoryStream();
        stream.CopyTo(reader);
        var bytes = reader.ToArray();
        Assert.True(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "the log starts with a byte-order mark");
        return Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
    }

    /// <summary>The entry heads in file order: number, kind and text.</summary>
    private static List<string> Heads(string log) =>
        Regex.Matches(log, @"(?m)(\d+)\.\[(Log|Error)\]([^\n]*)\n").Select(m => $"{m.Groups[1].Value}.{m.Groups[2].Value}:{m.Groups[3].Value}").ToList();

    [Fact]
    public void The_log_file_is_named_by_the_start_time_in_the_data_directory()
    {
        Tool.Init();

        var name = Path.GetFileName(Tool.getOutLogPath());
        Assert.Equal(_device.DataDirectory + "/" + name, Tool.getOutLogPath());
        Assert.Matches(@"^\d{4}_\d{2}_\d{2} \d{2}-\d{2}-\d{2}outLog\.txt$", name);
        // The stamp takes 19 characters, from the year to the seconds; "outLog.txt" follows it.
        var stamp = DateTime.ParseExact(name[..19], "yyyy_MM_dd HH-mm-ss", CultureInfo.InvariantCulture);
        Assert.InRange(stamp, DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
    }

    [Fact]
    public void Past_the_size_limit_one_line_says_the_rest_was_dropped_and_a_new_launch_starts_afresh()
    {
        Tool.Init();
        // 200 entries of over 1000 characters make more than 200,000 bytes, well past 65536. The
        // upper bound below leaves 200 bytes for the closing line, which is written beyond the
        // limit.
        GameOutLogTool.sLimitBytes = 65536;
        var reply = new string('x', 1000);
        for (var i = 0; i < 200; i++) ConsoleLog.Info("reply " + i + " " + reply);

        var log = ReadLog();
        Assert.InRange(Encoding.UTF8.GetByteCount(log), 32768, 65536 + 200);
        Assert.Single(Heads(log), h => h.Contains("log file limit of 65536 bytes reached", StringComparison.Ordinal));
        Assert.EndsWith("the rest of this launch's log is dropped\n\n", log);

        // File names go down to the second, so waiting 1.1 seconds gives the second Init a name of
        // its own. The new entry arriving shows that the limit reached before no longer applies.
        Thread.Sleep(1100);
        Tool.Init();
        ConsoleLog.Info("after the restart");
        Assert.Contains("after the restart", ReadLog());
    }

    [Fact]
    public void Quoted_outside_input_is_cut_with_its_full_size_stated()
    {
        Assert.Equal("short", GameAsset.LogText.Quote("short"));
        // The character takes three bytes in UTF-8, so 2000 of them are the 6000 bytes stated,
        // while the cut itself is counted in characters.
        var quoted = GameAsset.LogText.Quote(new string('字', 2000));
        Assert.Equal(GameAsset.LogText.MaxQuoted, quoted.IndexOf('…'));
        Assert.EndsWith("(cut, 6000 bytes in all)", quoted);
    }

    /// <summary>
    /// Only written entries use up a number. The repeated "broken" is dropped even with other
    /// entries between, but the repeated info line is kept. An error with the same text as an
    /// earlier exception is still written, as entry 4, whereas the second exception is dropped.
    /// Warnings and failed assertions leave no entry.
    /// </summary>
    [Fact]
    public void Entries_are_numbered_across_kinds_errors_written_once_and_warnings_dropped()
    {
        Tool.Init();

        ConsoleLog.Info("first");
        ConsoleLog.Error("broken");
        ConsoleLog.Warning("careful");
        ConsoleLog.Error("broken");
        ConsoleLog.Info("first");
        ConsoleLog.Assert(false, "checked");
        ConsoleLog.Exception(new InvalidOperationException("boom"));
        ConsoleLog.Error("System.InvalidOperationException: boom");
        ConsoleLog.Exception(new InvalidOperationException("boom"));
        ConsoleLog.Error("broken");
        ConsoleLog.Error("other");

        Assert.Equal(
        [
            "0.Log:first",
            "1.Error:broken",
            "2.Log:first",
            "3.Error:System.InvalidOperationException: boom",
            "4.Error:System.InvalidOperationException: boom",
            "5.Error:other",
        ], Heads(ReadLog()));
    }

    [Fact]
    public void Entries_carry_the_stack_trace_after_the_text()
    {
        Tool.Init();
        ConsoleLog.Info("info line");
        ConsoleLog.Error("error line");
        ConsoleLog.Info("last");

        var log = ReadLog();
        // The lazy groups take whatever lies between two heads, which is where each entry's stack
        // trace must be; this test's own name has to appear in both.
        var info = Regex.Match(log, @"^0\.\[Log\]info line\n(?<s>[\s\S]*?)1\.\[Error\]error line\n(?<e>[\s\S]*?)\n2\.\[Log\]last\n");
        Assert.True(info.Success, log);
        Assert.Contains(nameof(Entries_carry_the_stack_trace_after_the_text), info.Groups["s"].Value);
        Assert.Contains(nameof(Entries_carry_the_stack_trace_after_the_text), info.Groups["e"].Value);
    }

    [Fact]
    public void Init_deletes_a_file_left_with_the_same_name_and_keeps_other_launches()
    {
        // Init picks the name from the clock and may run a second or two later, so old files are
        // laid out for three seconds in a row and one of them is hit.
        var now = DateTime.Now;
        var names = new[] { now, now.AddSeconds(1), now.AddSeconds(2) }
            .Select(t => Path.Combine(_device.DataDirectory, t.ToString("yyyy_MM_dd HH-mm-ss", CultureInfo.InvariantCulture) + "outLog.txt"))
            .ToArray();
        foreach (var n in names) File.WriteAllText(n, "OLD LAUNCH\n");
        var other = Path.Combine(_device.DataDirectory, "2020_01_01 00-00-00outLog.txt");
        File.WriteAllText(other, "OLD LAUNCH\n");

        Tool.Init();
        ConsoleLog.Info("new");

        Assert.Contains(Tool.getOutLogPath(), names);
        var log = ReadLog();
        Assert.DoesNotContain("OLD LAUNCH", log);
        Assert.StartsWith("0.[Log]new\n", log);
        Assert.Equal("OLD LAUNCH\n", File.ReadAllText(other));
    }

    [Fact]
    public void Nothing_reaches_the_file_after_the_app_quits()
    {
        Tool.Init();
        ConsoleLog.Info("before");
        // Called for its wait: "before" is on disk before the app quits.
        ReadLog();

        _device.Engine.App.Quit();
        // Once the writer has ended, nothing holds the file, so the plain ReadAllText below can
        // open it.
        Assert.True(Tool.WaitWriterEnded(TimeSpan.FromSeconds(10)), "the log writer did not end after the quit");
        ConsoleLog.Info("late line");

        var text = File.ReadAllText(Tool.getOutLogPath());
        Assert.Contains("before", text);
        Assert.DoesNotContain("late line", text);
    }

    [Fact]
    public void Lines_before_init_are_not_captured()
    {
        ConsoleLog.Info("too early");
        Tool.Init();
        ConsoleLog.Info("in time");

        Assert.Equal(["0.Log:in time"], Heads(ReadLog()));
    }
}
