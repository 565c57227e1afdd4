using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Corvane.Engine;

/// <summary>
/// Loads game code at run time: supplementary metadata for compiled assemblies, and code
/// assemblies from bytes, whose types then resolve by name (scene descriptions name them).
/// Main thread only.
/// </summary>
public sealed class CodeRuntime
{
    private readonly HashSet<string> _metadata = new(StringComparer.Ordinal);
    private readonly List<Assembly> _assemblies = new();

    /// <summary>Names of the assemblies whose metadata was loaded, in load order.</summary>
    public IReadOnlyCollection<string> MetadataLoaded => _metadata;

    /// <summary>Code assemblies loaded from bytes, in load order.</summary>
    public IReadOnlyList<Assembly> LoadedAssemblies => _assemblies;

    /// <summary>Takes the image of an assembly as supplementary metadata; never throws.</summary>
    public MetadataLoadError LoadSupplementaryMetadata(byte[] image, int mode)
    {
        if (!Enum.IsDefined(typeof(MetadataMode), mode)) return MetadataLoadError.UnsupportedMode;
        string name;
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) return MetadataLoadError.BadImage;
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) return MetadataLoadError.BadImage;
            name = md.GetString(md.GetAssemblyDefinition().Name);
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return MetadataLoadError.BadImage;
        }
        return _metadata.Add(name) ? MetadataLoadError.Ok : MetadataLoadError.AlreadyLoaded;
    }

    /// <summary>Loads a code assembly from its image.</summary>
    /// <exception cref="BadImageFormatException">the bytes are not an assembly image.</exception>
    public Assembly LoadAssembly(byte[] image)
    {
        var asm = Assembly.Load(image);
        _assemblies.Add(asm);
        return asm;
    }

    /// <summary>
    /// A type by full name ("Ns.Type" or "Ns.Type, Assembly"): the loaded game assemblies
    /// first, then every assembly of the process. Null when there is none.
    /// </summary>
    public Type? ResolveType(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var comma = name.IndexOf(',');
        var typeName = (comma < 0 ? name : name[..comma]).Trim();
        var asmName = comma < 0 ? null : name[(comma + 1)..].Trim();

        foreach (var asm in _assemblies.AsEnumerable().Reverse().Concat(AppDomain.CurrentDomain.GetAssemblies()))
        {
            if (asmName is not null && !string.Equals(asm.GetName().Name, asmName, StringComparison.Ordinal)) continue;
            var t = asm.GetType(typeName, throwOnError: false);
            if (t is not null) return t;
        }
        return null;
    }
}
