namespace Corvane.Engine;

/// <summary>A poll of a video decoder: prepared yet, the length, whether playing, and errors since the last poll.</summary>
public readonly record struct VideoBackendStatus(bool Prepared, double LengthSeconds, bool Playing, IReadOnlyList<string> Errors);
