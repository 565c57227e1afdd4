namespace Corvane.EndToEnd.Tests.Launch;

/// <summary>
/// The two releases of the demo game, built once for all launch tests of the run: release 1 with the
/// solution, release 2 by <c>corvane-demo</c> into a folder under the artifacts that later runs build on.
/// Each launch test class takes it as a fixture; the build itself is shared, as the classes run side by side.
/// </summary>
public sealed class DemoGameReleases
{
    private static readonly Lazy<(string Release1, string Release2)> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    // Built here, before the class's tests start, so no test's time-out pays for the build.
    public DemoGameReleases() => _ = Built.Value;

    public string Release1 => Built.Value.Release1;

    public string Release2 => Built.Value.Release2;

    private static (string, string) Build()
    {
        var release1 = BuildOutputs.DemoGame;
        var cache = Path.Combine(BuildOutputs.Artifacts, "e2e-demo");
        DemoWorld.RunDemo(["--out", cache, "--port", "1", "--repo", Window.RepoPaths.Root, "--game-v1", release1], TimeSpan.FromMinutes(4));
        var release2 = Path.Combine(cache, "build", "v2", "bin", "Corvane.DemoGame", "release");
        if (!File.Exists(Path.Combine(release2, "Corvane.DemoGame.dll")))
            throw new InvalidOperationException("corvane-demo did not build release 2 into " + release2);
        return (release1, release2);
    }
}
