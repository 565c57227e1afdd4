using System.Reflection;

namespace Corvane.DemoGame.Core;

/// <summary>Which release of the game this code is; the content build stamps it in.</summary>
public static class GameBuild
{
    public static string Version { get; } =
        typeof(GameBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "DemoGameVersion")?.Value ?? "?";
}
