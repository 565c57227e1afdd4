/*
 * Counts the clients and requests per app version found in access logs. Execute checks the paths,
 * reads the logs as one run of lines through AccessLogReader, and lets FleetVersion.Tally group
 * the requests. The JSON nests versions under their app id, while the table has one row per app
 * and version.
 */
using Corvane.Tools.Cli;
using Corvane.Tools.Fleet;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Fleet;

public sealed class FleetCommand : Command<FleetSettings>
{
    private readonly IAnsiConsole _console;

    public FleetCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, FleetSettings settings, CancellationToken cancellationToken)
    {
        if (settings.Logs.Length == 0) throw new UsageException("give at least one access log");
        // ToArray forces every path to be checked before the first line is read.
        var files = settings.Logs.Select(l => InputFiles.RequireFile(l, "LOG")).ToArray();
        // File.ReadLines streams, so the logs are chained in the order given without loading each
        // one whole.
        var (asks, unreadable) = AccessLogReader.Read(files.SelectMany(File.ReadLines));
        var versions = FleetVersion.Tally(asks);
        var json = new
        {
            apps = versions.GroupBy(v => v.AppId).Select(g => new
            {
                appid = g.Key,
                versions = g.Select(v => new { appver = v.AppVersion, clients = v.Clients, requests = v.Requests }),
            }),
            requests = asks.Count,
            unreadableLines = unreadable,
        };
        Report.Show(_console, settings, json, () =>
        {
            var table = new Table().AddColumns("App id", "App version", "Clients", "Requests");
            table.Columns[2].RightAligned();
            table.Columns[3].RightAligned();
            foreach (var v in versions) table.AddRow(Markup.Escape(v.AppId), Markup.Escape(v.AppVersion), v.Clients.ToString("N0"), v.Requests.ToString("N0"));
            _console.Write(table);
            // The unreadable count is shown only when above zero; the JSON has it even at 0.
            _console.MarkupLine($"{asks.Count:N0} pre-update requests" + (unreadable > 0 ? $"; {unreadable:N0} lines in neither log format" : ""));
        });
        return ExitCodes.Success;
    }
}
