using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Host;

/// <summary>Writes one JSON object per line for every traced event, flushed at once so scripts can follow a run.</summary>
internal sealed class JsonTraceSink : ITraceSink, IDisposable
{
    private readonly StreamWriter _writer;

    /// <summary>Opens the trace file: emptied for a new run, added to in a host the simulated phone started again.</summary>
    public JsonTraceSink(string path)
        : this(path, append: RunSetup.IsRelaunch)
    {
    }

    public JsonTraceSink(string path, bool append)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(path, append) { AutoFlush = true };
        // The serializers' first use builds their metadata; a worker does it before the main thread needs it.
        ThreadPool.UnsafeQueueUserWorkItem(_ => JsonSerializer.Serialize(
            new Dictionary<string, object?> { ["event"] = "", ["n"] = 0, ["b"] = false, ["t"] = 0.0 }, TraceJsonContext.Default.DictionaryStringObject), null);
    }

    public void Write(string eventName, float frameTime, IReadOnlyList<(string Key, object? Value)> fields)
    {
        var map = new Dictionary<string, object?> { ["event"] = eventName };
        // A kind of value the generated serializers do not know goes out as its text.
        foreach (var (k, v) in fields) map[k] = v is null || TraceJsonContext.Default.GetTypeInfo(v.GetType()) is not null ? v : v.ToString();
        map["t"] = Math.Round(frameTime, 4);
        lock (_writer) _writer.WriteLine(JsonSerializer.Serialize(map, TraceJsonContext.Default.DictionaryStringObject));
    }

    public void Dispose()
    {
        lock (_writer) _writer.Dispose();
    }
}
