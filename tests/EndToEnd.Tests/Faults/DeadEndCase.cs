using Corvane.EndToEnd.Tests.Launch;

namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>
/// One stage of a launch under one fault: how the device starts, what is broken before the launch
/// (returning what removes it), and how the launch must reach the game once the fault is gone.
/// </summary>
internal sealed record DeadEndCase(string Stage, string Fault, DeadEndCure Cure)
{
    /// <summary>The device already holds release 2, from a complete launch before the fault.</summary>
    public bool Installed { get; init; }

    /// <summary>The device holds release 1, from a launch the server offered no update to.</summary>
    public bool InstalledOld { get; init; }

    /// <summary>No server answers until the fault is removed.</summary>
    public bool ServerDown { get; init; }

    /// <summary>Dev-server faults for the faulty launch; the server runs without them afterwards.</summary>
    public string[] ServerFaults { get; init; } = [];

    /// <summary>Breaks the world before the launch; returns what mends it, or null when nothing needs mending.</summary>
    public Func<DemoWorld, List<IDisposable>, Action?>? Inject { get; init; }

    /// <summary>The launch is killed once this message has been sent (and a moment after).</summary>
    public string? KillAfter { get; init; }

    /// <summary>The fault needs mounts, which only some machines allow.</summary>
    public bool NeedsMount { get; init; }

    public override string ToString() => $"{Stage} × {Fault}";
}
