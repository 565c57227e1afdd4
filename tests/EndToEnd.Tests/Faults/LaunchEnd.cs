namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>The defined state a launch under a fault must end in.</summary>
public enum LaunchEnd
{
    /// <summary>The fault is ridden out by the launcher's own retries: release 2, no alert.</summary>
    Updated,

    /// <summary>An alert comes; its confirm button (pressed by the host) carries the launch on to release 2.</summary>
    UpdatedAfterConfirm,

    /// <summary>No update is possible: the game starts on release 1, nothing of it lost.</summary>
    OldContent,
}
