namespace Corvane.Engine;

/// <summary>One call made through the native bridge, as the simulated phone recorded it.</summary>
public sealed record NativeCall(string ClassName, string Member, IReadOnlyList<object?> Args);
