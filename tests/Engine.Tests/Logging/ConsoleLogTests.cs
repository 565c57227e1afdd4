/*
 * Tests how lines written through the static ConsoleLog reach listeners: with the right severity,
 * text and stack, once each under many threads, and at the engine whose work wrote them. Listeners
 * on Engine.Log hear that engine, while those on ConsoleLog.LineReceived hear the whole process.
 * The TestEngine records its lines with the writing thread's id, and the tests compare that record
 * with what they wrote.
 */
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Logging;

public sealed class ConsoleLogTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    public static TheoryData<Action, LogSeverity, string> Writers => new()
    {
        { () => ConsoleLog.Info("<color=green>ok</color>"), LogSeverity.Info, "<color=green>ok</color>" },
        { () => ConsoleLog.Warning("careful"), LogSeverity.Warning, "careful" },
        { () => ConsoleLog.Error("broken"), LogSeverity.Error, "broken" },
        { () => ConsoleLog.Assert(false, "must hold"), LogSeverity.Assert, "must hold" },
        { () => ConsoleLog.Exception(new IOException("disk gone")), LogSeverity.Exception, "System.IO.IOException: disk gone" },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Every_kind_of_line_reaches_the_hook_with_its_severity_text_and_a_stack(Action write, LogSeverity severity, string text)
    {
        write();

        var line = Assert.Single(_t.Lines);
        Assert.Equal(severity, line.Severity);
        Assert.Contains(text, line.Text);
        // The exception in the table was created but never thrown, so it has no stack of its own
        // to look for.
        if (severity != LogSeverity.Exception) Assert.Contains(nameof(Every_kind_of_line_reaches_the_hook_with_its_severity_text_and_a_stack), line.StackTrace);
    }

    [Fact]
    public void A_thrown_exception_line_carries_the_stack_where_it_was_thrown()
    {
        // Throwing is what fills in an exception's stack trace, so it has to be thrown and caught
        // before it is logged.
        try
        {
            ThrowDeep();
        }
        catch (Exception ex)
        {
            ConsoleLog.Exception(ex);
        }

        Assert.Contains(nameof(ThrowDeep), Assert.Single(_t.Lines).StackTrace);
    }

    [Fact]
    public void A_true_assertion_writes_nothing()
    {
        ConsoleLog.Assert(true, "fine");
        Assert.Empty(_t.Lines);
    }

    [Fact]
    public void Lines_from_many_threads_each_reach_every_hook_once_on_the_writing_thread()
    {
        const int threads = 8, perThread = 500;
        var second = new List<string>();
        LogLineHandler extra = (text, _, _) =>
        {
            // The handler runs on the writing threads, up to eight at once, and List is not
            // thread-safe.
            lock (second) second.Add(text);
        };
        // Throws on every line; neither the writers nor the other listeners may notice.
        LogLineHandler broken = (_, _, _) => throw new InvalidOperationException("a bad listener");
        _t.Engine.Log.LineReceived += extra;
        _t.Engine.Log.LineReceived += broken;
        try
        {
            using var go = new Barrier(threads);
            var workers = Enumerable.Range(0, threads).Select(n => new Thread(() =>
            {
                go.SignalAndWait();
                // A text such as 3:17:12 holds the worker, its line number and the managed thread
                // id. The checks below take it apart to prove order and writing thread.
                for (var i = 0; i < perThread; i++) ConsoleLog.Info($"{n}:{i}:{Environment.CurrentManagedThreadId}");
            })).ToArray();
            foreach (var w in workers) w.Start();
            foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            _t.Engine.Log.LineReceived -= extra;
            _t.Engine.Log.LineReceived -= broken;
        }

        var lines = _t.Lines;
        Assert.Equal(threads * perThread, lines.Count);
        // 8 threads with 500 lines each make 4000; distinct texts rule out a duplicate standing in
        // for a lost line.
        Assert.Equal(threads * perThread, lines.Select(l => l.Text).Distinct().Count());
        Assert.All(lines, l => Assert.EndsWith(":" + l.ThreadId, l.Text));
        Assert.Equal(lines.Select(l => l.Text).Order(), second.Order());
        // Each thread's lines arrive in the order it wrote them.
        foreach (var g in lines.GroupBy(l => l.Text.Split(':')[0]))
            Assert.Equal(Enumerable.Range(0, perThread), g.Select(l => int.Parse(l.Text.Split(':')[1])));
    }

    [Fact]
    public void Engines_side_by_side_each_get_the_lines_of_their_own_work_and_the_process_listeners_get_all()
    {
        var everything = new List<string>();
        LogLineHandler all = (text, _, _) =>
        {
            lock (everything) everything.Add(text);
        };
        // This listener belongs to the process and would outlive the test, so the finally block
        // must take it off.
        ConsoleLog.LineReceived += all;
        try
        {
            var engines = new TestEngine?[2];
            // Neither thread writes until both engines exist; otherwise a line could find just one
            // engine and prove nothing.
            using var built = new Barrier(2);
            var runs = Enumerable.Range(0, 2).Select(n => new Thread(() =>
            {
                // Built on the thread that will write, since that is what ties the thread's lines
                // to this engine.
                var t = engines[n] = new TestEngine();
                built.SignalAndWait();
                ConsoleLog.Info($"main {n}");
                // Work started from the engine's thread writes to that engine too.
                var worker = Task.Run(() => ConsoleLog.Warning($"worker {n}"));
                Assert.True(worker.Wait(TimeSpan.FromSeconds(10)));
                t.Tick();
            })).ToArray();
            foreach (var r in runs) r.Start();
            foreach (var r in runs) Assert.True(r.Join(TimeSpan.FromSeconds(30)));

            for (var n = 0; n < 2; n++)
            {
                // Disposed here on the test's thread, once both writers have been joined.
                using var t = engines[n]!;
                Assert.Equal([$"main {n}", $"worker {n}"], t.Lines.Select(l => l.Text));
            }
            // Lines from elsewhere in the process may be in the list as well, so the check asks
            // only that these four are among them.
            lock (everything) Assert.Superset(new HashSet<string> { "main 0", "main 1", "worker 0", "worker 1" }, everything.ToHashSet());
        }
        finally
        {
            ConsoleLog.LineReceived -= all;
        }
    }

    private static void ThrowDeep() => throw new InvalidOperationException("deep");
}
