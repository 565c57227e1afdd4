/*
 * Signs a code package with a P-256 private key and reports the signature file and the matching
 * public key. Execute first proves that the input reads as a code package, then loads the key and
 * signs, so a wrong file is turned down before the private key is even read.
 */
using Corvane.Formats;
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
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
        var packageKey = ByteKey.Parse(settings.PackageKey, CodePackageCodec.DefaultKey, "--package-key");
        try
        {
            // The result is dropped on purpose: reading is only a test, and a wrong package key
            // fails it just as a wrong file can.
            CodePackageBuilder.Read(File.ReadAllBytes(package), packageKey);
        }
        catch (InvalidDataException ex)
        {
            throw new UsageException($"\"{settings.Package}\" is not a code package with key {ByteKey.Format(packageKey)} ({ex.Message}); only code packages are signed", ex);
        }
        var pem = KeyFiles.ReadPrivateKey(InputFiles.RequireFile(settings.Key, "--key"));
        string sigPath, publicKey;
        try
        {
            // Deriving the public key comes first, so a PEM rejected here ends the command before
            // SignFile writes a signature.
            publicKey = EcdsaP256Signature.PublicKeyOf(pem);
            sigPath = KeyFiles.SignFile(package, pem);
        }
        catch (ArgumentException ex)
        {
            // Never echo the file's content: it may be a secret of another kind.
            throw new UsageException($"--key \"{settings.Key}\" is not a P-256 private key in PEM (make one with corvane keygen)", ex);
        }
        Report.Show(_console, settings, new { package, signature = sigPath, publicKey }, () =>
        {
            var table = new Table().AddColumns("Package", "Signature");
            table.AddRow(Markup.Escape(package), Markup.Escape(sigPath));
            _console.Write(table);
            _console.MarkupLine("Signed with the key whose public half is:");
            _console.Profile.Out.Writer.WriteLine(publicKey);
        });
        return ExitCodes.Success;
    }
}
