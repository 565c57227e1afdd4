/*
 * Launches the Windows install and checks that it reaches the gamemain scene without a splash
 * image, unpacking or an update check.
 */
namespace Corvane.EndToEnd.Tests.Launch;

public sealed class DesktopLaunchTests(DemoGameReleases releases) : IClassFixture<DemoGameReleases>
{
    [Fact]
    public void DesktopGoesFromGameInitToTheGameWithoutAnyRequest()
    {
        using var world = new DemoWorld(releases);
        // Runs so that a GET request, if the launch made one, would show up in its log.
        using var server = world.StartServer();
        using var launch = world.Launch("windows");

        launch.WaitForSceneWithoutAlert("gamemain");

        var messages = launch.Messages;
        AndroidLaunchTests.AssertInOrder(["GameInit", "PreGetCDNInfo", "LoadAssembly"], messages);
        Assert.DoesNotContain("ExtractAsssets", messages);
        Assert.DoesNotContain("PreCheckUpdate", messages);
        Assert.DoesNotContain("PlaySplashImage", messages);
        Assert.Empty(server.Requests);
    }
}
