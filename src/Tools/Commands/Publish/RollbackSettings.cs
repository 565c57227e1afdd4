/*
 * Adds the origin and the release to return to, beside the options shared with publish.
 */
using System.ComponentModel;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Publish;

public sealed class RollbackSettings : ReleaseOutputSettings
{
    [CommandOption("--origin <ORIGIN>")]
    [Description("The CDN's origin folder that publish wrote to.")]
    public string? Origin { get; init; }

    /// <summary>
    /// Nullable so that the command can tell a missing option from release 0.
    /// </summary>
    [CommandOption("--to <N>")]
    [Description("The earlier release whose content to serve again, under a new, higher release number.")]
    public long? Release { get; init; }
}
