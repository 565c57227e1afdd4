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

    public IReadOnlyList<FaultRule> Faults { get; init; } = [];

    /// <summary>Receives one line per request, on the request's thread.</summary>
    public Action<string>? AccessLog { get; init; }
}
