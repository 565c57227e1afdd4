using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Corvane.Engine;
using GameAsset;

namespace GamePreUpdate;

// One file: a GET (a Range request when a kept partial file can be continued), the body read in chunks
// with progress and throttle, the check against the manifest's record, then an atomic replace. A file
// that fails on one CDN is tried on the next before the transfer counts as failed.
public sealed partial class PreDownloadManager
{
    // Progress is reported for chunks of at most ReadSize bytes. A throttled body is read chunk by chunk,
    // so that each window closes within a chunk of its limit; an unthrottled one in pieces of a megabyte,
    // since a system call per 10 KB costs more than the rest of the transfer on a fast link.
    private const int ReadSize = 10240;
    private const int UnthrottledReadSize = 1024 * 1024;

    // The total each kept partial file belongs to, for files queued without a manifest record. Worker threads.
    private readonly Dictionary<string, long> _partialTotals = new(StringComparer.Ordinal);
    private static int s_filesPrepared;

    /// <summary>
    /// Transfers one request taken by the worker loop. On return the transfer count is lowered,
    /// <see cref="DownloadFileInfo.exception"/> is set when it failed, and its address is in the finish queue.
    /// Worker thread only.
    /// </summary>
    public void OnDownloadFile(DownloadFileInfo fileInfo)
    {
        var outcome = new Attempt(DownloadFailureKind.None, false);
        string? tempPath = null;
        try
        {
            if (!fileInfo.cancel)
            {
                Utility.CreateNeedPathDir(fileInfo.savePath);
                DownloadTempFiles.SweepOlderForm(fileInfo.savePath);
                tempPath = DownloadTempFiles.Claim(fileInfo.savePath);
                foreach (var url in fileInfo.Addresses())
                {
                    outcome = TryAddress(fileInfo, url, tempPath);
                    // Another CDN may serve what this one could not; a cancel, a shutdown or the disk it cannot help.
                    if (outcome.Arrived || fileInfo.cancel || _stopping || outcome.Kind is DownloadFailureKind.FileWrite or DownloadFailureKind.DiskFull) break;
                }
            }
        }
        catch (Exception ex)
        {
            outcome = new Attempt(Classify(ex, onNetwork: false), false, ex);
            if (!_stopping) ConsoleLog.Error(Label(outcome.Kind) + fileInfo.savePath + "     " + ex);
        }
        finally
        {
            long kept = 0;
            if (tempPath is not null)
            {
                kept = KeptLength(tempPath);
                DownloadTempFiles.Release(tempPath);
            }
            lock (lockObj)
            {
                nowDownloadNum--;
                if (!outcome.Arrived)
                {
                    fileInfo.exception = new DownloadException(fileInfo.url,
                        canReload: outcome.Kind is not (DownloadFailureKind.FileWrite or DownloadFailureKind.DiskFull) || fileInfo.cancel, outcome.Cause)
                    {
                        noSpace = outcome.Kind == DownloadFailureKind.DiskFull && !fileInfo.cancel,
                    };
                }
                _bytes.End(fileInfo.url, outcome.Arrived, kept);
                finishQueue.Enqueue(fileInfo.url);
            }
            _frameWake?.Set();
        }
    }

