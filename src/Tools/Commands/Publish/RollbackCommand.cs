/*
 * Serves an earlier release's content again by publishing it anew. Execute looks the record up in
 * the origin's history, then gives PublishRun a delegate that takes the content from there, so
 * planning, signing and reporting follow the same path as a normal publish.
 */
using Corvane.Tools.Cli;
using Corvane.Tools.Releases;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Publish;

public sealed class RollbackCommand : Command<RollbackSettings>
{
    private readonly IAnsiConsole _console;

    public RollbackCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, RollbackSettings settings, CancellationToken cancellationToken)
    {
        var origin = InputFiles.RequireDirectory(settings.Origin, "--origin");
        if (settings.Release is not { } number) throw new UsageException("--to <release number> is required");
        var publisher = new Publisher(origin, settings.ManifestKeyByte);
        // An unknown number stops the command before the signing key is read.
        var record = publisher.History.Find(settings.Title, number)
            ?? throw new UsageException($"the origin's history has no release {number} of {settings.Title} (corvane releases --origin lists them)");
        return PublishRun.Run(_console, settings, publisher, () => PublishSource.FromHistory(publisher.History, record), cancellationToken);
    }
}
