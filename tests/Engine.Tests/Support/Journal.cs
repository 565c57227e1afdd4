namespace Corvane.Engine.Tests.Support;

/// <summary>An ordered record of what happened, shared by the probe components of a test.</summary>
public sealed class Journal
{
    private readonly List<string> _entries = new();

    public IReadOnlyList<string> Entries => _entries;

    public void Add(string entry) => _entries.Add(entry);

    public int Count(string entry) => _entries.Count(e => e == entry);

    public void Clear() => _entries.Clear();
}
