namespace Corvane.Robustness.Tests.Fuzz;

/// <summary>One input on which a target broke its rule, with where its bytes were saved.</summary>
public sealed record FuzzFinding(string Target, int Seed, int Iteration, string Outcome, string SavedAt)
{
    public override string ToString() => $"{Target} seed {Seed} iteration {Iteration}: {Outcome}\n  input saved at {SavedAt}";
}
