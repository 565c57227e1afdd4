/*
 * Runs the launcher on a simulated device with configuration files placed in its writable cache or
 * packaged assets, then checks what it made of them. Most tests go through Make, which starts the
 * launcher and keeps the harness for Dispose. A copy found in the cache or under the roots has
 * been read when Make returns, while the packaged copy at the top needs frames to run first. The
 * results are read from three places: the entries by type and id, the static update address, and
 * the error lines that mention the configuration.
 */
using Corvane.Engine;
using Corvane.Launcher.Tests.Support;
using static Corvane.Testing.LauncherHarness;
using LauncherComponent = global::GamePreUpdate.GamePreUpdate;

namespace Corvane.Launcher.Tests.Config;

/// <summary>
/// The launcher keeps its update address in a static field, and xunit runs the tests of one
/// collection one after another, so no other test in the collection can change the address between
/// a launch and its assertion.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class ConfigTests : IDisposable
{
    /// <summary>
    /// Both paths are used below the packaged assets. A file here is read during the launch on
    /// Android and Windows, whereas one at Packaged is only requested and arrives after some
    /// frames.
    /// </summary>
    private const string InRoots = "common/backgrounds/gcode.xml";
    private const string Packaged = "gcode.xml";

    /// <summary>
    /// Holds one trap for each lookup rule: a repeated key (loading/2), types that differ only in
    /// case, entries nested at two depths, a negative id, an escaped ampersand and an element that
    /// is not a node. The closing quotes set the indentation that is stripped, which puts the XML
    /// declaration at the very first character, where XML requires it.
    /// </summary>
    private const string Sample = """
        <?xml version="1.0" encoding="utf-8"?>
        <config>
          <node type="loading" id="1" str="正在加载" />
          <node type="loading" id="2" str="first" />
          <group name="errors">
            <node type="error" id="2" str="资源加载失败 &amp; 重试" />
            <deeper><node type="error" id="-3" str="nested" /></deeper>
          </group>
          <node type="Loading" id="1" str="other case" />
          <node type="loading" id="2" str="second" />
          <node type="webpath" id="1" str="pre.example.org/api" />
          <other type="loading" id="9" str="not an entry" />
        </config>
        """;

    /// <summary>
    /// Stays null until a test builds its harness. xunit creates a new instance of the class for
    /// each case, so one field is enough.
    /// </summary>
    private LauncherHarness? _fixture;

    public void Dispose() => _fixture?.Dispose();

    /// <summary>
    /// Call it once per test: a second call would overwrite the field, and the first harness would
    /// not be disposed.
    /// </summary>
    private LauncherHarness Make(RunningPlatform platform, params (string Where, string Path, byte[] Bytes)[] files)
    {
        _fixture = new LauncherHarness(platform, files: files, running: true);
        return _fixture;
    }

    // Other tests' worker threads may still log; only lines about the configuration count here.
    private static string[] ConfigErrors(LauncherHarness f) => f.Errors.Where(e => e.Contains("gcode.xml", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Call it only once loading has ended, since reading the first message throws while there is
    /// none. That first message shows that the launch moved on after the configuration step.
    /// </summary>
    private static void AssertStarted(LauncherHarness f)
    {
        Assert.True(f.Launcher.m_loadedTips);
        Assert.Equal("LoadSplashImage", f.MessageNames[0]);
    }

    /// <summary>
    /// For a repeated key the later entry wins, so loading/2 gives "second" and not "first". Types
    /// match by exact case. An unknown type or id gives an empty string; loading/9 is unknown
    /// because only the "other" element carries it.
    /// </summary>
    [Theory]
    [InlineData("loading", 1, "正在加载")]
    [InlineData("loading", 2, "second")]
    [InlineData("Loading", 1, "other case")]
    [InlineData("LOADING", 1, "")]
    [InlineData("error", 2, "资源加载失败 & 重试")]
    [InlineData("error", -3, "nested")]
    [InlineData("loading", 9, "")]
    [InlineData("extract", 1, "")]
    public void Entries_are_found_by_type_and_id(string type, int id, string expected)
    {
        var f = Make(RunningPlatform.Android, ("cache", "backgrounds/gcode.xml", Utf8(Sample)));
        AssertStarted(f);
        Assert.Equal(expected, f.Launcher.GetLoadingTips(type, id));
        Assert.Empty(ConfigErrors(f));
    }

    /// <summary>
    /// The address is the scheme, "://", the webpath/1 entry and "/getPreUpdate.php". With
    /// "pre.example.org/api" in the sample, Android gets http and the other two get https.
    /// </summary>
    [Theory]
    [InlineData(RunningPlatform.Android, "http://pre.example.org/api/getPreUpdate.php")]
    [InlineData(RunningPlatform.IOS, "https://pre.example.org/api/getPreUpdate.php")]
    [InlineData(RunningPlatform.Windows, "https://pre.example.org/api/getPreUpdate.php")]
    public void The_pre_update_address_takes_the_scheme_of_the_platform(RunningPlatform platform, string expected)
    {
        // The file goes to both places because no single one is shown to serve every platform: iOS
        // gets nothing from the assets copy, while Windows loads from it.
        var f = Make(platform, ("cache", "backgrounds/gcode.xml", Utf8(Sample)), ("assets", InRoots, Utf8(Sample)));
        AssertStarted(f);
        Assert.Equal(expected, LauncherComponent.sGetUpdateUrl);
    }

    [Fact]
    public void A_byte_order_mark_is_dropped_and_a_missing_webpath_still_replaces_the_address()
    {
        var xml = "<c><node type=\"loading\" id=\"1\" str=\"x\"/></c>";
        // The three leading bytes are the UTF-8 byte order mark, put before the encoded text as a
        // file saved with a mark would have them.
        var f = Make(RunningPlatform.Windows, ("assets", InRoots, [0xEF, 0xBB, 0xBF, .. Utf8(xml)]));
        AssertStarted(f);
        Assert.Equal("x", f.Launcher.GetLoadingTips("loading", 1));
        // The lookup of webpath/1 gives an empty string, which leaves nothing between "://" and
        // "/getPreUpdate.php".
        Assert.Equal("https:///getPreUpdate.php", LauncherComponent.sGetUpdateUrl);
    }

    [Theory]
    [InlineData(RunningPlatform.Android)]
    [InlineData(RunningPlatform.IOS)]
    public void On_phones_the_copy_in_the_writable_cache_wins(RunningPlatform platform)
    {
        // All three copies define the same key with different text, so the value returned names
        // the copy that was read.
        var f = Make(platform,
            ("cache", "backgrounds/gcode.xml", Utf8("<c><node type=\"t\" id=\"1\" str=\"cache\"/></c>")),
            ("assets", InRoots, Utf8("<c><node type=\"t\" id=\"1\" str=\"package\"/></c>")),
            ("assets", Packaged, Utf8("<c><node type=\"t\" id=\"1\" str=\"top\"/></c>")));
        AssertStarted(f);
        Assert.Equal("cache", f.Launcher.GetLoadingTips("t", 1));
    }

    [Fact]
    public void On_android_the_copy_at_the_top_of_the_packaged_assets_wins_over_one_deeper_inside_the_package()
    {
        var f = Make(RunningPlatform.Android,
            ("assets", InRoots, Utf8("<c><node type=\"t\" id=\"1\" str=\"deeper\"/></c>")),
            ("assets", Packaged, Utf8("<c><node type=\"t\" id=\"1\" str=\"top\"/></c>")));

        // A copy at the top of the assets comes by request, so frames may have to run before it is
        // there. The wait returns once the flag is set.
        f.Device.RunUntil(() => f.Launcher.m_loadedTips, "the packaged configuration to load");
        AssertStarted(f);
        Assert.Equal("top", f.Launcher.GetLoadingTips("t", 1));
    }

    [Fact]
    public void On_android_a_copy_inside_the_package_is_read_at_once()
    {
        var f = Make(RunningPlatform.Android, ("assets", InRoots, Utf8("<c><node type=\"t\" id=\"1\" str=\"package\"/></c>")));
        // No frames are run between Make and this check, which is what "at once" means here.
        AssertStarted(f);
        Assert.Equal("package", f.Launcher.GetLoadingTips("t", 1));
    }

    /// <summary>
    /// The byte order mark is tried here as well, because this copy arrives by a request and not by
    /// the direct read of the earlier test.
    /// </summary>
    [Theory]
    [InlineData(RunningPlatform.Android, false)]
    [InlineData(RunningPlatform.Android, true)]
    [InlineData(RunningPlatform.Windows, false)]
    public void Without_a_copy_under_the_roots_the_packaged_copy_is_requested(RunningPlatform platform, bool bom)
    {
        var xml = Utf8("<c><node type=\"webpath\" id=\"1\" str=\"host:81\"/></c>");
        var f = Make(platform, ("assets", Packaged, bom ? [0xEF, 0xBB, 0xBF, .. xml] : xml));
        // The launch must hold back while the request is pending: nothing is marked as loaded and
        // no message has been sent.
        Assert.False(f.Launcher.m_loadedTips);
        Assert.Empty(f.MessageNames);

        f.Device.RunUntil(() => f.Launcher.m_loadedTips, "the packaged configuration to load");
        AssertStarted(f);
        Assert.Equal("host:81", f.Launcher.GetLoadingTips("webpath", 1));
        // Only the end is compared because the scheme differs between the Android and Windows
        // cases. The port in "host:81" must survive unchanged.
        Assert.EndsWith("://host:81/getPreUpdate.php", LauncherComponent.sGetUpdateUrl);
        Assert.Empty(ConfigErrors(f));
    }

    /// <summary>
    /// A file that is missing altogether is not an error, unlike the broken files below, which are
    /// each reported once.
    /// </summary>
    [Fact]
    public void A_failed_packaged_request_goes_on_with_no_entries_and_no_error()
    {
        var f = Make(RunningPlatform.Android);
        f.Device.RunUntil(() => f.Launcher.m_loadedTips, "the configuration load to end");
        AssertStarted(f);
        Assert.Empty(f.Launcher.m_loadTipsDict);
        Assert.Equal("http:///getPreUpdate.php", LauncherComponent.sGetUpdateUrl);
        Assert.Empty(ConfigErrors(f));
    }

    /// <summary>
    /// Two kinds of damage give different results. Malformed XML, an empty file or a DOCTYPE
    /// discards everything, even a complete entry before the break. A bad or missing attribute
    /// stops the reading at that node but keeps the entries before it, so a/1 stays and the valid
    /// a/3 after the bad node is lost. The id 4294967296 is 2^32, one more than 32 bits can hold,
    /// and must be refused, not wrapped to 0.
    /// </summary>
    public static TheoryData<RunningPlatform, string, string, string, string[]> BrokenFiles => new()
    {
        // platform, where, path, content, entries kept ("type/id=str")
        { RunningPlatform.Android, "cache", "backgrounds/gcode.xml", "", [] },
        { RunningPlatform.Android, "cache", "backgrounds/gcode.xml", "\uFEFF", [] },
        { RunningPlatform.Android, "cache", "backgrounds/gcode.xml", "<c><node type=\"a\" id=\"1\" str=\"x\"/>", [] },
        { RunningPlatform.Windows, "assets", InRoots, "<c><node type=\"a\" id=\"1\" str=\"x\"/><node id=\"2\" str=\"y\"/><node type=\"a\" id=\"3\" str=\"z\"/></c>", ["a/1=x"] },
        { RunningPlatform.Windows, "assets", InRoots, "<c><node type=\"a\" id=\"1\" str=\"x\"/><node type=\"a\" str=\"y\"/></c>", ["a/1=x"] },
        { RunningPlatform.Windows, "assets", InRoots, "<c><node type=\"a\" id=\"1\" str=\"x\"/><node type=\"a\" id=\"2\"/></c>", ["a/1=x"] },
        { RunningPlatform.Android, "cache", "backgrounds/gcode.xml", "<c><node type=\"a\" id=\"1\" str=\"x\"/><node type=\"a\" id=\"two\" str=\"y\"/></c>", ["a/1=x"] },
        { RunningPlatform.Android, "cache", "backgrounds/gcode.xml", "<c><node type=\"a\" id=\"4294967296\" str=\"y\"/></c>", [] },
        { RunningPlatform.Android, "cache", "backgrounds/gcode.xml", "<!DOCTYPE c [<!ENTITY e \"boom\">]><c><node type=\"a\" id=\"1\" str=\"&e;\"/></c>", [] },
        // Found under R/common on iOS, but the loader reads the cache and the package only, so nothing is delivered.
        { RunningPlatform.IOS, "assets", InRoots, "<c><node type=\"a\" id=\"1\" str=\"x\"/></c>", [] },
        { RunningPlatform.Android, "assets", Packaged, "<c><node type=\"a\" id=\"1\" str=\"x\"/><node type=\"a\" id=\"\" str=\"y\"/></c>", ["a/1=x"] },
        { RunningPlatform.Android, "assets", Packaged, "", [] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_configuration_is_reported_once_and_the_launch_goes_on(RunningPlatform platform, string where, string path,
        string content, string[] kept)
    {
        var f = Make(platform, (where, path, Utf8(content)));
        // Covers both ways of loading: the wait has nothing to do for a copy already read during
        // the launch, and runs frames for a requested one.
        f.Device.RunUntil(() => f.Launcher.m_loadedTips, "the configuration load to end");

        AssertStarted(f);
        var error = Assert.Single(ConfigErrors(f));
        Assert.Contains(path, error);
        // Flattens the dictionary of types, each holding its ids and texts, into strings such as
        // "a/1=x", so that one comparison finds both lost and surplus entries.
        Assert.Equal(kept, f.Launcher.m_loadTipsDict.SelectMany(g => g.Value.Select(e => $"{g.Key}/{e.Key}={e.Value}")));
        // No case keeps a webpath entry, so the host part is empty in each and only the scheme
        // depends on the platform.
        Assert.Equal(platform == RunningPlatform.Android ? "http:///getPreUpdate.php" : "https:///getPreUpdate.php",
            LauncherComponent.sGetUpdateUrl);
    }

    [Theory]
    [InlineData(null, "http://127.0.0.1:8080/getPreUpdate.php")]
    [InlineData("http://10.0.0.5:9000/getPreUpdate.php", "http://10.0.0.5:9000/getPreUpdate.php")]
    public void Until_the_configuration_is_loaded_the_address_is_the_device_setting(string? setting, string expected)
    {
        // Built directly because Make takes no settings. With no files the load is still pending
        // when the constructor returns, which is the state under test.
        _fixture = new LauncherHarness(RunningPlatform.Android, settings: s =>
        {
            // With the setting left out, the launcher falls back to the loopback address of the
            // first case.
            if (setting is not null) s.Set("preUpdateUrl", setting);
        }, files: [], running: true);
        // Guards the precondition: once loading ends, the address is replaced by one built from
        // the configuration.
        Assert.False(_fixture.Launcher.m_loadedTips);
        Assert.Equal(expected, LauncherComponent.sGetUpdateUrl);
    }
}
