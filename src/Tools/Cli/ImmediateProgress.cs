namespace Corvane.Tools.Cli;

/// <summary>
/// An <see cref="IProgress{T}"/> that runs its handler on the reporting thread, at once and in order
/// (unlike <see cref="Progress{T}"/>, which posts to a context). Thread-safe if the handler is.
/// </summary>
public sealed class ImmediateProgress<T> : IProgress<T>
{
    private readonly Action<T> _handler;

    public ImmediateProgress(Action<T> handler) => _handler = handler;

    public void Report(T value) => _handler(value);
}
