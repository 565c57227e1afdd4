/*
 * Creates a signing key pair in two files and shows the public half for pasting into a device
 * profile. Execute settles both paths and refuses clashes before KeyFiles.Generate writes
 * anything; the report names the private key's file but does not print its content.
 */
using Corvane.Tools.Cli;
using Corvane.Tools.Signing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Signing;

public sealed class KeygenCommand : Command<KeygenSettings>
{
    private readonly IAnsiConsole _console;

    public KeygenCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, KeygenSettings settings, CancellationToken cancellationToken)
    {
        var privatePath = InputFiles.RequireOutput(settings.Output);
        var publicPath = settings.Public is null ? KeyFiles.PublicPathFor(privatePath) : InputFiles.RequireOutput(settings.Public, "--public");
        // With one path for both, one key would overwrite the other, so this is refused even with
        // --force.
        if (publicPath == privatePath) throw new UsageException("the public and the private key need different files");
        // The private path is looked at first, so it is the one named when both files exist; null
        // means that neither does.
        if (!settings.Force && new[] { privatePath, publicPath }.FirstOrDefault(File.Exists) is { } existing)
            throw new UsageException($"\"{existing}\" exists already (pass --force to replace it)");
        var publicKey = KeyFiles.Generate(privatePath, publicPath, settings.Force);

        Report.Show(_console, settings, new { privateKeyFile = privatePath, publicKeyFile = publicPath, publicKey }, () =>
        {
            var table = new Table().AddColumns("Key", "File");
            table.AddRow("private (keep secret)", Markup.Escape(privatePath));
            table.AddRow("public", Markup.Escape(publicPath));
            _console.Write(table);
            _console.MarkupLine("Add the public key to the device profile's [bold]trustedKeys[/] setting:");
            // Written raw so that the long base64 text is not wrapped to the console width and can
            // be copied as one line.
            _console.Profile.Out.Writer.WriteLine(publicKey);
        });
        return ExitCodes.Success;
    }
}
