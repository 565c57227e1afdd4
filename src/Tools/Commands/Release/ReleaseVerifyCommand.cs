/*
 * Checks a release index in two stages and turns the outcome into text or JSON and an exit code.
 * Execute first gathers the trusted keys and hands the index bytes, the signature bytes and the
 * current time to ReleaseIndexCheck. Only if that verdict accepts the index does FileProblem
 * compare the manifest and each listed file with the CDN folder. Success needs both an accepted
 * index and no file problems; unusable input is raised as a UsageException instead.
 */
using Corvane.Engine;
using Corvane.Formats;
using Corvane.Tools.Cli;
using Corvane.Tools.Commands.Signing;
using Corvane.Tools.Signing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Release;

/// <summary>Checks an index as a device would, then every file it names as it lies in the CDN folder.</summary>
public sealed class ReleaseVerifyCommand : Command<ReleaseVerifySettings>
{
    private readonly IAnsiConsole _console;

    public ReleaseVerifyCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, ReleaseVerifySettings settings, CancellationToken cancellationToken)
    {
        var (cdn, indexPath) = settings.Resolve();
        var keys = TrustedKeys(settings);
        var sigPath = EcdsaP256Signature.SignaturePathFor(indexPath);
        // A missing index or signature is passed as null rather than raised here, so the check
        // itself decides the refusal and its reason. The index can be missing because Resolve only
        // builds its path when a folder is given.
        var verdict = ReleaseIndexCheck.Check(
            File.Exists(indexPath) ? File.ReadAllBytes(indexPath) : null,
            File.Exists(sigPath) ? File.ReadAllBytes(sigPath) : null,
            keys, ReleaseIndexNames.ManifestFor(settings.PlatformTitle), settings.Installed, DateTimeOffset.UtcNow);
        // Keys that cannot be used are a mistake in the command line, not a finding about the
        // index, so they leave by exception before a report is written.
        if (verdict.Refusal == ReleaseRefusal.NoTrustedKey)
            throw new UsageException("none of the given keys is a base64 P-256 public key (SubjectPublicKeyInfo)");

        var problems = new List<(string Name, string Problem)>();
        if (verdict.Index is { } index && verdict.Accepted)
        {
            // Names, sizes and digests are worth comparing only once the index holding them has
            // been accepted; for a refused index the problem list stays empty.
            foreach (var file in index.Files.Prepend(index.Manifest))
            {
                cancellationToken.ThrowIfCancellationRequested();
                if (FileProblem(cdn, file) is { } problem) problems.Add((file.Name, problem));
            }
        }

        // An accepted index with one differing file is still not valid. The JSON reason and detail
        // then describe the index verdict alone, and the problems list tells why valid is false.
        var ok = verdict.Accepted && problems.Count == 0;
        if (settings.Json)
        {
            JsonOutput.Write(_console, new
            {
                valid = ok,
                index = indexPath,
                reason = verdict.ReasonText,
                detail = verdict.Detail,
                release = verdict.Index?.Release,
                problems = problems.Select(p => new { name = p.Name, problem = p.Problem }),
            });
        }
        else
        {
            var name = Markup.Escape(Path.GetFileName(indexPath));
            _console.MarkupLine(verdict.Accepted
                ? $"{name}: [green]valid[/]: release {verdict.Index!.Release}, signed by a trusted key, expires {ReleaseIndexCodec.FormatExpiry(verdict.Index.Expires)}"
                : $"{name}: [red]{Markup.Escape(verdict.ReasonText)}[/]: {Markup.Escape(verdict.Detail)}");
            foreach (var (file, problem) in problems)
                _console.MarkupLine($"  [red]{Markup.Escape(file)}[/]: {Markup.Escape(problem)}");
            if (verdict.Accepted)
                _console.MarkupLine(problems.Count == 0 ? "Every file in the folder is the one the index names." : $"{problems.Count} files differ from the index.");
        }
        return ok ? ExitCodes.Success : ExitCodes.Failure;
    }

    /// <summary>
    /// Joins the keys from --trusted with those of the profile; giving both options adds them up
    /// rather than letting one replace the other. An empty result is refused, so the caller gets at
    /// least one entry, though not necessarily a usable key.
    /// </summary>
    private static List<string> TrustedKeys(ReleaseVerifySettings settings)
    {
        var keys = settings.Trusted.Select(KeyFiles.ReadPublicKey).ToList();
        if (settings.Profile is not null)
        {
            try
            {
                keys.AddRange(DeviceProfile.Load(InputFiles.RequireFile(settings.Profile, "--profile")).Settings.GetStringList(VerifyCommand.TrustedKeysSetting));
            }
            catch (DeviceProfileException ex)
            {
                throw new UsageException(ex.Message, ex);
            }
        }
        if (keys.Count == 0) throw new UsageException("give the trusted keys with --trusted or --profile");
        return keys;
    }

    /// <summary>
    /// Returns null when the file matches, otherwise the first problem found, in the order
    /// location, presence, size, digest.
    /// </summary>
    private static string? FileProblem(string cdn, ReleaseFile file)
    {
        var path = Path.GetFullPath(Path.Combine(cdn, file.Name));
        // GetFullPath has already resolved any "..", and the added separator keeps sibling folders
        // out: with cdn "/srv/cdn", the name "../cdn-old/a" becomes "/srv/cdn-old/a", which starts
        // with "/srv/cdn" but not with "/srv/cdn/".
        if (!path.StartsWith(cdn + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return "lies outside the CDN folder";
        if (!File.Exists(path)) return "missing from the CDN folder";
        var (size, sha256) = Sha256Digest.OfFile(path);
        // Size is compared before the digest so that a cut-off file is reported with both byte
        // counts.
        if (size != file.Size) return $"{size} bytes, the index names {file.Size}";
        return sha256 == file.Sha256 ? null : "its SHA-256 differs from the index";
    }
}
