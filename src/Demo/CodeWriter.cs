using Corvane.Formats;
using Corvane.Tools.Content;
using Corvane.Tools.Signing;

namespace Corvane.Demo;

/// <summary>Writes one release's code package, its signature and its scene bundle for a platform.</summary>
internal sealed class CodeWriter(string[] metadataAssemblies, string privateKeyPem, CancellationToken cancellationToken)
{
    /// <summary>Writes &lt;root&gt;/&lt;platform&gt;/gcode.pak, gcode.pak.sig and scene/gamemain.zip.</summary>
    public void Write(string root, string platform, DemoGameBuild game, int version)
    {
        var entries = new List<CodePackageEntry>();
        for (var i = 0; i < metadataAssemblies.Length; i++) entries.Add(new CodePackageEntry(i, metadataAssemblies[i]));
        // Archive order is load order: the shared rules before the game that uses them.
        entries.Add(new CodePackageEntry(100, game.CoreAssembly));
        entries.Add(new CodePackageEntry(101, game.GameAssembly));
        var package = Path.Combine(root, platform, "gcode.pak");
        CodePackageBuilder.BuildFile(package, entries, CodePackageCodec.DefaultKey, null, null, cancellationToken);
        KeyFiles.SignFile(package, privateKeyPem);
        new AssetBundleBuilder().AddScene(DemoScene.Create(version)).BuildFile(Path.Combine(root, platform, "scene", "gamemain.zip"));
    }
}
