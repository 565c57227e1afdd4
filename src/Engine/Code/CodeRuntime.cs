using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Corvane.Engine;

/// <summary>
/// Loads game code at run time: supplementary metadata for compiled assemblies, and code
/// assemblies from bytes, whose types then resolve by name (scene descriptions name them).
/// All code assemblies of one runtime share one load context, so an assembly that references
/// another one loaded from bytes finds it by name. Main thread only.
/// </summary>
public sealed class CodeRuntime
{
    private readonly HashSet<string> _metadata = new(StringComparer.Ordinal);
    private readonly List<string> _metadataOrder = new();
    private readonly List<Assembly> _assemblies = new();
    private readonly GameCodeLoadContext _context = new();

    /// <summary>Names of the assemblies whose metadata was loaded, in load order.</summary>
    public IReadOnlyCollection<string> MetadataLoaded => _metadataOrder;

    /// <summary>Code assemblies loaded from bytes, in load order.</summary>
    public IReadOnlyList<Assembly> LoadedAssemblies => _assemblies;

    /// <summary>Takes the image of an assembly as supplementary metadata; never throws.</summary>
    public MetadataLoadError LoadSupplementaryMetadata(byte[] image, MetadataMode mode) => LoadSupplementaryMetadata(image, (int)mode);

    /// <summary>Takes the image of an assembly as supplementary metadata; never throws.</summary>
    public MetadataLoadError LoadSupplementaryMetadata(byte[] image, int mode)
    {
        if (!Enum.IsDefined(typeof(MetadataMode), mode)) return MetadataLoadError.UnsupportedMode;
        if (ReadAssemblyName(image) is not { } name) return MetadataLoadError.BadImage;
        if (!_metadata.Add(name)) return MetadataLoadError.AlreadyLoaded;
        _metadataOrder.Add(name);
        return MetadataLoadError.Ok;
    }

    /// <summary>Loads a code assembly from its image.</summary>
    /// <exception cref="BadImageFormatException">the bytes are not an assembly image.</exception>
    /// <exception cref="InvalidOperationException">an assembly of the same name was loaded before.</exception>
    public Assembly LoadAssembly(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var name = ReadAssemblyName(image) ?? throw new BadImageFormatException("the bytes are not an assembly image");
        if (_context.Find(name) is not null)
            throw new InvalidOperationException($"the code assembly \"{name}\" is already loaded");
        var asm = _context.LoadFromStream(new MemoryStream(image, writable: false));
        _assemblies.Add(asm);
        CodePreparer.PrepareInBackground(asm);
        return asm;
    }

    /// <summary>A loaded code assembly by its simple name, or null.</summary>
    public Assembly? FindAssembly(string name) => _context.Find(name);

    /// <summary>
    /// A type by full name ("Ns.Type" or "Ns.Type, Assembly"): the loaded game assemblies
    /// first, then the assemblies of the process outside any other runtime's game code.
    /// Null when there is none.
    /// </summary>
    public Type? ResolveType(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var comma = name.IndexOf(',');
        var typeName = (comma < 0 ? name : name[..comma]).Trim();
        var asmName = comma < 0 ? null : name[(comma + 1)..].Split(',')[0].Trim();

        foreach (var asm in _assemblies.AsEnumerable().Reverse().Concat(AppDomain.CurrentDomain.GetAssemblies()))
        {
            // Game code that another runtime loaded is not ours to see.
            if (AssemblyLoadContext.GetLoadContext(asm) is GameCodeLoadContext other && other != _context) continue;
            if (asmName is not null && !string.Equals(asm.GetName().Name, asmName, StringComparison.Ordinal)) continue;
            var t = asm.GetType(typeName, throwOnError: false);
            if (t is not null) return t;
        }
        return null;
    }

    private static string? ReadAssemblyName(byte[]? image)
    {
        if (image is null || image.Length == 0) return null;
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) return null;
            var md = pe.GetMetadataReader();
            return md.IsAssembly ? md.GetString(md.GetAssemblyDefinition().Name) : null;
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
