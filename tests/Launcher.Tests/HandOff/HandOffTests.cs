/*
 * Checks the hand-off from launcher to game: the package's signature is verified, its numbered
 * entries are loaded as metadata or code, and the scene gamemain is entered. Each test builds a
 * HandOffStage, writes a package and scene bundle with CodePackageFixture, calls LoadAssembly and
 * runs frames until the scene or the alert appears. The recorded loads, log lines and scenes then
 * show what reached the runtime. A bad entry in a verified package raises the alert but lets the
 * rest go on, whereas a package that fails verification stops everything.
 */
using Corvane.Engine;
using Corvane.Formats;
using Corvane.GameAssets;
using Corvane.Launcher.Tests.Support;
using GameAsset;

namespace Corvane.Launcher.Tests.HandOff;

/// <summary>
/// The stage switches Utility's static paths, so these tests share the collection that keeps
/// launcher tests from running in parallel.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class HandOffTests
{
    private static readonly CodeSigningKeyPair Signer = CodePackageSignature.GenerateKeyPair();
    /// <summary>
    /// Plain text, not an assembly image, so a loader rejects it; its error line then reveals which
    /// loader received it.
    /// </summary>
    private static readonly byte[] Garbage = "this is not an assembly image at all"u8.ToArray();

    /// <summary>
    /// The stage comes first because its constructor sets up the device and paths that
    /// Utility.ResInPath is read from afterwards. The entries are packed in the order given and
    /// signed with the trusted key.
    /// </summary>
    private static HandOffStage DesktopStage(params KeyValuePair<string, byte[]>[] entries)
    {
        var stage = new HandOffStage(RunningPlatform.Windows, Signer);
        CodePackageFixture.WritePackage(Utility.ResInPath, "windows", CodePackageFixture.Package(entries), Signer);
        CodePackageFixture.WriteSceneBundle(Utility.ResInPath, "windows");
        return stage;
    }

    [Fact]
    public void A_signed_package_loads_metadata_and_code_then_enters_the_game_scene_once()
    {
        using var stage = DesktopStage(CodePackageFixture.StandardEntries());

        stage.Launcher.LoadAssembly();
        Assert.Equal(HandOffStage.LoadingText, stage.Launcher.m_rectMsg!.Text);
        stage.RunUntilSceneEntered();
        // Ten more frames after the scene is entered would expose a second entry, which the exact
        // scene list below rules out.
        stage.Device.RunFrames(10);

        var code = stage.Device.Engine.Code;
        Assert.Equal([CodePackageFixture.MarkerAssembly], code.MetadataLoaded);
        var loaded = Assert.Single(code.LoadedAssemblies);
        Assert.Equal(["gamemain"], stage.ScenesEntered);
        // Finds the fixture's component among the live objects by type name. Its type must come
        // from the very assembly the hand-off loaded, and its static Created counter, read by
        // reflection, must be 1.
        var marker = stage.Device.Engine.AllObjects().SelectMany(o => o.Components)
            .Single(c => c.GetType().FullName == CodePackageFixture.MarkerType);
        Assert.Same(loaded, marker.GetType().Assembly);
        Assert.Equal(1, marker.GetType().GetField("Created")!.GetValue(null));
        Assert.Empty(stage.Errors);
        Assert.False(stage.AlertShown);
        Assert.Contains(stage.Device.Lines, l => l.StartsWith("Info: Call LoadAssembly", StringComparison.Ordinal));
    }

    /// <summary>
    /// Numbers below 100 go to metadata, 100 and above to code: here 7 and 99 are metadata, 120 and
    /// 100 are code. The shuffled order shows that entries are not sorted before loading.
    /// </summary>
    [Fact]
    public void Entries_load_in_archive_order_and_the_number_decides_the_kind()
    {
        var image = CodePackageFixture.GameAssembly;
        using var stage = DesktopStage(new("120", image), new("7", image), new("99", Garbage), new("100", Garbage));

        stage.Launcher.LoadAssembly();
        stage.RunUntilSceneEntered();

        var code = stage.Device.Engine.Code;
        Assert.Equal([CodePackageFixture.MarkerAssembly], code.MetadataLoaded);
        Assert.Equal(CodePackageFixture.MarkerAssembly, Assert.Single(code.LoadedAssemblies).GetName().Name);
        // Cuts the entry name out of each log line, from behind "name = " up to the arrow: "name =
        // 120---->" gives "120".
        Assert.Equal(["120", "7", "99", "100"], stage.EntryLines.Select(l => l.Split("name = ")[1].Split("---->")[0]));
        // The rejected images show which loader each number went to: 99 to metadata, 100 to code.
        Assert.Collection(stage.Errors,
            l => Assert.StartsWith("Error: LoadMetadata '99' failed, errorcode = BadImage", l),
            l => Assert.StartsWith("Error: Exception 100, error = System.BadImageFormatException", l));
    }

    /// <summary>
    /// The name abc carries a valid image, so its failure comes from parsing the number alone. The
    /// entries 5 and 101 have valid numbers but bad images, one for each loader.
    /// </summary>
    public static TheoryData<string, byte[], string> BadEntries() => new()
    {
        { "abc", CodePackageFixture.GameAssembly, "Error: Exception abc, error = System.FormatException" },
        { "5", Garbage, "Error: LoadMetadata '5' failed, errorcode = BadImage" },
        { "101", Garbage, "Error: Exception 101, error = System.BadImageFormatException" },
    };

    /// <summary>
    /// The good entry 100 follows the bad one, so the single loaded assembly proves that loading
    /// continued. The game scene is entered although the alert is up.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_logs_one_error_and_raises_the_alert_while_the_next_still_loads(string name, byte[] bytes, string line)
    {
        using var stage = DesktopStage(new(name, bytes), new("100", CodePackageFixture.GameAssembly));

        stage.Launcher.LoadAssembly();
        stage.RunUntilSceneEntered();

        var error = Assert.Single(stage.Errors);
        Assert.StartsWith(line, error);
        Assert.True(stage.AlertShown);
        Assert.Equal(global::GamePreUpdate.UpdateAlertType.AssetsLoadError, stage.Launcher.m_alertType);
        Assert.Equal(HandOffStage.AssetsErrorText, stage.Launcher.m_alertMsg!.Text);
        Assert.Single(stage.Device.Engine.Code.LoadedAssemblies);
        Assert.Equal(["gamemain"], stage.ScenesEntered);
    }

    public enum Fault
    {
        FlippedPackageByte,
        MissingSignature,
        UntrustedSigner,
        DamagedSignature,
        MissingPackage,
        NoTrustedKeys,
    }

    /// <summary>
    /// Each fault breaks one link between package, signature and trusted key, and must give exactly
    /// one error line with its own reason. No entry may be read, nothing loaded and no scene
    /// entered.
    /// </summary>
    [Theory]
    [InlineData(Fault.FlippedPackageByte, "does not match the package")]
    [InlineData(Fault.MissingSignature, "gcode.pak.sig is missing")]
    [InlineData(Fault.UntrustedSigner, "not made by a trusted key")]
    [InlineData(Fault.DamagedSignature, "the signature is damaged")]
    [InlineData(Fault.MissingPackage, "the file does not exist")]
    [InlineData(Fault.NoTrustedKeys, "trusts no signing key")]
    public void An_unverified_package_never_reaches_the_runtime(Fault fault, string reason)
    {
        using var stage = new HandOffStage(RunningPlatform.Windows, fault == Fault.NoTrustedKeys ? null : Signer);
        var package = CodePackageFixture.Package(CodePackageFixture.StandardEntries());
        var signer = fault == Fault.UntrustedSigner ? CodePackageSignature.GenerateKeyPair() : Signer;
        // The scene bundle is good in every case, so the missing scene change can be put down to
        // the package.
        CodePackageFixture.WriteSceneBundle(Utility.ResInPath, "windows");
        var path = Utility.ResInPath + "windows/gcode.pak";
        if (fault != Fault.MissingPackage)
            CodePackageFixture.WritePackage(Utility.ResInPath, "windows", package, fault == Fault.MissingSignature ? null : signer);
        // The package is rewritten after it was signed, with a single bit changed, so the
        // signature file still belongs to the earlier bytes. This has to follow WritePackage.
        if (fault == Fault.FlippedPackageByte)
        {
            package[package.Length / 2] ^= 0x01;
            File.WriteAllBytes(path, package);
        }
        if (fault == Fault.DamagedSignature) File.WriteAllBytes(path + ".sig", new byte[10]);

        stage.Launcher.LoadAssembly();
        // This wait includes a few frames after the alert, which gives the checks for empty lists
        // below their weight.
        stage.RunUntilAlert();

        var error = Assert.Single(stage.Errors);
        Assert.Contains("gcode.pak", error);
        Assert.Contains(reason, error);
        Assert.Equal(global::GamePreUpdate.UpdateAlertType.AssetsLoadError, stage.Launcher.m_alertType);
        Assert.Empty(stage.EntryLines);
        Assert.Empty(stage.Device.Engine.Code.MetadataLoaded);
        Assert.Empty(stage.Device.Engine.Code.LoadedAssemblies);
        Assert.Empty(stage.ScenesEntered);
    }

    /// <summary>
    /// The package and signature exist just inside the application package, under assets/common/,
    /// while the scene bundle lies in the cache. The hand-off has to find the code in the one and
    /// the scene in the other.
    /// </summary>
    [Fact]
    public void On_android_the_package_is_read_from_the_application_package_when_the_cache_has_none()
    {
        using var stage = new HandOffStage(RunningPlatform.Android, Signer);
        var package = CodePackageFixture.Package(CodePackageFixture.StandardEntries());
        // The inner using block closes the zip, which writes its directory and releases the file,
        // before LoadAssembly reads it.
        using (var apk = new ICSharpCode.SharpZipLib.Zip.ZipOutputStream(File.Create(stage.Device.PackagePath)))
        {
            foreach (var (name, bytes) in new[]
                     {
                         ("assets/common/android/gcode.pak", package),
                         ("assets/common/android/gcode.pak.sig", CodePackageSignature.Sign(package, Signer.PrivateKeyPem)),
                     })
            {
                apk.PutNextEntry(new ICSharpCode.SharpZipLib.Zip.ZipEntry(name));
                apk.Write(bytes);
                apk.CloseEntry();
            }
        }
        CodePackageFixture.WriteSceneBundle(Utility.CACHE_PATH, "android");

        stage.Launcher.LoadAssembly();
        stage.RunUntilSceneEntered();

        Assert.Single(stage.Device.Engine.Code.LoadedAssemblies);
        Assert.Empty(stage.Errors);
    }
}
