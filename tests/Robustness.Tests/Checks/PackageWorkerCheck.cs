using Corvane.GameAssets;
using Corvane.Robustness.Tests.Fuzz;
using Corvane.Robustness.Tests.Support;

namespace Corvane.Robustness.Tests.Checks;

/// <summary>
/// A read-all of a package file on the real file worker: the request ends within its time-out
/// with success or one of the package outcomes (6 too short, 7 damaged), never with the catch-all
/// code 5 of an unexpected error on a file that can be read, and without allocating more than the
/// memory bound.
/// </summary>
public sealed class PackageWorkerCheck : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly TempFolder _dir = new();

    public PackageWorkerCheck() => LauncherState.ResetFileWorker();

    public void Check(byte[] input)
    {
        File.WriteAllBytes(_dir.PathOf("gcode.pak"), input);
        var failures = 0;
        var entries = 0;
        var op = new AsyncFileOperate
        {
            IsRead = true,
            LoadPath = _dir.Root + "/",
            zipName = "gcode.pak",
            zipReadAll = true,
            progress = _ => entries++,
            failure = _ => failures++,
        };
        // The worker allocates on its own thread, so the whole process is measured; little else runs meanwhile.
        var allocatedBefore = GC.GetTotalAllocatedBytes();
        FileStreamManager.Instance.AddFileOperate(op);

        var deadline = DateTime.UtcNow + Timeout;
        while (!op.IsDone)
        {
            if (DateTime.UtcNow > deadline) throw new FuzzViolation($"the package read had no outcome after {Timeout.TotalSeconds} s");
            Thread.Sleep(1);
        }
        FileStreamManager.Instance.ProcessMsg();
        var allocated = GC.GetTotalAllocatedBytes() - allocatedBefore;
        if (allocated > FuzzBudget.MemoryPerCall)
            throw new FuzzViolation($"memory: {allocated / 1_000_000} MB allocated for a {input.Length}-byte package", "memory");

        switch (op.errorcode)
        {
            case 0:
                if (failures != 0) throw new FuzzViolation("a package read that succeeded ran the failure handler");
                break;
            case 6 or 7:
                if (failures != 1) throw new FuzzViolation($"errorcode {op.errorcode} ran the failure handler {failures} times");
                if (op.failReason.Length == 0) throw new FuzzViolation($"errorcode {op.errorcode} came without a reason");
                break;
            default:
                throw new FuzzViolation($"errorcode {op.errorcode}: {op.failReason}");
        }
    }

    public void Dispose()
    {
        LauncherState.ResetFileWorker();
        _dir.Dispose();
    }
}
