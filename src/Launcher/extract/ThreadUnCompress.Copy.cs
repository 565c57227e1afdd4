using System.Diagnostics;
using System.Reflection;

namespace Corvane.GameAssets;

// The copy loop with per-file and whole-job progress.
public sealed partial class ThreadUnCompress
{
    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="destination"/> through <paramref name="buffer"/>,
    /// reporting whole-job progress to <paramref name="progressHandler"/> at most once per
    /// <paramref name="updateInterval"/> and, when <paramref name="sendprocess"/>, the per-file
    /// percentage whenever its whole-number value changes.
    /// </summary>
    public void Copy(Stream? source, Stream? destination, byte[]? buffer, ProgressCallback? progressHandler,
        TimeSpan updateInterval, bool sendprocess, long totalCompressSize)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length < 128) throw new ArgumentException("Buffer is too small", nameof(buffer));
        ArgumentNullException.ThrowIfNull(progressHandler);

        var start = Stopwatch.GetTimestamp();
        var expected = ExpectedLength(source);
        progressHandler(WholeJobPercent());
        if (sendprocess) singleprogress(0);
        var last = 0;
        long copied = 0;
        var reported = false;
        var reportedAtEnd = false;

        while (true)
        {
            var n = source.Read(buffer, 0, buffer.Length);
            var done = n <= 0;
            if (!done)
            {
                Interlocked.Add(ref totalproceed, n);
                destination.Write(buffer, 0, n);
                copied += n;
                if (sendprocess)
                {
                    // A stream that cannot tell its length is measured against the compressed size.
                    if (copied > expected && totalCompressSize > 0) expected = totalCompressSize;
                    var p = FilePercent(copied, expected);
                    if (p != last)
                    {
                        last = p;
                        singleprogress(last);
                    }
                }
            }
            else
            {
                destination.Flush();
                if (sendprocess) singleprogress(100);
            }

            var now = Stopwatch.GetTimestamp();
            if (Stopwatch.GetElapsedTime(start, now) > updateInterval)
            {
                reported = true;
                reportedAtEnd = copied == expected;
                start = now;
                progressHandler(WholeJobPercent());
            }
            if (done) break;
        }

        if (!(reported && reportedAtEnd)) progressHandler(WholeJobPercent());
    }

    // Values above 100 count as 100, so a percentage that overshoots is sent once, not per buffer.
    private static int FilePercent(long copied, long expected)
    {
        if (expected <= 0) return 100;
        var p = Math.Truncate(copied / (double)expected * 100);
        return p >= 100 ? 100 : (int)p;
    }

    private float WholeJobPercent() => (float)Interlocked.Read(ref totalproceed) / totalsize * 100f;

    private static long ExpectedLength(Stream source)
    {
        if (source.CanSeek) return source.Length - source.Position;
        var available = source.GetType().GetProperty("Available", BindingFlags.Public | BindingFlags.Instance);
        if (available is null || available.GetIndexParameters().Length != 0) return 0;
        try
        {
            return Convert.ToInt64(available.GetValue(source), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            return 0;
        }
    }
}
