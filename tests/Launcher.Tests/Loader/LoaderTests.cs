/*
 * Checks which root AssetsLoader reads from on each platform and what it hands to the callback for
 * each kind of asset, synchronously and asynchronously. A test calls Make first, which builds the
 * device, places the files and creates the loader; Loader and Device are unusable before that.
 * Record then collects the callbacks in _calls, and the asserts read them in the order of the
 * loads. Asynchronous loads go through RunAsync or run the device by hand, because nothing moves
 * until frames are run.
 */
using System.Text;
using Corvane.Engine;
using Corvane.Launcher.Tests.Support;
using GameAsset;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Loader;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because Utility's paths and
/// s_staticCalls are static.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class LoaderTests : IDisposable
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];
    /// <summary>
    /// Static because StaticRecord must have no receiver; the test that uses it sets it to zero
    /// first.
    /// </summary>
    private static int s_staticCalls;

    private readonly List<(object? Obj, object?[] Args)> _calls = new();
    private TestDevice? _device;
    private AssetsLoader? _loader;

    public void Dispose() => _device?.Dispose();

    private TestDevice Device => _device!;
    private AssetsLoader Loader => _loader!;

    /// <summary>A device of <paramref name="platform"/> with files placed under "cache", "package" or "resin".</summary>
    private void Make(RunningPlatform platform, params (string Where, string Path, byte[] Bytes)[] files)
    {
        // Utility's paths are read further down, after the device exists and SwitchToCommon has
        // run, so keep this order.
        _device = new TestDevice(platform);
        Utility.SwitchToCommon();
        var package = new Dictionary<string, byte[]>();
        foreach (var (where, path, bytes) in files)
        {
            // A place other than these three is ignored without an error, so a misspelt name in a
            // test simply leaves the file out.
            switch (where)
            {
                case "cache":
                    WriteFile(Utility.CACHE_PATH + path, bytes);
                    break;
                case "resin":
                    WriteFile(Utility.ResInPath + path, bytes);
                    break;
                // Packaged files are only collected here, as the archive is written in one go
                // after the loop.
                case "package":
                    package["assets/common/" + path] = bytes;
                    break;
            }
        }
        // Android gets a package even when no file was placed in it; on other platforms "package"
        // entries are dropped.
        if (platform == RunningPlatform.Android) TestPackage.Write(Device.PackagePath, package);
        _loader = Device.Engine.CreateObject("loader").AddComponent<AssetsLoader>();
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void Record(object? obj, object?[] args) => _calls.Add((obj, args));

    private static void StaticRecord(object? obj, object?[] args) => s_staticCalls++;

    /// <summary>
    /// Waits for the routines to run out rather than for a callback, so it also returns when the
    /// load delivers nothing and the caller can assert that _calls is empty.
    /// </summary>
    private void RunAsync(string path, LoadAssetType type, params object?[] args)
    {
        Loader.Load(path, Record, LoadModeType.Async, type, args);
        Device.RunUntil(() => Device.Engine.Routines.Count == 0, "the asynchronous load to end");
    }

    /// <summary>
    /// Gives null for null and for anything that is not a byte array, which lets an expected null
    /// stand for a file that was not found.
    /// </summary>
    private static string? TextOf(object? obj) => obj is byte[] b ? Encoding.UTF8.GetString(b) : null;

    /// <summary>
    /// Each file holds the name of its own place, so the delivered text tells which root won:
    /// "cache+package" puts ui/a.txt in both, and the answer "cache" shows that the cache goes
    /// before the package.
    /// </summary>
    [Theory]
    [InlineData(RunningPlatform.Android, "cache", "cache")]
    [InlineData(RunningPlatform.Android, "package", "package")]
    [InlineData(RunningPlatform.Android, "cache+package", "cache")]
    [InlineData(RunningPlatform.IOS, "cache", "cache")]
    [InlineData(RunningPlatform.IOS, "resin", null)]
    [InlineData(RunningPlatform.IOS, "cache+resin", "cache")]
    [InlineData(RunningPlatform.Windows, "resin", "resin")]
    [InlineData(RunningPlatform.Windows, "cache", null)]
    [InlineData(RunningPlatform.Windows, "cache+resin", "resin")]
    [InlineData(RunningPlatform.OSX, "cache+resin", "resin")]
    public void The_root_depends_on_the_platform_in_both_modes(RunningPlatform platform, string placed, string? expected)
    {
        Make(platform, placed.Split('+').Select(w => (w, "ui/a.txt", Encoding.UTF8.GetBytes(w))).ToArray());

        Loader.Load("ui/a.txt", Record, LoadModeType.Sync, LoadAssetType.Bytes, []);
        var sync = Assert.Single(_calls);
        Assert.Equal(expected, TextOf(sync.Obj));
        Assert.Empty(sync.Args);

        _calls.Clear();
        RunAsync("ui/a.txt", LoadAssetType.Bytes);
        // The modes differ for a missing file: the synchronous load above still called back once,
        // with null, while the asynchronous one does not call back at all.
        if (expected is null) Assert.Empty(_calls);
        else Assert.Equal(expected, TextOf(Assert.Single(_calls).Obj));
    }

    [Theory]
    [InlineData(RunningPlatform.Android, "cache")]
    [InlineData(RunningPlatform.Android, "package")]
    [InlineData(RunningPlatform.Windows, "resin")]
    public void Paths_are_looked_up_in_lower_case(RunningPlatform platform, string where)
    {
        // The file is stored in lower case and requested in mixed case, so it is the request that
        // gets lowered; files with capitals in their stored names are not covered here.
        Make(platform, (where, "backgrounds/gcode.xml", "<x/>"u8.ToArray()));
        Loader.Load("Backgrounds/GCode.XML", Record, LoadModeType.Sync, LoadAssetType.Bytes, []);
        Assert.Equal("<x/>", TextOf(Assert.Single(_calls).Obj));
    }

    [Fact]
    public void Images_become_sprites_over_the_whole_texture()
    {
        Make(RunningPlatform.Android, ("cache", "bg.png", TestPng.Solid(3, 2, 200, 10, 20)));

        // Both loads pass an argument, and the empty args asserted below show that image loads
        // drop it in either mode.
        Loader.Load("bg.png", Record, LoadModeType.Sync, LoadAssetType.Image, ["ignored"]);
        RunAsync("bg.png", LoadAssetType.Image, "not passed on");

        Assert.Equal(2, _calls.Count);
        foreach (var (obj, args) in _calls)
        {
            var sprite = Assert.IsType<Sprite>(obj);
            Assert.Empty(args);
            Assert.Equal((3, 2), (sprite.Texture.Width, sprite.Texture.Height));
            Assert.Equal(new UIRect(0, 0, 3, 2), sprite.Rect);
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
            // The first four bytes are one pixel, red, green, blue and alpha; the solid image
            // gives no alpha, so 255 is opaque by default.
            Assert.Equal(new byte[] { 200, 10, 20, 255 }, sprite.Texture.Pixels[..4]);
        }
    }

    [Fact]
    public void Text_is_accepted_but_never_delivered()
    {
        Make(RunningPlatform.Android, ("cache", "a.txt", "hello"u8.ToArray()));
        Loader.Load("a.txt", Record, LoadModeType.Sync, LoadAssetType.Text, []);
        RunAsync("a.txt", LoadAssetType.Text);
        Assert.Empty(_calls);
    }

    /// <summary>
    /// With the mark the file has six bytes: the synchronous load delivers all six, the
    /// asynchronous one only the three of "abc". An empty file arrives as an empty array, not as
    /// null.
    /// </summary>
    [Fact]
    public void Bytes_keep_their_byte_order_mark_in_sync_mode_only()
    {
        var withBom = Bom.Concat("abc"u8.ToArray()).ToArray();
        Make(RunningPlatform.Android, ("cache", "a.txt", withBom), ("cache", "empty.bin", []));

        Loader.Load("a.txt", Record, LoadModeType.Sync, LoadAssetType.Bytes, []);
        RunAsync("a.txt", LoadAssetType.Bytes);
        Loader.Load("empty.bin", Record, LoadModeType.Sync, LoadAssetType.Bytes, []);

        Assert.Equal(withBom, _calls[0].Obj);
        Assert.Equal("abc"u8.ToArray(), _calls[1].Obj);
        Assert.Equal(Array.Empty<byte>(), _calls[2].Obj);
    }

    [Fact]
    public void An_asynchronous_load_of_a_missing_file_never_calls_back()
    {
        Make(RunningPlatform.Android);
        Loader.Load("nothing.txt", Record, LoadModeType.Async, LoadAssetType.Bytes, []);
        // No routine is pending straight after the call, so the five frames below only confirm
        // that no late callback comes.
        Assert.Equal(0, Device.Engine.Routines.Count);
        Device.RunFrames(5);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_sync_asset_bundle_load_takes_the_asset_named_by_the_first_argument()
    {
        var bundle = AssetBundle.Build([
            new BundleAsset("cfg.txt", BundleAssetKind.Text, "config"u8.ToArray()),
            new BundleAsset("logo.png", BundleAssetKind.Image, TestPng.Solid(2, 2, 0, 0, 255)),
        ]);
        Make(RunningPlatform.Android, ("cache", "ui/set.ab", bundle), ("cache", "bad.ab", "not a bundle"u8.ToArray()));

        // The first argument picks the asset without regard to case, so "CFG.txt" finds cfg.txt.
        // The callback receives this very array, extra 5 included.
        object?[] textArgs = ["CFG.txt", 5];
        Loader.Load("ui/set.ab", Record, LoadModeType.Sync, LoadAssetType.AssetBundle, textArgs);
        Loader.Load("ui/set.ab", Record, LoadModeType.Sync, LoadAssetType.AssetBundle, ["logo.png"]);
        // An asset absent from a readable bundle is no exception: the callback still comes, with
        // null.
        Loader.Load("ui/set.ab", Record, LoadModeType.Sync, LoadAssetType.AssetBundle, ["missing"]);

        Assert.Equal("config", TextOf(_calls[0].Obj));
        Assert.Same(textArgs, _calls[0].Args);
        Assert.IsType<Texture>(_calls[1].Obj);
        Assert.Null(_calls[2].Obj);

        // Without a name, or with bytes that are no bundle, the load throws to its caller before
        // any callback, so the count stays at three.
        Assert.Throws<ArgumentException>(() => Loader.Load("ui/set.ab", Record, LoadModeType.Sync, LoadAssetType.AssetBundle, []));
        Assert.Throws<InvalidDataException>(() => Loader.Load("bad.ab", Record, LoadModeType.Sync, LoadAssetType.AssetBundle, ["x"]));
        Assert.Equal(3, _calls.Count);

        // Asynchronously the kind only delivers the file's bytes.
        RunAsync("ui/set.ab", LoadAssetType.AssetBundle, "cfg.txt");
        Assert.Equal(bundle, _calls[3].Obj);
    }

    [Fact]
    public void Game_scenes_arrive_as_the_bundle_in_sync_mode_and_as_the_named_asset_in_async_mode()
    {
        // The asset has the same name as the bundle's file. The asynchronous load below passes no
        // argument, so it can only take the asset's name from the path, lowered first.
        var bundle = AssetBundle.Build([new BundleAsset("gamemain.zip", BundleAssetKind.Text, "scene bytes"u8.ToArray())]);
        Make(RunningPlatform.Android, ("cache", "android/scene/gamemain.zip", bundle));

        Loader.Load("android/scene/gamemain.zip", Record, LoadModeType.Sync, LoadAssetType.GameScene, ["x"]);
        var loaded = Assert.IsType<AssetBundle>(Assert.Single(_calls).Obj);
        Assert.True(loaded.Contains("gamemain.zip"));
        Assert.Empty(_calls[0].Args);

        RunAsync("Android/Scene/GameMain.zip", LoadAssetType.GameScene);
        Assert.Equal("scene bytes", TextOf(_calls[1].Obj));
    }

    [Fact]
    public void A_failed_transfer_logs_the_file_and_delivers_null()
    {
        // The file exists but is no bundle, so the load fails after it was found. That ends in a
        // callback with null, unlike a missing file, which brings none.
        Make(RunningPlatform.Android, ("cache", "scene/broken.zip", "not a bundle"u8.ToArray()));
        RunAsync("scene/broken.zip", LoadAssetType.GameScene);

        var (obj, args) = Assert.Single(_calls);
        Assert.Null(obj);
        Assert.Empty(args);
        // The expected text has a slash after CACHE_PATH, though WriteFile joins path and root
        // without one; the log line is compared exactly as the loader builds it.
        Assert.Contains(Device.Lines, l => l.StartsWith("Error: 文件file://" + Utility.CACHE_PATH + "/scene/broken.zip加载错误", StringComparison.Ordinal));
    }

    /// <summary>
    /// A delegate to a static method has a null Target. The asynchronous path skips such a callback
    /// even though the file exists, while the synchronous path calls it.
    /// </summary>
    [Fact]
    public void Asynchronous_results_skip_a_callback_without_a_receiver()
    {
        Make(RunningPlatform.Windows, ("resin", "a.txt", "x"u8.ToArray()));
        s_staticCalls = 0;
        Loader.Load("a.txt", StaticRecord, LoadModeType.Async, LoadAssetType.Bytes, []);
        Device.RunUntil(() => Device.Engine.Routines.Count == 0, "the asynchronous load to end");
        Assert.Equal(0, s_staticCalls);

        Loader.Load("a.txt", StaticRecord, LoadModeType.Sync, LoadAssetType.Bytes, []);
        Assert.Equal(1, s_staticCalls);
    }
}
