using System.Runtime.CompilerServices;
using Corvane.Engine;
using Corvane.GameAssets;
using GameAsset;

namespace GamePreUpdate;

/// <summary>
/// Every device-profile setting the launcher reads, read once into typed values. The host reads a
/// profile's settings when it loads and stops the run with one line naming the first unusable one,
/// instead of stalling the part of the launch that needs it. A profile made in code is not checked
/// that way: there, a property whose setting is unusable throws, and the part that reads it copes.
/// Thread-safe once made.
/// </summary>
public sealed class LauncherSettings
{
    public const string PreUpdateConnectTimeoutSetting = "preUpdateConnectTimeoutSeconds";
    public const string PreUpdateRequestTimeoutSetting = "preUpdateTimeoutSeconds";
    public const string PackageKeySetting = "packageKey";
    public const string TrustedKeysSetting = "trustedKeys";

    public const double DefaultPreUpdateConnectTimeoutSeconds = 5;
    public const double DefaultPreUpdateRequestTimeoutSeconds = 10;

    // Keyed by the settings object, so the record the host checked at load is the one the launcher reads.
    private static readonly ConditionalWeakTable<DeviceSettings, LauncherSettings> Records = new();

    private static readonly string[] DownloadSettingNames =
    [
        CertificateTrust.SettingName,
        DownloadSettings.ConnectTimeoutSetting,
        DownloadSettings.IdleTimeoutSetting,
        DownloadSettings.StreamThresholdSetting,
        DownloadSettings.ThrottleSetting,
        DownloadSettings.ConnectionsSetting,
        DownloadSettings.ResumeThresholdSetting,
        DownloadSettings.CheckCrcSetting,
        DownloadSettings.SpaceMarginSetting,
    ];

    private readonly Dictionary<string, string> _problems = new(StringComparer.Ordinal);
    private readonly byte _manifestKey = Utility.DefaultManifestKey;
    private readonly byte _packageKey = ScrambledPackage.DefaultKey;
    private readonly IReadOnlyList<string> _trustedKeys = [];
    private readonly string? _preUpdateUrl;
    private readonly double _preUpdateConnectTimeoutSeconds = DefaultPreUpdateConnectTimeoutSeconds;
    private readonly double _preUpdateRequestTimeoutSeconds = DefaultPreUpdateRequestTimeoutSeconds;
    private readonly DownloadSettings _download = DownloadSettings.Default;
    private readonly bool _requireSignedRelease = true;
    private readonly int _unpackWorkers = FileExtractManager.DefaultWorkers;

    /// <summary>The kind and range of each setting, in the order a profile is checked.</summary>
    public static IReadOnlyList<SettingRule> Known { get; } =
    [
        new(Utility.ManifestKeySetting, SettingKind.Integer, 0, 255),
        new(PackageKeySetting, SettingKind.Integer, 0, 255),
        new(TrustedKeysSetting, SettingKind.TextList),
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
        new(FileExtractManager.WorkersSetting, SettingKind.Integer, 1, 64),
    ];

    private LauncherSettings(DeviceSettings settings)
    {
        foreach (var rule in Known)
        {
            if (rule.Problem(settings) is { } problem) _problems[rule.Name] = problem;
        }
        _manifestKey = Read(settings, Utility.ManifestKeySetting, s => (byte)s.GetInteger(Utility.ManifestKeySetting, Utility.DefaultManifestKey), _manifestKey);
        _packageKey = Read(settings, PackageKeySetting, s => (byte)s.GetInteger(PackageKeySetting, ScrambledPackage.DefaultKey), _packageKey);
        _trustedKeys = Read(settings, TrustedKeysSetting, s => s.GetStringList(TrustedKeysSetting), _trustedKeys);
        _preUpdateUrl = Read(settings, GamePreUpdate.PreUpdateUrlSetting,
            s => s.Contains(GamePreUpdate.PreUpdateUrlSetting) ? s.GetString(GamePreUpdate.PreUpdateUrlSetting, "") : null, null);
        _preUpdateConnectTimeoutSeconds = Read(settings, PreUpdateConnectTimeoutSetting,
            s => s.GetNumber(PreUpdateConnectTimeoutSetting, DefaultPreUpdateConnectTimeoutSeconds), _preUpdateConnectTimeoutSeconds);
        _preUpdateRequestTimeoutSeconds = Read(settings, PreUpdateRequestTimeoutSetting,
            s => s.GetNumber(PreUpdateRequestTimeoutSetting, DefaultPreUpdateRequestTimeoutSeconds), _preUpdateRequestTimeoutSeconds);
        // A certificate that does not parse is named by its own setting; the rest of the download
        // settings are whole once their rules pass.
        _ = Read(settings, CertificateTrust.SettingName, CertificateTrust.Read, CertificateTrust.SystemOnly);
        if (DownloadProblem() is null) _download = DownloadSettings.Read(settings);
        _requireSignedRelease = Read(settings, GamePreUpdate.RequireSignedReleaseSetting,
            s => s.GetBool(GamePreUpdate.RequireSignedReleaseSetting, true), _requireSignedRelease);
        _unpackWorkers = Read(settings, FileExtractManager.WorkersSetting,
            s => (int)Math.Clamp(s.GetInteger(FileExtractManager.WorkersSetting, FileExtractManager.DefaultWorkers), 1, 64), _unpackWorkers);
    }

