using System.Diagnostics;

namespace GamePreUpdate;

/// <summary>
/// Counts the bytes of one update for people watching it. An update is the set of files queued with an
/// expected size since the last one completed; a file queued again (a retry) is counted once. Bytes done
/// are what is on disk or arriving for those files; the rate is measured over the last two seconds.
/// Thread-safe: the workers report, any thread reads.
/// </summary>
internal sealed class DownloadByteCounter
{
    private const long WindowMilliseconds = 2000;
    private const long SampleMilliseconds = 100;

    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _files = new(StringComparer.Ordinal);
    // Oldest first, from _first on, wrapping round. An array rather than a framework queue: a framework generic
    // over this assembly's struct has no ahead-of-time code and would be compiled in every process.
    private Sample[] _samples = new Sample[32];
    private int _first;
    private int _count;
    private readonly Func<long> _clock;
    private long _total;
    private long _done;
    private long _moved;
    private long _lastSampleMs = long.MinValue;
    private int _open;

    /// <param name="clock">milliseconds from any fixed start; a stopwatch when null.</param>
    public DownloadByteCounter(Func<long>? clock = null)
    {
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.ElapsedMilliseconds;
        }
        _clock = clock;
    }

    /// <summary>A file of <paramref name="size"/> bytes is queued under <paramref name="url"/>.</summary>
    public void Expect(string url, long size)
    {
        lock (_lock)
        {
            // Everything of the last update has arrived: this file starts the next one.
            if (_open == 0 && _files.Count > 0)
            {
                _files.Clear();
                _total = 0;
                _done = 0;
            }
            if (_files.ContainsKey(url)) return;
            _files.Add(url, new Entry { Size = Math.Max(0, size) });
            _total += Math.Max(0, size);
            _open++;
        }
    }

    /// <summary>A transfer of <paramref name="url"/> begins with <paramref name="kept"/> bytes already on disk.</summary>
    public void Begin(string url, long kept) => SetDone(url, kept, arrived: false);

    /// <summary><paramref name="count"/> more bytes of <paramref name="url"/> came in.</summary>
    public void Received(string url, long count)
    {
        lock (_lock)
        {
            _moved += count;
            var now = _clock();
            if (_count == 0 || now - _lastSampleMs >= SampleMilliseconds)
            {
                Add(new Sample(now, _moved));
                _lastSampleMs = now;
            }
            if (_files.TryGetValue(url, out var entry) && !entry.Arrived)
            {
                var added = Math.Min(count, entry.Size - entry.Done);
                entry.Done += added;
                _done += added;
            }
        }
    }

    /// <summary>The transfer of <paramref name="url"/> ended: arrived in full, or with <paramref name="kept"/> bytes left on disk.</summary>
    public void End(string url, bool arrived, long kept)
    {
        lock (_lock)
        {
            if (!_files.TryGetValue(url, out var entry)) return;
            SetDone(url, arrived ? entry.Size : kept, arrived);
        }
    }

    public DownloadByteProgress Snapshot()
    {
        lock (_lock)
        {
            var now = _clock();
            // Keep the newest sample that is at least a window old, so the rate covers the whole window.
            while (_count > 1 && At(1).Ms <= now - WindowMilliseconds)
            {
                _first = (_first + 1) % _samples.Length;
                _count--;
            }
            var rate = 0.0;
            if (_count > 0)
            {
                var (ms, moved) = At(0);
                if (now > ms) rate = (_moved - moved) * 1000.0 / (now - ms);
            }
            return new DownloadByteProgress(_done, _total, rate);
        }
    }

    private Sample At(int index) => _samples[(_first + index) % _samples.Length];

    private void Add(Sample sample)
    {
        if (_count == _samples.Length)
        {
            var grown = new Sample[_samples.Length * 2];
            for (var i = 0; i < _count; i++) grown[i] = At(i);
            _samples = grown;
            _first = 0;
        }
        _samples[(_first + _count) % _samples.Length] = sample;
        _count++;
    }

    private void SetDone(string url, long done, bool arrived)
    {
        lock (_lock)
        {
            if (!_files.TryGetValue(url, out var entry) || entry.Arrived) return;
            var value = Math.Clamp(done, 0, entry.Size);
            _done += value - entry.Done;
            entry.Done = value;
            if (!arrived) return;
            entry.Arrived = true;
            _open--;
        }
    }

    private sealed class Entry
    {
        public long Size;
        public long Done;
        public bool Arrived;
    }

    private readonly record struct Sample(long Ms, long Moved);
}
