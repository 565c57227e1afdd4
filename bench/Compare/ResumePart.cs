/*
 * Measures what a dropped download costs in bytes received. An in-process web server on the
 * loopback address breaks off its first answer after 100 MB, and the same name is then fetched
 * again to the same save path. MakeFile supplies the served file and its CRC-32, which go to the
 * fetcher with the size as the expected record. The figure adds the body bytes of both tries.
 */
using System.Diagnostics;
using System.IO.Hashing;
using GamePreUpdate;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvane.Bench.Compare;

/// <summary>
/// A 200 MB file whose first transfer the server drops at half way, fetched again by a launcher's next
/// try: the bytes received in all against the file's size. The server answers ranges, as a CDN does.
/// </summary>
internal static class ResumePart
{
    private const long Size = 200L * 1000 * 1000;

    public static void Run(string work, Report report)
    {
        report.Section("resume: 200 MB dropped at half way, then fetched again");
        var www = Path.Combine(work, "www-resume");
        Directory.CreateDirectory(www);
        var path = Path.Combine(www, "f200.bin");
        var crc = MakeFile(path);
        // Counts requests, not tries: a request sent before the first fetch would use up the
        // broken answer. Requests may run on different threads, hence the interlocked increment.
        var served = 0;

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can only be read back after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        using var app = builder.Build();
        app.Run(async ctx =>
        {
            if (Interlocked.Increment(ref served) == 1)
            {
                // The first answer breaks off half way, as a dropped mobile connection does.
                ctx.Response.ContentLength = Size;
                await using var f = File.OpenRead(path);
                var buffer = new byte[1 << 16];
                for (long sent = 0; sent < Size / 2;)
                {
                    // The cap makes sent end on exactly 100,000,000: with full reads, 1525 buffers
                    // of 65,536 bytes and a last one of 57,600.
                    var n = await f.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, Size / 2 - sent)));
                    await ctx.Response.Body.WriteAsync(buffer.AsMemory(0, n));
                    sent += n;
                }
                // Abort drops what is still buffered, so the half must be flushed first.
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
                return;
            }
            // A request with a Range header gets only that part; one without gets the file from
            // byte 0.
            await Results.File(path, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(ctx);
        });
        app.StartAsync().GetAwaiter().GetResult();
        var baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        var save = Path.Combine(work, "out-resume", "f200.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        if (File.Exists(save)) File.Delete(save);
        var expected = new ExpectedFile(Size, crc);
        using (var fetcher = new Corvane.Bench.Download.BenchFetcher(work, baseUrl, throttle: false))
        {
            var sw = Stopwatch.StartNew();
            var (firstError, first) = fetcher.FetchOnce("f200.bin", save, expected);
            // Without a drop there is nothing to resume, and the figure would mean nothing.
            if (firstError is null) throw new InvalidOperationException("the first transfer was not dropped");
            var (secondError, second) = fetcher.FetchOnce("f200.bin", save, expected);
            if (secondError is not null) throw new InvalidOperationException("the second try failed: " + secondError.Message);
            var seconds = sw.Elapsed.TotalSeconds;
            if (new FileInfo(save).Length != Size) throw new InvalidOperationException("the resumed file has the wrong length");
            report.Line($"first try {Report.F(first / 1e6, "0.0")} MB, second try {Report.F(second / 1e6, "0.0")} MB, {Report.F(seconds, "0.00")} s for both");
            // Continuing at the break gives 100 + 100 MB, a ratio of 1.000; starting over would
            // give 100 + 200 MB, 1.500.
            report.Figure($"200 MB dropped at half way, then resumed: {Report.F((first + second) / 1e6, "0.0")} MB received in all, {Report.F((double)(first + second) / Size, "0.000")}× the file size (two tries, each checked against size and CRC-32)");
        }
        File.Delete(save);
        app.StopAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// A file of the right length from an earlier run is reused, but the CRC is always taken from
    /// the bytes on disk.
    /// </summary>
    private static uint MakeFile(string path)
    {
        if (!File.Exists(path) || new FileInfo(path).Length != Size)
        {
            var buffer = new byte[1 << 20];
            new Random(200).NextBytes(buffer);
            using var f = File.Create(path);
            // One random buffer is repeated: 190 full writes, then 770,560 bytes, after which left
            // is negative and the loop ends.
            for (var left = Size; left > 0; left -= buffer.Length) f.Write(buffer, 0, (int)Math.Min(buffer.Length, left));
        }
        var crc = new Crc32();
        using (var f = File.OpenRead(path)) crc.Append(f);
        return crc.GetCurrentHashAsUInt32();
    }
}
