/*
 * Gives the launcher configuration documents it cannot use, by two routes. As a cached file read
 * during a harness launch, a bad document must cost one log line and nothing more; passed straight
 * to OnLoadLoadingTips, the parser's XmlException must reach the caller. Broken pairs each
 * document with a label that is shown if the m_loadedTips assertion fails.
 */
using System.Text;
using System.Xml;
using Corvane.Engine;
using Corvane.Robustness.Tests.Support;

namespace Corvane.Robustness.Tests.Crafted;

/// <summary>
/// Broken launcher configurations on the real launch path: each gives one clear error line and the
/// launch goes on to the splash as if there were no configuration.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class CraftedConfigTests
{
    /// <summary>
    /// Ten times "lol" makes lol2 30 characters and ten times that makes lol3 300. The text is
    /// harmless in size, so the test depends on expansion being refused and not on memory running
    /// out.
    /// </summary>
    private const string BillionLaughs = """
        <?xml version="1.0"?>
        <!DOCTYPE lolz [<!ENTITY lol "lol"><!ENTITY lol2 "&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;">
        <!ENTITY lol3 "&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;">]>
        <c><node type="tips" id="1" str="&lol3;"/></c>
        """;

    /// <summary>
    /// If the entity were resolved, the content of a local file would end up in the tip text.
    /// </summary>
    private const string ExternalEntity = """
        <?xml version="1.0"?><!DOCTYPE c [<!ENTITY x SYSTEM "file:///etc/passwd">]><c><node type="tips" id="1" str="&x;"/></c>
        """;

    /// <summary>
    /// 99999999999 consists of digits only but exceeds the int maximum of 2147483647, so it fails
    /// differently from "one".
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "not xml", "this is not xml" },
        { "cut short", """<c><node type="webpath" id="1" str="h""" },
        { "entity expansion", BillionLaughs },
        { "external entity", ExternalEntity },
        { "no id", """<c><node type="tips" str="x"/></c>""" },
        { "id not a number", """<c><node type="tips" id="one" str="x"/></c>""" },
        { "id too large", """<c><node type="tips" id="99999999999" str="x"/></c>""" },
        { "empty", "" },
        { "bad version in the declaration", "<?xml version=\"1.0\uFFFDB^d\"?><c/>" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_configuration_is_logged_once_and_the_launch_goes_on(string why, string config)
    {
        using var host = new LauncherHarness(RunningPlatform.Android, files: [("cache", "backgrounds/gcode.xml", Encoding.UTF8.GetBytes(config))], running: true);
        host.Device.RunFrames(3);

        // The flag must be set although no tips were loaded: it tells that the step is over, not
        // that it succeeded.
        Assert.True(host.Launcher.m_loadedTips, why);
        Assert.Contains("LoadSplashImage", host.MessageNames);
        // Assert.Single fails on no match as well as on two, so silence and repeated logging are
        // both caught.
        Assert.Single(host.Lines, l => l.StartsWith("Error: launcher configuration", StringComparison.Ordinal) && l.Contains("not loaded", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Lines, l => l.StartsWith("Exception:", StringComparison.Ordinal));
    }

    [Fact]
    public void Entity_expansion_is_refused_by_the_parser_itself()
    {
        // No cached configuration is supplied, so the direct call below is what puts the hostile
        // document before the parser.
        using var host = new LauncherHarness(RunningPlatform.Android, files: [], running: true);
        Assert.Throws<XmlException>(() => host.Launcher.OnLoadLoadingTips(BillionLaughs));
        // The refusal must leave no half-read tips behind.
        Assert.Empty(host.Launcher.m_loadTipsDict);
    }
}
