using System.Globalization;
using GamePreUpdate;

namespace Corvane.Bench.Download;

/// <summary>The fetching process of the download figures: one download manager fetches a list of files and the process ends.</summary>
internal static class FetchChild
{
    public const string Verb = "fetch";

    /// <summary>The manifest records of a list file, by name.</summary>
    public static Dictionary<string, ExpectedFile> ReadList(string path)
    {
        var inv = CultureInfo.InvariantCulture;
        return File.ReadAllLines(path).Select(l => l.Split(' '))
            .ToDictionary(p => p[0], p => new ExpectedFile(long.Parse(p[1], inv), uint.Parse(p[2], inv)));
    }

    /// <summary>Arguments: base address, output folder, connections, list file ("name size crc" a line). Returns the exit code.</summary>
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var work = Path.Combine(Path.GetTempPath(), "corvane-bench-fetch-" + Environment.ProcessId.ToString(inv));
        try
        {
            // As in the launcher, the engine and the downloader are up before the manifest is read.
            using var fetcher = new BenchFetcher(work, args[0], throttle: false, connections: int.Parse(args[2], inv));
            var records = ReadList(args[3]);
            fetcher.FetchAll(records.Keys.ToList(), args[1], name => records[name]);
            return 0;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, true);
        }
    }
}
