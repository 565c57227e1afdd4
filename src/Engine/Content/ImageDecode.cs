using StbImageSharp;

namespace Corvane.Engine;

/// <summary>
/// PNG or JPEG bytes being decoded on a worker before a texture takes the picture, so that the decoding
/// can begin as soon as the bytes are known; <see cref="Texture.LoadImageAsync(ImageDecode, Action{bool}?, SceneObject?)"/>
/// applies it. Thread-safe.
/// </summary>
public sealed class ImageDecode
{
    private readonly Task<ImageResult?> _decoded;

    private ImageDecode(Task<ImageResult?> decoded) => _decoded = decoded;

    /// <summary>True once the worker has finished, whether the bytes were a picture or not.</summary>
    public bool IsDone => _decoded.IsCompleted;

    /// <summary>Starts decoding <paramref name="data"/> on a worker.</summary>
    public static ImageDecode Start(byte[]? data)
    {
        var decoded = new TaskCompletionSource<ImageResult?>(TaskCreationOptions.RunContinuationsAsynchronously);
        ThreadPool.UnsafeQueueUserWorkItem(_ => decoded.SetResult(Texture.Decode(data)), null);
        return new ImageDecode(decoded.Task);
    }

    /// <summary>Runs <paramref name="then"/> on a worker with the picture, or null for bytes that were none.</summary>
    internal void WhenDone(Action<ImageResult?> then) =>
        _decoded.ContinueWith(t => then(t.GetAwaiter().GetResult()), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
}
