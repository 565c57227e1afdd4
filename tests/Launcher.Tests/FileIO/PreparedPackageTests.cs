using Corvane.Engine;
using Corvane.Formats;
using Corvane.GameAssets;
using Corvane.Launcher.Tests.Support;

namespace Corvane.Launcher.Tests.FileIO;

// A package checked and unpacked ahead is used only for the very bytes that were checked; whatever
// changed on disk since, the read gives what the package and signature on disk give now.
[Collection(LauncherStateCollection.Name)]
public sealed class PreparedPackageTests : IDisposable
{
    private static readonly CodeSigningKeyPair Signer = CodePackageSignature.GenerateKeyPair();
    private static readonly CodeSigningKeyPair Stranger = CodePackageSignature.GenerateKeyPair();

    private readonly TestDevice _device = new(RunningPlatform.Android);
    private readonly FileStreamManager _files = FileQueue.Fresh();
    private readonly List<string> _seen = new();

    public void Dispose() => _device.Dispose();

    private string PackagePath => Path.Combine(_device.DataDirectory, "gcode.pak");

    private void Write(string entry, CodeSigningKeyPair? signer, bool keepSignature = false)
    {
        var package = ScrambledPackage.Build([FileQueue.Entry(entry, entry + " code")], ScrambledPackage.DefaultKey);
        File.WriteAllBytes(PackagePath, package);
        if (signer is not null && !keepSignature) File.WriteAllBytes(PackagePath + ".sig", CodePackageSignature.Sign(package, signer.PrivateKeyPem));
    }

    [Theory]
    [InlineData("unchanged", "progress old 1/1|callback old")]
    [InlineData("replaced and signed again", "progress new 1/1|callback new")]
    [InlineData("replaced under the old signature", "failure 11")]
    [InlineData("signature deleted", "failure 9")]
    [InlineData("read under other keys", "failure 11")]
    [InlineData("prepared under other keys", "progress old 1/1|callback old")]
    public async Task A_read_after_preparation_gives_what_the_disk_holds_now(string change, string expected)
    {
        Write("old", Signer);
        var prepareKeys = change == "prepared under other keys" ? Stranger.PublicKey : Signer.PublicKey;
        await _files.PrepareSignedPackage(PackagePath, [prepareKeys]).WaitAsync(TimeSpan.FromSeconds(10));

        switch (change)
        {
            case "replaced and signed again": Write("new", Signer); break;
            case "replaced under the old signature": Write("new", Signer, keepSignature: true); break;
            case "signature deleted": File.Delete(PackagePath + ".sig"); break;
        }
        var op = FileQueue.ReadAllRequest(_device.DataDirectory, "gcode.pak", _seen);
        op.trustedKeys = [change == "read under other keys" ? Stranger.PublicKey : Signer.PublicKey];
        _files.Run(op);
        _files.ProcessMsg();

        Assert.Equal(expected, string.Join("|", _seen));
    }
}
