namespace Corvane.EndToEnd.Tests.Launch;

/// <summary>
/// How many demo worlds may be live at once in the test process, across all the test classes that run
/// side by side. A world is a dev server and a host or two, mostly waiting on each other; more of them
/// than this and launches that compete for the cores stretch the time-outs and kill points the tests set.
/// A flow that holds a slot (a case of a table) makes its world inside it without taking a second.
/// </summary>
internal static class LaunchSlots
{
    public static int Count { get; } = Math.Clamp(Environment.ProcessorCount, 6, 16);

    private static readonly SemaphoreSlim Slots = new(Count);
    private static readonly AsyncLocal<bool> Held = new();

    /// <summary>Takes a slot unless this flow holds one; the result gives it back.</summary>
    public static IDisposable Take()
    {
        if (Held.Value) return NoSlot.Instance;
        if (!Slots.Wait(TimeSpan.FromMinutes(10))) throw new TimeoutException("no launch slot came free within 10 minutes");
        return new Slot();
    }

    /// <summary>
    /// Runs <paramref name="run"/> on a thread of its own once a slot is free, holding the slot; waiting
    /// for one blocks no thread, and a running case blocks none of the pool's.
    /// </summary>
    public static async Task RunInSlotAsync(Action run)
    {
        await Slots.WaitAsync().ConfigureAwait(false);
        try
        {
            Held.Value = true;
            await Task.Factory.StartNew(run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).ConfigureAwait(false);
        }
        finally
        {
            Slots.Release();
        }
    }

    private sealed class Slot : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) Slots.Release();
        }
    }

    private sealed class NoSlot : IDisposable
    {
        public static readonly NoSlot Instance = new();

        public void Dispose()
        {
        }
    }
}
