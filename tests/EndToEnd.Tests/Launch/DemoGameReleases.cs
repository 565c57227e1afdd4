using System.Diagnostics;

namespace Corvane.EndToEnd.Tests.Launch;

/// <summary>
/// The two releases of the demo game, built once for all launch tests: release 1 with the solution,
/// release 2 by <c>corvane-demo</c> into a folder under the artifacts that later runs build on.
/// </summary>
public sealed class DemoGameReleases
{
    public DemoGameReleases()
    {
        Release1 = BuildOutputs.DemoGame;
        var cache = Path.Combine(BuildOutputs.Artifacts, "e2e-demo");
        DemoWorld.RunDemo(["--out", cache, "--port", "1", "--repo", Window.RepoPaths.Root, "--game-v1", Release1], TimeSpan.FromMinutes(4));
        Release2 = Path.Combine(cache, "build", "v2", "bin", "Corvane.DemoGame", "release");
        if (!File.Exists(Path.Combine(Release2, "Corvane.DemoGame.dll")))
            throw new InvalidOperationException("corvane-demo did not build release 2 into " + Release2);
    }

    public string Release1 { get; }

    public string Release2 { get; }
}
