namespace Corvane.Bench.Compare;

/// <summary>One line of the host's trace file.</summary>
internal sealed record TraceEvent(string Event, string? Name, string? Text, bool Shown, double T);
