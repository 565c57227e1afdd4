using System.Diagnostics;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Core;

public sealed class FramePacerTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData("wake")]
    [InlineData("post")]
    public void A_worker_with_a_result_for_the_main_thread_cuts_the_wait_for_the_next_frame_short(string how)
    {
        // Frames ten seconds apart: only the worker's call can end the wait within the test's time.
        var pacer = new FramePacer(_t.Engine, framesPerSecond: 0.1);
        var watch = Stopwatch.StartNew();
        for (var frame = 0; frame < 2; frame++)
        {
            var worker = new Thread(() =>
            {
                if (how == "wake") _t.Engine.Wake.Set();
                else _t.Engine.MainThread.Post(() => { });
            });
            worker.Start();
            pacer.WaitForNextFrame();
            Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        }
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"two early frames took {watch.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void Without_a_worker_the_next_frame_comes_at_its_time()
    {
        var pacer = new FramePacer(_t.Engine, framesPerSecond: 20);
        var watch = Stopwatch.StartNew();
        for (var frame = 0; frame < 5; frame++) pacer.WaitForNextFrame();
        // The first call ends the frame that ran at the start; four more follow, 50 ms apart.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.2, 2);
    }
}
