namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>How a launch under a fault gets to the game once the fault is gone.</summary>
public enum DeadEndCure
{
    /// <summary>The launch shows an alert; the fault is removed and its confirm button carries the launch to the game.</summary>
    Confirm,

    /// <summary>The launch reaches the game or an alert; the fault is removed and the next start completes the update.</summary>
    NextStart,

    /// <summary>The launch repairs the damage by itself and reaches the game.</summary>
    Itself,
}
