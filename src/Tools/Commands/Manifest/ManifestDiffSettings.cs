/*
 * Declares the two manifests to compare, the device to compare them for and the exit code switch.
 * Through IDeviceSettings, DeviceSettings.Filter can turn AppId and PtId into a filter.
 */
using System.ComponentModel;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Manifest;

public sealed class ManifestDiffSettings : ManifestKeySettings, IDeviceSettings
{
    [CommandArgument(0, "<OLD>")]
    [Description("The manifest a launcher holds.")]
    public string Old { get; init; } = "";

    [CommandArgument(1, "<NEW>")]
    [Description("The manifest on the CDN.")]
    public string New { get; init; } = "";

    [CommandOption("--appid <ID>")]
    [Description(DeviceSettings.AppIdHelp)]
    public string? AppId { get; init; }

    [CommandOption("--ptid <N>")]
    [Description(DeviceSettings.PtIdHelp)]
    public int? PtId { get; init; }

    /// <summary>
    /// Without it the command returns success whether or not something would be downloaded.
    /// </summary>
    [CommandOption("--exit-code")]
    [Description("Exit with 1 when the device would download something, 0 when nothing.")]
    public bool ExitCode { get; init; }
}
