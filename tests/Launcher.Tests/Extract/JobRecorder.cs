using Corvane.GameAssets;

namespace Corvane.Launcher.Tests.Extract;

/// <summary>
/// Handlers for one extraction job that record what reaches them, and a drain loop standing in
/// for the launcher's frame tick.
/// </summary>
public sealed class JobRecorder
{
    private readonly List<string> _events = new();

    public List<float> Progress { get; } = new();
    public List<float> SingleProgress { get; } = new();
    public List<(string Name, Exception Error)> Failures { get; } = new();
    public List<string> Completes { get; } = new();
    public int Finishes { get; private set; }

    /// <summary>Everything in arrival order: "progress", "single", "complete", "failure", "finish".</summary>
    public IReadOnlyList<string> Events => _events;

    public ThreadFinish OnFinish => () =>
    {
        Finishes++;
        _events.Add("finish");
    };

    public ThreadComplete OnComplete => name =>
    {
        Completes.Add(name);
        _events.Add("complete");
    };

    public ThreadProgress OnProgress => rate =>
    {
        Progress.Add(rate);
        _events.Add("progress");
    };

    public ThreadProgress OnSingle => rate =>
    {
        SingleProgress.Add(rate);
        _events.Add("single");
    };

    public ThreadFailure OnFailure => (name, e) =>
    {
        Failures.Add((name, e));
        _events.Add("failure");
    };

    /// <summary>Drains the message queue until this job has finished, then once more for stragglers.</summary>
    public void DrainUntilFinished(double maxSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (Finishes == 0)
        {
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException($"The job did not finish within {maxSeconds} s; seen: {string.Join(",", _events.Distinct())}");
            FileExtractManager.Instance.ProcessMsg();
            if (Finishes == 0) Thread.Sleep(1);
        }
        FileExtractManager.Instance.ProcessMsg();
    }
}
