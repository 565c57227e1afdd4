namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>A dev-server fault (or none), the settings text the server sends as Data (or the demo's), and the expected end.</summary>
internal sealed record PreUpdateCase(string Fault, string? Data, LaunchEnd End)
{
    public override string ToString() => $"fault \"{Fault}\", Data {(Data is null ? "as in the demo" : "\"" + Data + "\"")} ({End})";
}
