/*
 * Holds the inputs and output path for BundleBuildCommand, which requires the output and at least
 * one input. The list options default to empty arrays, so the command can add up their lengths
 * without null checks.
 */
using System.ComponentModel;
using Corvane.Tools.Cli;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Build;

public sealed class BundleBuildSettings : ReportSettings
{
    [CommandOption("-o|--output <FILE>")]
    [Description("Bundle file to write, such as android/scene/gamemain.zip.")]
    public string? Output { get; init; }

    [CommandOption("--scene <FILE>")]
    [Description("A scene description (JSON), named after its file; repeatable.")]
    public string[] Scenes { get; init; } = [];

    /// <summary>
    /// The first '=' ends NAME, so a path that contains one needs a name in front: a=b.png alone
    /// means name a and file b.png.
    /// </summary>
    [CommandOption("--image <[NAME=]FILE>")]
    [Description("A PNG or JPEG image; repeatable.")]
    public string[] Images { get; init; } = [];

    [CommandOption("--text <[NAME=]FILE>")]
    [Description("A text or binary asset; repeatable.")]
    public string[] Texts { get; init; } = [];

    [CommandOption("--dir <DIR>")]
    [Description("Add every file of a folder: *.png/*.jpg as images, *.scene.json as scenes (stored as *.json), the rest as text.")]
    public string[] Directories { get; init; } = [];
}
