/*
 * Checks how a broken transfer is taken up again. Serve scripts the server: the first request
 * always breaks off after 25000 of 60000 bytes, and later ones get the reply chosen by the test.
 * FirstAttemptBreaksOff must follow Serve, since it uses up that first request and confirms that a
 * part file was kept. The test then queues the same name again and looks at the Range headers, the
 * bytes offered, the part files and the target.
 */
using Corvane.Launcher.Tests.Support;
using GamePreUpdate;
using Microsoft.AspNetCore.Http;

namespace Corvane.Launcher.Tests.Download;

[Collection(LauncherStateCollection.Name)]
public sealed class DownloadResumeTests : IDisposable
{
    private const int Length = 60000;
    private const int Dropped = 25000;

    // Files above 10000 bytes keep what a broken transfer brought.
    private readonly DownloadHarness _h = new(s => s.Set(DownloadSettings.ThrottleSetting, false)
        .Set(DownloadSettings.ResumeThresholdSetting, 10000).Set(DownloadSettings.ConnectionsSetting, 1));

    private readonly byte[] _body = Replies.Bytes(Length);
    private readonly List<string?> _ranges = new();
    /// <summary>
    /// Bytes offered over all replies. Handlers run on the server's threads, hence the Interlocked
    /// access.
    /// </summary>
    private long _sent;

    public void Dispose() => _h.Dispose();

    private string Target => _h.SaveDir + "big.bin";

    // The first request breaks off after 25000 bytes; the second is answered by the case's reply.
    private void Serve(Func<HttpContext, Task> second)
    {
        _h.Server.Handle(async ctx =>
        {
            int n;
            // Recording the header and taking the count under one lock gives each request its own
            // number, which decides the reply it gets.
            lock (_ranges)
            {
                // A missing header reads as an empty string and is stored as null, so the lists
                // compared later show plainly that no range was asked for.
                _ranges.Add(ctx.Request.Headers.Range.ToString() is { Length: > 0 } r ? r : null);
                n = _ranges.Count;
            }
            if (n == 1)
            {
                // Counted before the reply goes out, so the sum is complete by the time the client
                // sees the end.
                Interlocked.Add(ref _sent, Dropped);
                await Replies.DropAfter(_body, Dropped)(ctx);
                return;
            }
            await second(ctx);
        });
    }

    private Func<HttpContext, Task> Partial(long from, long total) => async ctx =>
    {
        ctx.Response.StatusCode = 206;
        // The last position is inclusive: from 25000 with a total of 60000 gives "bytes
        // 25000-59999/60000".
        ctx.Response.Headers.ContentRange = $"bytes {from}-{total - 1}/{total}";
        // The body comes from the real bytes whatever total is named. With a total of 60001 the
        // header promises one byte more than the 35000 that follow.
        var part = _body.AsMemory((int)Math.Min(from, Length));
        ctx.Response.ContentLength = part.Length;
        Interlocked.Add(ref _sent, part.Length);
        await ctx.Response.Body.WriteAsync(part);
    };

    private Func<HttpContext, Task> Whole() => async ctx =>
    {
        ctx.Response.ContentLength = Length;
        Interlocked.Add(ref _sent, Length);
        await ctx.Response.Body.WriteAsync(_body);
    };

    private void FirstAttemptBreaksOff()
    {
        _h.Add("big.bin", expected: DownloadHarness.Expect(_body));
        _h.RunUntilEnds(1);
        // The first attempt itself still ends in an error; the kept bytes only serve a later
        // request, which the caller has to make.
        Assert.IsType<DownloadException>(_h.Ends[0].Error);
        // What arrived is kept beside the target for the next attempt.
        Assert.Equal(Dropped, new FileInfo(Assert.Single(_h.PartFiles())).Length);
        Assert.False(File.Exists(Target));
    }

    public static TheoryData<string, bool, long, bool> Seconds => new()
    {
        // The second reply, whether the file arrives, bytes the server offered in all, whether the kept part stays.
        { "206 from the kept length", true, Length, false },
        { "200 with the whole file", true, Dropped + Length, false },
        { "206 from another byte", false, Dropped + Length, false },
        { "206 naming another total", false, Length, false },
        { "416", false, Dropped, false },
        { "503", false, Dropped, true },
    };

