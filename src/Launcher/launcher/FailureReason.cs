using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace GamePreUpdate;

/// <summary>The one short line an alert adds to say what failed: host unreachable, time-out, disk full.</summary>
public static class FailureReason
{
    public const string HostUnreachable = "无法连接服务器";
    public const string TimedOut = "连接超时";
    public const string DiskFull = "存储空间不足";

    // ENOSPC and EDQUOT as .NET reports them on Linux and Android; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static readonly int[] DiskFullResults = [28, 122, unchecked((int)0x80070027), unchecked((int)0x80070070)];

    /// <summary>
    /// The line for a failure with <paramref name="cause"/> (its inner exceptions are looked at too)
    /// and the request's error text; empty when neither tells what failed.
    /// </summary>
    public static string Describe(Exception? cause, string? errorText = null)
    {
        for (var e = cause; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case DownloadException { noSpace: true }:
                    return DiskFull;
                case TimeoutException:
                    return TimedOut;
                case SocketException s:
                    return s.SocketErrorCode == SocketError.TimedOut ? TimedOut : HostUnreachable;
                case IOException io when DiskFullResults.Contains(io.HResult):
                    return DiskFull;
                case HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError }:
                    return HostUnreachable;
                case HttpRequestException { StatusCode: { } status }:
                    return HttpStatus((int)status);
            }
        }
        // The engine's web request reports a refused reply as its status line.
        if (errorText is { } text && text.StartsWith("HTTP/", StringComparison.Ordinal))
        {
            var parts = text.Split(' ', 3);
            if (parts.Length > 1 && int.TryParse(parts[1], out var code)) return HttpStatus(code);
        }
        return "";
    }

    private static string HttpStatus(int code) =>
        "服务器返回错误 (HTTP " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}
