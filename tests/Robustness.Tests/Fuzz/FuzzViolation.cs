namespace Corvane.Robustness.Tests.Fuzz;

/// <summary>Thrown by a target's check when a call ended but its outcome breaks the target's rule.</summary>
public sealed class FuzzViolation(string message, string? signature = null) : Exception(message)
{
    /// <summary>What findings of the same kind share ("memory" for a breach of the memory bound); null: the throwing frame.</summary>
    public string? Signature { get; } = signature;
}
