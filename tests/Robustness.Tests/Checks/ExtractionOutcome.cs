namespace Corvane.Robustness.Tests.Checks;

/// <summary>What one extraction job left: the files below the output directory and the failures it reported.</summary>
public sealed record ExtractionOutcome(IReadOnlyDictionary<string, byte[]> Files, IReadOnlyList<(string Name, Exception Error)> Failures);
