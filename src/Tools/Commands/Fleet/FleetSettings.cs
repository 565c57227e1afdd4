/*
 * Defines the access log paths a fleet report takes, as one or more required positional values.
 */
using System.ComponentModel;
using Corvane.Tools.Cli;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Fleet;

public sealed class FleetSettings : ReportSettings
{
    [CommandArgument(0, "<LOG>")]
    [Description("Access logs: nginx's combined format or the dev server's lines (they may be mixed).")]
    public string[] Logs { get; init; } = [];
}
