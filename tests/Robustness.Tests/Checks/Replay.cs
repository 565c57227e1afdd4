/*
 * Replays saved fuzz inputs as ordinary tests. Run reads the bytes on the caller's thread, then
 * hands them to Check on a worker thread and turns an exception, too much allocation or a missing
 * result into a test failure. The target string is both the folder name and the key of the switch
 * in Check, so the two must stay in step.
 */
using Corvane.Robustness.Tests.Fuzz;
using Corvane.Robustness.Tests.Support;

namespace Corvane.Robustness.Tests.Checks;

/// <summary>Runs one saved input through the check of its target, bounded in time as in the fuzz loop.</summary>
public static class Replay
{
    /// <summary>
    /// Longer than the 10 s limits inside the extraction, package worker and server reply checks,
    /// so their more exact messages come first.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    /// <summary>The saved inputs, by target folder: Regressions/&lt;target&gt;/&lt;case&gt;.bin.</summary>
    public static string Directory => Path.Combine(AppContext.BaseDirectory, "Regressions");

    public static byte[] Input(string target, string name) => File.ReadAllBytes(Path.Combine(Directory, target, name + ".bin"));

    public static void Run(string target, string name)
    {
        var input = Input(target, name);
        Exception? error = null;
        var worker = new Thread(() =>
        {
            try
            {
                // Counts this thread only, including the set-up and disposal of the check.
                // PackageWorkerCheck measures the whole process itself because its work happens on
                // another thread.
                var before = GC.GetAllocatedBytesForCurrentThread();
                Check(target, input);
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (allocated > FuzzBudget.MemoryPerCall)
                    throw new FuzzViolation($"{allocated / 1_000_000} MB allocated for a {input.Length}-byte input", "memory");
            }
            catch (Exception ex)
            {
                // Kept for the caller, since an unhandled exception on a thread would end the test
                // process. It is read only after Join has returned true.
                error = ex;
            }
        })
        { IsBackground = true, Name = "replay " + target };
        worker.Start();
        // A call that never returns is left behind on its background thread.
        if (!worker.Join(Timeout)) Assert.Fail($"{target}/{name}: no outcome after {Timeout.TotalSeconds:0} s");
        if (error is not null) throw new Xunit.Sdk.XunitException($"{target}/{name}: {error}");
    }

    private static void Check(string target, byte[] input)
    {
        switch (target)
        {
            case "manifest":
                ManifestCheck.Check(input);
                break;
            case "package":
                PackageCheck.Check(input);
                break;
            case "package-worker":
            {
                // Disposed at the end of the block even if the check throws, so the shared
                // launcher state is reset before the next replay.
                using var check = new PackageWorkerCheck();
                check.Check(input);
                break;
            }
            case "extraction":
            {
                using var check = new ExtractionCheck();
                check.Check(input);
                break;
            }
            case "config":
            {
                using var check = new ConfigCheck();
                check.Check(input);
                break;
            }
            case "server-reply":
            {
                using var check = new ServerReplyCheck();
                check.Check(input);
                break;
            }
            case "bundle":
                BundleCheck.Check(input);
                break;
            case "scene":
            {
                // SceneCheck only borrows the engine, so the device that owns it is disposed here.
                using var device = new TestDevice();
                new SceneCheck(device.Engine).Check(input);
                break;
            }
            case "image":
                ImageCheck.Check(input);
                break;
            default:
                // An unknown target ends up in the catch of Run and fails the test, so a misspelt
                // name cannot pass unnoticed.
                throw new ArgumentException($"no check for the target \"{target}\"", nameof(target));
        }
    }

}
