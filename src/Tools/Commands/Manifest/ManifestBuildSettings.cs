/*
 * Declares the folder, the output file and the name filters for building a manifest, on top of the
 * inherited key and report options.
 */
using System.ComponentModel;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Manifest;

public sealed class ManifestBuildSettings : ManifestKeySettings
{
    [CommandArgument(0, "<DIR>")]
    [Description("Content folder; every file below it is listed under its relative name.")]
    public string Directory { get; init; } = "";

    /// <summary>
    /// Optional to the parser, so ManifestBuildCommand passes it through InputFiles.RequireOutput
    /// before use.
    /// </summary>
    [CommandOption("-o|--output <FILE>")]
    [Description("Manifest file to write (left out of the listing when it lies in DIR).")]
    public string? Output { get; init; }

    /// <summary>
    /// Empty when the option is absent, which gives the command no patterns to apply.
    /// </summary>
    [CommandOption("--exclude <PATTERN>")]
    [Description("Leave out names matching PATTERN (* within a folder, ** across folders, ? one character); repeatable.")]
    public string[] Exclude { get; init; } = [];

    [CommandOption("--include-manifests")]
    [Description("List manifests and release indexes found in DIR too (left out by default).")]
    public bool IncludeManifests { get; init; }
}
