/*
 * Adds the package path, a required argument, to the inherited key and report options.
 */
using System.ComponentModel;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Pak;

public sealed class PakShowSettings : PakKeySettings
{
    [CommandArgument(0, "<FILE>")]
    [Description("Package file to read.")]
    public string File { get; init; } = "";
}
