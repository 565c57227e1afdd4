/*
 * Exercises recovery when the code package or the game scene on the device is damaged or missing.
 * The constructor, run by xUnit before each test, gives the launcher a manifest describing the
 * good files; a test then writes good or altered bytes with OnDevice and sends LoadAssembly. That
 * must end in the load alert, where confirm fetches the files from the simulated CDN and retries
 * the hand-off, and cancel quits. The CDN has the files just after ServeGoodFiles, so leaving that
 * call out simulates a failing download.
 */
using Corvane.Formats;
using Corvane.GameAssets;
using Corvane.Launcher.Tests.FileIO;
using Corvane.Launcher.Tests.Support;
using Corvane.Launcher.Tests.UpdateCheck;
using GameAsset;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.HandOff;

/// <summary>Confirm on the load alert: the hand-off's files come again from the CDN and the game follows.</summary>
[Collection(LauncherStateCollection.Name)]
public sealed class HandOffRepairTests : IDisposable
{
    /// <summary>
    /// These names serve as manifest keys, as CDN paths and as paths below Utility.CACHE_PATH, so
    /// the three must agree.
    /// </summary>
    private const string Package = "android/gcode.pak";
    private const string Signature = "android/gcode.pak.sig";
    private const string Scene = "android/scene/gamemain.zip";

    /// <summary>
    /// Static initialisers run in the order written: the key pair and the package have to stand
    /// above the signature computed from them. The fixture below trusts this key pair's public key.
    /// </summary>
    private static readonly CodeSigningKeyPair Signer = CodePackageSignature.GenerateKeyPair();
    private static readonly byte[] GoodPackage = CodePackageFixture.Package(CodePackageFixture.StandardEntries());
    private static readonly byte[] GoodSignature = CodePackageSignature.Sign(GoodPackage, Signer.PrivateKeyPem);
    private static readonly byte[] GoodScene = CodePackageFixture.SceneBundle();

    private readonly UpdateFixture _f = new(s => s.Set("trustedKeys", new[] { Signer.PublicKey }));
    private readonly List<string> _scenes = new();

    public HandOffRepairTests()
    {
        FileQueue.Fresh();
        _f.Harness.Engine.Scenes.SceneChanged += _scenes.Add;
        _f.Launcher.m_loadTipsDict["error"] = new() { [2] = "加载失败" };
        // Only the code and the scene are wrong on the device; the local manifest says they are fine.
        _f.Launcher.m_preSvrVersions = UpdateFixture.Manifest(Record(Package, GoodPackage), Record(Signature, GoodSignature), Record(Scene, GoodScene));
        Directory.CreateDirectory(Utility.CACHE_PATH);
        Utility.WriteFileVersion(_f.LocalManifestPath, _f.Launcher.m_preSvrVersions);
    }

    public void Dispose() => _f.Dispose();

    private global::GamePreUpdate.GamePreUpdate Launcher => _f.Launcher;

    private bool AlertShown => Launcher.m_alertPanel!.Owner.ActiveSelf;

    /// <summary>
    /// Builds a manifest record of name, CRC-32 and size from the actual bytes. The checksum is a
    /// 32-bit value held in a wider type, so the cast loses nothing.
    /// </summary>
    private static (string, uint, uint) Record(string name, byte[] bytes)
    {
        var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
        crc.Update(bytes);
        return (name, (uint)crc.Value, (uint)bytes.Length);
    }

