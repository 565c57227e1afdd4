using Corvane.Tools.Cli;
using Corvane.Tools.Content;

namespace Corvane.Tools.Commands;

/// <summary>The device a comparison is made for, as its launcher knows itself.</summary>
public interface IDeviceSettings
{
    string? AppId { get; }

    int? PtId { get; }
}

/// <summary>Reads <see cref="IDeviceSettings"/> into a filter.</summary>
public static class DeviceSettings
{
    public const string AppIdHelp = "App id of the device (as com.example.game): skip other builds' author and logo images as it does.";
    public const string PtIdHelp = "Operator id (ptid) of the device's pre-update reply; 0 when left out, as on a device.";

    /// <exception cref="UsageException">--ptid without --appid.</exception>
    public static DeviceFilter? Filter(IDeviceSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.AppId))
            return settings.PtId is null ? null : throw new UsageException("--ptid goes with --appid");
        return new DeviceFilter(settings.AppId, settings.PtId ?? 0);
    }
}
