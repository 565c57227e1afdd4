using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Corvane.Robustness.Tests.Fuzz;

/// <summary>
/// Feeds damaged samples to a check until the time budget is spent. The check runs on a thread of
/// its own, so a call that never returns is reported as a hang instead of stalling the test run.
/// An exception leaving the check is a finding; the check catches the documented error itself.
/// </summary>
public sealed class FuzzLoop
{
    private const int MaxDistinctFindings = 8;

    private readonly string _target;
    private readonly IReadOnlyList<byte[]> _samples;
    private readonly Action<byte[]> _check;
    private readonly List<FuzzFinding> _findings = new();
    private readonly HashSet<string> _signatures = new(StringComparer.Ordinal);
    private readonly int _seed;
    private readonly IReadOnlyDictionary<string, string> _knownOpen;
    private readonly Dictionary<string, int> _knownSeen = new(StringComparer.Ordinal);
    private long _callStarted;
    private int _callIteration = -1;
    private volatile bool _stop;
    private int _iterations;
    private TimeSpan _slowest;
    private int _slowestIteration;

    /// <param name="knownOpen">
    /// Faults already found and not yet fixed: a signature prefix ("ExceptionType@Type.Method", or
    /// "memory") and the skipped regression test that holds it. They are counted, not failed on, so
    /// the loop keeps looking for new ones meanwhile.
    /// </param>
    public FuzzLoop(string target, IReadOnlyList<byte[]> samples, Action<byte[]> check, IReadOnlyDictionary<string, string>? knownOpen = null)
    {
        _knownOpen = knownOpen ?? new Dictionary<string, string>();
        _target = target;
        _samples = samples;
        _check = check;
        _seed = unchecked(FuzzBudget.Seed ^ StableHash(target));
    }

    /// <summary>Runs every sample once as it is (each must pass), then damaged ones until the budget is spent.</summary>
    public IReadOnlyList<FuzzFinding> Run(ITestOutputHelper? output = null, TimeSpan? budget = null)
    {
        var limit = budget ?? FuzzBudget.PerTarget;
        var mutator = new Mutator(_seed, _samples);
        var clock = Stopwatch.StartNew();
        Exception? harnessError = null;
        var worker = new Thread(() =>
        {
            try
            {
                for (var i = 0; i < _samples.Count && !_stop; i++) Call(-1 - i, _samples[i]);
                for (var i = 0; !_stop && clock.Elapsed < limit; i++)
                {
                    Call(i, mutator.Input(i));
                    _iterations = i + 1;
                }
            }
            catch (Exception ex)
            {
                // A fault of the harness itself, not of the target: it must fail the test, not the test host.
                harnessError = ex;
            }
        })
        { IsBackground = true, Name = "fuzz " + _target };
        worker.Start();

        while (!worker.Join(50))
        {
            var started = Interlocked.Read(ref _callStarted);
            if (started == 0 || Stopwatch.GetElapsedTime(started) < FuzzBudget.PerCall) continue;
            // The stuck call is left behind on its background thread; its input is what matters.
            var iteration = Volatile.Read(ref _callIteration);
            Record(iteration, iteration < 0 ? _samples[-1 - iteration] : mutator.Input(iteration),
                $"hang: no outcome after {FuzzBudget.PerCall.TotalSeconds:0} s", "hang");
            _stop = true;
            break;
        }

        if (harnessError is not null) throw new InvalidOperationException("the fuzz harness failed", harnessError);
        foreach (var (test, times) in _knownSeen) output?.WriteLine($"{_target}: open fault of {test} seen {times} times");
        output?.WriteLine($"{_target}: {_iterations} damaged inputs in {clock.Elapsed.TotalSeconds:0.0} s (seed {_seed}), {_findings.Count} findings; slowest call {_slowest.TotalMilliseconds:0} ms (iteration {_slowestIteration})");
        lock (_findings) return _findings.ToArray();
    }

    /// <summary>Runs the loop and fails the test with every finding, each with the path of its saved input.</summary>
    public void AssertClean(ITestOutputHelper? output = null)
    {
        var findings = Run(output);
        Assert.True(findings.Count == 0, $"{findings.Count} findings on {_target}:\n" + string.Join("\n", findings));
    }

    private void Call(int iteration, byte[] input)
    {
        Volatile.Write(ref _callIteration, iteration);
        Interlocked.Exchange(ref _callStarted, Stopwatch.GetTimestamp());
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            // The check gets its own copy: several readers work on their buffer in place.
            _check(input.ToArray());
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (allocated > FuzzBudget.MemoryPerCall)
                Record(iteration, input, $"memory: {allocated / 1_000_000} MB allocated for a {input.Length}-byte input", "memory");
        }
        catch (Exception ex)
        {
            var where = FirstFrame(ex);
            var signature = ex is FuzzViolation { Signature: { } kind } ? kind : ex.GetType().FullName + "@" + where;
            Record(iteration, input, $"{ex.GetType().FullName}: {ex.Message} at {where}", signature);
        }
        finally
        {
            var took = Stopwatch.GetElapsedTime(Interlocked.Exchange(ref _callStarted, 0));
            if (took > _slowest)
            {
                _slowest = took;
                _slowestIteration = iteration;
            }
        }
    }

    private void Record(int iteration, byte[] input, string outcome, string signature)
    {
        lock (_findings)
        {
            if (_knownOpen.FirstOrDefault(k => signature.StartsWith(k.Key, StringComparison.Ordinal)).Value is { } test)
            {
                _knownSeen[test] = _knownSeen.GetValueOrDefault(test) + 1;
                return;
            }
            if (!_signatures.Add(signature)) return;
            var dir = Path.Combine(FuzzBudget.FindingsDirectory, _target);
            Directory.CreateDirectory(dir);
            var name = string.Create(CultureInfo.InvariantCulture, $"{_seed}-{iteration}");
            var path = Path.Combine(dir, name + ".bin");
            File.WriteAllBytes(path, input);
            File.WriteAllText(Path.Combine(dir, name + ".txt"), outcome + "\n");
            _findings.Add(new FuzzFinding(_target, _seed, iteration, outcome, path));
            if (_signatures.Count >= MaxDistinctFindings) _stop = true;
        }
    }

    private static string FirstFrame(Exception ex)
    {
        var frames = new StackTrace(ex, fNeedFileInfo: false).GetFrames();
        var frame = frames.FirstOrDefault(f => f.GetMethod()?.DeclaringType?.Namespace?.StartsWith("Corvane.Robustness", StringComparison.Ordinal) == false)
            ?? frames.FirstOrDefault();
        var method = frame?.GetMethod();
        return method is null ? "?" : method.DeclaringType?.FullName + "." + method.Name;
    }

    // string.GetHashCode differs between runs; seeds must not.
    private static int StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text) hash = (hash ^ c) * 16777619u;
        return unchecked((int)hash);
    }
}
