/*
 * Publishes a build folder to an origin as a release. Execute settles both folders, then hands
 * PublishRun a publisher for the origin and a delegate that loads the build, so the content is
 * read only once the shared settings have been checked.
 */
using Corvane.Tools.Cli;
using Corvane.Tools.Releases;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Publish;

public sealed class PublishCommand : Command<PublishSettings>
{
    private readonly IAnsiConsole _console;

    public PublishCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, PublishSettings settings, CancellationToken cancellationToken)
    {
        var build = InputFiles.RequireDirectory(settings.Build, "BUILD");
        // A dry run does not create the folder, so the publisher may be given a path that does not
        // exist yet.
        var origin = RequireOrigin(settings.Origin, "--to", create: !settings.DryRun);
        if (origin == build) throw new UsageException("BUILD and --to name the same folder");
        var key = settings.ManifestKeyByte;
        return PublishRun.Run(_console, settings, new Publisher(origin, key),
            () => PublishSource.FromBuild(build, key, cancellationToken), cancellationToken);
    }

    /// <summary>The origin folder, made when it does not exist yet (unless a dry run must leave everything as it is).</summary>
    private static string RequireOrigin(string? path, string option, bool create)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new UsageException($"{option} <origin folder> is required");
        var full = Path.GetFullPath(path);
        // Tested before CreateDirectory, which would fail with an IOException when a file has that
        // path.
        if (File.Exists(full)) throw new UsageException($"{option}: \"{path}\" is a file, not a folder");
        if (create) Directory.CreateDirectory(full);
        return full;
    }
}
