using Corvane.Engine;

namespace GamePreUpdate;

/// <summary>The download settings of the device profile, read once on the main thread and handed to the worker.</summary>
public sealed record DownloadSettings(TimeSpan ConnectTimeout, TimeSpan IdleTimeout, long StreamThresholdBytes, bool ThrottleEnabled)
{
    public const string ConnectTimeoutSetting = "downloadConnectTimeoutSeconds";
    public const string IdleTimeoutSetting = "downloadIdleTimeoutSeconds";
    public const string StreamThresholdSetting = "downloadStreamThresholdBytes";
    public const string ThrottleSetting = "downloadThrottle";
    public const string ConnectionsSetting = "downloadConnections";
    public const string ResumeThresholdSetting = "downloadResumeThresholdBytes";
    public const string CheckCrcSetting = "downloadCheckCrc";
    public const string SpaceMarginSetting = "downloadSpaceMarginBytes";

    public const double DefaultConnectTimeoutSeconds = 15;
    public const double DefaultIdleTimeoutSeconds = 20;
    public const long DefaultStreamThresholdBytes = 64L * 1024 * 1024;
    public const int DefaultConnections = 4;
    public const long DefaultResumeThresholdBytes = 1024 * 1024;
    public const long DefaultSpaceMarginBytes = 16L * 1024 * 1024;

    public static DownloadSettings Default { get; } = new(
        TimeSpan.FromSeconds(DefaultConnectTimeoutSeconds), TimeSpan.FromSeconds(DefaultIdleTimeoutSeconds),
        DefaultStreamThresholdBytes, ThrottleEnabled: true);

    /// <summary>The roots trusted for an HTTPS CDN besides the system's (setting <see cref="CertificateTrust.SettingName"/>).</summary>
    public CertificateTrust Trust { get; init; } = CertificateTrust.SystemOnly;

    /// <summary>How many transfers run at once; 1 serves the queue one file after the other.</summary>
    public int Connections { get; init; } = DefaultConnections;

    /// <summary>Files larger than this keep what a broken transfer brought and continue it; below zero, none does.</summary>
    public long ResumeThresholdBytes { get; init; } = DefaultResumeThresholdBytes;

    /// <summary>Whether a received file's CRC-32 must equal the manifest's (off for manifests whose crc is another checksum).</summary>
    public bool CheckCrc { get; init; } = true;

    /// <summary>Free space an update must leave on the data volume beyond its files.</summary>
    public long SpaceMarginBytes { get; init; } = DefaultSpaceMarginBytes;

    /// <summary>Reads the settings; a time-out of zero or less means none.</summary>
    /// <exception cref="FormatException">a setting has the wrong kind of value, or there are fewer than one connection.</exception>
    public static DownloadSettings Read(DeviceSettings settings) => new(
        Seconds(settings.GetNumber(ConnectTimeoutSetting, DefaultConnectTimeoutSeconds)),
        Seconds(settings.GetNumber(IdleTimeoutSetting, DefaultIdleTimeoutSeconds)),
        settings.GetInteger(StreamThresholdSetting, DefaultStreamThresholdBytes),
        settings.GetBool(ThrottleSetting, true))
    {
        Trust = CertificateTrust.Read(settings),
        Connections = ConnectionCount(settings.GetInteger(ConnectionsSetting, DefaultConnections)),
        ResumeThresholdBytes = settings.GetInteger(ResumeThresholdSetting, DefaultResumeThresholdBytes),
        CheckCrc = settings.GetBool(CheckCrcSetting, true),
        SpaceMarginBytes = Math.Max(0, settings.GetInteger(SpaceMarginSetting, DefaultSpaceMarginBytes)),
    };

    private static TimeSpan Seconds(double value) => value > 0 ? TimeSpan.FromSeconds(value) : Timeout.InfiniteTimeSpan;

    private static int ConnectionCount(long value) => value is >= 1 and <= 64
        ? (int)value
        : throw new FormatException($"setting \"{ConnectionsSetting}\" must be a whole number from 1 to 64, not {value}");
}
