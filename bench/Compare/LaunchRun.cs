namespace Corvane.Bench.Compare;

/// <summary>One launch: wall seconds to "gamemain", the part before the first frame, the trace's stages and the tick summary.</summary>
internal sealed record LaunchRun(double Total, double FirstFrame, double GameMain, IReadOnlyList<(string Name, double T)> Stages, string? TickTimes);
