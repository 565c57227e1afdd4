using Corvane.GameAssets;

namespace Corvane.Launcher.Tests.FileIO;

/// <summary>Helpers for driving the file worker from a test that plays the main thread.</summary>
internal static class FileQueue
{
    /// <summary>A fresh worker with empty queues, keyed from the settings of the device made last.</summary>
    public static FileStreamManager Fresh()
    {
        var m = FileStreamManager.Instance;
        m.Bind(GameAsset.Utility.Engine!);
        return m;
    }

    /// <summary>Queues the requests and waits (bounded, real time) until the worker has finished all of them.</summary>
    public static void Run(this FileStreamManager m, params AsyncFileOperate[] ops)
    {
        foreach (var op in ops) m.AddFileOperate(op);
        WaitDone(ops);
    }

    public static void WaitDone(params AsyncFileOperate[] ops)
    {
        if (!SpinWait.SpinUntil(() => ops.All(o => o.IsDone), TimeSpan.FromSeconds(10)))
            throw new Xunit.Sdk.XunitException("the file worker did not finish the requests within 10 s");
    }

    public static KeyValuePair<string, byte[]> Entry(string name, string text) => new(name, System.Text.Encoding.UTF8.GetBytes(text));

    public static KeyValuePair<string, byte[]> Entry(string name, byte[] bytes) => new(name, bytes);

    /// <summary>Writes a package file into a folder and returns the request that reads it whole.</summary>
    public static AsyncFileOperate ReadAllRequest(string folder, string zipName, List<string> seen)
    {
        return new AsyncFileOperate
        {
            IsRead = true,
            LoadPath = folder + "/",
            zipName = zipName,
            zipReadAll = true,
            progress = r => seen.Add($"progress {r.resName} {r.curNum}/{r.maxNum}"),
            callback = r => seen.Add($"callback {r.resName}"),
            failure = o => seen.Add($"failure {o.errorcode}"),
        };
    }
}
