using System.ComponentModel;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Manifest;

public sealed class ManifestDiffSettings : ManifestKeySettings
{
    [CommandArgument(0, "<OLD>")]
    [Description("The manifest a launcher holds.")]
    public string Old { get; init; } = "";

    [CommandArgument(1, "<NEW>")]
    [Description("The manifest on the CDN.")]
    public string New { get; init; } = "";

    [CommandOption("--json")]
    [Description("Print the downloads as JSON instead of a table.")]
    public bool Json { get; init; }
}
