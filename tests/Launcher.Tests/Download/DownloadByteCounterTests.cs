using GamePreUpdate;

namespace Corvane.Launcher.Tests.Download;

public sealed class DownloadByteCounterTests
{
    [Fact]
    public void The_rate_covers_the_last_two_seconds_however_many_samples_came_before()
    {
        long now = 0;
        var counter = new DownloadByteCounter(() => now);
        counter.Expect("a.bin", 1_000_000);
        counter.Begin("a.bin", 0);
        void Receive(int milliseconds, int bytesPerTenth, bool watched)
        {
            for (var t = 0; t < milliseconds; t += 100)
            {
                now += 100;
                counter.Received("a.bin", bytesPerTenth);
                if (watched && now % 500 == 0) counter.Snapshot();
            }
        }

        // Ten seconds nobody reads: far more samples than the first room holds.
        Receive(10_000, 1000, watched: false);
        Assert.Equal(10_000, counter.Snapshot().BytesPerSecond, 6);
        // Read twice a second while the rate changes: old samples go from the front as new ones wrap round.
        Receive(1_000, 5000, watched: true);
        Assert.Equal(30_000, counter.Snapshot().BytesPerSecond, 6);
        Receive(5_000, 5000, watched: true);
        Assert.Equal(50_000, counter.Snapshot().BytesPerSecond, 6);
        Assert.Equal(400_000, counter.Snapshot().BytesDone);
    }
}
