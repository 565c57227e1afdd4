/*
 * Runs one FuzzLoop per reader, built from a target name, a set of samples and a check, and lets
 * AssertClean report to the test's output. Stateless checks are passed as static methods, while
 * those that hold resources are created in the test and disposed only after the loop has returned.
 * The collection keeps these tests apart from others that use the launcher's process-wide state.
 */
using System.Text;
using Corvane.Robustness.Tests.Checks;
using Corvane.Robustness.Tests.Fuzz;
using Corvane.Robustness.Tests.Support;
using Xunit.Abstractions;

namespace Corvane.Robustness.Tests.Targets;

/// <summary>
/// Every reader of outside input, fed damaged samples for a bounded time. A failure lists each
/// finding with the path of its saved input; such an input becomes a case under Regressions/.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class FuzzTargetTests(ITestOutputHelper output)
{
    [Fact]
    public void Manifest_reader() => new FuzzLoop("manifest", Samples.Manifests(), ManifestCheck.Check).AssertClean(output);

    [Fact]
    public void Package_reader() => new FuzzLoop("package", Samples.Packages(), PackageCheck.Check).AssertClean(output);

    [Fact]
    public void Package_read_on_the_file_worker()
    {
        // One instance serves the whole loop, so whatever it holds carries over from one input to
        // the next.
        using var check = new PackageWorkerCheck();
        new FuzzLoop("package-worker", Samples.Packages(), check.Check).AssertClean(output);
    }

    [Fact]
    public void Zip_extraction_jobs()
    {
        using var check = new ExtractionCheck();
        new FuzzLoop("extraction", Samples.Archives(), check.Check).AssertClean(output);
    }

    [Fact]
    public void Configuration_parser()
    {
        using var check = new ConfigCheck();
        new FuzzLoop("config", Samples.Configs(), check.Check).AssertClean(output);
    }

    [Fact]
    public void Server_reply_parser()
    {
        using var check = new ServerReplyCheck();
        // The match is case-sensitive, so only an upper-case CDN in a template becomes this
        // check's address. ToArray does the replacement once, before the loop starts.
        var replies = Samples.ReplyTemplates().Select(t => Encoding.UTF8.GetBytes(t.Replace("CDN", check.Cdn, StringComparison.Ordinal))).ToArray();
        new FuzzLoop("server-reply", replies, check.Check).AssertClean(output);
    }

    [Fact]
    public void Asset_bundle_reader() => new FuzzLoop("bundle", Samples.Bundles(), BundleCheck.Check).AssertClean(output);

    [Fact]
    public void Scene_description_reader()
    {
        // The check works on this device's engine, so the device has to outlive the loop.
        using var device = new TestDevice();
        var check = new SceneCheck(device.Engine);
        new FuzzLoop("scene", Samples.Scenes(), check.Check).AssertClean(output);
    }

    [Fact]
    public void Image_decoder() => new FuzzLoop("image", Samples.Images(), ImageCheck.Check).AssertClean(output);
}
