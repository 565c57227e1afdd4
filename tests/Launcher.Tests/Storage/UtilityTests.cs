/*
 * Exercises the static Utility class against temporary devices: root paths and their switching,
 * platform names, the index of packaged files, directory creation, byte order marks and data
 * clearing. The constructor makes an Android device for each test, and UsePlatform swaps it where
 * another platform is needed. Utility keeps its state in statics bound to the newest device, so a
 * test must choose its platform before it sets or reads anything there. Expected paths are built
 * from W, R and P, which follow the current device.
 */
using System.Text;
using Corvane.Engine;
using Corvane.Launcher.Tests.Support;
using GameAsset;

namespace Corvane.Launcher.Tests.Storage;

/// <summary>
/// Tests in one xUnit collection run one after another, which keeps them from overwriting each
/// other's static Utility state.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class UtilityTests : IDisposable
{
    /// <summary>
    /// Not readonly, because UsePlatform replaces it; Dispose then cleans up whichever device is
    /// current.
    /// </summary>
    private TestDevice _device;

    public UtilityTests()
    {
        _device = NewDevice(RunningPlatform.Android);
    }

    public void Dispose() => _device.Dispose();

    private TestDevice NewDevice(RunningPlatform platform)
    {
        var d = new TestDevice(platform, identifier: "com.corvane.util", version: "2.3.4");
        return d;
    }

    /// <summary>
    /// The old device goes first, so its folders and log capture don't outlive it, and the new one
    /// then becomes the device Utility serves. Anything set on Utility before this call should not
    /// be relied on afterwards.
    /// </summary>
    private void UsePlatform(RunningPlatform platform)
    {
        _device.Dispose();
        _device = NewDevice(platform);
    }

    /// <summary>
    /// These are evaluated on every use, so after UsePlatform they give the new device's folders. A
    /// value copied earlier would still point into the deleted root.
    /// </summary>
    private string W => _device.DataDirectory;
    private string R => _device.Profile.AssetsDirectory;
    private string P => _device.PackagePath;

    [Fact]
    public void Before_any_switch_the_roots_are_the_platform_bases()
    {
        Assert.Equal(W + "/Bundles/", Utility.CacheRootPath);
        // With no set chosen, the cache path carries no set folder and equals the cache root.
        Assert.Equal(Utility.CacheRootPath, Utility.CACHE_PATH);
        Assert.Equal(R + "/", Utility.STREAMING_PATH);
        Assert.Equal(P + "!/assets/", Utility.DataPath);
        Assert.Equal(R + "/", Utility.ResInPath);
        Assert.Equal("com.corvane.util", Utility.sBundleId);
        Assert.Equal("2.3.4", Utility.sBundleVersion);
        Assert.Equal("", Utility.sCDNPath);
        Assert.Null(Utility.sPrivacyUrl);
        Assert.True(Utility.sShowLog);
        Assert.Equal("ab/uab/", Utility.UIPrefabPath);
        Assert.Equal("ab/uspr/", Utility.UIAssetPath);
    }

    [Fact]
    public void ResInPath_keeps_a_written_value_until_the_next_switch()
    {
        Utility.ResInPath = "/somewhere/else/";
        Assert.Equal("/somewhere/else/", Utility.ResInPath);

        // A switch recomputes the path from the device's assets folder, so the hand-written value
        // is lost.
        Utility.SwitchToCommon();

        Assert.Equal(R + "/common/", Utility.ResInPath);
    }

    /// <summary>
    /// Each row holds the set, the sub-game id and the expected folder. Id 0 adds no prefix, and
    /// common ignores the id because its set is shared: login with 7 gives 7/login/, while common
    /// with 7 stays common/.
    /// </summary>
    public static TheoryData<string, int, string> Switches => new()
    {
        { "common", 0, "common/" },
        { "common", 7, "common/" },
        { "login", 0, "login/" },
        { "login", 7, "7/login/" },
        { "assets", 0, "assets/" },
        { "assets", 7, "7/assets/" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switch_points_every_root_at_the_set_with_the_sub_game_prefix(string set, int subGame, string folder)
    {
        Utility.sSubGameId = subGame;
        // A changed value shows that a switch also puts the prefab path back to ab/uab/.
        Utility.UIPrefabPath = "changed/";

        switch (set)
        {
            case "common": Utility.SwitchToCommon(); break;
            case "login": Utility.SwitchToLogin(); break;
            default: Utility.SwitchToAssets(); break;
        }

        Assert.Equal(W + "/Bundles/" + folder, Utility.CACHE_PATH);
        Assert.Equal(R + "/" + folder, Utility.ResInPath);
        Assert.Equal(R + "/" + folder, Utility.STREAMING_PATH);
        Assert.Equal(P + "!/assets/" + folder, Utility.DataPath);
        // The cache root stays at Bundles/ whatever the set, unlike CACHE_PATH.
        Assert.Equal(W + "/Bundles/", Utility.CacheRootPath);
        Assert.Equal("ab/uab/", Utility.UIPrefabPath);
        Assert.Equal("ab/uspr/", Utility.UIAssetPath);
    }

    /// <summary>
    /// Android is the row where the two names differ in case: the manifest uses the title form, the
    /// folders the lower-case one. For Other both names are null and add nothing, leaving
    /// FileVersion.json and a bare slash.
    /// </summary>
    [Theory]
    [InlineData(RunningPlatform.Android, "android", "Android", "FileVersionAndroid.json", "android/", "android/ss/")]
    [InlineData(RunningPlatform.IOS, "ios", "ios", "FileVersionios.json", "ios/", "ios/ss/")]
    [InlineData(RunningPlatform.Windows, "windows", "windows", "FileVersionwindows.json", "windows/", "windows/ss/")]
    [InlineData(RunningPlatform.OSX, "OSX", "OSX", "FileVersionOSX.json", "OSX/", "OSX/ss/")]
    [InlineData(RunningPlatform.WebGL, "WebGL", "WebGL", "FileVersionWebGL.json", "WebGL/", "WebGL/ss/")]
    [InlineData(RunningPlatform.Other, null, null, "FileVersion.json", "/", "/ss/")]
    public void Platform_names(RunningPlatform platform, string? name, string? title, string manifest, string full, string scenes)
    {
        UsePlatform(platform);

        Assert.Equal(name, Utility.GetPlatformName());
        Assert.Equal(title, Utility.GetTitlePlatformName());
        // Asked again after the title, to show that building the title leaves the plain name
        // unchanged.
        Assert.Equal(name, Utility.GetPlatformName());
        Assert.Equal(manifest, Utility.VersionFileName);
        Assert.Equal(manifest, Utility.VersionRunFileName);
        Assert.Equal(full, Utility.sFullPlatformName);
        Assert.Equal(scenes, Utility.sSceneAssetPath);
    }

    [Theory]
    [InlineData(RunningPlatform.Android, true, false, false, false)]
    [InlineData(RunningPlatform.IOS, false, true, false, false)]
    [InlineData(RunningPlatform.Windows, false, false, true, false)]
    [InlineData(RunningPlatform.OSX, false, false, false, true)]
    public void Platform_answers(RunningPlatform platform, bool android, bool ios, bool windows, bool osx)
    {
        UsePlatform(platform);

        Assert.Equal(android, Utility.IsAndroid);
        Assert.Equal(android, Utility.IsMobileAndroid);
        Assert.Equal(ios, Utility.IsIOS);
        Assert.Equal(ios, Utility.IsMobileIOS);
        Assert.Equal(windows, Utility.IsWindows);
        Assert.Equal(osx, Utility.IsOSX);
        Assert.False(Utility.IsMobileHarmony);
        Assert.False(Utility.IsPCGame);
        Assert.False(Utility.IsEditor);
    }

    [Fact]
    public void Installed_files_are_the_lower_cased_package_entries_below_the_first_assets_folder()
    {
        // Keys are the lower-cased text after the first assets/ in an entry, wherever that stands:
        // lib/arm64/assets/x.bin becomes x.bin, and assets/common/Flash/1.JPG becomes
        // common/flash/1.jpg. An entry without that folder, such as classes.dex, keeps its whole
        // name, and the folder entry is left out.
        TestPackage.WriteNames(P, "lib/arm64/assets/x.bin", "assets/common/Flash/1.JPG", "classes.dex", "assets/folder/", "assets/flash/1.jpg");

        // The second call checks that indexing again neither fails nor loses entries.
        Utility.CheckInstalledPathFiles();
        Utility.CheckInstalledPathFiles();

        Assert.True(Utility.IsExistInInstalledDirectory("x.bin"));
        Assert.True(Utility.IsExistInInstalledDirectory("common/flash/1.jpg"));
        Assert.True(Utility.IsExistInInstalledDirectory("classes.dex"));
        Assert.True(Utility.IsExistInInstalledDirectory("flash/1.jpg"));
        // The test does not lower-case its argument.
        Assert.False(Utility.IsExistInInstalledDirectory("Flash/1.jpg"));
        Assert.False(Utility.IsExistInInstalledDirectory("common/Flash/1.JPG"));
        Assert.False(Utility.IsExistInInstalledDirectory("folder/"));
        Assert.False(Utility.IsExistInInstalledDirectory("lib/arm64/assets/x.bin"));
    }

    [Fact]
    public void A_package_that_cannot_be_opened_reaches_the_caller()
    {
        File.WriteAllText(P, "not a zip archive");

        Assert.ThrowsAny<Exception>(Utility.CheckInstalledPathFiles);
        // After the failed open, lookups still answer false instead of throwing.
        Assert.False(Utility.IsExistInInstalledDirectory("flash/1.jpg"));
    }

    [Theory]
    [InlineData(RunningPlatform.Windows)]
    [InlineData(RunningPlatform.OSX)]
    [InlineData(RunningPlatform.IOS)]
    public void Only_android_indexes_the_package(RunningPlatform platform)
    {
        UsePlatform(platform);
        // A directory in place of an archive: any attempt to open it would fail.
        Utility.CheckInstalledPathFiles();

        Assert.False(Utility.IsExistInInstalledDirectory("flash/1.jpg"));
    }

    /// <summary>
    /// No index is built here: the lookup goes to the disk, so a file written after start-up is
    /// found at once.
    /// </summary>
    [Fact]
    public void On_windows_installed_means_a_file_in_the_data_directory()
    {
        UsePlatform(RunningPlatform.Windows);
        Directory.CreateDirectory(Path.Combine(W, "flash"));
        File.WriteAllText(Path.Combine(W, "flash", "1.jpg"), "x");

        Assert.True(Utility.IsExistInInstalledDirectory("flash/1.jpg"));
        Assert.False(Utility.IsExistInInstalledDirectory("flash/1.mp4"));
    }

    [Fact]
    public void GetRootPath_prefers_the_cache_then_falls_back_to_the_packaged_root()
    {
        UsePlatform(RunningPlatform.Windows);
        Utility.SwitchToCommon();
        Directory.CreateDirectory(Utility.CACHE_PATH);
        File.WriteAllText(Utility.CACHE_PATH + "a.txt", "x");

        Assert.Equal(Utility.CACHE_PATH, Utility.GetRootPath("a.txt"));
        // The method returns a root, not a full path. b.txt is written nowhere, so the packaged
        // root comes back without proof that the file exists there.
        Assert.Equal(Utility.ResInPath, Utility.GetRootPath("b.txt"));
    }

    /// <summary>
    /// The part before the last slash is created: a/b/c.txt and a/b/ both give a/b. A path without
    /// a slash is taken whole, so name itself becomes a directory.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "a/b")]
    [InlineData("a/b/", "a/b")]
    [InlineData("name", "name")]
    public void CreateNeedPathDir_creates_the_directory_part(string path, string expected)
    {
        // The current directory belongs to the whole process. It is moved so that relative paths
        // land in the device's root, and must be restored before Dispose deletes that folder.
        var previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = _device.Root;
        try
        {
            Utility.CreateNeedPathDir(path);

            Assert.True(Directory.Exists(Path.Combine(_device.Root, expected)));
            Assert.False(File.Exists(Path.Combine(_device.Root, path)));
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
    }

    [Fact]
    public void CreateNeedPathDir_with_an_absolute_path_creates_every_missing_parent()
    {
        var file = _device.Root + "/x/y/z/file.bin";

        Utility.CreateNeedPathDir(file);
        // The repeat finds the directories already there and must not fail.
        Utility.CreateNeedPathDir(file);

        Assert.True(Directory.Exists(_device.Root + "/x/y/z"));
    }

    [Fact]
    public void CreateNeedPathDir_on_a_root_file_name_does_nothing_and_a_file_in_the_way_fails()
    {
        // Nothing stands before the only slash, so there is no directory to create and the call
        // simply returns.
        Utility.CreateNeedPathDir("/x");

        File.WriteAllText(_device.Root + "/blocker", "x");
        // The blocker is a file where a parent directory is needed, so the error reaches the
        // caller.
        Assert.ThrowsAny<IOException>(() => Utility.CreateNeedPathDir(_device.Root + "/blocker/inner/file.txt"));
    }

    /// <summary>
    /// The last row starts with two marks and keeps the second, so removal happens once and doesn't
    /// loop.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, new byte[0])]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41, 0x42 }, new byte[] { 0x41, 0x42 })]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF }, new byte[] { 0xEF, 0xBB, 0xBF })]
    public void RemoveUTF8Bom_drops_one_leading_mark(byte[] input, byte[] expected)
    {
        Assert.Equal(expected, Utility.RemoveUTF8Bom(input));
    }

    /// <summary>
    /// A partial mark, or one that starts at index 1, doesn't count. Assert.Same checks identity,
    /// not just content: the caller gets its own array back, so writing to the result would change
    /// the input.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF })]
    [InlineData(new byte[] { 0xEF, 0xBB })]
    [InlineData(new byte[] { 0x41, 0xEF, 0xBB, 0xBF })]
    [InlineData(new byte[0])]
    public void RemoveUTF8Bom_returns_the_same_array_without_a_mark(byte[] input)
    {
        Assert.Same(input, Utility.RemoveUTF8Bom(input));
    }

    /// <summary>
    /// In a decoded string the mark is the single character U+FEFF, not three bytes. One inside the
    /// text stays, and a string holding only the mark becomes empty.
    /// </summary>
    [Theory]
    [InlineData("\uFEFFabc", "abc")]
    [InlineData("abc", "abc")]
    [InlineData("a\uFEFFb", "a\uFEFFb")]
    [InlineData("\uFEFF", "")]
    [InlineData("", "")]
    [InlineData("\uFEFF游戏", "游戏")]
    public void RemoveBomHead_drops_a_leading_mark_only(string input, string expected)
    {
        Assert.Equal(expected, Utility.RemoveBomHead(input));
    }

    [Fact]
    public void ToUTF8_decodes_after_the_mark()
    {
        Assert.Equal("游戏", Utility.ToUTF8([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("游戏")]));
        Assert.Equal("ab", Utility.ToUTF8(Encoding.UTF8.GetBytes("ab")));
    }

    [Fact]
    public void ClearAppData_removes_the_bundles_the_runtime_cache_and_the_reports_only()
    {
        foreach (var f in new[] { "Bundles/common/a.bin", "Bundles/2.3.4.version", "CodeRuntime/x.dat", "tempReported/r.txt", "keep/k.txt" })
        {
            var path = Path.Combine(W, f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }

        Utility.ClearAppData();
        // By now the folders are gone, so this call shows that clearing tolerates missing ones.
        Utility.ClearAppData();

        Assert.False(Directory.Exists(Path.Combine(W, "Bundles")));
        Assert.False(Directory.Exists(Path.Combine(W, "CodeRuntime")));
        Assert.False(Directory.Exists(Path.Combine(W, "tempReported")));
        Assert.True(File.Exists(Path.Combine(W, "keep", "k.txt")));
    }

    [Fact]
    public void ClearAppData_for_a_sub_game_removes_only_its_own_sets()
    {
        foreach (var f in new[] { "Bundles/common/a.bin", "Bundles/7/login/l.bin", "Bundles/7/assets/a.bin", "Bundles/login/x.bin" })
        {
            var path = Path.Combine(W, f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }
        // The id narrows the clearing to Bundles/7/login and Bundles/7/assets. The shared common
        // set and the login set without a prefix must survive, whereas the test above, which sets
        // no id, loses the whole Bundles folder.
        Utility.sSubGameId = 7;

        Utility.ClearAppData();

        Assert.False(Directory.Exists(Path.Combine(W, "Bundles", "7", "login")));
        Assert.False(Directory.Exists(Path.Combine(W, "Bundles", "7", "assets")));
        Assert.True(File.Exists(Path.Combine(W, "Bundles", "common", "a.bin")));
        Assert.True(File.Exists(Path.Combine(W, "Bundles", "login", "x.bin")));
    }
}
