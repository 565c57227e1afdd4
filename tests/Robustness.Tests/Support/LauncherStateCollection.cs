namespace Corvane.Robustness.Tests.Support;

/// <summary>
/// Tests that drive the launcher's process-wide state run alone, one after the other: the storage
/// roots and client settings are static fields of Utility, GameLog keeps its switches and time mark,
/// and the singletons (file worker, unpacking queue, log file, hot-fix table) serve one engine at a
/// time, the one a device binds when it is made.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherStateCollection
{
    public const string Name = "Launcher state";
}
