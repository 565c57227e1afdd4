/*
 * Options for making a key pair: the two files to write and whether existing ones may be replaced.
 */
using System.ComponentModel;
using Corvane.Tools.Cli;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Signing;

public sealed class KeygenSettings : ReportSettings
{
    [CommandOption("-o|--output <FILE>")]
    [Description("Private key file to write (PKCS#8 PEM, mode 0600), such as keys/release.pem. Keep it out of the repository.")]
    public string? Output { get; init; }

    /// <summary>
    /// When null, the command derives the path from the private key's through
    /// KeyFiles.PublicPathFor.
    /// </summary>
    [CommandOption("--public <FILE>")]
    [Description("Public key file to write (base64 SubjectPublicKeyInfo); default: the private key's name with .pub.")]
    public string? Public { get; init; }

    [CommandOption("--force")]
    [Description("Replace existing key files.")]
    public bool Force { get; init; }
}
