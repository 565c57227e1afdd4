/*
 * Checks how the launcher on Android chooses between extracting the packaged assets and going on
 * to the server step. The choice rests on a marker file named after the app version in the cache
 * root. Tests prepare the cache on disk, run the decision through Decide or a GameInit message,
 * and check the first message sent, the log and the files left over.
 */
using Corvane.Engine;
using Corvane.Launcher.Tests.Support;
using GameAsset;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Launcher;

[Collection(LauncherStateCollection.Name)]
public sealed class FirstRunDecisionTests : IDisposable
{
    private readonly LauncherHarness _h = new(RunningPlatform.Android, version: "1.2.0");

    public void Dispose() => _h.Dispose();

    private global::GamePreUpdate.GamePreUpdate L => _h.Launcher;

    private void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
    }

    /// <summary>
    /// Runs the decision with a wait of 0.01 s. The first frame brings 0.005 s and must send
    /// nothing; the second brings the total to 0.015 s, so a message is there on return.
    /// </summary>
    private void Decide()
    {
        L.StartRoutine(L.CheckIfFirstGame(0.01f));
        Assert.Empty(_h.Messages);
        _h.Device.RunFrames(1, 0.005);
        Assert.Empty(_h.Messages);
        _h.Device.RunFrames(1, 0.01);
    }

    [Fact]
    public void With_the_marker_the_cache_stays_and_the_server_step_follows()
    {
        Assert.Equal(_h.Device.DataDirectory + "/Bundles/common/", Utility.CACHE_PATH);
        // The name must match the version given to the harness, 1.2.0, for the marker to count.
        Write(Utility.CacheRootPath + "1.2.0.version");
        Write(Utility.CACHE_PATH + "kept.bin");

        Decide();

        // Only the first message is compared, because handling it may send others in the same
        // call.
        Assert.Equal((int)PreUpdateType.PreGetCDNInfo, _h.Messages[0]);
        Assert.Contains("Info: 不需要解压,进入正常游戏更新逻辑", _h.Device.Lines);
        Assert.True(File.Exists(Utility.CACHE_PATH + "kept.bin"));
    }

    [Fact]
    public void Without_the_marker_the_common_cache_is_deleted_and_extraction_follows()
    {
        // A marker of another version counts as none, so 1.1.0 leads to extraction under 1.2.0.
        Write(Utility.CacheRootPath + "1.1.0.version");
        Write(Utility.CACHE_PATH + "old/stale.bin");
        // This file lies beside the common set, not in it, and must survive the deletion.
        Write(Utility.CacheRootPath + "login/other.bin");

        Decide();

        Assert.Equal((int)PreUpdateType.ExtractAsssets, _h.Messages[0]);
        Assert.Contains("Info: 第一次进游戏或者版本有更新.......", _h.Device.Lines);
        Assert.False(File.Exists(Utility.CACHE_PATH + "old/stale.bin"));
        Assert.True(File.Exists(Utility.CacheRootPath + "login/other.bin"));
    }

    [Fact]
    public void Without_the_marker_or_a_cache_root_nothing_is_deleted_and_extraction_follows()
    {
        // With no cache root there is nothing to delete, and the decision must not fail on the
        // missing directory.
        Assert.False(Directory.Exists(Utility.CacheRootPath));

        Decide();

        Assert.Equal((int)PreUpdateType.ExtractAsssets, _h.Messages[0]);
        Assert.Contains("Info: 第一次进游戏或者版本有更新.......", _h.Device.Lines);
    }

    [Fact]
    public void On_a_phone_GameInit_takes_the_first_run_decision()
    {
        _h.Send(PreUpdateType.GameInit);
        // GameInit itself sends nothing further at once; the decision comes after a wait that the
        // two frames below cover.
        Assert.Equal([6], _h.Messages);

        _h.Device.RunFrames(2, 0.01);

        Assert.Equal((int)PreUpdateType.ExtractAsssets, _h.Messages[1]);
    }

    [Fact]
    public void Creation_fixes_landscape_and_selects_the_common_set()
    {
        var screen = _h.Engine.Screen;
        Assert.Equal(ScreenOrientation.AutoRotation, screen.Orientation);
        Assert.True(screen.AutorotateToLandscapeLeft);
        Assert.True(screen.AutorotateToLandscapeRight);
        Assert.False(screen.AutorotateToPortrait);
        Assert.False(screen.AutorotateToPortraitUpsideDown);
        // On Android the data path points into the package file, where the harness has written
        // assets/common/readme.txt; that entry makes the next check succeed.
        Assert.Equal(_h.Device.PackagePath + "!/assets/common/", Utility.DataPath);
        Assert.True(Utility.IsExistInInstalledDirectory("common/readme.txt"));
        Assert.StartsWith(_h.Device.DataDirectory + "/", GameOutLogTool.Instance.getOutLogPath());
    }
}
