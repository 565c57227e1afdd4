/*
 * Adds the build folder and the origin to the options publish shares with rollback.
 */
using System.ComponentModel;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Publish;

public sealed class PublishSettings : ReleaseOutputSettings
{
    [CommandArgument(0, "<BUILD>")]
    [Description("Folder with the release's content files, laid out as devices see them under the CDN path.")]
    public string Build { get; init; } = "";

    /// <summary>
    /// Here --to is a folder, while in RollbackSettings it is a release number.
    /// </summary>
    [CommandOption("--to <ORIGIN>")]
    [Description("The CDN's origin folder (what the CDN path serves); its .corvane folder keeps the release history.")]
    public string? Origin { get; init; }
}
