using System.Reflection;
using System.Runtime.ExceptionServices;
using Corvane.GameAssets;
using GameAsset;

namespace Corvane.Robustness.Tests.Support;

/// <summary>
/// Puts the launcher's process-wide state back to its start values between cases. The launcher
/// keeps its reset hooks internal, so they are reached by name here; a renamed hook fails loudly.
/// </summary>
internal static class LauncherState
{
    private const BindingFlags Hook = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;

    /// <summary>Re-reads the storage roots of the current engine and clears the log and extraction state.</summary>
    public static void Reset()
    {
        Call(typeof(Utility), null);
        Call(typeof(GameLog), null);
        Call(typeof(GameOutLogTool), null);
        Call(typeof(FileExtractManager), null);
    }

    /// <summary>Puts only the storage roots and client settings back, for a case that runs many times over.</summary>
    public static void ResetUtility() => Call(typeof(Utility), null);

    /// <summary>Restarts the file worker with empty queues and the package key of the current engine.</summary>
    public static void ResetFileWorker() => Call(typeof(FileStreamManager), FileStreamManager.Instance);

    private static void Call(Type type, object? target)
    {
        var method = type.GetMethod("ResetForTests", Hook, Type.EmptyTypes)
            ?? throw new MissingMethodException(type.FullName, "ResetForTests");
        try
        {
            method.Invoke(target, null);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }
}
