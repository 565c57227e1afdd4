/*
 * Sends JSON that parses but has nulls, wrong lengths or unknown kinds to SceneCheck and
 * BundleCheck. The tests assert nothing themselves: a case passes if the check returns and fails
 * if it throws, so the rule for an acceptable refusal lives in those checks.
 */
using Corvane.Engine;
using Corvane.Robustness.Tests.Checks;
using Corvane.Robustness.Tests.Support;

namespace Corvane.Robustness.Tests.Crafted;

/// <summary>Scene descriptions and bundle indexes with nulls where lists or objects belong.</summary>
[Collection(LauncherStateCollection.Name)]
public sealed class CraftedSceneTests
{
    /// <summary>
    /// The first five rows move the null one level deeper each time. The last two give a size with
    /// one number and an object that is its own parent, a cycle of length one.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"s","objects":null}""")]
    [InlineData("""{"name":"s","objects":[null]}""")]
    [InlineData("""{"name":"s","objects":[{"name":"o","components":null}]}""")]
    [InlineData("""{"name":"s","objects":[{"name":"o","components":[null]}]}""")]
    [InlineData("""{"name":"s","objects":[{"name":"o","components":[{"type":null}]}]}""")]
    [InlineData("""{"name":"s","objects":[{"name":"o","rect":{"size":[1]}}]}""")]
    [InlineData("""{"name":"s","objects":[{"name":"o","parent":"o"}]}""")]
    public void A_scene_with_nulls_is_refused_or_built(string json)
    {
        using var device = new TestDevice();
        new SceneCheck(device.Engine).Check(System.Text.Encoding.UTF8.GetBytes(json));
    }

    [Theory]
    [InlineData("""{"format":"corvane-bundle","assets":[null]}""")]
    [InlineData("""{"format":"corvane-bundle","assets":null}""")]
    [InlineData("""{"format":"corvane-bundle","assets":[{"name":"a","kind":"scene","entry":"bundle.json"}]}""")]
    [InlineData("""{"format":"corvane-bundle","assets":[{"name":"a","kind":"bogus","entry":"bundle.json"}]}""")]
    [InlineData("""null""")]
    public void A_bundle_index_with_nulls_is_refused_or_read(string index)
    {
        // The index is written as raw text because AssetBundle.Build takes BundleAsset objects and
        // could not express a null list. It is the only entry in the archive.
        var bundle = TestArchive.Bytes([new TestEntry(AssetBundle.IndexEntry, System.Text.Encoding.UTF8.GetBytes(index))]);
        BundleCheck.Check(bundle);
    }
}
