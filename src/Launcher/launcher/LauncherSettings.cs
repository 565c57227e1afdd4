using Corvane.Engine;
using GameAsset;

namespace GamePreUpdate;

/// <summary>
/// Every device-profile setting the launcher reads, with the kind and range it can use. The host
/// checks a profile against this table when it loads, so a bad value stops the run with one line
/// instead of stalling the part of the launch that reads it.
/// </summary>
public static class LauncherSettings
{
    public const string PreUpdateConnectTimeoutSetting = "preUpdateConnectTimeoutSeconds";
    public const string PreUpdateRequestTimeoutSetting = "preUpdateTimeoutSeconds";

    public const double DefaultPreUpdateConnectTimeoutSeconds = 5;
    public const double DefaultPreUpdateRequestTimeoutSeconds = 10;

    public static IReadOnlyList<SettingRule> Known { get; } =
    [
        new(Utility.ManifestKeySetting, SettingKind.Integer, 0, 255),
        new("packageKey", SettingKind.Integer, 0, 255),
        new("trustedKeys", SettingKind.TextList),
        new(CertificateTrust.SettingName, SettingKind.TextList),
        new(GamePreUpdate.PreUpdateUrlSetting, SettingKind.Text),
        new(PreUpdateConnectTimeoutSetting, SettingKind.Number),
        new(PreUpdateRequestTimeoutSetting, SettingKind.Number),
        new(DownloadSettings.ConnectTimeoutSetting, SettingKind.Number),
        new(DownloadSettings.IdleTimeoutSetting, SettingKind.Number),
        new(DownloadSettings.StreamThresholdSetting, SettingKind.Integer, 0),
        new(DownloadSettings.ThrottleSetting, SettingKind.Bool),
        new(DownloadSettings.ConnectionsSetting, SettingKind.Integer, 1, 64),
        new(DownloadSettings.ResumeThresholdSetting, SettingKind.Integer),
        new(DownloadSettings.CheckCrcSetting, SettingKind.Bool),
        new(DownloadSettings.SpaceMarginSetting, SettingKind.Integer),
        new(GamePreUpdate.RequireSignedReleaseSetting, SettingKind.Bool),
        new(Corvane.GameAssets.FileExtractManager.WorkersSetting, SettingKind.Integer, 1, 64),
    ];
}
