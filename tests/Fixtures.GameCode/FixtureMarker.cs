using Corvane.Engine;

namespace Corvane.Fixtures.GameCode;

/// <summary>A component that only exists in the game code loaded at run time.</summary>
public sealed class FixtureMarker : Component
{
    public static int Created;

    public string Label { get; set; } = "";

    protected override void Awake() => Created++;
}
