/*
 * Checks how DeviceProfile.Load turns a JSON file into a profile, and what it reports when it
 * cannot. Most tests write a small file into a temporary folder of their own, load it and compare
 * the fields or the exception. Relative paths in the file resolve against the folder that holds
 * it, which is why the expected paths are built from that same folder. The last test loads the
 * profiles kept in the source tree.
 */
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.App;

public sealed class DeviceProfileTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test, so that files of the same name do not collide; Dispose removes
    /// it with its content.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-profile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string json, string name = "device.json")
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void An_android_profile_reads_its_assets_out_of_the_package_archive()
    {
        // The paths are relative on purpose, and data/ loses its trailing slash on the way in.
        var p = DeviceProfile.Load(Write("""
            { "platform": "android", "identifier": "com.x.y", "version": "2.1", "dataDir": "data/", "packagePath": "app.apk",
              "network": "carrier", "screen": { "width": 2400, "height": 1080 }, "settings": { "manifestKey": "0x5C" } }
            """));

        Assert.Equal(RunningPlatform.Android, p.Platform);
        Assert.Equal(Path.Combine(_dir, "data"), p.DataDirectory);
        Assert.Equal(Path.Combine(_dir, "app.apk"), p.PackagePath);
        // Android assets are addressed inside the package file: a jar address, the path of the
        // archive, then the folder after the exclamation mark.
        Assert.Equal("jar:file://" + Path.Combine(_dir, "app.apk") + "!/assets", p.AssetsDirectory);
        Assert.Equal(NetworkReachability.ViaCarrierDataNetwork, p.Network);
        Assert.Equal((2400, 1080), (p.ScreenWidth, p.ScreenHeight));
        // The setting is text in the file; GetInteger reads the 0x form as hexadecimal, so 0x5C is
        // 92.
        Assert.Equal(0x5C, p.Settings.GetInteger("manifestKey", 0));
        // The file gives no name, so the profile takes that of device.json without its extension.
        Assert.Equal("device", p.Name);
    }

    [Theory]
    [InlineData("ios", "/app/Raw")]
    [InlineData("windows", "/app")]
    public void Other_platforms_find_their_assets_beside_the_package(string platform, string assets)
    {
        // With two dollar signs the single braces of the JSON stay literal and only the doubled
        // ones are filled in.
        var p = DeviceProfile.Load(Write($$"""{ "platform": "{{platform}}", "identifier": "a", "version": "1", "dataDir": "d", "packagePath": "app" }"""));

        // For ios a Raw folder is added to the package path; for windows the package path itself
        // is the assets folder.
        Assert.Equal(_dir + assets, p.AssetsDirectory);
    }

    /// <summary>
    /// Each case breaks one thing: a field that is missing, empty, of the wrong kind or with an
    /// unknown value. A width of 2 is reported before the missing height, while 800 passes and the
    /// height is named instead. A root that is no object, or JSON that is cut off, has no field to
    /// blame and is reported as (file).
    /// </summary>
    [Theory]
    [InlineData("""{ "identifier": "a", "version": "1", "dataDir": "d", "packagePath": "p" }""", "platform")]
    [InlineData("""{ "platform": "symbian", "identifier": "a", "version": "1", "dataDir": "d", "packagePath": "p" }""", "platform")]
    [InlineData("""{ "platform": "android", "identifier": "", "version": "1", "dataDir": "d", "packagePath": "p" }""", "identifier")]
    [InlineData("""{ "platform": "android", "identifier": "a", "version": 1, "dataDir": "d", "packagePath": "p" }""", "version")]
    [InlineData("""{ "platform": "android", "identifier": "a", "version": "1", "packagePath": "p" }""", "dataDir")]
    [InlineData("""{ "platform": "android", "identifier": "a", "version": "1", "dataDir": "d" }""", "packagePath")]
    [InlineData("""{ "platform": "android", "identifier": "a", "version": "1", "dataDir": "d", "packagePath": "p", "network": "5g" }""", "network")]
    [InlineData("""{ "platform": "android", "identifier": "a", "version": "1", "dataDir": "d", "packagePath": "p", "screen": { "width": 2 } }""", "screen.width")]
    [InlineData("""{ "platform": "android", "identifier": "a", "version": "1", "dataDir": "d", "packagePath": "p", "screen": { "width": 800 } }""", "screen.height")]
    [InlineData("""{ "platform": "android", "identifier": "a", "version": "1", "dataDir": "d", "packagePath": "p", "settings": [] }""", "settings")]
    [InlineData("""[1, 2]""", "(file)")]
    [InlineData("""{ "platform": """, "(file)")]
    public void A_bad_profile_names_the_file_and_the_field(string json, string field)
    {
        var path = Write(json);

        var ex = Assert.Throws<DeviceProfileException>(() => DeviceProfile.Load(path));

        Assert.Equal(field, ex.Field);
        Assert.Contains(path, ex.Message);
        Assert.Contains($"\"{field}\"", ex.Message);
    }

    [Fact]
    public void A_missing_profile_names_the_file()
    {
        var path = Path.Combine(_dir, "absent.json");

        // A missing file gives the same exception type as a bad one, so callers need to catch only
        // one.
        var ex = Assert.Throws<DeviceProfileException>(() => DeviceProfile.Load(path));

        Assert.Contains(path, ex.Message);
    }

    [Theory]
    [InlineData("android", RunningPlatform.Android)]
    [InlineData("ios", RunningPlatform.IOS)]
    [InlineData("windows", RunningPlatform.Windows)]
    [InlineData("osx", RunningPlatform.OSX)]
    [InlineData("other", RunningPlatform.Other)]
    public void Every_shipped_profile_loads(string name, RunningPlatform platform)
    {
        // Read from the source tree, not from a copy beside the test assembly, so the test needs
        // the repository on disk.
        var p = DeviceProfile.Load(Path.Combine(Repo.Root, "src", "Host", "profiles", name + ".json"));

        Assert.Equal(platform, p.Platform);
        Assert.StartsWith(Path.Combine(Repo.Root, "demo-work"), p.DataDirectory);
    }
}
