using System.Security.Cryptography.X509Certificates;

namespace Corvane.Tools.Server;

/// <summary>How to run a <see cref="DevServer"/>.</summary>
public sealed class DevServerOptions
{
    /// <summary>The folder served as the CDN; it also holds the pre-update settings file.</summary>
    public required string Root { get; init; }

    /// <summary>The address to bind; loopback unless told otherwise.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>The port; 0 picks a free one (read it from <see cref="DevServer.BaseAddress"/>).</summary>
    public int Port { get; init; }

    /// <summary>A second port serving the same over HTTPS with <see cref="Certificate"/>; null for HTTP only, 0 picks a free one.</summary>
    public int? HttpsPort { get; init; }

    /// <summary>The server certificate with its private key; required with <see cref="HttpsPort"/>.</summary>
    public X509Certificate2? Certificate { get; init; }

    public IReadOnlyList<FaultRule> Faults { get; init; } = [];

    /// <summary>Receives one line per request, on the request's thread.</summary>
    public Action<string>? AccessLog { get; init; }
}
