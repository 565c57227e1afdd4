namespace Corvane.Engine;

/// <summary>A handle to an object of the phone's native side.</summary>
public sealed class NativeObject : IDisposable
{
    private readonly SimulatedPhone _phone;

    internal NativeObject(SimulatedPhone phone, string className, object? state)
    {
        _phone = phone;
        ClassName = className;
        State = state;
    }

    public string ClassName { get; }

    /// <summary>What the simulation keeps for this object.</summary>
    public object? State { get; }

    public bool IsDisposed { get; private set; }

    public T Call<T>(string method, params object?[] args) => (T)_phone.Invoke(this, method, args)!;

    public void Call(string method, params object?[] args) => _phone.Invoke(this, method, args);

    public void Dispose() => IsDisposed = true;
}
