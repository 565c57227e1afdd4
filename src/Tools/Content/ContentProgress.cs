namespace Corvane.Tools.Content;

/// <summary>Progress of a content build: items done of the total, and the item just finished.</summary>
public readonly record struct ContentProgress(int Done, int Total, string Current);
