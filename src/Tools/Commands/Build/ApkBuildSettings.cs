/*
 * Holds the options ApkBuildCommand turns into package entries, with --json inherited from
 * ReportSettings. The command checks that an output and at least one input are present.
 */
using System.ComponentModel;
using Corvane.Tools.Cli;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Build;

public sealed class ApkBuildSettings : ReportSettings
{
    [CommandOption("-o|--output <FILE>")]
    [Description("Package archive to write.")]
    public string? Output { get; init; }

    [CommandOption("--assets <DIR>")]
    [Description("Folder whose files go under assets/ (gcode.xml, flash/1.jpg, flash/1.mp4, ...); repeatable.")]
    public string[] Assets { get; init; } = [];

    /// <summary>
    /// Split at the first '=', so FILE may contain another one but NAME cannot.
    /// </summary>
    [CommandOption("--file <NAME=FILE>")]
    [Description("One file stored as assets/NAME; repeatable.")]
    public string[] Files { get; init; } = [];

    [CommandOption("--android0 <DIR>")]
    [Description("Zip this folder into assets/android0.zip, the archive a first run unpacks.")]
    public string? Android0 { get; init; }
}
