/*
 * Gives the manifest commands one --key option and its parsed byte.
 */
using System.ComponentModel;
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Manifest;

/// <summary>Settings shared by the manifest commands: the scrambling key.</summary>
public abstract class ManifestKeySettings : ReportSettings
{
    [CommandOption("--key <KEY>")]
    [Description("Manifest key, one byte (default 0x5C); must match the launcher's setting.")]
    public string? Key { get; init; }

    /// <summary>
    /// Parsed anew on each read; a null Key is passed on together with the default key.
    /// </summary>
    public byte KeyByte => ByteKey.Parse(Key, ManifestFile.DefaultKey);
}
