/*
 * Tests that Singleton<T> builds one instance under concurrent first access, passes on an
 * exception from the constructor, and keeps a separate instance for each derived type. The nested
 * services count their constructions in static fields, which last as long as the test process.
 * FailsOnce is therefore touched by a single test, which needs its first construction to fail.
 */
using Corvane.Common;

namespace Corvane.Engine.Tests.Common;

public sealed class SingletonTests
{
    [Fact]
    public void Concurrent_first_access_makes_exactly_one_instance()
    {
        const int threads = 16;
        var seen = new SlowService[threads];
        // The barrier holds the threads until all 16 have arrived, so that they reach Instance
        // together.
        using var go = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            go.SignalAndWait();
            seen[i] = SlowService.Instance;
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal(1, SlowService.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Same(seen[0], SlowService.Instance);
    }

    [Fact]
    public void A_failing_constructor_reaches_the_caller_and_leaves_the_instance_unset()
    {
        FailsOnce.Fail = true;
        var ex = Assert.Throws<IOException>(() => FailsOnce.Instance);
        Assert.Equal("first try fails", ex.Message);

        FailsOnce.Fail = false;
        var made = FailsOnce.Instance;

        Assert.Same(made, FailsOnce.Instance);
        // One attempt threw and one succeeded; a third would mean that a later read of Instance
        // built again.
        Assert.Equal(2, FailsOnce.Attempts);
    }

    [Fact]
    public void Each_derived_type_has_its_own_instance()
    {
        Assert.NotNull(OtherService.Instance);
        Assert.IsType<OtherService>(OtherService.Instance);
        Assert.IsType<SlowService>(SlowService.Instance);
    }

    public sealed class SlowService : Singleton<SlowService>
    {
        public static int Constructed;

        public SlowService()
        {
            Interlocked.Increment(ref Constructed);
            Thread.Sleep(50); // widens the window in which a second thread could slip in
        }
    }

    public sealed class OtherService : Singleton<OtherService>
    {
    }

    public sealed class FailsOnce : Singleton<FailsOnce>
    {
        public static bool Fail;
        public static int Attempts;

        public FailsOnce()
        {
            // Counted before the throw, so that the failed attempt is included.
            Attempts++;
            if (Fail) throw new IOException("first try fails");
        }
    }
}
