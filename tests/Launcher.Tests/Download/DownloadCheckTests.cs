/*
 * Downloads one file over an existing copy while the server sends either the right body or one of
 * several wrong ones. The test gives the manager the true size and digest, Serve produces the
 * chosen body, and the outcome is read from the recorded end, the file on disk and the log. A
 * wrong body must end in an error with the old file intact, and in no case may a temporary file
 * remain.
 */
using Corvane.Formats;
using Corvane.Launcher.Tests.Support;
using GamePreUpdate;
using Microsoft.AspNetCore.Http;

namespace Corvane.Launcher.Tests.Download;

/// <summary>A transfer whose release names the file's size and SHA-256, against a real server serving the wrong bodies.</summary>
[Collection(LauncherStateCollection.Name)]
public sealed class DownloadCheckTests : IDisposable
{
    private const string Old = "the file from the last update";
    private const int Size = 30000;

    private DownloadHarness? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>
    /// TamperedSameSize can be told only by its digest, Short and LongerDeclared already by their
    /// length. The endless bodies never finish, so the client has to stop by itself.
    /// </summary>
    public enum Body { Exact, TamperedSameSize, Short, LongerDeclared, Endless, EndlessUndeclared }

    [Theory]
    [InlineData(Body.Exact, false)]
    [InlineData(Body.Exact, true)]
    [InlineData(Body.TamperedSameSize, false)]
    [InlineData(Body.TamperedSameSize, true)]
    [InlineData(Body.Short, false)]
    [InlineData(Body.LongerDeclared, false)]
    [InlineData(Body.LongerDeclared, true)]
    [InlineData(Body.Endless, false)]
    [InlineData(Body.Endless, true)]
    [InlineData(Body.EndlessUndeclared, false)]
    public async Task Only_the_named_bytes_replace_the_old_file_and_reading_stops_one_byte_past_the_named_size(Body body, bool streams)
    {
        // A threshold below the size makes the body stream into its temporary file instead of memory.
        _h = new DownloadHarness(s => s
            .Set(DownloadSettings.ThrottleSetting, false)
            .Set(DownloadSettings.StreamThresholdSetting, streams ? 1000 : DownloadSettings.DefaultStreamThresholdBytes));
        var genuine = Replies.Bytes(Size);
        var target = _h.SaveDir + "x.bin";
        Directory.CreateDirectory(_h.SaveDir);
        File.WriteAllText(target, Old);
        // Completed when the handler ends, which lets the test see that the client closed the
        // connection.
        var served = new TaskCompletionSource();
        _h.Server.Handle(ctx => Serve(ctx, body, genuine, served));
        long mostReceived = 0;

        _h.Add("x.bin", check: new DownloadCheck(new ReleaseFile("x.bin", Size, Sha256Digest.Of(genuine))),
            progress: (received, _, _, _) => mostReceived = Math.Max(mostReceived, received));
        _h.RunUntilEnds(1);

        var end = _h.Ends[0];
        Assert.Empty(_h.PartFiles());
        if (body == Body.Exact)
        {
            Assert.Null(end.Error);
            Assert.Equal(genuine, File.ReadAllBytes(target));
            return;
        }
        Assert.IsType<DownloadException>(end.Error);
        Assert.Equal(Old, File.ReadAllText(target));
        if (body is Body.LongerDeclared or Body.Endless)
        {
            // 30001 bytes are enough to prove that the body is too long, so nothing beyond them
            // may be read. EndlessUndeclared is held only to the checks above: an error, the old
            // text and no temporary file.
            Assert.Equal(Size + 1, mostReceived);
            // The server is not read to its end: the client hangs up, which ends the handler.
            await served.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }
        if (body is Body.TamperedSameSize or Body.Short or Body.LongerDeclared or Body.Endless)
            Assert.Contains(_h.Device.Lines, l => l.StartsWith("Error: 文件校验出错", StringComparison.Ordinal) && l.Contains("x.bin", StringComparison.Ordinal) && l.Contains("release names", StringComparison.Ordinal));
    }

    private static async Task Serve(HttpContext ctx, Body body, byte[] genuine, TaskCompletionSource served)
    {
        try
        {
            switch (body)
            {
                case Body.Exact:
                    await Write(ctx, genuine, genuine.Length);
                    break;
                case Body.TamperedSameSize:
                    // Works on a clone so that the genuine bytes stay as they are. Flipping the
                    // lowest bit of the last byte keeps the length and changes the digest.
                    var tampered = (byte[])genuine.Clone();
                    tampered[^1] ^= 1;
                    await Write(ctx, tampered, tampered.Length);
                    break;
                case Body.Short:
                    // Declares 29999 bytes and sends them all, so the response is complete as HTTP
                    // and only the size named by the release shows the loss.
                    await Write(ctx, genuine.AsMemory(0, Size - 1), Size - 1);
                    break;
                case Body.LongerDeclared:
                    await Write(ctx, genuine.Concat(new byte[1000]).ToArray(), Size + 1000);
                    break;
                default:
                    // Data without end: a declared length no file has, or none at all.
                    if (body == Body.Endless) ctx.Response.ContentLength = 1L << 40;
                    // The loop ends only when the client disconnects, which surfaces as a
                    // cancelled or failed write, or as the loop condition turning false.
                    var chunk = new byte[65536];
                    while (!ctx.RequestAborted.IsCancellationRequested) await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
                    break;
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException)
        {
        }
        finally
        {
            // Runs on each way out of the handler. TrySetResult does not throw if an earlier
            // request has already completed the source.
            served.TrySetResult();
        }
    }

    private static async Task Write(HttpContext ctx, ReadOnlyMemory<byte> bytes, long declared)
    {
        ctx.Response.ContentLength = declared;
        await ctx.Response.Body.WriteAsync(bytes);
    }
}
