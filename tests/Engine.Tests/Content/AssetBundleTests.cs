/*
 * Tests building, loading and reading asset bundles, and how images and scenes behave once they
 * come out of one. SampleBundle packs a text, an image and a scene through AssetBundle.Build for
 * the tests that read them back, while Zip writes archives by hand so that their index can be
 * wrong. The shared TestEngine supplies the scene list and collects the log lines that the tests
 * inspect.
 */
using System.IO.Compression;
using System.Text;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Content;

public sealed class AssetBundleTests : IDisposable
{
    private const string SceneJson = """
        { "name": "gamemain", "objects": [ { "name": "Title", "components": [ { "type": "Corvane.Engine.TextLabel", "properties": { "text": "游戏" } } ] } ] }
        """;

    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The order here matters: the round trip test expects AssetNames to list the assets in the
    /// order they were built.
    /// </summary>
    private static byte[] SampleBundle() => AssetBundle.Build([
        new BundleAsset("config/tips.txt", BundleAssetKind.Text, Encoding.UTF8.GetBytes("第一条\n第二条")),
        new BundleAsset("ui/red.png", BundleAssetKind.Image, Fixture.RedPng),
        new BundleAsset("scene/gamemain.json", BundleAssetKind.Scene, Encoding.UTF8.GetBytes(SceneJson)),
    ]);

    [Fact]
    public void A_bundle_round_trips_its_named_assets()
    {
        var bundle = AssetBundle.LoadFromBytes(SampleBundle());

        Assert.Equal(["config/tips.txt", "ui/red.png", "scene/gamemain.json"], bundle.AssetNames);
        // The name is asked for in another case than it was stored in, and must still be found.
        var tips = Assert.IsType<TextAsset>(bundle.LoadAsset("CONFIG/Tips.txt"));
        Assert.Equal("第一条\n第二条", tips.Text);
        Assert.Equal("tips.txt", tips.Name);
        var red = Assert.IsType<Texture>(bundle.LoadAsset("ui/red.png"));
        Assert.Equal((4, 2), (red.Width, red.Height));
        // A second load hands back the same Texture object instead of decoding a new one.
        Assert.Same(red, bundle.LoadAsset("ui/red.png"));
        Assert.Equal("gamemain", Assert.IsType<SceneDescription>(bundle.LoadAsset("scene/gamemain.json")).Name);
        Assert.Null(bundle.LoadAsset("nothing"));
        Assert.False(bundle.Contains("nothing"));
    }

    [Fact]
    public void Loading_a_bundle_makes_its_scenes_loadable_by_name()
    {
        // The returned bundle is not kept, because loading alone must make the scene known to the
        // engine.
        AssetBundle.LoadFromBytes(SampleBundle());

        _t.Engine.Scenes.LoadScene("gamemain");
        // LoadScene only asks for the switch here; the frame carries it out before the checks.
        _t.RunFrames(1);

        Assert.Equal("gamemain", _t.Engine.Scenes.CurrentSceneName);
        Assert.Equal("游戏", _t.Engine.Find("Title")!.GetComponent<TextLabel>()!.Text);
    }

    // The warm-up compiles the value kinds only if its scene really carries them to a target.
    [Fact]
    public void The_warm_up_scene_sets_every_value_of_its_component()
    {
        var scene = SceneDescription.Parse(WarmUpScene.Json);
        var target = new WarmUpScene.Target();

        PropertySetter.Apply(target, scene.Objects[0].Components[0].Properties!, WarmUpScene.Name);

        Assert.Equal(WarmUpScene.Name, scene.Name);
        Assert.Equal(new[] { 0f, 0f }, scene.Objects[0].Rect!.Size);
        Assert.Equal(new System.Numerics.Vector2(1, 2), target.Position);
        Assert.Equal(Color.FromHex("#2A1240"), target.Tint);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), target.Shade);
        Assert.Equal(("a", 1f, 2, true), (target.Text, target.Size, target.Count, target.On));
        // A property that could not be set might only show up as an error line, so the log must
        // hold none.
        Assert.Empty(_t.LinesOf(LogSeverity.Error));
    }

    [Fact]
    public void An_image_that_does_not_decode_is_a_warning_not_a_failure()
    {
        // Three bytes cannot be a picture, yet the asset still loads as a Texture and the warning
        // names it.
        var bundle = AssetBundle.Parse(AssetBundle.Build([new BundleAsset("bad.png", BundleAssetKind.Image, [1, 2, 3])]));

        Assert.IsType<Texture>(bundle.LoadAsset("bad.png"));
        Assert.Contains(_t.LinesOf(LogSeverity.Warning), l => l.Text.Contains("bad.png"));
    }

    /// <summary>
    /// Each case gets one step further into the reading: no archive, no index, a wrong format,
    /// broken JSON, an entry "gone" that the archive lacks. The last case points at bundle.json, an
    /// entry that does exist, so that the missing name is all that is wrong with it.
    /// </summary>
    public static TheoryData<string, byte[]> NotBundles => new()
    {
        { "not a zip", "hello"u8.ToArray() },
        { "no index", Zip(("a.txt", "x")) },
        { "wrong format", Zip(("bundle.json", """{ "format": "other", "assets": [] }""")) },
        { "index not json", Zip(("bundle.json", "{")) },
        { "missing entry", Zip(("bundle.json", """{ "format": "corvane-bundle", "assets": [ { "name": "a", "kind": "text", "entry": "gone" } ] }""")) },
        { "asset without name", Zip(("bundle.json", """{ "format": "corvane-bundle", "assets": [ { "kind": "text", "entry": "bundle.json" } ] }""")) },
    };

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void Bytes_that_are_not_a_bundle_are_invalid_data(string what, byte[] bytes)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AssetBundle.Parse(bytes));
        Assert.False(string.IsNullOrEmpty(ex.Message), what);
    }

    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        var ms = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block must end before the
        // bytes are taken.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                // Disposed in each turn of the loop, since an archive being created allows one
                // open entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }
}
