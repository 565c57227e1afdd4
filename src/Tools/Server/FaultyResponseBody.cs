using System.IO.Pipelines;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Corvane.Tools.Server;

/// <summary>
/// The response body of a static file: the file goes out as the static file support asks (a whole
/// file or a range), through the fault when there is one, and its bytes are counted for the access log.
/// </summary>
internal sealed class FaultyResponseBody(HttpContext context, IHttpResponseBodyFeature inner, FaultRule? fault, StrongBox<long> sent, CancellationToken stopping)
    : IHttpResponseBodyFeature
{
    public Stream Stream => inner.Stream;

    public PipeWriter Writer => inner.Writer;

    public void DisableBuffering() => inner.DisableBuffering();

    public Task StartAsync(CancellationToken cancellationToken = default) => inner.StartAsync(cancellationToken);

    public Task CompleteAsync() => inner.CompleteAsync();

    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, stopping);
        if (fault is null)
        {
            var whole = count ?? new FileInfo(path).Length - offset;
            await inner.SendFileAsync(path, offset, whole, linked.Token);
            sent.Value += whole;
            return;
        }
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        var length = count ?? file.Length - offset;
        file.Seek(offset, SeekOrigin.Begin);
        await BodySender.SendBodyAsync(context, file, length, fault, sent, linked.Token);
    }
}
