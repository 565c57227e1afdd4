using Corvane.Engine;

namespace Corvane.Fixtures.GameCode.Dependent;

/// <summary>Adds a marker from the other game assembly to its own object when created.</summary>
public sealed class MarkerSpawner : Component
{
    protected override void Awake()
    {
        var marker = Owner.AddComponent<FixtureMarker>();
        marker.Label = "spawned";
    }
}
