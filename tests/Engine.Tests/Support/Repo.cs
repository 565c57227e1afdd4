/*
 * Locates the source tree from the RepoRoot metadata built into the test assembly, once, when the
 * class is initialised. If Corvane.slnx is not there, callers of Root get a
 * TypeInitializationException wrapping the message.
 */
using System.Reflection;

namespace Corvane.Engine.Tests.Support;

/// <summary>The source tree the tests were built from.</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        var built = typeof(Repo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "RepoRoot")?.Value;
        if (built is not null && File.Exists(Path.Combine(built, "Corvane.slnx"))) return Path.TrimEndingDirectorySeparator(built);
        throw new InvalidOperationException($"the source tree (Corvane.slnx) was not found at \"{built}\"");
    }
}
