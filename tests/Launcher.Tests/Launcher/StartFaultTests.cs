/*
 * Starts the launcher on a simulated Android device that is already damaged and checks that the
 * fault is logged while the launch goes on. The callback given to LauncherHarness does the damage;
 * each test then sends PreUpdateType messages by hand and runs the device until the expected
 * message turns up in h.Messages.
 */
using Corvane.Engine;
using Corvane.Launcher.Tests.Support;
using GameAsset;
using PreUpdateType = global::GamePreUpdate.PreUpdateType;
using UpdateAlertType = global::GamePreUpdate.UpdateAlertType;

namespace Corvane.Launcher.Tests.Launcher;

/// <summary>Faults of the device itself that used to end the launch before anything could be shown.</summary>
[Collection(LauncherStateCollection.Name)]
public sealed class StartFaultTests
{
    [Fact]
    public void An_unreadable_android_package_gives_one_error_line_naming_it_and_the_launcher_still_wakes()
    {
        // The package file exists but holds 3000 bytes that are no archive, so opening it fails
        // rather than finding it.
        using var h = new LauncherHarness(RunningPlatform.Android, d => File.WriteAllBytes(d.PackagePath, TestArchive.Random(3000)));

        // Assert.Single also fails on a second match, so a fault reported twice breaks the test.
        var line = Assert.Single(h.Device.Lines, l => l.StartsWith("Error: 安装包无法读取", StringComparison.Ordinal));
        Assert.Contains(h.Device.PackagePath, line);
        Assert.False(Utility.IsExistInInstalledDirectory("flash/1.jpg"));
        h.Send(PreUpdateType.LoadSplashImage);
        h.Device.RunUntil(() => h.Messages.Contains((int)PreUpdateType.SplashFinished), "the end of the splash");
    }

    [Fact]
    public void A_data_folder_that_is_a_file_gives_one_error_line_and_the_alert_whose_confirm_starts_the_launch_once_it_is_usable()
    {
        using var h = new LauncherHarness(RunningPlatform.Android, d =>
        {
            // The folder has to go first, since a file cannot be written at a path that is a
            // directory.
            Directory.Delete(d.DataDirectory, recursive: true);
            File.WriteAllText(d.DataDirectory, "a file where the data folder should be");
        });
        h.Launcher.m_loadTipsDict["error"] = new() { [3] = "存储空间不足" };
        h.Launcher.InitComponents();

        // The splash has nothing to copy into; it must still end.
        h.Send(PreUpdateType.LoadSplashImage);
        h.Device.RunUntil(() => h.Messages.Contains((int)PreUpdateType.SplashFinished), "the end of the splash");
        h.Send(PreUpdateType.GameInit);

        Assert.True(h.Launcher.m_alertPanel!.Owner.ActiveSelf);
        Assert.Equal(UpdateAlertType.UnZipFileError, h.Launcher.m_alertType);
        Assert.Contains(h.Device.Lines, l => l.StartsWith("Error: 数据目录不可用 " + h.Device.DataDirectory, StringComparison.Ordinal));

        // Still a file: the alert stays.
        h.Launcher.m_btnConfirm!.Click();
        Assert.True(h.Launcher.m_alertPanel.Owner.ActiveSelf);

        // With a real folder in place the same button hides the alert and unpacking begins, so
        // confirm checks the folder anew on each of these clicks.
        File.Delete(h.Device.DataDirectory);
        Directory.CreateDirectory(h.Device.DataDirectory);
        h.Launcher.m_btnConfirm.Click();
        Assert.False(h.Launcher.m_alertPanel.Owner.ActiveSelf);
        h.Device.RunUntil(() => h.Messages.Contains((int)PreUpdateType.ExtractAsssets), "the first-run unpacking");
    }
}
