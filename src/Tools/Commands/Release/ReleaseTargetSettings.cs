using System.ComponentModel;
using Corvane.Formats;
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Release;

/// <summary>Settings shared by the release commands: where the index lies and for which platform.</summary>
public abstract class ReleaseTargetSettings : CommandSettings
{
    [CommandArgument(0, "<CDN>")]
    [Description("The platform's CDN folder (holding its manifest and files), or the index file itself.")]
    public string Cdn { get; init; } = "";

    [CommandOption("-p|--platform <NAME>")]
    [Description("Platform whose index is meant: android (ReleaseAndroid.json, the default) or ios.")]
    public string Platform { get; init; } = "android";

    [CommandOption("--manifest-key <KEY>")]
    [Description("Manifest key, one byte (default 0x5C); must match the launcher's setting.")]
    public string? ManifestKey { get; init; }

    [CommandOption("--json")]
    [Description("Print the result as JSON instead of text.")]
    public bool Json { get; init; }

    /// <summary>The CDN folder and the index path within it.</summary>
    /// <exception cref="UsageException">the path names nothing, or the platform name is not one.</exception>
    public (string CdnDir, string IndexPath) Resolve()
    {
        if (string.IsNullOrWhiteSpace(Cdn)) throw new UsageException("CDN: no folder or index file given");
        var full = Path.GetFullPath(Cdn);
        if (Directory.Exists(full)) return (full, Path.Combine(full, ReleaseIndexNames.IndexFor(PlatformTitle)));
        if (File.Exists(full)) return (Path.GetDirectoryName(full)!, full);
        throw new UsageException($"CDN: \"{Cdn}\" is neither a folder nor a file");
    }

    public byte ManifestKeyByte => ByteKey.Parse(ManifestKey, ManifestFile.DefaultKey, "--manifest-key");

    /// <exception cref="UsageException">the platform name is not one.</exception>
    public string PlatformTitle
    {
        get
        {
            try
            {
                return ReleasePlatform.TitleOf(Platform);
            }
            catch (ArgumentException ex)
            {
                throw new UsageException("--platform: " + ex.Message, ex);
            }
        }
    }
}
