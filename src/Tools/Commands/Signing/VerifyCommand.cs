/*
 * Checks a code package against the signature file beside it and a set of trusted public keys.
 * Execute gathers the keys from --trusted and --profile, makes sure at least one is usable, then
 * lets EcdsaP256Signature judge the package. The single result drives the JSON or text output, and
 * ExitCode maps it to the process result.
 */
using Corvane.Engine;
using Corvane.Formats;
using Corvane.Tools.Cli;
using Corvane.Tools.Signing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Signing;

public sealed class VerifyCommand : Command<VerifySettings>
{
    /// <summary>The device profile setting that lists the trusted public keys.</summary>
    public const string TrustedKeysSetting = "trustedKeys";

    private readonly IAnsiConsole _console;

    public VerifyCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, VerifySettings settings, CancellationToken cancellationToken)
    {
        var package = InputFiles.RequireFile(settings.Package, "PACKAGE");
        var keys = settings.Trusted.Select(KeyFiles.ReadPublicKey).ToList();
        if (settings.Profile is not null)
        {
            try
            {
                keys.AddRange(DeviceProfile.Load(InputFiles.RequireFile(settings.Profile, "--profile")).Settings.GetStringList(TrustedKeysSetting));
            }
            catch (DeviceProfileException ex)
            {
                throw new UsageException(ex.Message, ex);
            }
        }
        if (keys.Count == 0) throw new UsageException("give the trusted keys with --trusted or --profile");
        // A probe with empty data and a blank signature of the right length, made only to learn
        // whether any key can be read; every other answer is ignored. Running it first makes
        // unusable keys a usage error whatever the state of the signature file.
        if (EcdsaP256Signature.Verify([], new byte[EcdsaP256Signature.SignatureLength], keys) == SignatureCheckResult.NoTrustedKey)
            throw new UsageException("none of the given keys is a base64 P-256 public key (SubjectPublicKeyInfo)");

        var result = EcdsaP256Signature.VerifyFile(package, keys);
        if (settings.Json)
        {
            // The enum member's name in lower case is part of the JSON output (Valid gives
            // "valid"), so renaming a member changes what scripts read.
            JsonOutput.Write(_console, new { package, result = result.ToString().ToLowerInvariant(), valid = result == SignatureCheckResult.Valid });
            return ExitCode(result);
        }
        var text = result switch
        {
            SignatureCheckResult.Valid => "[green]valid[/]: a trusted key signed exactly this package",
            SignatureCheckResult.Missing => $"[red]missing[/]: no {Markup.Escape(Path.GetFileName(EcdsaP256Signature.SignaturePathFor(package)))} beside the package",
            SignatureCheckResult.Damaged => "[red]damaged[/]: the signature file is not a signature",
            SignatureCheckResult.Untrusted => "[red]untrusted[/]: the package was changed, or signed by a key not given",
            _ => "[red]no usable key[/]: none of the given keys is a base64 P-256 public key",
        };
        _console.MarkupLine(Markup.Escape(Path.GetFileName(package)) + ": " + text);
        return ExitCode(result);
    }

    /// <summary>
    /// Missing, Damaged and Untrusted all give Failure, so a script that must tell them apart needs
    /// the JSON result. NoTrustedKey is kept separate as BadInput because it says nothing about the
    /// package.
    /// </summary>
    private static int ExitCode(SignatureCheckResult result) =>
        result == SignatureCheckResult.Valid ? ExitCodes.Success
        : result == SignatureCheckResult.NoTrustedKey ? ExitCodes.BadInput
        : ExitCodes.Failure;
}
