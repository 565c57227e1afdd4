using System.ComponentModel;
using System.Globalization;
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Publish;

/// <summary>What publish and rollback share: the platform, the signing key, the expiry and the dry run.</summary>
public abstract class ReleaseOutputSettings : ReportSettings, IDeviceSettings
{
    [CommandOption("--platform <PLATFORM>")]
    [Description("android, ios, windows or osx: names the manifest (FileVersionAndroid.json) and the index (ReleaseAndroid.json).")]
    public string? Platform { get; init; }

    [CommandOption("-k|--key <FILE>")]
    [Description("Private key (PEM, from keygen) that signs the release index; a key the devices' trustedKeys list.")]
    public string? Key { get; init; }

    [CommandOption("--expires <TIME>")]
    [Description("How long devices accept the release index: a number with d, h, m or s (default 30d).")]
    public string Expires { get; init; } = "30d";

    [CommandOption("--dry-run")]
    [Description("Print the plan (files, bytes, what a device downloads) and change nothing.")]
    public bool DryRun { get; init; }

    [CommandOption("--appid <ID>")]
    [Description(DeviceSettings.AppIdHelp)]
    public string? AppId { get; init; }

    [CommandOption("--ptid <N>")]
    [Description(DeviceSettings.PtIdHelp)]
    public int? PtId { get; init; }

    [CommandOption("--manifest-key <KEY>")]
    [Description("Manifest key, one byte (default 0x5C); must match the launcher's setting.")]
    public string? ManifestKey { get; init; }

    public byte ManifestKeyByte => ByteKey.Parse(ManifestKey, ManifestFile.DefaultKey, "--manifest-key");

    public string Title => PlatformNames.Title(Platform);

    /// <exception cref="UsageException">the time is not a positive number with d, h, m or s.</exception>
    public TimeSpan ExpiresAfter()
    {
        var text = Expires.Trim();
        var unit = text.Length > 0 ? text[^1] : ' ';
        var scale = unit switch { 'd' => 86400, 'h' => 3600, 'm' => 60, 's' => 1, _ => 0 };
        if (scale == 0 || !long.TryParse(text[..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0 || n > 3650L * 86400 / scale)
            throw new UsageException($"--expires takes a time such as 30d, 12h, 90m or 3600s, not \"{Expires}\"");
        return TimeSpan.FromSeconds(n * scale);
    }
}
