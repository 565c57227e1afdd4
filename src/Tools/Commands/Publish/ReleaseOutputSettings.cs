/*
 * Holds the options shared by publish and rollback together with their parsed forms. The raw texts
 * are bound as given; ManifestKeyByte, Title and ExpiresAt interpret them when a command or
 * PublishRun asks, so errors in them surface during Execute and not while options are bound.
 */
using System.ComponentModel;
using Corvane.Tools.Cli;
using Corvane.Tools.Commands.Release;
using Corvane.Tools.Content;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Publish;

/// <summary>What publish and rollback share: the platform, the signing key, the expiry and the dry run.</summary>
public abstract class ReleaseOutputSettings : ReportSettings, IDeviceSettings
{
    [CommandOption("--platform <PLATFORM>")]
    [Description("android, ios, windows or osx: names the manifest (FileVersionAndroid.json) and the index (ReleaseAndroid.json).")]
    public string? Platform { get; init; }

    /// <summary>
    /// PublishRun requires it unless DryRun is set.
    /// </summary>
    [CommandOption("-k|--key <FILE>")]
    [Description("Private key (PEM, from keygen) that signs the release index; a key the devices' trustedKeys list.")]
    public string? Key { get; init; }

    /// <summary>
    /// Kept as text because a span such as 30d can be resolved only against a present time, which
    /// ExpiresAt takes.
    /// </summary>
    [CommandOption("--expires <TIME>")]
    [Description("Until when devices accept the release index: a span such as 30d, 12h, 90m (default 30d) or a UTC time.")]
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

    /// <summary>
    /// Passes its own option name, since --key names the signing key file in these commands.
    /// </summary>
    public byte ManifestKeyByte => ByteKey.Parse(ManifestKey, ManifestFile.DefaultKey, "--manifest-key");

    /// <summary>
    /// Computed from Platform on each read; a null Platform is handed to PlatformNames.Title too.
    /// </summary>
    public string Title => PlatformNames.Title(Platform);

    /// <exception cref="UsageException">the text is neither a span nor a UTC time after now.</exception>
    public DateTimeOffset ExpiresAt(DateTimeOffset now) => ExpiryText.Parse(Expires, now);
}
