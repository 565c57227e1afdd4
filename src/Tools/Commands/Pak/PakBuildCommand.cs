/*
 * Packs numbered files into one package and reports what went in. ParseEntries turns the
 * NUMBER=FILE texts into entries with distinct numbers and required paths. Execute then checks
 * that they are .NET assemblies, unless --any is given, before CodePackageBuilder gets to build
 * the output. The report comes last, from the entries and the returned bytes.
 */
using System.Globalization;
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Pak;

public sealed class PakBuildCommand : Command<PakBuildSettings>
{
    private readonly IAnsiConsole _console;

    public PakBuildCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, PakBuildSettings settings, CancellationToken cancellationToken)
    {
        var output = InputFiles.RequireOutput(settings.Output);
        var key = settings.KeyByte;
        // This check must precede the ushort cast below, which in an unchecked context would turn
        // 65536 into 0. A missing trailer matches neither bound and passes as null.
        if (settings.Trailer is < 0 or > ushort.MaxValue) throw new UsageException("--trailer must be from 0 to 65535");
        var entries = ParseEntries(settings.Entries);
        if (!settings.Any)
            foreach (var e in entries)
                if (AssemblyFile.Problem(e.SourcePath) is { } problem)
                    throw new UsageException($"entry {e.Number} \"{e.SourcePath}\" is not a .NET assembly ({problem}); pass --any to pack it all the same");

        var bytes = ProgressDisplay.Run(_console, "Packing assemblies", progress =>
            CodePackageBuilder.BuildFile(output, entries, key, (ushort?)settings.Trailer, progress, cancellationToken), settings.Json);

        // Without an override the report shows the entry count: three entries and no --trailer
        // give 3.
        var trailer = settings.Trailer ?? entries.Count;
        // The sizes come from a lazy query, so the source files are looked up when the report
        // reads it and must still exist then.
        var json = new
        {
            package = output,
            entries = entries.Select(e => new { number = e.Number, kind = e.IsMetadata ? "metadata" : "assembly", source = e.SourcePath, size = new FileInfo(e.SourcePath).Length }),
            trailer,
            bytes = bytes.Length,
            key = ByteKey.Format(key),
        };
        Report.Show(_console, settings, json, () =>
        {
            var table = new Table().AddColumns("Entry", "Kind", "Source", "Size");
            table.Columns[3].RightAligned();
            foreach (var e in json.entries)
                table.AddRow(e.number.ToString(CultureInfo.InvariantCulture), e.kind, Markup.Escape(e.source), e.size.ToString("N0"));
            _console.Write(table);
            _console.MarkupLine($"{Markup.Escape(output)}: {entries.Count} entries, trailer {trailer}, {bytes.Length:N0} bytes, key {ByteKey.Format(key)}");
        });
        return ExitCodes.Success;
    }

    /// <exception cref="UsageException">an entry is not NUMBER=FILE, a number repeats or a file is missing.</exception>
    public static IReadOnlyList<CodePackageEntry> ParseEntries(IReadOnlyList<string> texts)
    {
        if (texts.Count == 0) throw new UsageException("give at least one entry, such as 100=Game.dll");
        var result = new List<CodePackageEntry>();
        var seen = new HashSet<int>();
        foreach (var text in texts)
        {
            var np = NamedPath.Parse(text, "entry");
            // NumberStyles.None admits digits alone, so a sign in the number is refused, as is a
            // text without a name.
            if (np.Name is null || !int.TryParse(np.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                throw new UsageException($"entry \"{text}\" must be NUMBER=FILE, such as 0=Meta.dll or 100=Game.dll");
            // Numbers are compared after parsing, so 100 and 0100 count as the same entry.
            if (!seen.Add(number)) throw new UsageException($"entry number {number} is given twice");
            // The list keeps the order of the command line.
            result.Add(new CodePackageEntry(number, InputFiles.RequireFile(np.Path, $"entry {number}")));
        }
        return result;
    }
}
