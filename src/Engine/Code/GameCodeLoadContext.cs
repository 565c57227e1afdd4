using System.Reflection;
using System.Runtime.Loader;

namespace Corvane.Engine;

/// <summary>
/// The load context of one code runtime: references between game assemblies resolve to the
/// ones loaded from bytes; everything else (the engine, the launcher, the framework) comes from
/// the default context, so game code shares their types.
/// </summary>
internal sealed class GameCodeLoadContext : AssemblyLoadContext
{
    public GameCodeLoadContext()
        : base("game-code", isCollectible: false)
    {
    }

    public Assembly? Find(string simpleName)
    {
        foreach (var asm in Assemblies)
            if (string.Equals(asm.GetName().Name, simpleName, StringComparison.Ordinal)) return asm;
        return null;
    }

    protected override Assembly? Load(AssemblyName assemblyName) =>
        assemblyName.Name is { } name ? Find(name) : null;
}
