namespace Corvane.Engine;

/// <summary>
/// The way to the phone's native side: class handles, static fields, instance and static
/// methods. On this machine the other side is a <see cref="SimulatedPhone"/>. Main thread only.
/// </summary>
public sealed class NativeBridge
{
    /// <summary>The engine's player class on Android, whose "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "com.corvane.engine.PlayerActivity";

    public SimulatedPhone Phone { get; } = new();

    public NativeClass GetClass(string name) => new(Phone, name);
}
