using Corvane.Engine;

namespace Corvane.Bench;

/// <summary>The engine a bench process runs its launcher jobs on: a desktop device whose folders lie in the work folder.</summary>
internal static class BenchEngine
{
    public static GameEngine Desktop(string work) => new(new DeviceProfile
    {
        Name = "bench",
        Platform = RunningPlatform.Windows,
        Identifier = "com.corvane.bench",
        Version = "1.0.0",
        DataDirectory = Path.Combine(work, "data"),
        AssetsDirectory = Path.Combine(work, "assets"),
        PackagePath = Path.Combine(work, "app"),
    });
}
