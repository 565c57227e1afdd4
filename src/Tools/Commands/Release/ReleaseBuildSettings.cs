/*
 * Options for building a signed release index, added to the folder, platform, manifest key and
 * JSON options inherited from ReleaseTargetSettings.
 */
using System.ComponentModel;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Release;

public sealed class ReleaseBuildSettings : ReleaseTargetSettings
{
    /// <summary>
    /// Null when the option is not given, so a missing number can be told apart from an explicit 0.
    /// </summary>
    [CommandOption("-r|--release <N>")]
    [Description("Release number: a whole number higher than the one already there.")]
    public long? Release { get; init; }

    [CommandOption("-e|--expires <WHEN>")]
    [Description("When devices stop accepting it: a span from now (30d, 12h, 90m) or a UTC time (2027-01-23T07:30:00Z). Default 30d.")]
    public string Expires { get; init; } = "30d";

    [CommandOption("-k|--key <FILE>")]
    [Description("Private key file (PEM) made by keygen.")]
    public string? Key { get; init; }

    [CommandOption("-f|--force")]
    [Description("Write the index even when its release number is not higher than the one already there.")]
    public bool Force { get; init; }
}
