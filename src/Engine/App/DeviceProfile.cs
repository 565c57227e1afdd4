using System.Text.Json;

namespace Corvane.Engine;

/// <summary>
/// An installed app on a simulated device: platform, identity, its three storage locations,
/// network state, screen size and the launcher's settings. Read from a JSON file.
/// </summary>
public sealed class DeviceProfile
{
    public required string Name { get; init; }
    public required RunningPlatform Platform { get; init; }
    public required string Identifier { get; init; }
    public required string Version { get; init; }

    /// <summary>W, without a trailing slash.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>R, without a trailing slash.</summary>
    public required string AssetsDirectory { get; init; }

    /// <summary>P.</summary>
    public required string PackagePath { get; init; }

    public NetworkReachability Network { get; init; } = NetworkReachability.ViaLocalAreaNetwork;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>A font file to draw text with instead of the one fontconfig finds.</summary>
    public string? Font { get; init; }

    public DeviceSettings Settings { get; init; } = new();

    /// <summary>The file this profile was read from, or null when built in code.</summary>
    public string? SourceFile { get; init; }

    /// <summary>
    /// The packaged-assets location the platform implies: inside the archive on Android,
    /// the Raw folder of the package directory on iOS.
    /// </summary>
    public static string DefaultAssetsDirectory(RunningPlatform platform, string packagePath) => platform switch
    {
        RunningPlatform.Android => "jar:file://" + packagePath.Replace('\\', '/') + "!/assets",
        RunningPlatform.IOS => packagePath.TrimEnd('/') + "/Raw",
        _ => packagePath.TrimEnd('/'),
    };

    /// <summary>
    /// Reads a profile and checks its settings against <paramref name="rules"/>: the first setting whose
    /// value the app could not use fails the load, naming the setting and the value.
    /// </summary>
    /// <exception cref="DeviceProfileException">the file is missing, is not JSON, or a field or setting is wrong.</exception>
    public static DeviceProfile Load(string file, IEnumerable<SettingRule> rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var profile = Load(file);
        foreach (var rule in rules)
        {
            if (rule.Problem(profile.Settings) is { } problem)
                throw new DeviceProfileException(file, "settings." + rule.Name, problem);
        }
        return profile;
    }

    /// <summary>Reads a profile; relative paths are taken from the profile's own folder.</summary>
    /// <exception cref="DeviceProfileException">the file is missing, is not JSON, or a field is wrong.</exception>
    public static DeviceProfile Load(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DeviceProfileException(file, "(file)", ex.Message);
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new DeviceProfileException(file, "(file)", "not valid JSON: " + ex.Message);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new DeviceProfileException(file, "(file)", "must be a JSON object");
            var baseDir = Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";
            var reader = new FieldReader(file, root);

            var platform = reader.Platform("platform");
            var package = Path.GetFullPath(reader.RequiredString("packagePath"), baseDir);
            var assets = reader.OptionalString("assetsDir") is { } a
                ? Path.GetFullPath(a, baseDir)
                : DefaultAssetsDirectory(platform, package);
            var settings = new DeviceSettings();
            if (root.TryGetProperty("settings", out var s))
            {
                if (s.ValueKind != JsonValueKind.Object) throw new DeviceProfileException(file, "settings", "must be an object");
                settings = DeviceSettings.Of(s);
            }

            var (w, h) = reader.Screen("screen");
            return new DeviceProfile
            {
                Name = reader.OptionalString("name") ?? Path.GetFileNameWithoutExtension(file),
                Platform = platform,
                Identifier = reader.RequiredString("identifier"),
                Version = reader.RequiredString("version"),
                DataDirectory = Path.GetFullPath(reader.RequiredString("dataDir"), baseDir).TrimEnd('/'),
                AssetsDirectory = assets.TrimEnd('/'),
                PackagePath = package,
                Network = reader.Network("network"),
                ScreenWidth = w,
                ScreenHeight = h,
                Font = reader.OptionalString("font") is { } f ? Path.GetFullPath(f, baseDir) : null,
                Settings = settings,
                SourceFile = Path.GetFullPath(file),
            };
        }
    }

    private readonly struct FieldReader(string file, JsonElement root)
    {
        public string RequiredString(string field)
        {
            if (!root.TryGetProperty(field, out var v)) throw new DeviceProfileException(file, field, "is missing");
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                throw new DeviceProfileException(file, field, "must be a non-empty string");
            return v.GetString()!;
        }

        public string? OptionalString(string field)
        {
            if (!root.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw new DeviceProfileException(file, field, "must be a string");
            return v.GetString();
        }

        public RunningPlatform Platform(string field) => RequiredString(field).ToLowerInvariant() switch
        {
            "android" => RunningPlatform.Android,
            "ios" => RunningPlatform.IOS,
            "windows" => RunningPlatform.Windows,
            "osx" or "macos" => RunningPlatform.OSX,
            "webgl" => RunningPlatform.WebGL,
            "other" => RunningPlatform.Other,
            var p => throw new DeviceProfileException(file, field, $"unknown platform \"{p}\" (android, ios, windows, osx, webgl, other)"),
        };

        public NetworkReachability Network(string field) => (OptionalString(field) ?? "wifi").ToLowerInvariant() switch
        {
            "wifi" or "lan" => NetworkReachability.ViaLocalAreaNetwork,
            "carrier" or "mobile" => NetworkReachability.ViaCarrierDataNetwork,
            "none" or "offline" => NetworkReachability.NotReachable,
            var n => throw new DeviceProfileException(file, field, $"unknown network \"{n}\" (wifi, carrier, none)"),
        };

        public (int Width, int Height) Screen(string field)
        {
            if (!root.TryGetProperty(field, out var v)) return (1280, 720);
            if (v.ValueKind != JsonValueKind.Object) throw new DeviceProfileException(file, field, "must be an object with width and height");
            return (Dimension(v, "width"), Dimension(v, "height"));
        }

        private int Dimension(JsonElement screen, string name)
        {
            if (!screen.TryGetProperty(name, out var d) || d.ValueKind != JsonValueKind.Number
                || !d.TryGetInt32(out var n) || n < 16 || n > 16384)
                throw new DeviceProfileException(file, "screen." + name, "must be a whole number from 16 to 16384");
            return n;
        }
    }
}
