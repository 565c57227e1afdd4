/*
 * Declares the origin to list and an optional platform filter.
 */
using System.ComponentModel;
using Corvane.Tools.Cli;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Publish;

public sealed class ReleasesSettings : ReportSettings
{
    [CommandOption("--origin <ORIGIN>")]
    [Description("The CDN's origin folder that publish wrote to.")]
    public string? Origin { get; init; }

    /// <summary>
    /// Null lists the platforms found in the history; a given text goes through
    /// PlatformNames.Title.
    /// </summary>
    [CommandOption("--platform <PLATFORM>")]
    [Description("Only this platform's releases (android, ios, windows, osx); all when left out.")]
    public string? Platform { get; init; }
}
