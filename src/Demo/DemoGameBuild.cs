using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.Demo;

/// <summary>One built release of the demo game: its two assemblies, the shared rules first.</summary>
public sealed record DemoGameBuild(string CoreAssembly, string GameAssembly)
{
    public const string CoreFileName = "Corvane.DemoGame.Core.dll";
    public const string GameFileName = "Corvane.DemoGame.dll";
    private const string ProjectPath = "src/DemoGame/Game/Corvane.DemoGame.csproj";

    /// <summary>The assemblies in a build output folder.</summary>
    /// <exception cref="ArgumentException">the folder lacks one of them.</exception>
    public static DemoGameBuild FromDirectory(string directory)
    {
        var core = Path.Combine(Path.GetFullPath(directory), CoreFileName);
        var game = Path.Combine(Path.GetFullPath(directory), GameFileName);
        foreach (var f in new[] { core, game })
            if (!File.Exists(f)) throw new ArgumentException($"\"{directory}\" holds no {Path.GetFileName(f)}; give the output folder of a build of {ProjectPath}");
        return new DemoGameBuild(core, game);
    }

    /// <summary>
    /// Builds the game in Release with its release number stamped in, into its own artifacts folder
    /// so two releases never overwrite each other's output.
    /// </summary>
    /// <exception cref="IOException">dotnet is missing or the build fails.</exception>
    public static async Task<DemoGameBuild> BuildAsync(string repositoryRoot, int version, string artifactsPath, CancellationToken cancellationToken)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = repositoryRoot };
        foreach (var a in new[]
                 {
                     "build", Path.Combine(repositoryRoot, ProjectPath), "-c", "Release", "-nologo", "-v", "quiet",
                     "-p:DemoGameVersion=" + version, "-p:ArtifactsPath=" + artifactsPath,
                 })
            start.ArgumentList.Add(a);
        // The caller's own artifacts setting must not redirect this build.
        start.Environment.Remove("CORVANE_ARTIFACTS");
        await ExternalProgram.RunAsync(start, $"building release {version} of the demo game", cancellationToken);
        return FromDirectory(Path.Combine(artifactsPath, "bin", "Corvane.DemoGame", "release"));
    }
}
