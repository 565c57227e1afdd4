using System.Diagnostics;
using Corvane.EndToEnd.Tests.Launch;

namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>
/// Runs the cases of a table side by side, each in a world of its own, and fails with every case that
/// failed: one launch takes seconds of mostly waiting, so running them one by one would take minutes.
/// </summary>
internal static class CaseRunner
{
    // Other tests hold launch slots meanwhile; on a machine with few cores a case may wait this long for one.
    private static readonly TimeSpan SlotWait = TimeSpan.FromMinutes(10);

    /// <param name="minutes">how long one case may run, counted from its own start, not from the wait for its slot.</param>
    public static void RunAll<T>(IReadOnlyList<T> cases, Action<T> run, double minutes = 3)
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var limit = TimeSpan.FromMinutes(minutes);
        // The cases share the process's launch slots with the other tests that run meanwhile.
        var tasks = cases.Select(c => LaunchSlots.RunInSlotAsync(() =>
        {
            var clock = Stopwatch.StartNew();
            try
            {
                run(c);
            }
            catch (Exception ex)
            {
                failures.Enqueue($"{c}: {ex.Message}");
            }
            if (clock.Elapsed > limit) failures.Enqueue($"{c}: ran {clock.Elapsed.TotalSeconds:0} s, more than {minutes} min");
        })).ToArray();
        var rounds = (cases.Count + LaunchSlots.Count - 1) / LaunchSlots.Count;
        var all = limit * rounds + SlotWait;
        if (!Task.WaitAll(tasks, all)) failures.Enqueue($"the cases did not all end within {all.TotalMinutes:0} min");
        Assert.True(failures.IsEmpty, $"{failures.Count} of {cases.Count} cases failed:\n\n" + string.Join("\n\n", failures));
    }
}
