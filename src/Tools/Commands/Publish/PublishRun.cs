/*
 * Carries out the steps that publish and rollback have in common. Run checks the settings and the
 * key, loads the content through the caller's delegate, lets the publisher plan, and applies the
 * plan unless it is a dry run; then it builds one report from the plan and the result. ReadKey
 * vets the signing key up front, and Summary words the closing line. On a dry run the written
 * index stays null, and the report code allows for that.
 */
using Corvane.Formats;
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Corvane.Tools.Releases;
using Corvane.Tools.Signing;
using Spectre.Console;

namespace Corvane.Tools.Commands.Publish;

/// <summary>Plans a release for an origin, carries it out unless it is a dry run, and reports it.</summary>
internal static class PublishRun
{
    public static int Run(IAnsiConsole console, ReleaseOutputSettings settings, Publisher publisher, Func<PublishSource> source, CancellationToken cancellationToken)
    {
        var title = settings.Title;
        var device = DeviceSettings.Filter(settings);
        // Cuts the time to whole seconds; the expiry and the publisher both work from this same
        // value.
        var now = DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        var expires = settings.ExpiresAt(now);
        // A dry run may omit the key, but a key that is given is still checked. In a real run
        // ReadKey supplies the text or throws, which is what makes pem! below hold.
        var pem = settings.DryRun && settings.Key is null ? null : ReadKey(settings.Key);
        var content = source();
        var plan = publisher.Plan(title, content, device);

        ReleaseIndex? written = null;
        // Apply runs even when the plan has nothing to do; a dry run alone skips it.
        if (!settings.DryRun)
        {
            written = ProgressDisplay.Run(console, "Publishing", _ => publisher.Apply(plan, content, pem!, expires, now, cancellationToken), settings.Json);
        }

        var (manifestName, indexName, _) = PlatformNames.FilesOf(title);
        // With nothing to do no new number is used, so the release already served is reported.
        var release = plan.NothingToDo ? plan.CurrentRelease : plan.Release;
        var json = new
        {
            platform = title,
            dryRun = settings.DryRun,
            nothingToDo = plan.NothingToDo,
            release,
            previous = plan.CurrentRelease,
            rollbackOf = content.RollbackOf,
            expires = written is null ? null : ReleaseIndexCodec.FormatExpiry(written.Expires),
            copies = plan.Copies.Select(c => new { name = c.File.Name, status = ChangeReport.StatusName(c.Status), size = c.File.Entry.Size }),
            copyBytes = plan.CopyBytes,
            device = ChangeReport.Json(plan.DeviceView, device),
        };
        Report.Show(console, settings, json, () =>
        {
            // A dry run shows what a device would download; a real run lists the files copied, or
            // no table when there were none.
            if (settings.DryRun) ChangeReport.Write(console, plan.DeviceView, device);
            else if (plan.Copies.Count > 0)
            {
                var table = new Table().AddColumns("Copied", "Status", "Size");
                table.Columns[2].RightAligned();
                foreach (var c in plan.Copies) table.AddRow(Markup.Escape(c.File.Name), ChangeReport.StatusName(c.Status), c.File.Entry.Size.ToString("N0"));
                console.Write(table);
            }
            console.MarkupLine(Markup.Escape(Summary(plan, content, settings.DryRun, manifestName, indexName, written)));
        });
        return ExitCodes.Success;
    }

    private static string Summary(PublishPlan plan, PublishSource content, bool dryRun, string manifestName, string indexName, ReleaseIndex? written)
    {
        // Comes first, so it covers dry and real runs alike and does not need written.
        if (plan.NothingToDo) return $"nothing to publish: the origin serves this content already as release {plan.CurrentRelease}";
        var what = content.RollbackOf is { } n ? $"release {plan.Release} (the content of release {n})" : $"release {plan.Release}";
        var steps = $"{plan.Copies.Count} files to copy ({plan.CopyBytes:N0} bytes), then {manifestName}, then {indexName}";
        var serving = plan.CurrentRelease is { } c ? $"; the origin serves release {c} now" : "";
        return dryRun
            ? $"dry run, nothing changed: {what} would be {steps}{serving}"
            : $"published {what}: {plan.Copies.Count} files copied ({plan.CopyBytes:N0} bytes), {manifestName}, {indexName} signed, expires {ReleaseIndexCodec.FormatExpiry(written!.Expires)}";
    }

    private static string ReadKey(string? path)
    {
        var pem = KeyFiles.ReadPrivateKey(InputFiles.RequireFile(path, "--key"));
        try
        {
            // The derived public key is discarded; the call serves to prove that the PEM holds a
            // usable key before content is loaded.
            EcdsaP256Signature.PublicKeyOf(pem);
        }
        catch (ArgumentException ex)
        {
            // Never echo the file's content: it may be a secret of another kind.
            throw new UsageException($"--key \"{path}\" is not a P-256 private key in PEM (make one with corvane keygen)", ex);
        }
        return pem;
    }
}
