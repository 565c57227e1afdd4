/*
 * Holds the options for IosBuildCommand: the package directory, folders copied as they are, the
 * three optional sets, the manifest key and the clean flag. The key is kept as typed and becomes a
 * byte only when KeyByte is read.
 */
using System.ComponentModel;
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Build;

public sealed class IosBuildSettings : ReportSettings
{
    [CommandOption("-o|--output <DIR>")]
    [Description("Package directory to write (P); the content goes to P/Raw/.")]
    public string? Output { get; init; }

    [CommandOption("--raw <DIR>")]
    [Description("Folder copied into P/Raw/ (gcode.xml, flash/1.mp4, ...); repeatable.")]
    public string[] Raw { get; init; } = [];

    [CommandOption("--common <DIR>")]
    [Description("Content of the \"common\" set (P/Raw/common/).")]
    public string? Common { get; init; }

    [CommandOption("--login <DIR>")]
    [Description("Content of the \"login\" set (P/Raw/login/).")]
    public string? Login { get; init; }

    [CommandOption("--assets <DIR>")]
    [Description("Content of the \"assets\" set (P/Raw/assets/).")]
    public string? Assets { get; init; }

    /// <summary>
    /// The default is written out in this help text as well, so a change to ManifestFile.DefaultKey
    /// has to be repeated here.
    /// </summary>
    [CommandOption("--key <KEY>")]
    [Description("Manifest key for the sets' FileVersionios.json, one byte (default 0x5C).")]
    public string? Key { get; init; }

    [CommandOption("--clean")]
    [Description("Delete the package directory first.")]
    public bool Clean { get; init; }

    /// <summary>
    /// Not an option itself, as it carries no CommandOption. It parses Key on every read, with Key
    /// null when --key is left out; the command reads it before adding any folder, so an error in
    /// parsing comes before Build.
    /// </summary>
    public byte KeyByte => ByteKey.Parse(Key, ManifestFile.DefaultKey);
}
