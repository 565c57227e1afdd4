using Corvane.Robustness.Tests.Fuzz;
using GameAsset;

namespace Corvane.Robustness.Tests.Checks;

/// <summary>
/// The manifest reader on any bytes: a map that agrees with the header and survives a write and a
/// second read unchanged, or an <see cref="InvalidDataException"/>.
/// </summary>
public static class ManifestCheck
{
    private static readonly string Scratch = Path.Combine(Path.GetTempPath(), "corvane-robust-manifest-" + Environment.ProcessId);

    public static void Check(byte[] input)
    {
        var count = input.Length >= Utility.ManifestHeaderLength ? input[9] + 256 * input[10] : -1;
        OrderedDictionary<string, BundleInfo> map;
        try
        {
            map = Utility.ReadFileVersion(input, Utility.DefaultManifestKey);
        }
        catch (InvalidDataException)
        {
            return;
        }

        if (map.Count != count) throw new FuzzViolation($"the header counts {count} records but the map holds {map.Count}");
        foreach (var (name, info) in map)
        {
            if (info.name != name) throw new FuzzViolation($"record \"{info.name}\" is filed under \"{name}\"");
            if (name.Length > Utility.MaxManifestNameLength) throw new FuzzViolation($"a name of {name.Length} characters was read");
        }

        // Whatever the reader accepts, the writer must store so that it reads back the same.
        OrderedDictionary<string, BundleInfo> again;
        try
        {
            Utility.WriteFileVersion(Scratch, map, Utility.DefaultManifestKey);
            again = Utility.ReadFileVersion(File.ReadAllBytes(Scratch), Utility.DefaultManifestKey);
        }
        finally
        {
            // The writer never shortens a file, so each round starts without one.
            File.Delete(Scratch);
        }
        if (!again.Select(e => (e.Key, e.Value.crc, e.Value.size)).SequenceEqual(map.Select(e => (e.Key, e.Value.crc, e.Value.size))))
            throw new FuzzViolation("writing the map and reading it back changed it");
    }
}
