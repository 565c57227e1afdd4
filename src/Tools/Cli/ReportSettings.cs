using System.ComponentModel;
using Spectre.Console.Cli;

namespace Corvane.Tools.Cli;

/// <summary>Settings of every command that reports what it did or found: <c>--json</c> instead of tables.</summary>
public abstract class ReportSettings : CommandSettings
{
    [CommandOption("--json")]
    [Description("Print the result as JSON instead of a table (no progress bar).")]
    public bool Json { get; init; }
}
