/*
 * Declares the origin to clean up and the number of releases to keep.
 */
using System.ComponentModel;
using Corvane.Tools.Cli;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Publish;

public sealed class PruneSettings : ReportSettings
{
    [CommandOption("--origin <ORIGIN>")]
    [Description("The CDN's origin folder that publish wrote to.")]
    public string? Origin { get; init; }

    /// <summary>
    /// Has no default: null makes PruneCommand stop, so a deletion never runs on an assumed count.
    /// </summary>
    [CommandOption("--keep <K>")]
    [Description("How many of each platform's newest releases to keep (the one being served is always kept).")]
    public int? Keep { get; init; }
}
