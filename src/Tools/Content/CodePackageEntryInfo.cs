namespace Corvane.Tools.Content;

/// <summary>One file entry of a code package: its name, size in bytes and kind ("metadata", "assembly" or "not a number").</summary>
public sealed record CodePackageEntryInfo(string Name, int Size, string Kind);
