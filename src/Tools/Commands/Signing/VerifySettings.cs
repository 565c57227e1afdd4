/*
 * Options for checking a signed code package: the package and the trusted keys, taken from either
 * option or both.
 */
using System.ComponentModel;
using Corvane.Tools.Cli;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Signing;

public sealed class VerifySettings : ReportSettings
{
    [CommandArgument(0, "<PACKAGE>")]
    [Description("Code package to check against PACKAGE.sig.")]
    public string Package { get; init; } = "";

    /// <summary>
    /// Empty, not null, when omitted; the command then needs keys from --profile.
    /// </summary>
    [CommandOption("-t|--trusted <KEY>")]
    [Description("A trusted public key: base64 text, or a .pub file; repeatable.")]
    public string[] Trusted { get; init; } = [];

    [CommandOption("--profile <FILE>")]
    [Description("A device profile whose \"trustedKeys\" setting lists the trusted keys.")]
    public string? Profile { get; init; }
}
