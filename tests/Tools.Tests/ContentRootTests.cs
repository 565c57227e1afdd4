/*
 * Checks how ContentRoot resolves request paths against real files in a temporary folder. A null
 * result has two meanings, told apart by the out flag: the path left the root, or it stayed inside
 * but names no file.
 */
using Corvane.Tools.Server;

namespace Corvane.Tools.Tests;

/// <summary>The root test behind the CDN, on paths a lenient front end might let through.</summary>
public sealed class ContentRootTests
{
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/a/../../secret.txt")]
    [InlineData("/../root-sibling/x.txt")]
    public void PathsLeavingTheRootAreRefusedAsOutside(string path)
    {
        using var t = new TempFolder("corvane-tools-");
        t.Write("root/a/in.txt", "in");
        t.Write("secret.txt", "out");
        // "root-sibling" starts with "root", so a prefix comparison without a closing separator
        // would wrongly accept it.
        t.Write("root-sibling/x.txt", "sibling shares the root's name as a prefix");

        Assert.Null(new ContentRoot(t["root"]).Resolve(path, out var outside));
        Assert.True(outside);
    }

    /// <summary>
    /// A folder such as /a gives null without counting as outside. In /a/b/../in.txt the folder b
    /// does not exist, yet the path must still resolve.
    /// </summary>
    [Theory]
    [InlineData("/a/in.txt", true)]
    [InlineData("/a/./in.txt", true)]
    [InlineData("/a/b/../in.txt", true)]
    [InlineData("/a", false)]
    [InlineData("/a/none.txt", false)]
    public void PathsInsideTheRootResolveToExistingFilesOnly(string path, bool found)
    {
        using var t = new TempFolder("corvane-tools-");
        t.Write("root/a/in.txt", "in");

        var file = new ContentRoot(t["root"]).Resolve(path, out var outside);

        Assert.False(outside);
        Assert.Equal(found ? t["root/a/in.txt"] : null, file);
    }
}
