namespace GamePreUpdate;

/// <summary>What the server manifest says a file is; a received file must match it before it replaces the old one.</summary>
public sealed record ExpectedFile(long Size, uint Crc);
