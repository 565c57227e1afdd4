namespace Corvane.Engine;

/// <summary>
/// The native side of a phone, simulated: classes with static fields and methods, objects
/// with methods, each defined by a function. Every access is recorded in <see cref="Calls"/>.
/// A member that is not defined fails as on a phone, with an error naming it.
/// </summary>
public sealed class SimulatedPhone
{
    private readonly Dictionary<(string, string), Func<object?>> _staticFields = new();
    private readonly Dictionary<(string, string), Func<object?[], object?>> _staticMethods = new();
    private readonly Dictionary<(string, string), Func<NativeObject, object?[], object?>> _methods = new();
    private readonly List<NativeCall> _calls = new();

    public IReadOnlyList<NativeCall> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public void DefineStaticField(string className, string field, Func<object?> read) => _staticFields[(className, field)] = read;

    public void DefineStaticMethod(string className, string method, Func<object?[], object?> body) => _staticMethods[(className, method)] = body;

    public void DefineMethod(string className, string method, Func<NativeObject, object?[], object?> body) => _methods[(className, method)] = body;

    /// <summary>Makes an object of the native side for a simulation to hand out.</summary>
    public NativeObject NewObject(string className, object? state = null) => new(this, className, state);

    internal object? ReadStatic(string className, string field)
    {
        Record(className, field, Array.Empty<object?>());
        if (!_staticFields.TryGetValue((className, field), out var read))
            throw new InvalidOperationException($"no static field {className}.{field} on this phone");
        return read();
    }

    internal object? InvokeStatic(string className, string method, object?[] args)
    {
        Record(className, method, args);
        if (!_staticMethods.TryGetValue((className, method), out var body))
            throw new InvalidOperationException($"no static method {className}.{method} on this phone");
        return body(args);
    }

    internal object? Invoke(NativeObject target, string method, object?[] args)
    {
        ObjectDisposedException.ThrowIf(target.IsDisposed, target);
        Record(target.ClassName, method, args);
        if (!_methods.TryGetValue((target.ClassName, method), out var body))
            throw new InvalidOperationException($"no method {target.ClassName}.{method} on this phone");
        return body(target, args);
    }

    internal void Record(string className, string member, object?[] args)
    {
        lock (_calls) _calls.Add(new NativeCall(className, member, args.ToArray()));
    }
}
