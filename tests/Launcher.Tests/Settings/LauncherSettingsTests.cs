/*
 * Checks how the launcher's settings are read from a device profile: defaults for absent entries,
 * typed values for given ones, and errors that name the culprit. Most cases write a JSON profile
 * to a temporary folder, load it with DeviceProfile.Load and pass it to LauncherSettings.Check,
 * which rejects a bad setting at load. LauncherSettings.Of, used for settings made in code,
 * instead returns a record whose bad entry throws only when it is read.
 */
using Corvane.Engine;
using Corvane.GameAssets;
using Corvane.Launcher.Tests.Support;
using GameAsset;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Settings;

public sealed class LauncherSettingsTests : IDisposable
{
    /// <summary>
    /// A folder for each test, since xUnit makes a new instance for each one; Dispose deletes it
    /// with the profiles in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The setting's name, its value as raw JSON, and a text the error message must contain.
    /// </summary>
    public static TheoryData<string, string, string> Unusable => new()
    {
        { "manifestKey", "300", "300" },
        { "packageKey", "-1", "-1" },
        { "downloadThrottle", "\"yes\"", "yes" },
        { "downloadConnections", "0", "0" },
        { "unpackWorkers", "65", "65" },
        { "preUpdateTimeoutSeconds", "\"soon\"", "soon" },
        // Passes its kind, fails only when read: caught at load all the same.
        { "trustedCertificates", "[\"not a certificate\"]", "trustedCertificates" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_profile_with_an_unusable_setting_fails_its_load_naming_the_file_the_setting_and_the_value(string setting, string json, string shown)
    {
        var path = Profile($"\"{setting}\": {json}, \"requireSignedRelease\": false");

        // Load runs inside the lambda too, so the exception may come from either step.
        var ex = Assert.Throws<DeviceProfileException>(() => LauncherSettings.Check(path, DeviceProfile.Load(path)));

        Assert.Equal("settings." + setting, ex.Field);
        Assert.StartsWith(path + ": ", ex.Message);
        Assert.Contains(shown, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void Absent_settings_read_as_their_defaults_and_given_ones_as_typed_values()
    {
        var none = LauncherSettings.Check(Profile(""), DeviceProfile.Load(Profile("")));
        Assert.Equal(Utility.DefaultManifestKey, none.ManifestKey);
        Assert.Equal(ScrambledPackage.DefaultKey, none.PackageKey);
        Assert.Empty(none.TrustedKeys);
        Assert.Null(none.PreUpdateUrl);
        Assert.Equal((5.0, 10.0), (none.PreUpdateConnectTimeoutSeconds, none.PreUpdateRequestTimeoutSeconds));
        // Trust is copied from the record itself, which leaves it out of the comparison; the other
        // download settings must equal the defaults.
        Assert.Equal(DownloadSettings.Default with { Trust = none.Download.Trust }, none.Download);
        Assert.True(none.RequireSignedRelease);
        Assert.Equal(FileExtractManager.DefaultWorkers, none.UnpackWorkers);

        // The keys show both accepted forms, the string "0x21" (33) and the plain number 90. A
        // request time-out of 0 is valid and is kept as 0.
        var path = Profile("""
            "manifestKey": "0x21", "packageKey": 90, "trustedKeys": ["k1", "k2"], "preUpdateUrl": "http://h/p",
            "preUpdateConnectTimeoutSeconds": 0.5, "preUpdateTimeoutSeconds": 0, "downloadConnections": 2,
            "downloadThrottle": false, "requireSignedRelease": false, "unpackWorkers": 3
            """);
        var given = LauncherSettings.Check(path, DeviceProfile.Load(path));
        Assert.Equal((byte)0x21, given.ManifestKey);
        Assert.Equal((byte)90, given.PackageKey);
        Assert.Equal(["k1", "k2"], given.TrustedKeys);
        Assert.Equal("http://h/p", given.PreUpdateUrl);
        Assert.Equal((0.5, 0.0), (given.PreUpdateConnectTimeoutSeconds, given.PreUpdateRequestTimeoutSeconds));
        Assert.Equal((2, false), (given.Download.Connections, given.Download.ThrottleEnabled));
        Assert.False(given.RequireSignedRelease);
        Assert.Equal(3, given.UnpackWorkers);
    }

    [Fact]
    public void In_a_profile_made_in_code_only_the_unusable_setting_throws_and_the_record_is_read_once()
    {
        var settings = new DeviceSettingsBuilder().Set("downloadThrottle", "yes").Set("packageKey", 7).Build();

        var record = LauncherSettings.Of(settings);

        // The bad throttle breaks only Download; PackageKey can still be read, and FirstProblem
        // reports the error without throwing.
        Assert.Contains("yes", Assert.Throws<FormatException>(() => record.Download).Message);
        Assert.Equal((byte)7, record.PackageKey);
        Assert.Equal(("downloadThrottle", true), (record.FirstProblem?.Setting, record.FirstProblem?.Problem.Contains("yes", StringComparison.Ordinal)));
        // The same settings object gives the same record, not a second reading.
        Assert.Same(record, LauncherSettings.Of(settings));
    }

    /// <summary>
    /// The text becomes the inside of the "settings" object, so it must be members parted by
    /// commas; an empty text gives an empty object.
    /// </summary>
    private string Profile(string settings)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, $$"""
            { "platform": "windows", "identifier": "com.x.y", "version": "1", "dataDir": "data", "packagePath": "app",
              "settings": { {{settings}} } }
            """);
        return path;
    }
}
