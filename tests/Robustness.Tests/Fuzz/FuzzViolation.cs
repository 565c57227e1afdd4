namespace Corvane.Robustness.Tests.Fuzz;

/// <summary>Thrown by a target's check when a call ended but its outcome breaks the target's rule.</summary>
public sealed class FuzzViolation(string message) : Exception(message);