    /// <summary>The record of <paramref name="settings"/>, read on first use and kept with them.</summary>
    public static LauncherSettings Of(DeviceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Records.GetValue(settings, s => new LauncherSettings(s));
    }

    /// <summary>The record of the engine's device profile.</summary>
    public static LauncherSettings Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Of(engine.App.Settings);
    }

    /// <summary>
    /// Reads the settings of a profile loaded from <paramref name="file"/>; the first unusable one
    /// fails, naming the file, the setting and what is wrong with its value.
    /// </summary>
    /// <exception cref="DeviceProfileException">a setting has a value the launcher cannot use.</exception>
    public static LauncherSettings Check(string file, DeviceProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var record = Of(profile.Settings);
        if (record.FirstProblem is { } p) throw new DeviceProfileException(file, "settings." + p.Setting, p.Problem);
        return record;
    }

    /// <summary>The first unusable setting in the order of <see cref="Known"/>, or null when all are usable.</summary>
    public (string Setting, string Problem)? FirstProblem
    {
        get
        {
            foreach (var rule in Known)
                if (_problems.TryGetValue(rule.Name, out var problem)) return (rule.Name, problem);
            return null;
        }
    }

    /// <summary>The key that scrambles manifests ("manifestKey", 0x5C when absent).</summary>
    /// <exception cref="FormatException">the setting is unusable.</exception>
    public byte ManifestKey => Usable(Utility.ManifestKeySetting, _manifestKey);

    /// <summary>The key of the code package ("packageKey").</summary>
    /// <exception cref="FormatException">the setting is unusable.</exception>
    public byte PackageKey => Usable(PackageKeySetting, _packageKey);

    /// <summary>The public keys trusted to sign code packages ("trustedKeys"); empty when absent.</summary>
    /// <exception cref="FormatException">the setting is unusable.</exception>
    public IReadOnlyList<string> TrustedKeys => Usable(TrustedKeysSetting, _trustedKeys);

    /// <summary>The pre-update address given by the profile ("preUpdateUrl"), or null when it gives none.</summary>
    /// <exception cref="FormatException">the setting is unusable.</exception>
    public string? PreUpdateUrl => Usable(GamePreUpdate.PreUpdateUrlSetting, _preUpdateUrl);

    /// <summary>Seconds a server query may take to connect; zero or less means no limit.</summary>
    /// <exception cref="FormatException">the setting is unusable.</exception>
    public double PreUpdateConnectTimeoutSeconds => Usable(PreUpdateConnectTimeoutSetting, _preUpdateConnectTimeoutSeconds);

    /// <summary>Seconds a whole server query may take; zero or less means no limit.</summary>
    /// <exception cref="FormatException">the setting is unusable.</exception>
    public double PreUpdateRequestTimeoutSeconds => Usable(PreUpdateRequestTimeoutSetting, _preUpdateRequestTimeoutSeconds);

    /// <summary>The download settings, with the certificates trusted for an HTTPS CDN.</summary>
    /// <exception cref="FormatException">one of them is unusable.</exception>
    public DownloadSettings Download => DownloadProblem() is { } problem ? throw new FormatException(problem) : _download;

    /// <summary>Whether a release must come with a valid signature ("requireSignedRelease", on when absent).</summary>
    /// <exception cref="FormatException">the setting is unusable.</exception>
    public bool RequireSignedRelease => Usable(GamePreUpdate.RequireSignedReleaseSetting, _requireSignedRelease);

    /// <summary>How many threads unpack one archive ("unpackWorkers"), from 1 to 64.</summary>
    /// <exception cref="FormatException">the setting is unusable.</exception>
    public int UnpackWorkers => Usable(FileExtractManager.WorkersSetting, _unpackWorkers);

    private string? DownloadProblem()
    {
        foreach (var name in DownloadSettingNames)
            if (_problems.TryGetValue(name, out var problem)) return problem;
        return null;
    }

    private T Usable<T>(string setting, T value) =>
        _problems.TryGetValue(setting, out var problem) ? throw new FormatException(problem) : value;

    // A value its rule accepts can still fail to read: that is a problem of the same setting.
    private T Read<T>(DeviceSettings settings, string setting, Func<DeviceSettings, T> read, T fallback)
    {
        if (_problems.ContainsKey(setting)) return fallback;
        try
        {
            return read(settings);
        }
        catch (FormatException ex)
        {
            _problems[setting] = ex.Message;
            return fallback;
        }
    }
}
