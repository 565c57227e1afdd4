using GamePreUpdate;

namespace Corvane.Launcher.Tests.Download;

/// <summary>Waits on what the download workers report, instead of sleeping while they might act.</summary>
internal static class DownloadWorkers
{
    /// <summary>
    /// Waits, without frames, until a worker has looked at the queue again while no transfer runs:
    /// from then on nothing queued before can still start, so "nothing more happened" holds.
    /// </summary>
    public static void WaitUntilSettled(PreDownloadManager manager)
    {
        long? quietAt = null;
        var settled = SpinWait.SpinUntil(() =>
        {
            if (manager.RunningTransfers != 0)
            {
                quietAt = null;
                return false;
            }
            var polls = manager.IdlePolls;
            quietAt ??= polls;
            return polls > quietAt && manager.RunningTransfers == 0;
        }, TimeSpan.FromSeconds(TestDevice.DefaultDeadlineSeconds));
        Assert.True(settled, $"the download workers did not settle: {manager.RunningTransfers} transfer(s) running, {manager.GetNeedDownNum()} queued");
    }
}
