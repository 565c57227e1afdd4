namespace Corvane.EndToEnd.Tests.Launch;

/// <summary>
/// The launch tests run one after another: each starts real processes on loopback ports, and the
/// game releases they share are built once.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LaunchCollection : ICollectionFixture<DemoGameReleases>
{
    public const string Name = "launch";
}
