using System.Buffers;
using System.Net.Sockets;
using GameAsset;
using Corvane.Engine;

namespace GamePreUpdate;

// One file: a plain GET, the body read in chunks with progress and throttle, then an atomic replace.
public sealed partial class PreDownloadManager
{
    private const int ReadSize = 10240;

    /// <summary>
    /// Transfers one request taken by the worker loop. On return the transfer count is lowered,
    /// <see cref="DownloadFileInfo.exception"/> is set when it failed, and its address is in the finish queue.
    /// Worker thread only.
    /// </summary>
    public void OnDownloadFile(DownloadFileInfo fileInfo)
    {
        long total = 0;
        long received = 0;
        long written = 0;
        var kind = DownloadFailureKind.None;
        var onNetwork = true;
        string? tempPath = null;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_stopSource.Token);
        try
        {
            if (!fileInfo.cancel)
            {
                var address = fileInfo.url + "?" + fileInfo.param;
                if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    throw new ArgumentException("not an http or https address: " + address);

                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                Arm(idle);
                using var response = (_client ?? throw new InvalidOperationException("the download manager has not started"))
                    .Send(request, HttpCompletionOption.ResponseHeadersRead, idle.Token);
                Disarm(idle);
                response.EnsureSuccessStatusCode();
                total = response.Content.Headers.ContentLength ?? -1;
                if (fileInfo.check is { } check) total = check.ReadLimit(total);
                if (total >= 1)
                {
                    using var body = response.Content.ReadAsStream(idle.Token);
                    // A blocking read ignores tokens; closing the stream under it is what ends a stall.
                    using var stall = idle.Token.Register(() => body.Dispose());

                    onNetwork = false;
                    Utility.CreateNeedPathDir(fileInfo.savePath);
                    RemoveStaleParts(fileInfo.savePath);
                    // Beside the target, so the final rename stays on one file system.
                    tempPath = fileInfo.savePath + "." + Guid.NewGuid().ToString("N") + ".part";
                    var streaming = total > _settings.StreamThresholdBytes;
                    // Held bodies are read straight into a pooled array: a fresh one per file costs more than the transfer.
                    var held = streaming ? null : ArrayPool<byte>.Shared.Rent((int)total);
                    try
                    {
                        using var file = streaming ? OpenTemp(tempPath) : null;
                        var buffer = streaming ? new byte[ReadSize] : null;
                        _throttle.BeginTransfer();

                        while (received < total && !fileInfo.cancel)
                        {
                            _throttle.BeginChunk();
                            onNetwork = true;
                            Arm(idle);
                            var count = (int)Math.Min(ReadSize, total - received);
                            var n = held is not null ? body.Read(held, (int)received, count) : body.Read(buffer!, 0, count);
                            Disarm(idle);
                            if (n <= 0)
                            {
                                _throttle.st.Stop();
                                break;
                            }
                            received += n;
                            if (fileInfo.downloadProgress is not null)
                            {
                                var record = new DownloadProgressInfo
                                {
                                    downloadFileinfo = fileInfo, totalBytes = total, lastSize = n, lastReceivedSize = received,
                                };
                                lock (lockProgressObj) progressQueue.Enqueue(record);
                            }
                            onNetwork = false;
                            file?.Write(buffer!, 0, n);
                            _throttle.EndChunk(n);
                        }

                        // Only a complete body replaces the file; a short or cancelled one leaves it as it was.
                        onNetwork = false;
                        if (!fileInfo.cancel && received >= total)
                        {
                            long stored;
                            if (file is not null)
                            {
                                file.Flush();
                                stored = file.Length;
                                file.Dispose();
                            }
                            else
                            {
                                using var target = OpenTemp(tempPath);
                                target.Write(held!, 0, (int)total);
                                stored = total;
                            }
                            fileInfo.check?.VerifyFile(tempPath);
                            File.Move(tempPath, fileInfo.savePath, overwrite: true);
                            tempPath = null;
                            // Counted only once the file is in place, so a failed rename is a failed transfer.
                            written = stored;
                        }
                    }
                    finally
                    {
                        if (held is not null) ArrayPool<byte>.Shared.Return(held);
                    }
                }
            }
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
                kind = Classify(ex, onNetwork);
            }
            if (!_stopping) ConsoleLog.Error(Label(kind) + fileInfo.savePath + "     " + failure);
        }
        finally
        {
            if (tempPath is not null) DeleteQuietly(tempPath);
            lock (lockObj)
            {
                nowDownloadNum--;
                if (total < 1 || received < total || written < total)
                    fileInfo.exception = new DownloadException(fileInfo.url, canReload: kind != DownloadFailureKind.FileWrite || fileInfo.cancel);
                finishQueue.Enqueue(fileInfo.url);
            }
        }
    }

    // A process killed while writing leaves its temporary file behind; the next transfer of the same file sweeps it.
    private static void RemoveStaleParts(string savePath)
    {
        var dir = Path.GetDirectoryName(savePath);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        var prefix = Path.GetFileName(savePath) + ".";
        foreach (var stale in Directory.EnumerateFiles(dir, prefix + "*.part"))
        {
            // Only this file's own temporaries: its name, a 32-digit id, ".part" (not "a.bin.sig.<id>.part").
            var id = Path.GetFileName(stale)[prefix.Length..^".part".Length];
            if (id.Length == 32 && id.All(Uri.IsHexDigit)) DeleteQuietly(stale);
        }
    }

    private void Arm(CancellationTokenSource idle)
    {
        if (_settings.IdleTimeout != Timeout.InfiniteTimeSpan) idle.CancelAfter(_settings.IdleTimeout);
    }

    // Time spent in the throttle's pauses and on the disk is not time without a byte from the server.
    private static void Disarm(CancellationTokenSource idle) => idle.CancelAfter(Timeout.InfiniteTimeSpan);

    private static FileStream OpenTemp(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 81920);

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
        DownloadFailureKind.FileWrite => "文件写入出错  ",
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
}
