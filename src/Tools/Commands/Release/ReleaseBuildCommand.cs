/*
 * Builds a signed release index for a CDN folder and reports where it lies. Execute checks the
 * folder, platform, release number, expiry and key file in turn, then leaves the work to
 * ReleaseBuilder and turns its expected failures into usage errors. The returned index supplies
 * the figures for the JSON or the text output.
 */
using Corvane.Formats;
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Corvane.Tools.Signing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Release;

public sealed class ReleaseBuildCommand : Command<ReleaseBuildSettings>
{
    private readonly IAnsiConsole _console;

    public ReleaseBuildCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, ReleaseBuildSettings settings, CancellationToken cancellationToken)
    {
        var cdn = InputFiles.RequireDirectory(settings.Cdn, "CDN");
        var title = settings.PlatformTitle;
        // Release 0 is valid; a missing number is refused instead of being taken as 0.
        if (settings.Release is not { } release || release < 0) throw new UsageException("--release: give the release number, a whole number of 0 or more");
        var expires = ExpiryText.Parse(settings.Expires, DateTimeOffset.UtcNow);
        var pem = KeyFiles.ReadPrivateKey(InputFiles.RequireFile(settings.Key, "--key"));

        ReleaseIndex index;
        // Build's failures are sorted into two messages: InvalidOperationException and
        // InvalidDataException are shown with their own text, while an ArgumentException is taken
        // to mean a bad key. Keep that in mind when adding argument checks to Build, as they would
        // be reported as a key problem too.
        try
        {
            index = ReleaseBuilder.Build(cdn, title, release, expires, pem, settings.Force, settings.ManifestKeyByte);
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException)
        {
            throw new UsageException(ex.Message, ex);
        }
        catch (ArgumentException ex)
        {
            // Never echo the key file's content: it may be a secret of another kind.
            throw new UsageException($"--key \"{settings.Key}\" is not a P-256 private key in PEM (make one with corvane keygen)", ex);
        }

        // Build returns the index without its paths, so they are worked out here for the report
        // and must match the files it writes.
        var indexPath = Path.Combine(cdn, ReleaseIndexNames.IndexFor(title));
        var sigPath = EcdsaP256Signature.SignaturePathFor(indexPath);
        if (settings.Json)
        {
            JsonOutput.Write(_console, new
            {
                index = indexPath,
                signature = sigPath,
                release = index.Release,
                expires = ReleaseIndexCodec.FormatExpiry(index.Expires),
                files = index.Files.Count,
                bytes = index.Files.Sum(f => f.Size),
            });
            return ExitCodes.Success;
        }
        _console.MarkupLine($"Release [bold]{index.Release}[/], {index.Files.Count} files, {index.Files.Sum(f => f.Size):N0} bytes, expires {ReleaseIndexCodec.FormatExpiry(index.Expires)}");
        _console.MarkupLine("Index:     " + Markup.Escape(indexPath));
        _console.MarkupLine("Signature: " + Markup.Escape(sigPath));
        return ExitCodes.Success;
    }
}
