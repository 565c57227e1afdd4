/*
 * Drives the launcher's unpacking step in a simulated device, from the ExtractAsssets message to
 * the server query PreGetCDNInfo. Phone builds a harness whose package content is placed by
 * TestDeviceFiles, a test sends the message, and the device then runs in small fixed frames. Runs
 * that succeed go through RunToServerQuery, which times the query against the version marker; runs
 * that fail go through WaitAtTheAlertThenConfirm, which checks that nothing moves before the
 * player confirms. Results are read from the files below Utility.CacheRootPath, the harness's
 * trace and message list, and the device's log lines.
 */
using Corvane.Engine;
using Corvane.Launcher.Tests.Support;
using GameAsset;
using PreUpdateType = global::GamePreUpdate.PreUpdateType;
using UpdateAlertType = global::GamePreUpdate.UpdateAlertType;

namespace Corvane.Launcher.Tests.FirstRun;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. These read Utility's
/// static paths and version, which another launcher test running at the same time could change
/// underneath them.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class FirstRunTests
{
    /// <summary>
    /// Seconds per frame. It is small against the 0.18 s pause before the server query, so that
    /// pause can be checked to about one frame.
    /// </summary>
    private const double Frame = 0.01;

    /// <summary>
    /// The callback gets the device wrapped in TestDeviceFiles and may be null for a test that
    /// needs no files. The tips are filled in by hand: extract 1 labels the copy, extract 2 the
    /// unpacking, loading 1 the iOS run and error 3 the unpack alert, and the tests compare against
    /// these exact texts.
    /// </summary>
    private static LauncherHarness Phone(Action<TestDeviceFiles>? package, RunningPlatform platform = RunningPlatform.Android)
    {
        var h = new LauncherHarness(platform, d => package?.Invoke(new TestDeviceFiles(d)));
        h.Launcher.m_loadTipsDict["extract"] = new() { [1] = "抽取资源中", [2] = "解压资源中" };
        h.Launcher.m_loadTipsDict["loading"] = new() { [1] = "加载中" };
        h.Launcher.m_loadTipsDict["error"] = new() { [3] = "解压失败" };
        return h;
    }

    /// <summary>
    /// Gives the time of the first trace entry for this message, and throws if it was not sent, so
    /// call it after the message is due.
    /// </summary>
    private static float TimeOf(LauncherHarness h, PreUpdateType type) =>
        h.Trace.First(t => t.Event == "message" && (int)t.Fields["value"]! == (int)type).Time;

    /// <summary>
    /// Computed on each use, so it follows Utility's current root and version. The tests take this
    /// file as the sign that this version needs no further unpacking.
    /// </summary>
    private static string Marker => Utility.CacheRootPath + Utility.sBundleVersion + ".version";

    /// <summary>Runs until the unpacking has ended, then checks the server query follows 0.18 s later and not before.</summary>
    private static void RunToServerQuery(LauncherHarness h)
    {
        // The marker file is the signal that the unpacking is over, so this helper suits just
        // those runs that write one; with the marker withheld the wait would not be met.
        h.Device.RunUntil(() => File.Exists(Marker), "the version marker", frameSeconds: Frame);
        var done = h.Engine.FrameTime;
        // 17 frames of 0.01 s make 0.17 s, still short of the pause; two more make 0.19 s, past
        // it. The accepted range is one frame wide because the message can go out only on a frame,
        // and the extra 0.001 absorbs float rounding.
        h.Device.RunFrames(17, Frame);
        Assert.DoesNotContain((int)PreUpdateType.PreGetCDNInfo, h.Messages);
        h.Device.RunFrames(2, Frame);
        Assert.InRange(TimeOf(h, PreUpdateType.PreGetCDNInfo) - done, 0.18f, 0.18f + (float)Frame + 0.001f);
    }

    [Fact]
    public void AFirstRunOnAndroidUnpacksThePackagedArchiveWithProgressThenQueriesTheServer()
    {
        // The 300,000 random bytes hardly compress, so the archive stays large enough for the copy
        // to pass through several percentages. The directory entry has no content and must still
        // create its folder.
        var inner = TestArchive.Bytes([
            TestEntry.File("common/a.txt", "A"),
            new TestEntry("common/ab/b.bin", TestArchive.Random(300_000)),
            TestEntry.Directory("login/"),
        ]);
        using var h = Phone(p => p.Package(new TestEntry("assets/android0.zip", inner, Stored: true), TestEntry.File("assets/common/x.txt", "x")));

        h.Send(PreUpdateType.ExtractAsssets);
        RunToServerQuery(h);

        // The copied archive is an intermediate file and must be gone once its entries are
        // unpacked.
        Assert.False(File.Exists(Utility.CacheRootPath + "android0.zip"));
        Assert.Equal("A", File.ReadAllText(Utility.CacheRootPath + "common/a.txt"));
        Assert.Equal(300_000, new FileInfo(Utility.CacheRootPath + "common/ab/b.bin").Length);
        Assert.True(Directory.Exists(Utility.CacheRootPath + "login"));
        Assert.False(h.Launcher.m_alertPanel!.Owner.ActiveSelf);

        var status = h.Trace.Where(t => t.Event == "status").Select(t => (string)t.Fields["text"]!).ToList();
        // Takes the leading run of copy texts, then the run of unpack texts right behind it. A
        // copy text appearing after the unpacking began would end the second run early, so the
        // checks on first and last items also prove the order of the two stages.
        var copy = status.TakeWhile(s => s.StartsWith("抽取资源中", StringComparison.Ordinal)).ToList();
        var unpack = status.Skip(copy.Count).TakeWhile(s => s.StartsWith("解压资源中", StringComparison.Ordinal)).ToList();
        Assert.Equal("抽取资源中0%", copy[0]);
        Assert.Equal("抽取资源中100%", copy[^1]);
        Assert.Equal("解压资源中0%", unpack[0]);
        Assert.Equal("解压资源中100%", unpack[^1]);
        Assert.True(copy.Count > 3, "the copy should show intermediate percentages: " + string.Join(", ", copy));

        // The bar, drawn once a frame, follows the percentage up to full and leaves with the unpacking stage.
        var bar = h.Trace.Where(t => t.Event == "progress").Select(t => (double)t.Fields["fraction"]!).ToList();
        Assert.True(bar.Count >= 2 && bar[0] < 1, "the bar should start below full: " + string.Join(", ", bar));
        Assert.Equal(1.0, bar.Max());
        h.Device.RunFrames(1, Frame);
        Assert.False(h.Launcher.m_progressBar!.IsShown);
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 99.9 shows 99, so the label cannot claim 100% before
    /// the work is complete.
    /// </summary>
    [Theory]
    [InlineData(99.9f, 99)]
    [InlineData(0.4f, 0)]
    [InlineData(100f, 100)]
    public void APercentageIsShownAsItsWholeNumber(float rate, int shown)
    {
        using var h = Phone(null);
        h.Launcher.showTips = "解压资源中";

        h.Launcher.OnFirstRunProgress(rate);

        Assert.Equal(shown, h.Launcher.showPercent);
        Assert.Equal($"解压资源中{shown}%", h.Launcher.m_rectMsg!.Text);
    }

    /// <summary>Runs until the unpack alert is up, checks the launch waits at it, then confirms it.</summary>
    private static void WaitAtTheAlertThenConfirm(LauncherHarness h)
    {
        // Components are initialised before the wait, since the confirm button is clicked further
        // down.
        h.Launcher.InitComponents();
        h.Device.RunUntil(() => h.Launcher.m_alertPanel!.Owner.ActiveSelf, "the unpack alert", frameSeconds: Frame);
        // A player must be able to read it: nothing of the launch takes it down.
        h.Device.RunFrames(200, Frame);
        // The 200 frames above are 2 s, more than ten times the pause after which a successful run
        // queries the server, so a launch that ignored the alert would have been caught by now.
        Assert.True(h.Launcher.m_alertPanel!.Owner.ActiveSelf, "the unpack alert was hidden before it was confirmed");
        Assert.Equal(UpdateAlertType.UnZipFileError, h.Launcher.m_alertType);
        Assert.Equal("解压失败", h.Launcher.m_alertMsg!.Text);
        Assert.DoesNotContain((int)PreUpdateType.PreGetCDNInfo, h.Messages);

        // No frame runs between the click and the checks below: confirming must hide the panel and
        // send the server query within the click itself.
        h.Launcher.m_btnConfirm!.Click();
        Assert.False(h.Launcher.m_alertPanel.Owner.ActiveSelf);
        Assert.Contains((int)PreUpdateType.PreGetCDNInfo, h.Messages);
    }

    // A package without the archive has nothing to retry, so its marker is written; a copy that
    // fails (an unreadable package, a blocked path) must be tried again at the next start.
    public static TheoryData<string, bool> CopyFaults => new()
    {
        { "no archive in the package", true },
        { "package unreadable", false },
        { "copy target blocked", false },
    };

    /// <summary>
    /// Each fault stops the copy at a different place: the archive entry is absent, the package is
    /// not a readable zip, or the target path is taken. The player sees the same alert in all three
    /// cases; the marker tells them apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(CopyFaults))]
    public void AFailedFirstRunCopyWaitsAtTheUnpackAlertAndWritesTheMarkerOnlyWhenThereIsNothingToRetry(string fault, bool marker)
    {
        using var h = Phone(p =>
        {
            switch (fault)
            {
                case "no archive in the package":
                    p.Package(TestEntry.File("assets/common/x.txt", "x"));
                    break;
                case "package unreadable":
                    File.WriteAllBytes(p.Device.PackagePath, TestArchive.Random(2000));
                    break;
                default:
                    p.Package(new TestEntry("assets/android0.zip", TestArchive.Bytes([TestEntry.File("common/a.txt", "A")])));
                    // A directory with the archive's own name, holding a child, stands where the
                    // copy has to create its file, so the file cannot be opened for writing.
                    Directory.CreateDirectory(p.Device.DataDirectory + "/Bundles/android0.zip/in-the-way");
                    break;
            }
        });

        h.Send(PreUpdateType.ExtractAsssets);
        WaitAtTheAlertThenConfirm(h);

        Assert.Equal(marker, File.Exists(Marker));
        Assert.False(File.Exists(Utility.CacheRootPath + "common/a.txt"), "nothing is unpacked from a failed copy");
        // The two cases that are tried again must also leave an error line in the log. The missing
        // archive has no such requirement here.
        if (!marker) Assert.Contains(h.Device.Lines, l => l.StartsWith("Error: 抽取资源失败", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryEntryThatCannotBeWrittenAlertsOnceAndTheRestUnpacks()
    {
        var inner = TestArchive.Bytes([
            TestEntry.File("common/blocked1.txt", "1"),
            TestEntry.File("common/ok.txt", "ok"),
            TestEntry.File("common/blocked2.txt", "2"),
        ]);
        using var h = Phone(p =>
        {
            p.Package(new TestEntry("assets/android0.zip", inner));
            // Directories occupy the paths of two entries, so writing those files fails, while the
            // entry between them can be written. That shows a failure does not end the loop over
            // the archive.
            Directory.CreateDirectory(p.Device.DataDirectory + "/Bundles/common/blocked1.txt");
            Directory.CreateDirectory(p.Device.DataDirectory + "/Bundles/common/blocked2.txt");
        });
        var alerts = 0;
        // Counts alerts by their text. Resetting the label to empty makes the next alert a change
        // even if its text is the same, and the check for empty text keeps that reset from being
        // counted or from recursing.
        h.Launcher.m_alertMsg!.TextChanged += label =>
        {
            if (label.Text.Length == 0) return;
            alerts++;
            label.Text = "";
        };

        h.Send(PreUpdateType.ExtractAsssets);
        h.Device.RunUntil(() => h.Device.Lines.Any(l => l.Contains("解压未完成", StringComparison.Ordinal)), "the end of the unpacking", frameSeconds: Frame);
        // Another 0.5 s passes, well beyond the 0.18 s pause, to show that the query is held back
        // until the click.
        h.Device.RunFrames(50, Frame);
        Assert.DoesNotContain((int)PreUpdateType.PreGetCDNInfo, h.Messages);
        h.Launcher.InitComponents();
        h.Launcher.m_btnConfirm!.Click();
        Assert.Contains((int)PreUpdateType.PreGetCDNInfo, h.Messages);

        // One for each entry, and once more when the unpacking has ended: that one waits for the player.
        Assert.Equal(3, alerts);
        Assert.Equal("ok", File.ReadAllText(Utility.CacheRootPath + "common/ok.txt"));
        // Unpacking was incomplete, so this version is not marked as unpacked: the next start tries again.
        Assert.False(File.Exists(Marker));
    }

    /// <summary>
    /// The first name would climb out of the bundle storage into the data directory, where the test
    /// looks for outside.txt; the second contains a NUL character, which a path cannot hold. Both
    /// must be refused while the next entry is still written.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("common/bad\0name.txt")]
    public void AnEntryWithAnUnsafeNameIsOneErrorLineAndWithholdsTheMarker(string unsafeName)
    {
        var inner = TestArchive.Bytes([TestEntry.File(unsafeName, "bad"), TestEntry.File("common/ok.txt", "ok")]);
        using var h = Phone(p => p.Package(new TestEntry("assets/android0.zip", inner)));

        h.Send(PreUpdateType.ExtractAsssets);
        // The entry's own alert comes first; the one the launch waits at comes once the unpacking has ended.
        h.Device.RunUntil(() => h.Device.Lines.Any(l => l.Contains("解压未完成", StringComparison.Ordinal)), "the end of the unpacking", frameSeconds: Frame);
        WaitAtTheAlertThenConfirm(h);

        Assert.Single(h.Device.Lines, l => l.StartsWith("Error: ", StringComparison.Ordinal) && l.Contains("\"" + unsafeName + "\" not written"));
        Assert.Equal("ok", File.ReadAllText(Utility.CacheRootPath + "common/ok.txt"));
        Assert.False(File.Exists(Path.Combine(h.Device.DataDirectory, "outside.txt")));
        Assert.False(File.Exists(Marker));
    }

    /// <summary>
    /// On iOS nothing is unpacked; loose files are copied from the Raw folder. A manifest already
    /// on the device wins over the packaged one, while backgrounds directly inside common and login
    /// replace the old ones. Subfolders of backgrounds and the backgrounds of assets are left out.
    /// </summary>
    [Fact]
    public void OnIOSManifestsAreCopiedOnceAndBackgroundsOverwrittenForCommonAndLoginOnly()
    {
        using var h = Phone(p =>
        {
            foreach (var set in new[] { "common", "login", "assets" })
            {
                p.Raw($"{set}/FileVersionios.json", "packaged " + set);
                p.Raw($"{set}/backgrounds/bg.png", "new " + set);
            }
            p.Raw("common/backgrounds/nested/deep.png", "nested");
            // The two files already on the device separate the rules: the manifest must keep its
            // local text, the background must change to the packaged one.
            p.Cache("common/FileVersionios.json", "local common");
            p.Cache("common/backgrounds/bg.png", "old common");
        }, RunningPlatform.IOS);

        h.Send(PreUpdateType.ExtractAsssets);
        // Checked straight after the message with no frame run, so the marker is there before
        // RunToServerQuery starts waiting for it.
        Assert.True(File.Exists(Marker), "the marker comes before the copies on iOS");
        Assert.Equal("加载中", h.Launcher.m_rectMsg!.Text);
        RunToServerQuery(h);

        var cache = Utility.CacheRootPath;
        Assert.Equal("local common", File.ReadAllText(cache + "common/FileVersionios.json"));
        Assert.Equal("packaged login", File.ReadAllText(cache + "login/FileVersionios.json"));
        Assert.Equal("packaged assets", File.ReadAllText(cache + "assets/FileVersionios.json"));
        Assert.Equal("new common", File.ReadAllText(cache + "common/backgrounds/bg.png"));
        Assert.Equal("new login", File.ReadAllText(cache + "login/backgrounds/bg.png"));
        Assert.False(Directory.Exists(cache + "common/backgrounds/nested"));
        Assert.False(Directory.Exists(cache + "assets/backgrounds"));
    }

    /// <summary>
    /// The login set is absent altogether, and common and assets have manifests but no backgrounds.
    /// That gives one manifest warning, for login, and two background warnings, for common and
    /// login, because backgrounds are not looked for in assets. The assets manifest must still
    /// arrive.
    /// </summary>
    [Fact]
    public void OnIOSAMissingPackagedSetIsSkippedWithAWarningAndTheLaunchGoesOn()
    {
        using var h = Phone(p =>
        {
            p.Raw("common/FileVersionios.json", "packaged common");
            p.Raw("assets/FileVersionios.json", "packaged assets");
        }, RunningPlatform.IOS);

        h.Send(PreUpdateType.ExtractAsssets);
        RunToServerQuery(h);

        Assert.Equal("packaged assets", File.ReadAllText(Utility.CacheRootPath + "assets/FileVersionios.json"));
        Assert.Single(h.Device.Lines, l => l.StartsWith("Warning: first run: no packaged manifest", StringComparison.Ordinal));
        Assert.Equal(2, h.Device.Lines.Count(l => l.StartsWith("Warning: first run: no packaged backgrounds", StringComparison.Ordinal)));
    }
}
