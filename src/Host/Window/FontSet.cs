namespace Corvane.Host;

/// <summary>The font files for text, in fallback order.</summary>
internal sealed record FontSet(IReadOnlyList<string> Files);
