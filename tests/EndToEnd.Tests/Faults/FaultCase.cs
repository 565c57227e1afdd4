namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>A dev-server fault (KIND[=N][@PREFIX][#TIMES]) and the state the launch must end in.</summary>
internal sealed record FaultCase(string Fault, LaunchEnd End)
{
    public override string ToString() => $"--fault {Fault} ({End})";
}
