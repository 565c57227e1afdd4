using Corvane.Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Corvane.GameAssets;

// Spreading the entries of one archive over several workers, each with its own reader and
// buffer. The job's thread is one of them and sends the last messages once all have ended.
public sealed partial class ThreadUnCompress
{
    // Large enough that creating the files, not copying their bytes, sets the pace.
    private const int WorkerBufferSize = 256 * 1024;

    private const float MinProgressStep = 0.1f;

    // A job whose workers write no byte for this long is stuck (a hung disk), not slow: it fails.
    private static readonly TimeSpan HelperStallTimeout = TimeSpan.FromMinutes(2);

    private readonly object _progressLock = new();
    private float _lastJobPercent;

    private void ExtractAll(Func<ZipFile> openReader)
    {
        var zip = zipFile_!;
        totalproceed = 0;
        totalsize = 0;
        foreach (ZipEntry entry in zip)
        {
            if (entry.IsFile && entry.Size > 0) totalsize += entry.Size;
        }
        _lastJobPercent = 0;
        progress(0);

        var groups = GroupByTarget(zip);
        var next = -1;
        void Work(ZipFile reader)
        {
            var buffer = new byte[WorkerBufferSize];
            int i;
            while (!_cancel.IsCancellationRequested && (i = Interlocked.Increment(ref next)) < groups.Count)
                foreach (var index in groups[i]) ExtractGuarded(reader, buffer, index);
        }

        var helpers = new List<Thread>();
        for (var w = 1; w < Math.Min(workers, groups.Count); w++)
        {
            var thread = new Thread(() => RunHelper(openReader, Work)) { IsBackground = true, Name = "extract-worker" };
            helpers.Add(thread);
            thread.Start();
        }
        Work(zip);
        // Every helper ends: its entries are each caught and reported, and the shared counter runs out.
        foreach (var thread in helpers) JoinWhileMoving(thread);

        _cancel.Token.ThrowIfCancellationRequested();
        progress(100);
    }

    // Entries that land on the same path stay on one worker in archive order, so the last one wins as it would alone.
    private List<List<int>> GroupByTarget(ZipFile zip)
    {
        var groups = new List<List<int>>();
        var byTarget = new Dictionary<string, List<int>>(OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < zip.Count; i++)
        {
            var entry = zip[i];
            if (!entry.IsFile && !entry.IsDirectory) continue;
            var target = TargetOf(entry, entry.Name, out _);
            if (target is null)
            {
                groups.Add([i]);
                continue;
            }
            var key = Path.TrimEndingDirectorySeparator(target);
            if (byTarget.TryGetValue(key, out var same))
            {
                same.Add(i);
                continue;
            }
            var group = new List<int> { i };
            byTarget[key] = group;
            groups.Add(group);
        }
        return groups;
    }

    private void JoinWhileMoving(Thread helper)
    {
        var seen = Interlocked.Read(ref totalproceed);
        while (!helper.Join(HelperStallTimeout))
        {
            var now = Interlocked.Read(ref totalproceed);
            if (now == seen)
                throw new TimeoutException($"unpacking: a worker wrote nothing for {HelperStallTimeout.TotalSeconds:0} s");
            seen = now;
        }
    }

    // A helper that cannot open its reader leaves its share to the others.
    private void RunHelper(Func<ZipFile> openReader, Action<ZipFile> work)
    {
        ZipFile? reader = null;
        try
        {
            reader = openReader();
            work(reader);
        }
        catch (Exception e)
        {
            ConsoleLog.Warning("unpacking: a worker could not open " + (filePath ?? "the archive") + ": " + e.Message);
        }
        finally
        {
            reader?.Close();
        }
    }

    // Per-entry failures are reported in the entry handling; anything else still ends as a failure of the entry.
    private void ExtractGuarded(ZipFile reader, byte[] buffer, int index)
    {
        ZipEntry? entry = null;
        try
        {
            entry = reader[index];
            ExtractEntry(reader, buffer, entry, false, null, ReportJobProgress);
        }
        catch (Exception e)
        {
            filefailure(entry?.Name ?? filePath ?? "", e);
        }
    }

    // Workers read the shared byte count at different moments; only a rise goes out, so the shown
    // percentage never goes back. A rise of less than a tenth of a point waits for the next one:
    // thousands of files would otherwise queue thousands of reports a frame for a whole-number display.
    private void ReportJobProgress(float percent)
    {
        lock (_progressLock)
        {
            if (!(percent >= _lastJobPercent + MinProgressStep)) return;
            _lastJobPercent = percent;
            progress(percent);
        }
    }
}
