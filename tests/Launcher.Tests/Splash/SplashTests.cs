/*
 * Follows the launcher's splash from LoadSplashImage to SplashFinished, and the background picture
 * that comes after it. A test prepares the package or the cache folder, sends one message to a
 * LauncherHarness, runs frames and compares the messages that came out, their times and the files
 * and pictures left behind. Movies play on scripted backends that the constructor installs through
 * the static VideoBackends.Factory and Dispose takes out again. A marker file named after the
 * bundle version tells a later launch from a first one and decides whether splash files are copied
 * from the package.
 */
using Corvane.Engine;
using Corvane.Launcher.Tests.Components;
using Corvane.Launcher.Tests.Support;
using GameAsset;
using PreUpdateType = global::GamePreUpdate.PreUpdateType;

namespace Corvane.Launcher.Tests.Splash;

/// <summary>
/// Keeps these tests from running beside others of the collection, which share the static paths in
/// Utility and the video factory.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class SplashTests : IDisposable
{
    /// <summary>
    /// The harness records messages as integers, so the expected sequences are written with these.
    /// </summary>
    private const int LoadSplashImage = (int)PreUpdateType.LoadSplashImage;
    private const int PlaySplashImage = (int)PreUpdateType.PlaySplashImage;
    private const int LoadSplashMovie = (int)PreUpdateType.LoadSplashMovie;
    private const int PlaySplashMovie = (int)PreUpdateType.PlaySplashMovie;
    private const int SplashFinished = (int)PreUpdateType.SplashFinished;

    /// <summary>
    /// Field initializers run before the constructor's body, so this still catches the factory that
    /// was in place before.
    /// </summary>
    private readonly Func<IVideoBackend>? _previousFactory = VideoBackends.Factory;
    /// <summary>
    /// Every backend the launcher asked for, in order. Tests use it to see which file was opened
    /// and that only one decoder was made.
    /// </summary>
    private readonly List<ScriptedVideoBackend> _backends = new();
    // Its frame differs from its middle: the splash's backdrop takes the frame's colour.
    private readonly byte[] _image = TestPng.Framed(40, 30, (20, 40, 60), (200, 100, 50));
    private readonly byte[] _movie = File.ReadAllBytes(Path.Combine(FixtureDir, "red-blue-2s.mp4"));

    public SplashTests()
    {
        VideoBackends.Factory = () =>
        {
            // The length of 2 seconds is what the timing assertions below measure against.
            var b = new ScriptedVideoBackend { PollsToPrepare = 2, LengthSeconds = 2 };
            _backends.Add(b);
            return b;
        };
    }

    public void Dispose() => VideoBackends.Factory = _previousFactory;

    // Beside the sources, found from this file's own path, since the build output lives elsewhere.
    private static string FixtureDir => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", "..", "Fixtures", "media"));

    /// <summary>
    /// The compiler fills in the path of the calling source file. The call has to stay in this
    /// file, or FixtureDir would start from another folder.
    /// </summary>
    private static string ThisFile([System.Runtime.CompilerServices.CallerFilePath] string path = "") => path;

    /// <summary>
    /// Marks this version as already unpacked. It reads static paths, so it is called with a
    /// harness present or from the harness's own setup callback.
    /// </summary>
    private static void WriteMarker()
    {
        Directory.CreateDirectory(Utility.CacheRootPath);
        // Create returns an open stream; disposing it releases the file, which stays empty.
        File.Create(Utility.CacheRootPath + Utility.sBundleVersion + ".version").Dispose();
    }

    // What a first launch leaves behind: this version's marker and the copied splash image and movie.
    private void StoreLaterLaunchSplash()
    {
        WriteMarker();
        Directory.CreateDirectory(Utility.CacheRootPath + "flash");
        File.WriteAllBytes(Utility.CacheRootPath + "flash/1.jpg", _image);
        File.WriteAllBytes(Utility.CacheRootPath + "flash/1.mp4", _movie);
    }

    /// <summary>
    /// The callback writes the package before the launcher starts. With packaged false the archive
    /// is still valid and holds one unrelated file.
    /// </summary>
    private LauncherHarness AndroidWithSplash(bool packaged = true) => new(RunningPlatform.Android, d =>
    {
        var entries = new List<TestEntry> { TestEntry.File("assets/common/x.txt", "x") };
        if (packaged) entries.AddRange([new TestEntry("assets/flash/1.jpg", _image), new TestEntry("assets/flash/1.mp4", _movie)]);
        TestArchive.Write(d.PackagePath, entries);
    });

    private static List<int> After(LauncherHarness h, int from) => h.Messages.Skip(from).ToList();

    /// <summary>
    /// Takes the first message of this kind and throws if there was none, so a missing step fails
    /// the test.
    /// </summary>
    private static float TimeOf(LauncherHarness h, int value) =>
        h.Trace.First(t => t.Event == "message" && (int)t.Fields["value"]! == value).Time;

    [Fact]
    public void ADesktopGoesStraightToSplashFinished()
    {
        using var h = new LauncherHarness(RunningPlatform.Windows);
        var from = h.Messages.Count;

        h.Send(PreUpdateType.LoadSplashImage);

        // No frame has run: with nothing to show, the image and movie steps pass on within Send
        // itself.
        Assert.Equal([LoadSplashImage, LoadSplashMovie, SplashFinished], After(h, from));
        Assert.False(Directory.Exists(Utility.CacheRootPath + "flash"));
    }

    public static TheoryData<RunningPlatform, bool, int?> Openings => new()
    {
        // A phone opens on the splash's black until the splash shows something of its own.
        { RunningPlatform.Android, true, PlaySplashImage },
        // Without a packaged splash the black lasts until the loading screen.
        { RunningPlatform.Android, false, SplashFinished },
        // A desktop shows no splash: it opens on the loading screen.
        { RunningPlatform.Windows, false, null },
    };

    /// <summary>
    /// The cover must exist exactly when the platform has an opening colour. uncoveredAt is the
    /// last message sent when the cover was first seen hidden, and null stands for no cover.
    /// </summary>
    [Theory]
    [MemberData(nameof(Openings))]
    public void TheSceneOpensOnTheOpeningColourUntilTheSplashOrTheLoadingScreenShows(RunningPlatform platform, bool packaged, int? uncoveredAt)
    {
        using var h = platform == RunningPlatform.Android ? AndroidWithSplash(packaged) : new LauncherHarness(platform);
        var cover = h.Launcher.m_splashCover;
        var opening = global::GamePreUpdate.LauncherScene.OpeningColor(platform);
        Assert.Equal(uncoveredAt is null, opening is null);
        Assert.Equal(opening is null, cover is null);
        if (cover is null) return;
        Assert.Equal(opening, cover.Color);
        Assert.True(cover.Owner.ActiveInHierarchy);
        // Over everything of the splash and the loading screen; the alert still comes above it.
        var drawn = h.Engine.AllObjects().ToList();
        // A higher index means drawn later and so on top; the cover has to lie between the splash
        // movie and the alert.
        Assert.True(drawn.IndexOf(cover.Owner) > drawn.IndexOf(h.Launcher.m_splashMovie!.Owner));
        Assert.True(drawn.IndexOf(cover.Owner) < drawn.IndexOf(h.Launcher.m_alertPanel!.Owner));

        var from = h.Messages.Count;
        var coveredUntil = -1;
        h.Send(PreUpdateType.LoadSplashImage);
        // The condition doubles as a probe: it is asked as frames go by and notes only the first
        // time the cover is inactive.
        h.Device.RunUntil(() =>
        {
            if (coveredUntil < 0 && !cover.Owner.ActiveSelf) coveredUntil = h.Messages.Last();
            return h.Messages.Contains(SplashFinished);
        }, "SplashFinished", frameSeconds: 0.05);

        Assert.Equal(uncoveredAt, coveredUntil);
        Assert.False(cover.Owner.ActiveSelf);
        Assert.Contains(uncoveredAt!.Value, After(h, from));
    }

    /// <summary>
    /// Covers the whole first launch: files copied byte for byte, the image shown at its full size,
    /// then the movie from the copy.
    /// </summary>
    [Fact]
    public void TheFirstLaunchCopiesImageAndMovieShowsTheImageForMoreThan15SecondsThenPlaysTheMovie()
    {
        using var h = AndroidWithSplash();
        var from = h.Messages.Count;

        h.Send(PreUpdateType.LoadSplashImage);
        h.Device.RunUntil(() => h.Messages.Contains(SplashFinished), "SplashFinished", frameSeconds: 0.05);

        Assert.Equal([LoadSplashImage, PlaySplashImage, LoadSplashMovie, PlaySplashMovie, SplashFinished], After(h, from));
        Assert.Equal(_image, File.ReadAllBytes(Utility.CacheRootPath + "flash/1.jpg"));
        Assert.Equal(_movie, File.ReadAllBytes(Utility.CacheRootPath + "flash/1.mp4"));
        var sprite = h.Launcher.m_splashImage!.Sprite!;
        Assert.Equal((40, 30), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new UIRect(0, 0, 40, 30), sprite.Rect);
        // The backdrop takes the colour of the picture's frame (20, 40, 60), not that of its
        // middle (200, 100, 50).
        Assert.Equal(new Color(20 / 255f, 40 / 255f, 60 / 255f, 1f), h.Launcher.m_splashBackdrop!.Color);
        Assert.Same(h.Launcher.m_splashImage.Owner, h.Launcher.m_splashBackdrop.Owner);
        // The image stays for more than 1.5 seconds of the launcher's time before the movie is
        // loaded.
        Assert.True(TimeOf(h, LoadSplashMovie) - TimeOf(h, PlaySplashImage) > 1.5f);
        Assert.Equal(Utility.CacheRootPath + "flash/1.mp4", Assert.Single(_backends).OpenedUrl);
        Assert.True(TimeOf(h, SplashFinished) - TimeOf(h, PlaySplashMovie) >= 2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKeyEndsTheMovieAtOnceOnlyWhenThisVersionWasUnpackedBefore(bool markerPresent)
    {
        using var h = AndroidWithSplash();
        if (markerPresent) StoreLaterLaunchSplash();
        h.Send(PreUpdateType.LoadSplashImage);
        h.Device.RunUntil(() => h.Messages.Contains(PlaySplashMovie), "the movie", frameSeconds: 0.05);
        // Lets the movie run for 4 × 0.05 = 0.2 seconds, well short of its end, before the key
        // goes down.
        h.Device.RunFrames(4, 0.05);

        h.Engine.Input.SetKey("Space", true);
        h.Device.RunFrames(2, 0.05);
        h.Engine.Input.SetKey("Space", false);

        // Without the marker the key has no effect, so the end is still to come.
        Assert.Equal(markerPresent, h.Messages.Contains(SplashFinished));
        // A skipped movie's player stops and its end does not come again later; a first showing plays on to its end.
        h.Device.RunFrames(80, 0.05);
        Assert.Single(h.Messages, m => m == SplashFinished);
        // The 80 frames add 4 seconds, enough for the 2-second movie to end by itself. A skipped
        // one ended within the first second.
        Assert.Equal(markerPresent, TimeOf(h, SplashFinished) - TimeOf(h, PlaySplashMovie) < 1f);
        Assert.Equal(markerPresent, h.Trace.Any(t => t.Event == "splashskip"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALaterLaunchCopiesNothingAndShowsWhatTheStorageHolds(bool copiesKept)
    {
        using var h = AndroidWithSplash();
        WriteMarker();
        // 8 by 6 where the packaged image is 40 by 30, so the width tells which of the two was
        // shown.
        var older = TestPng.Solid(8, 6);
        if (copiesKept)
        {
            Directory.CreateDirectory(Utility.CacheRootPath + "flash");
            File.WriteAllBytes(Utility.CacheRootPath + "flash/1.jpg", older);
            File.WriteAllBytes(Utility.CacheRootPath + "flash/1.mp4", [1, 2, 3]);
        }
        var from = h.Messages.Count;

        h.Send(PreUpdateType.LoadSplashImage);
        h.Device.RunUntil(() => h.Messages.Contains(SplashFinished), "SplashFinished", frameSeconds: 0.05);

        if (copiesKept)
        {
            Assert.Equal([LoadSplashImage, PlaySplashImage, LoadSplashMovie, PlaySplashMovie, SplashFinished], After(h, from));
            Assert.Equal(older, File.ReadAllBytes(Utility.CacheRootPath + "flash/1.jpg"));
            Assert.Equal([1, 2, 3], File.ReadAllBytes(Utility.CacheRootPath + "flash/1.mp4"));
            Assert.Equal(8, h.Launcher.m_splashImage!.Sprite!.Texture.Width);
        }
        else
        {
            // With the marker present nothing is taken from the package, although it holds both
            // files: the splash is passed over.
            Assert.Equal([LoadSplashImage, LoadSplashMovie, SplashFinished], After(h, from));
            Assert.False(Directory.Exists(Utility.CacheRootPath + "flash"));
        }
    }

    // Stored when the scene starts, the image decodes while the configuration loads; the splash shows that picture.
    [Fact]
    public void ALaterLaunchShowsTheImageStoredWhenTheSceneStarted()
    {
        // The callback runs before the launcher starts, so the image is already stored when the
        // scene begins.
        using var h = new LauncherHarness(RunningPlatform.Android, _ =>
        {
            WriteMarker();
            Directory.CreateDirectory(Utility.CacheRootPath + "flash");
            File.WriteAllBytes(Utility.CacheRootPath + "flash/1.jpg", TestPng.Solid(8, 6));
        });

        h.Send(PreUpdateType.LoadSplashImage);
        h.Device.RunUntil(() => h.Messages.Contains(PlaySplashImage), "PlaySplashImage");

        var shown = h.Launcher.m_splashImage!.Sprite!.Texture;
        Assert.Equal((8, 6), (shown.Width, shown.Height));
    }

    [Fact]
    public void OnIOSTheFirstLaunchCopiesBothFromThePackageRawFolder()
    {
        using var h = new LauncherHarness(RunningPlatform.IOS, d =>
        {
            // On iOS the package is a folder and not an archive, and the splash lies under Raw.
            Directory.CreateDirectory(Path.Combine(d.PackagePath, "Raw", "flash"));
            File.WriteAllBytes(Path.Combine(d.PackagePath, "Raw", "flash", "1.jpg"), _image);
            File.WriteAllBytes(Path.Combine(d.PackagePath, "Raw", "flash", "1.mp4"), _movie);
        });
        var from = h.Messages.Count;

        h.Send(PreUpdateType.LoadSplashImage);
        h.Device.RunUntil(() => h.Messages.Contains(SplashFinished), "SplashFinished", frameSeconds: 0.05);

        Assert.Equal([LoadSplashImage, PlaySplashImage, LoadSplashMovie, PlaySplashMovie, SplashFinished], After(h, from));
        Assert.Equal(_image, File.ReadAllBytes(Utility.CacheRootPath + "flash/1.jpg"));
        Assert.Equal(_movie, File.ReadAllBytes(Utility.CacheRootPath + "flash/1.mp4"));
    }

    [Fact]
    public void APackageWithoutSplashFilesSkipsBoth()
    {
        using var h = AndroidWithSplash(packaged: false);
        var from = h.Messages.Count;

        h.Send(PreUpdateType.LoadSplashImage);

        Assert.Equal([LoadSplashImage, LoadSplashMovie, SplashFinished], After(h, from));
    }

    [Fact]
    public void AnUnreadablePackageStillEndsTheSplash()
    {
        using var h = AndroidWithSplash();
        // The index of the package was taken at start; now the package itself is gone.
        File.WriteAllBytes(h.Device.PackagePath, TestArchive.Random(100));

        // Reading the image now fails, and the test wants the sequence to reach its end without
        // showing one.
        h.Send(PreUpdateType.LoadSplashImage);
        h.Device.RunUntil(() => h.Messages.Contains(SplashFinished), "SplashFinished", frameSeconds: 0.05);

        Assert.DoesNotContain(PlaySplashImage, h.Messages);
    }

    // A later launch prepares the movie's decoder while the image shows and the player takes that one;
    // a first launch copies the movie after the image, so its player makes its own.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheMovieOfALaterLaunchIsPreparedWhileTheImageShows(bool markerPresent)
    {
        using var h = AndroidWithSplash();
        if (markerPresent) StoreLaterLaunchSplash();

        h.Send(PreUpdateType.LoadSplashImage);
        h.Device.RunUntil(() => h.Messages.Contains(PlaySplashImage), "PlaySplashImage");
        // ToArray takes a snapshot. A lazy query would run only at the assertion and would also
        // list a backend opened after the image.
        var openedDuringImage = _backends.Select(b => b.OpenedUrl).ToArray();
        h.Device.RunUntil(() => h.Messages.Contains(SplashFinished), "SplashFinished", frameSeconds: 0.05);

        Assert.Equal(markerPresent ? [Utility.CacheRootPath + "flash/1.mp4"] : Array.Empty<string?>(), openedDuringImage);
        // One backend in both cases: the player takes over the prepared decoder instead of opening
        // a second.
        var backend = Assert.Single(_backends);
        Assert.Equal(Utility.CacheRootPath + "flash/1.mp4", backend.OpenedUrl);
        Assert.Equal(1, backend.PlayCalls);
        // The movie still plays its whole length after it was prepared.
        Assert.InRange(TimeOf(h, SplashFinished) - TimeOf(h, PlaySplashMovie), 2f, 2.5f);
    }

    [Theory]
    [InlineData("no video library", false)]
    [InlineData("decoder error before preparation", false)]
    [InlineData("no video library", true)]
    [InlineData("decoder error before preparation", true)]
    public void AMovieErrorLeadsToSplashFinished(string failure, bool afterTheImage)
    {
        // Replaces the constructor's factory before the launcher exists. Null stands for a machine
        // without a video library; the other backend never gets ready and reports an error.
        if (failure == "no video library") VideoBackends.Factory = null;
        else
            VideoBackends.Factory = () =>
            {
                var b = new ScriptedVideoBackend { PollsToPrepare = -1 };
                b.Fail("decoder broke");
                _backends.Add(b);
                return b;
            };
        using var h = AndroidWithSplash();
        // The marker makes this a later launch, so the movie comes from the cache and not from the
        // package.
        WriteMarker();
        Directory.CreateDirectory(Utility.CacheRootPath + "flash");
        File.WriteAllBytes(Utility.CacheRootPath + "flash/1.mp4", _movie);
        // After the image, the decoder that meets the error was prepared while the image showed.
        if (afterTheImage) File.WriteAllBytes(Utility.CacheRootPath + "flash/1.jpg", _image);

        // Without an image the test enters at the movie step, so no decoder has been prepared
        // ahead.
        h.Send(afterTheImage ? PreUpdateType.LoadSplashImage : PreUpdateType.LoadSplashMovie);
        // Five virtual seconds are the limit: an error has to end the splash and must not leave it
        // waiting for a movie.
        h.Device.RunUntil(() => h.Messages.Contains(SplashFinished), "SplashFinished", withinVirtualSeconds: 5);

        Assert.Contains(h.Device.Lines, l => l.StartsWith("Info: OnVideoPlayerError = ", StringComparison.Ordinal));
        Assert.False(h.Launcher.m_splashMovie!.Owner.ActiveSelf);
    }

    /// <summary>
    /// Each row drops the most specific name of the one before, so the next one has to win. In the
    /// fourth row the cached name keeps its dots and is not looked for, so the packaged picture of
    /// width 5 shows.
    /// </summary>
    public static TheoryData<string[], int> Backgrounds => new()
    {
        // files under the cache root of the common set; expected width of the loaded image (0: none)
        { ["preupdatebg_com_corvane_test_1_0_0.png", "preupdatebg_com_corvane_test.png", "preupdatebg.png"], 3 },
        { ["preupdatebg_com_corvane_test.png", "preupdatebg.png"], 2 },
        { ["preupdatebg.png"], 1 },
        { ["preupdatebg_com.corvane.test_1.0.0.png"], 5 },
        { [], 5 },
    };

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void TheBackgroundIsTheMostSpecificOneWithDotsAsUnderscores(string[] cached, int width)
    {
        // Each candidate has a width of its own, and the width of the loaded picture tells which
        // file was chosen.
        var widths = new Dictionary<string, int>
        {
            ["preupdatebg_com_corvane_test_1_0_0.png"] = 3,
            ["preupdatebg_com_corvane_test.png"] = 2,
            ["preupdatebg.png"] = 1,
            ["preupdatebg_com.corvane.test_1.0.0.png"] = 4,
        };
        // The packaged default, used when the cache has none of the names.
        using var h = new LauncherHarness(RunningPlatform.Android, d => TestArchive.Write(d.PackagePath,
            [new TestEntry("assets/common/backgrounds/preupdatebg.png", TestPng.Solid(5, 1))]));
        foreach (var name in cached)
        {
            Directory.CreateDirectory(Utility.CACHE_PATH + "backgrounds");
            File.WriteAllBytes(Utility.CACHE_PATH + "backgrounds/" + name, TestPng.Solid(widths[name], 1));
        }

        // The picture is decoded after the message, so the test keeps the old sprite and waits for
        // it to be replaced.
        var before = h.Launcher.m_bgImage!.Sprite;

        h.Send(PreUpdateType.SplashFinished);
        h.Device.RunUntil(() => h.Launcher.m_bgImage.Sprite != before, "the decoded background");

        Assert.Equal(width, h.Launcher.m_bgImage.Sprite!.Texture.Width);
    }

    [Fact]
    public void WithoutAnyBackgroundTheSceneOneStays()
    {
        using var h = new LauncherHarness(RunningPlatform.Android);
        var before = h.Launcher.m_bgImage!.Sprite;

        h.Send(PreUpdateType.SplashFinished);

        // With no candidate in cache or package, the sprite the scene began with must remain the
        // very same object.
        Assert.Same(before, h.Launcher.m_bgImage.Sprite);
    }
}
