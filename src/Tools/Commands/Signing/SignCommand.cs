using Corvane.GameAssets;
using Corvane.Tools.Cli;
using Corvane.Tools.Signing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Signing;

public sealed class SignCommand : Command<SignSettings>
{
    private readonly IAnsiConsole _console;

    public SignCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, SignSettings settings, CancellationToken cancellationToken)
    {
        var package = InputFiles.RequireFile(settings.Package, "PACKAGE");
        var keyPath = InputFiles.RequireFile(settings.Key, "--key");
        var pem = KeyFiles.ReadPrivateKey(keyPath);
        string sigPath, publicKey;
        try
        {
            publicKey = CodePackageSignature.PublicKeyOf(pem);
            sigPath = KeyFiles.SignFile(package, pem);
        }
        catch (ArgumentException ex)
        {
            // Never echo the file's content: it may be a secret of another kind.
            throw new UsageException($"--key \"{settings.Key}\" is not a P-256 private key in PEM (make one with corvane keygen)", ex);
        }
        var table = new Table().AddColumns("Package", "Signature");
        table.AddRow(Markup.Escape(package), Markup.Escape(sigPath));
        _console.Write(table);
        _console.MarkupLine("Signed with the key whose public half is:");
        _console.Profile.Out.Writer.WriteLine(publicKey);
        return ExitCodes.Success;
    }
}
