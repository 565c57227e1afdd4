using Corvane.GameAssets;
using GameAsset;

namespace Corvane.Robustness.Tests.Support;

/// <summary>Puts the launcher's process-wide state back to its start values between cases.</summary>
internal static class LauncherState
{
    // The device made last binds the launcher's services; these bind them to it again. A case with no
    // device of its own gets one for the process, so the services always read a real profile.
    private static readonly Lazy<TestDevice> Spare = new(() => new TestDevice());

    private static Corvane.Engine.GameEngine Engine => Utility.Engine ?? Spare.Value.Engine;

    /// <summary>Re-reads the storage roots of the device made last and clears the log and extraction state.</summary>
    public static void Reset() => global::GamePreUpdate.LauncherScene.BindServices(Engine);

    /// <summary>Puts only the storage roots and client settings back, for a case that runs many times over.</summary>
    public static void ResetUtility() => Utility.Bind(Engine);

    /// <summary>Restarts the file worker with empty queues and the package key of the device made last.</summary>
    public static void ResetFileWorker() => FileStreamManager.Instance.Bind(Engine);
}
