using Corvane.GameAssets;
using GameAsset;

namespace Corvane.Robustness.Tests.Support;

/// <summary>Puts the launcher's process-wide state back to its start values between cases.</summary>
internal static class LauncherState
{
    /// <summary>Re-reads the storage roots of the current engine and clears the log and extraction state.</summary>
    public static void Reset()
    {
        Utility.ResetForTests();
        GameLog.ResetForTests();
        GameOutLogTool.ResetForTests();
        FileExtractManager.ResetForTests();
    }

    /// <summary>Puts only the storage roots and client settings back, for a case that runs many times over.</summary>
    public static void ResetUtility() => Utility.ResetForTests();

    /// <summary>Restarts the file worker with empty queues and the package key of the current engine.</summary>
    public static void ResetFileWorker() => FileStreamManager.Instance.ResetForTests();
}
