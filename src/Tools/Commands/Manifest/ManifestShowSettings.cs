/*
 * Adds the manifest path, a required argument, to the inherited key and report options.
 */
using System.ComponentModel;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Manifest;

public sealed class ManifestShowSettings : ManifestKeySettings
{
    [CommandArgument(0, "<FILE>")]
    [Description("Manifest file to read.")]
    public string File { get; init; } = "";
}
