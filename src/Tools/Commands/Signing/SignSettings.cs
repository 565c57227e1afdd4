/*
 * Options for signing a code package: the package, the private key to sign with and the byte key
 * for reading the package.
 */
using System.ComponentModel;
using Corvane.Tools.Cli;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Signing;

public sealed class SignSettings : ReportSettings
{
    [CommandArgument(0, "<PACKAGE>")]
    [Description("Code package to sign; the signature goes to PACKAGE.sig.")]
    public string Package { get; init; } = "";

    [CommandOption("-k|--key <FILE>")]
    [Description("Private key file (PEM) made by keygen.")]
    public string? Key { get; init; }

    /// <summary>
    /// Used only for the test read before signing; it is not passed to the signing call.
    /// </summary>
    [CommandOption("--package-key <KEY>")]
    [Description("Package key, one byte (default 0xC3), to check that PACKAGE is a code package.")]
    public string? PackageKey { get; init; }
}
