/*
 * Passes static reads and calls under one class name to the simulated phone, which records them
 * before looking the member up.
 */
namespace Corvane.Engine;

/// <summary>A handle to a class of the phone's native side: static fields and methods.</summary>
public sealed class NativeClass : IDisposable
{
    private readonly SimulatedPhone _phone;

    /// <summary>
    /// An undefined class name passes here and fails only at the first member access.
    /// </summary>
    internal NativeClass(SimulatedPhone phone, string name)
    {
        _phone = phone;
        Name = name;
    }

    public string Name { get; }

    public bool IsDisposed { get; private set; }

    public T GetStatic<T>(string field)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        // Unboxing needs the exact type: a boxed int read as long throws InvalidCastException.
        return (T)_phone.ReadStatic(Name, field)!;
    }

    public T CallStatic<T>(string method, params object?[] args)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return (T)_phone.InvokeStatic(Name, method, args)!;
    }

    public void CallStatic(string method, params object?[] args)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _phone.InvokeStatic(Name, method, args);
    }

    public void Dispose()
    {
        // A second Dispose returns here, so the release is recorded once per handle.
        if (IsDisposed) return;
        IsDisposed = true;
        _phone.Record(Name, "(release)", Array.Empty<object?>());
    }
}