    // One GET of one address. Leaves the temporary file deleted, or holding a partial body worth continuing.
    private Attempt TryAddress(DownloadFileInfo fileInfo, string url, string tempPath)
    {
        long total = 0;
        long received = 0;
        var arrived = false;
        var keepPartial = false;
        var onNetwork = true;
        var kind = DownloadFailureKind.None;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_stopSource.Token);
        byte[]? held = null;
        byte[]? buffer = null;
        try
        {
            var address = url + "?" + fileInfo.param;
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException("not an http or https address: " + address);

            var knownTotal = KnownTotal(fileInfo, tempPath);
            var kept = Resumable(knownTotal) ? KeptLength(tempPath) : 0;
            if (kept <= 0 || kept >= knownTotal) DeleteQuietly(tempPath);
            if (kept >= knownTotal) kept = 0;
            // An answer that brings no body (a refused connection, a 503) leaves what was kept for a later try.
            keepPartial = kept > 0;

            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (kept > 0) request.Headers.Range = new RangeHeaderValue(kept, null);
            Arm(idle);
            using var response = (_client ?? throw new InvalidOperationException("the download manager has not started")).Value
                .Send(request, HttpCompletionOption.ResponseHeadersRead, idle.Token);
            Disarm(idle);
            if (kept > 0 && response.StatusCode == HttpStatusCode.PartialContent)
            {
                var range = response.Content.Headers.ContentRange;
                if (range?.From != kept || range.Length != knownTotal)
                {
                    DeleteQuietly(tempPath);
                    throw new HttpRequestException($"the server continued at {Describe(range)}, not at byte {kept} of {knownTotal}");
                }
                total = knownTotal;
                received = kept;
            }
            else
            {
                if (kept > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable) DeleteQuietly(tempPath);
                response.EnsureSuccessStatusCode();
                if (kept > 0 && response.StatusCode != HttpStatusCode.OK)
                {
                    DeleteQuietly(tempPath);
                    throw new HttpRequestException($"the server answered {(int)response.StatusCode} to a request to continue at byte {kept}");
                }
                // A whole body: anything kept is written over.
                kept = 0;
                total = response.Content.Headers.ContentLength ?? -1;
                // A signed release names the size: one byte past it is enough to know a body is too long.
                if (fileInfo.check is { } limit) total = limit.ReadLimit(total);
            }
            lock (_partialTotals)
            {
                if (Resumable(total)) _partialTotals[tempPath] = total;
                else _partialTotals.Remove(tempPath);
            }

            using var body = response.Content.ReadAsStream(idle.Token);
            // A blocking read ignores tokens; closing the stream under it is what ends a stall.
            using var stall = idle.Token.Register(() => body.Dispose());

            onNetwork = false;
            _bytes.Begin(fileInfo.url, received);
            var check = new ReceivedFileCheck();
            var readSize = _throttle.Enabled ? ReadSize : UnthrottledReadSize;
            buffer = ArrayPool<byte>.Shared.Rent(readSize);
            if (kept > 0) check.AppendFile(tempPath, kept, buffer);
            // Small bodies of known length are read straight into a pooled array and written in one piece;
            // the rest streams into the temporary file, which a broken transfer of a large file keeps.
            var streaming = total < 0 || total > _settings.StreamThresholdBytes || Resumable(total) || kept > 0;
            held = streaming ? null : ArrayPool<byte>.Shared.Rent((int)Math.Max(total, 1));
            // A declared length the manifest disagrees with fails the check anyway; no room is reserved for it.
            var reserve = fileInfo.expected is { } record && record.Size != total ? 0 : total;
            using (var file = streaming ? OpenTemp(tempPath, append: kept > 0, reserve) : null)
            {
                _throttle.BeginTransfer();
                keepPartial = streaming && Resumable(total);
                // Without a declared length, a release's size still bounds what is read (endless data).
                var cap = total >= 0 ? total : fileInfo.check is { } c ? c.Expected.Size + 1 : long.MaxValue;
                while (received < cap && !fileInfo.cancel)
                {
                    _throttle.BeginChunk();
                    onNetwork = true;
                    Arm(idle);
                    var count = (int)Math.Min(readSize, cap - received);
                    var offset = held is not null ? (int)received : 0;
                    var n = body.Read(held ?? buffer, offset, count);
                    Disarm(idle);
                    if (n <= 0)
                    {
                        _throttle.AbandonChunk();
                        break;
                    }
                    if (fileInfo.downloadProgress is not null) QueueProgress(fileInfo, total >= 0 ? total : fileInfo.expected?.Size ?? -1, received, n);
                    received += n;
                    _bytes.Received(fileInfo.url, n);
                    onNetwork = false;
                    var chunk = (held ?? buffer).AsSpan(offset, n);
                    check.Append(chunk);
                    file?.Write(chunk);
                    _throttle.EndChunk(n);
                }

                // Without a declared length the body is complete when it ended cleanly, as the protocol framed it.
                onNetwork = false;
                if (fileInfo.cancel) keepPartial = false;
                if (fileInfo.cancel || (total >= 0 && received < total)) return new Attempt(DownloadFailureKind.None, false);
                if (total < 0) total = received;
                if (file is null)
                {
                    using var target = OpenTemp(tempPath, append: false, reserve);
                    target.Write(held!, 0, (int)total);
                }
                else
                {
                    file.Flush();
                }
            }

            keepPartial = false;
            if (fileInfo.expected is { } expected && check.Mismatch(expected, _settings.CheckCrc) is { } mismatch)
            {
                kind = DownloadFailureKind.Integrity;
                DeleteQuietly(tempPath);
                if (!_stopping) ConsoleLog.Error(Label(kind) + fileInfo.savePath + "     " + url + ": " + mismatch);
                return new Attempt(kind, false);
            }
            if (fileInfo.check is { } release && RefusedByRelease(release, fileInfo, url, tempPath)) return new Attempt(DownloadFailureKind.Integrity, false);
            File.Move(tempPath, fileInfo.savePath, overwrite: true);
            lock (_partialTotals) _partialTotals.Remove(tempPath);
            // Counted only once the file is in place, so a failed rename is a failed transfer.
            arrived = true;
            return new Attempt(DownloadFailureKind.None, true);
        }
        catch (Exception ex)
        {
            var failure = ex;
            if (onNetwork && idle.IsCancellationRequested && !_stopSource.IsCancellationRequested)
            {
                failure = new TimeoutException($"no data from the server for {_settings.IdleTimeout.TotalSeconds:0.###} s", ex);
                kind = DownloadFailureKind.Network;
            }
            else
            {
                kind = DiskFull.Is(ex) ? DownloadFailureKind.DiskFull : Classify(ex, onNetwork);
            }
            if (kind != DownloadFailureKind.Network) keepPartial = false;
            if (!_stopping) ConsoleLog.Error(Label(kind) + fileInfo.savePath + "     " + failure);
            return new Attempt(kind, false, failure);
        }
        finally
        {
            if (held is not null) ArrayPool<byte>.Shared.Return(held);
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
            if (!arrived && !keepPartial) DeleteQuietly(tempPath);
        }
    }

    // The first transfer's one-time costs, paid while the worker waits for it: the buffer's pages, the checksum's
    // code, and once per process the code of the file work around a transfer, on a name in a folder that exists
    // nowhere, so the sweep reads no folder and removes nothing.
    private void PrepareTransfers()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(_throttle.Enabled ? ReadSize : UnthrottledReadSize);
        buffer.AsSpan().Clear();
        new ReceivedFileCheck().Append(buffer.AsSpan(0, 64));
        ArrayPool<byte>.Shared.Return(buffer);
        if (Interlocked.Exchange(ref s_filesPrepared, 1) != 0) return;
        var nowhere = Path.Combine(AppContext.BaseDirectory, "warm-up-" + Guid.NewGuid().ToString("N"), "warm-up.bin");
        DownloadTempFiles.SweepOlderForm(nowhere);
        var temp = DownloadTempFiles.Claim(nowhere);
        DownloadTempFiles.Release(temp);
        _ = Uri.TryCreate("http://warm-up.invalid/warm-up.bin?", UriKind.Absolute, out _);
        _ = KeptLength(temp);
    }

    // The size and SHA-256 its signed release names; a file that differs is deleted, never installed.
    private bool RefusedByRelease(DownloadCheck release, DownloadFileInfo fileInfo, string url, string tempPath)
    {
        try
        {
            release.VerifyFile(tempPath);
            return false;
        }
        catch (DownloadCheckException ex)
        {
            DeleteQuietly(tempPath);
            if (!_stopping) ConsoleLog.Error(Label(DownloadFailureKind.Integrity) + fileInfo.savePath + "     " + url + ": " + ex.Message);
            return true;
        }
    }

    // One record per chunk of at most ReadSize bytes of the piece just read.
    private void QueueProgress(DownloadFileInfo fileInfo, long total, long before, int n)
    {
        lock (lockProgressObj)
        {
            for (var done = 0; done < n; done += ReadSize)
            {
                var size = Math.Min(ReadSize, n - done);
                progressQueue.Enqueue(new DownloadProgressInfo
                {
                    downloadFileinfo = fileInfo, totalBytes = total, lastSize = size, lastReceivedSize = before + done + size,
                });
            }
        }
    }

    // Only a large file keeps what a broken transfer brought, so the next attempt can continue it.
    private bool Resumable(long total) => _settings.ResumeThresholdBytes >= 0 && total > _settings.ResumeThresholdBytes;

    private long KnownTotal(DownloadFileInfo fileInfo, string tempPath)
    {
        if (fileInfo.expected is { } expected) return expected.Size;
        lock (_partialTotals) return _partialTotals.TryGetValue(tempPath, out var total) ? total : -1;
    }

    private static long KeptLength(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }

    private static string Describe(ContentRangeHeaderValue? range) =>
        range is null ? "no Content-Range" : range.ToString();

    private void Arm(CancellationTokenSource idle)
    {
        if (_settings.IdleTimeout != Timeout.InfiniteTimeSpan) idle.CancelAfter(_settings.IdleTimeout);
    }

    // Time spent in the throttle's pauses and on the disk is not time without a byte from the server.
    private static void Disarm(CancellationTokenSource idle) => idle.CancelAfter(Timeout.InfiniteTimeSpan);

    // Writes are whole reads already, so no buffer. A new file of known size gets its blocks at once: writing
    // into reserved blocks costs the file system far less than finding room page by page. The file's length
    // still grows only with what is written.
    private static FileStream OpenTemp(string path, bool append, long size)
    {
        if (!append && size > 0)
        {
            try
            {
                return new FileStream(path, TempOptions(FileMode.Create, size));
            }
            catch (IOException)
            {
                // A refused reservation carries no error code; the plain writes then meet the full disk and say so.
            }
        }
        return new FileStream(path, TempOptions(append ? FileMode.Append : FileMode.Create, 0));
    }

    private static FileStreamOptions TempOptions(FileMode mode, long reserve) => new()
    {
        Mode = mode,
        Access = FileAccess.Write,
        Share = FileShare.None,
        BufferSize = 0,
        PreallocationSize = reserve,
    };

    private static DownloadFailureKind Classify(Exception ex, bool onNetwork)
    {
        if (ex is HttpRequestException) return DownloadFailureKind.Network;
        if (onNetwork)
        {
            // A stream closed under a read (stall, shutdown) is a broken transfer too.
            return ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException
                ? DownloadFailureKind.Network
                : DownloadFailureKind.Other;
        }
        return ex is IOException or UnauthorizedAccessException ? DownloadFailureKind.FileWrite : DownloadFailureKind.Other;
    }

    private static string Label(DownloadFailureKind kind) => kind switch
    {
        DownloadFailureKind.Network => "下载网络出错  ",
        DownloadFailureKind.FileWrite or DownloadFailureKind.DiskFull => "文件写入出错  ",
        DownloadFailureKind.Integrity => "文件校验出错  ",
        _ => "下载空出错  ",
    };

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    // The cause goes with the failure, so the alert can say what failed (unreachable, time-out, disk full).
    private readonly record struct Attempt(DownloadFailureKind Kind, bool Arrived, Exception? Cause = null);
}
