namespace Corvane.Engine.Tests.Web;

public sealed class HttpWarmUpTests
{
    [Fact]
    public async Task The_warm_up_runs_its_exchanges_once_per_process_without_a_network_beyond_its_own_loopback_listener()
    {
        var first = HttpWarmUp.Start();
        Assert.Same(first, HttpWarmUp.Start());
        // A canned reply the stack no longer accepts would fault it: the warm-up would then be silently useless.
        await first.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(first.IsCompletedSuccessfully);
    }
}
