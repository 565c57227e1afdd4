/*
 * Options for checking a release index: the trusted keys, which may come from --trusted and
 * --profile together, and the release a device is taken to have installed.
 */
using System.ComponentModel;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Release;

public sealed class ReleaseVerifySettings : ReleaseTargetSettings
{
    [CommandOption("-t|--trusted <KEY>")]
    [Description("A trusted public key: base64 text, or a .pub file; repeatable.")]
    public string[] Trusted { get; init; } = [];

    [CommandOption("--profile <FILE>")]
    [Description("A device profile whose \"trustedKeys\" setting lists the trusted keys.")]
    public string? Profile { get; init; }

    /// <summary>
    /// Null means that no installed release is handed to the check.
    /// </summary>
    [CommandOption("--installed <N>")]
    [Description("Check as a device that last installed release N would (an older index is refused).")]
    public long? Installed { get; init; }
}