    [Theory]
    [MemberData(nameof(Seconds))]
    public void A_broken_transfer_continues_only_where_the_server_continues_it(string reply, bool arrives, long sentInAll, bool keeps)
    {
        // Cases without an arm of their own are parsed as a status code, so a new row needs either
        // a number or a new arm.
        Serve(reply switch
        {
            "206 from the kept length" => Partial(Dropped, Length),
            "200 with the whole file" => Whole(),
            "206 from another byte" => Partial(0, Length),
            "206 naming another total" => Partial(Dropped, Length + 1),
            _ => Replies.Status(int.Parse(reply, System.Globalization.CultureInfo.InvariantCulture)),
        });
        FirstAttemptBreaksOff();

        _h.Add("big.bin", expected: DownloadHarness.Expect(_body));
        _h.RunUntilEnds(2);

        // Offsets start at zero, so the kept length, 25000, is also the position of the first
        // missing byte.
        Assert.Equal(new[] { null, "bytes=25000-" }, _ranges);
        // A true continuation adds up to 25000 + 35000 = 60000. A reply with the whole body makes
        // it 85000, and a bare status leaves it at 25000.
        Assert.Equal(sentInAll, Interlocked.Read(ref _sent));
        // A refused continuation drops what was kept, so the next attempt starts from the first byte;
        // an answer without a body leaves it for the next.
        Assert.Equal(keeps ? 1 : 0, _h.PartFiles().Length);
        if (arrives)
        {
            Assert.Null(_h.Ends[1].Error);
            Assert.Equal(_body, File.ReadAllBytes(Target));
        }
        else
        {
            Assert.IsType<DownloadException>(_h.Ends[1].Error);
            Assert.False(File.Exists(Target));
        }
    }

    [Fact]
    public void The_check_covers_the_kept_part_too()
    {
        Serve(Partial(Dropped, Length));
        FirstAttemptBreaksOff();
        var part = _h.PartFiles()[0];
        var kept = File.ReadAllBytes(part);
        // Byte 100 lies in the kept part, which the second reply does not send again. Only a check
        // over old and new bytes together can notice the change.
        kept[100] ^= 1;
        File.WriteAllBytes(part, kept);

        _h.Add("big.bin", expected: DownloadHarness.Expect(_body));
        _h.RunUntilEnds(2);

        Assert.IsType<DownloadException>(_h.Ends[1].Error);
        Assert.Contains(_h.Device.Lines, l => l.StartsWith("Error: 文件校验出错  " + Target, StringComparison.Ordinal));
        // The part has to go after a failed check, or the next attempt would continue from the
        // same damaged bytes.
        Assert.Empty(_h.PartFiles());
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void A_small_file_keeps_nothing_and_starts_again_from_the_first_byte()
    {
        // 8000 bytes is below the 10000 set for this class, so the 3000 that arrive are not worth
        // keeping and the second request carries no range.
        var small = Replies.Bytes(8000);
        var first = true;
        _h.Server.Handle(async ctx =>
        {
            lock (_ranges) _ranges.Add(ctx.Request.Headers.Range.ToString() is { Length: > 0 } r ? r : null);
            if (first)
            {
                first = false;
                await Replies.DropAfter(small, 3000)(ctx);
                return;
            }
            ctx.Response.ContentLength = small.Length;
            await ctx.Response.Body.WriteAsync(small);
        });

        _h.Add("small.bin", expected: DownloadHarness.Expect(small));
        _h.RunUntilEnds(1);
        Assert.Empty(_h.PartFiles());
        _h.Add("small.bin", expected: DownloadHarness.Expect(small));
        _h.RunUntilEnds(2);

        Assert.Equal(new string?[] { null, null }, _ranges);
        Assert.Equal(small, File.ReadAllBytes(_h.SaveDir + "small.bin"));
    }
}
