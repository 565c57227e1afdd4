using Corvane.Engine;

namespace GamePreUpdate;

/// <summary>The download settings of the device profile, read once on the main thread and handed to the worker.</summary>
public sealed record DownloadSettings(TimeSpan ConnectTimeout, TimeSpan IdleTimeout, long StreamThresholdBytes, bool ThrottleEnabled)
{
    public const string ConnectTimeoutSetting = "downloadConnectTimeoutSeconds";
    public const string IdleTimeoutSetting = "downloadIdleTimeoutSeconds";
    public const string StreamThresholdSetting = "downloadStreamThresholdBytes";
    public const string ThrottleSetting = "downloadThrottle";

    public const double DefaultConnectTimeoutSeconds = 15;
    public const double DefaultIdleTimeoutSeconds = 30;
    public const long DefaultStreamThresholdBytes = 64L * 1024 * 1024;

    public static DownloadSettings Default { get; } = new(
        TimeSpan.FromSeconds(DefaultConnectTimeoutSeconds), TimeSpan.FromSeconds(DefaultIdleTimeoutSeconds),
        DefaultStreamThresholdBytes, ThrottleEnabled: true);

    /// <summary>The roots trusted for an HTTPS CDN besides the system's (setting <see cref="CertificateTrust.SettingName"/>).</summary>
    public CertificateTrust Trust { get; init; } = CertificateTrust.SystemOnly;

    /// <summary>Reads the settings; a time-out of zero or less means none.</summary>
    /// <exception cref="FormatException">a setting has the wrong kind of value.</exception>
    public static DownloadSettings Read(DeviceSettings settings) => new(
        Seconds(settings.GetNumber(ConnectTimeoutSetting, DefaultConnectTimeoutSeconds)),
        Seconds(settings.GetNumber(IdleTimeoutSetting, DefaultIdleTimeoutSeconds)),
        settings.GetInteger(StreamThresholdSetting, DefaultStreamThresholdBytes),
        settings.GetBool(ThrottleSetting, true))
    {
        Trust = CertificateTrust.Read(settings),
    };

    private static TimeSpan Seconds(double value) => value > 0 ? TimeSpan.FromSeconds(value) : Timeout.InfiniteTimeSpan;
}
