namespace Corvane.EndToEnd.Tests.Window;

/// <summary>
/// Tests that open windows on the shared X display run alone: a window of another test lying over
/// ours would take the pointer events meant for it. So do the tests of the real-time movie decoder.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
