namespace Corvane.Tools.Content;

/// <summary>One file of a version manifest: its name relative to the content root, CRC-32 and size.</summary>
public sealed record ManifestEntry(string Name, uint Crc, uint Size);
