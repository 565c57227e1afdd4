using System.ComponentModel;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Signing;

public sealed class SignSettings : CommandSettings
{
    [CommandArgument(0, "<PACKAGE>")]
    [Description("Code package to sign; the signature goes to PACKAGE.sig.")]
    public string Package { get; init; } = "";

    [CommandOption("-k|--key <FILE>")]
    [Description("Private key file (PEM) made by keygen.")]
    public string? Key { get; init; }
}