    private static void OnDevice(string name, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Utility.CACHE_PATH + name)!);
        File.WriteAllBytes(Utility.CACHE_PATH + name, bytes);
    }

    private void ServeGoodFiles()
    {
        _f.File(Package, GoodPackage);
        _f.File(Signature, GoodSignature);
        _f.File(Scene, GoodScene);
    }

    // Damage that keeps the size, so only reading the file finds it.
    private static byte[] Flipped(byte[] bytes, int at)
    {
        // Works on a copy because the good arrays are shared by all tests of the class. XOR with a
        // non-zero value changes every byte it touches: at = 3 alters bytes 3 to 66, or fewer if
        // the array ends sooner.
        var copy = (byte[])bytes.Clone();
        for (var i = at; i < Math.Min(copy.Length, at + 64); i++) copy[i] ^= 0x55;
        return copy;
    }

    /// <summary>
    /// In the last case neither branch of the test writes a scene file, so the bundle is absent
    /// rather than damaged.
    /// </summary>
    public static TheoryData<string> DamagedOnTheDevice => new() { "code package", "scene bundle", "scene bundle missing" };

    /// <summary>
    /// Whichever file is at fault, confirm fetches all three again, which the sorted comparison of
    /// the fetched names checks. The game scene must stay closed until then, even when the code
    /// package was good from the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedOnTheDevice))]
    public void Confirm_on_the_load_alert_fetches_code_signature_and_scene_again_and_enters_the_game(string damaged)
    {
        OnDevice(Package, damaged == "code package" ? Flipped(GoodPackage, GoodPackage.Length / 2) : GoodPackage);
        OnDevice(Signature, GoodSignature);
        if (damaged == "scene bundle") OnDevice(Scene, Flipped(GoodScene, GoodScene.Length / 3));
        else if (damaged == "code package") OnDevice(Scene, GoodScene);
        ServeGoodFiles();

        Launcher.OnMsgArrived(PreUpdateType.LoadAssembly);
        _f.Device.RunUntil(() => AlertShown, "the load alert");
        Assert.Equal(UpdateAlertType.AssetsLoadError, Launcher.m_alertType);
        Assert.Empty(_scenes);

        Launcher.m_btnConfirm!.Click();
        _f.Device.RunUntil(() => _scenes.Contains("gamemain"), "the game scene");

        // Fetched side by side, so in no fixed order.
        Assert.Equal(new[] { Package, Signature, Scene }.Order(), _f.Fetched().Order());
        Assert.Equal(GoodPackage, File.ReadAllBytes(Utility.CACHE_PATH + Package));
        Assert.Equal(GoodScene, File.ReadAllBytes(Utility.CACHE_PATH + Scene));
        // In the scene cases the code was intact on the first attempt too; going through the
        // hand-off twice must not leave the assembly loaded twice.
        Assert.Single(_f.Harness.Engine.Code.LoadedAssemblies);
    }

    /// <summary>
    /// Nothing is served at first, so the fetch after the first confirm fails. The second confirm
    /// comes after the files are served and must succeed without a new LoadAssembly message.
    /// </summary>
    [Fact]
    public void While_the_cdn_cannot_serve_them_the_alert_comes_back_and_a_later_confirm_still_heals()
    {
        OnDevice(Package, Flipped(GoodPackage, 3));
        OnDevice(Signature, GoodSignature);
        OnDevice(Scene, GoodScene);

        Launcher.OnMsgArrived(PreUpdateType.LoadAssembly);
        _f.Device.RunUntil(() => AlertShown, "the load alert");
        Launcher.m_btnConfirm!.Click();
        // The click has to hide the alert at once. Otherwise the wait below would be met by the
        // old alert and prove nothing about the failed fetch.
        Assert.False(AlertShown);
        _f.Device.RunUntil(() => AlertShown, "the load alert again after the failed fetch");
        Assert.Empty(_scenes);

        ServeGoodFiles();
        Launcher.m_btnConfirm.Click();
        _f.Device.RunUntil(() => _scenes.Contains("gamemain"), "the game scene");
        Assert.Equal(GoodPackage, File.ReadAllBytes(Utility.CACHE_PATH + Package));
    }

    [Fact]
    public void Without_a_server_manifest_the_alert_stays_and_cancel_quits()
    {
        // Replaces the records set by the constructor with an empty manifest, which leaves confirm
        // nothing to fetch: the alert must still be up after 30 frames and no request made.
        Launcher.m_preSvrVersions = new OrderedDictionary<string, BundleInfo>();
        OnDevice(Package, Flipped(GoodPackage, 3));
        OnDevice(Signature, GoodSignature);

        Launcher.OnMsgArrived(PreUpdateType.LoadAssembly);
        _f.Device.RunUntil(() => AlertShown, "the load alert");
        Launcher.m_btnConfirm!.Click();
        _f.Device.RunFrames(30);

        Assert.True(AlertShown);
        Assert.Empty(_f.Fetched());
        Launcher.m_btnCancel!.Click();
        Assert.True(_f.Harness.Engine.App.QuitRequested);
    }
}
