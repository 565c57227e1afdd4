using Corvane.Engine;

namespace GameAsset;

/// <summary>Holds the callback types of the asset loader.</summary>
public sealed class PreResourceDelegate
{
    /// <summary>A load result: the loaded object or null, and the extra arguments. Called on the main thread.</summary>
    public delegate void LoadedDone(object? obj, object?[] args);

    /// <summary>Called once with the web request of an asynchronous load, to watch its progress.</summary>
    public delegate void LoadingWWWProgress(WebRequest www);
}
