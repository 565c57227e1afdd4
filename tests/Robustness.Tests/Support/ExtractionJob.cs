using Corvane.GameAssets;

namespace Corvane.Robustness.Tests.Support;

/// <summary>
/// Handlers for one extraction job that record what reaches them, and a bounded drain standing in
/// for the launcher's frame tick.
/// </summary>
public sealed class ExtractionJob
{
    public List<(string Name, Exception Error)> Failures { get; } = new();
    public int Finishes { get; private set; }

    public ThreadFinish OnFinish => () => Finishes++;

    public ThreadProgress OnProgress => _ => { };

    public ThreadFailure OnFailure => (name, e) => Failures.Add((name, e));

    /// <summary>Drains until this job has finished, then once more for stragglers; false on time-out.</summary>
    public bool DrainUntilFinished(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Finishes == 0)
        {
            if (DateTime.UtcNow > deadline) return false;
            FileExtractManager.Instance.ProcessMsg();
            if (Finishes == 0) Thread.Sleep(1);
        }
        FileExtractManager.Instance.ProcessMsg();
        return true;
    }
}
