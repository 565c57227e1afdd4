using Corvane.EndToEnd.Tests.Launch;

namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>
/// Runs the cases of a table side by side, each in a world of its own, and fails with every case that
/// failed: one launch takes seconds of mostly waiting, so running them one by one would take minutes.
/// </summary>
internal static class CaseRunner
{
    public static void RunAll<T>(IReadOnlyList<T> cases, Action<T> run, double minutes = 3)
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The cases share the process's launch slots with the other tests that run meanwhile.
        var tasks = cases.Select(c => LaunchSlots.RunInSlotAsync(() =>
        {
            try
            {
                run(c);
            }
            catch (Exception ex)
            {
                failures.Enqueue($"{c}: {ex.Message}");
            }
        })).ToArray();
        if (!Task.WaitAll(tasks, TimeSpan.FromMinutes(minutes)))
            failures.Enqueue($"the cases did not all end within {minutes} min");
        Assert.True(failures.IsEmpty, $"{failures.Count} of {cases.Count} cases failed:\n\n" + string.Join("\n\n", failures));
    }
}
