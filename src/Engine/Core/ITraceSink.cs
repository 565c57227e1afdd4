namespace Corvane.Engine;

/// <summary>Receives notable events (scene changes, launcher messages). Called on the main thread.</summary>
public interface ITraceSink
{
    void Write(string eventName, float frameTime, IReadOnlyList<(string Key, object? Value)> fields);
}
