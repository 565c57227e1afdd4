/*
 * Gives the package commands one --key option and its parsed byte.
 */
using System.ComponentModel;
using Corvane.Formats;
using Corvane.Tools.Cli;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Pak;

/// <summary>Settings shared by the package commands: the package key.</summary>
public abstract class PakKeySettings : ReportSettings
{
    [CommandOption("--key <KEY>")]
    [Description("Package key, one byte (default 0xC3); must match the launcher's setting.")]
    public string? Key { get; init; }

    /// <summary>
    /// Parsed anew on each read; a null Key is passed on together with the codec's default.
    /// </summary>
    public byte KeyByte => ByteKey.Parse(Key, CodePackageCodec.DefaultKey);
}
