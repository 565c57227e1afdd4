/*
 * Declares the entries, the output file and two overrides for building a package; the entries are
 * bound as plain strings and PakBuildCommand validates them.
 */
using System.ComponentModel;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Pak;

public sealed class PakBuildSettings : PakKeySettings
{
    [CommandArgument(0, "<ENTRIES>")]
    [Description("NUMBER=FILE pairs in load order: numbers up to 99 are metadata images, 100 and above code assemblies.")]
    public string[] Entries { get; init; } = [];

    [CommandOption("-o|--output <FILE>")]
    [Description("Package file to write, usually gcode.pak.")]
    public string? Output { get; init; }

    /// <summary>
    /// Skips the assembly check for the whole list, not for single entries.
    /// </summary>
    [CommandOption("--any")]
    [Description("Pack entries that are not .NET assemblies too (refused by default).")]
    public bool Any { get; init; }

    /// <summary>
    /// Hidden from the help text; null means no override, and the command accepts 0 to 65535.
    /// </summary>
    [CommandOption("--trailer <COUNT>", IsHidden = true)]
    [Description("Write this entry count instead of the real one (to test launchers).")]
    public int? Trailer { get; init; }
}
