/*
 * Checks that FailureReason.Describe turns a failed request or write into the line shown to the
 * player. The cause may sit in an inner exception, and where there is no exception the HTTP status
 * is taken from the error text. A failure it does not recognise gives an empty string.
 */
using System.Net;
using System.Net.Sockets;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Launcher;

public sealed class FailureReasonTests
{
    /// <summary>
    /// Each row holds a label, the exception, the error text and the expected line. A full disk is
    /// told by its code, 28 or the HRESULT 0x80070070, so the IOException with code 32 gives no
    /// reason.
    /// </summary>
    public static TheoryData<string, Exception?, string?, string> Cases => new()
    {
        { "refused", new HttpRequestException(HttpRequestError.ConnectionError, "refused", new SocketException((int)SocketError.ConnectionRefused)), null, FailureReason.HostUnreachable },
        { "no such host", new HttpRequestException(HttpRequestError.NameResolutionError, "dns"), null, FailureReason.HostUnreachable },
        { "socket time-out", new IOException("read", new SocketException((int)SocketError.TimedOut)), null, FailureReason.TimedOut },
        { "client time-out", new TaskCanceledException("the request was canceled", new TimeoutException("100 s elapsed")), null, FailureReason.TimedOut },
        { "ENOSPC", new IOException("No space left on device", 28), null, FailureReason.DiskFull },
        { "ERROR_DISK_FULL, wrapped", new InvalidOperationException("write", new IOException("disk full", unchecked((int)0x80070070))), null, FailureReason.DiskFull },
        { "HTTP status exception", new HttpRequestException("bad", null, HttpStatusCode.NotFound), null, "服务器返回错误 (HTTP 404)" },
        { "HTTP status text", null, "HTTP/1.1 503 Service Unavailable", "服务器返回错误 (HTTP 503)" },
        { "other I/O error", new IOException("sharing violation", 32), null, "" },
        { "nothing known", null, "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_line_names_the_failure_found_anywhere_in_the_cause(string situation, Exception? cause, string? errorText, string expected)
    {
        // Assert.True is used so that the row's label appears in the failure message.
        Assert.True(expected == FailureReason.Describe(cause, errorText), situation);
    }
}
