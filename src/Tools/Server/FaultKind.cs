namespace Corvane.Tools.Server;

/// <summary>Ways the dev server misbehaves on purpose, for testing how a client copes.</summary>
public enum FaultKind
{
    /// <summary>Send the headers and the first N body bytes, then abort the connection.</summary>
    Drop,

    /// <summary>Without N: never answer. With N: send the headers and N body bytes, then stop sending.</summary>
    Stall,

    /// <summary>Answer with the status code N (500 when not given) instead of the content.</summary>
    Status,

    /// <summary>Declare the full Content-Length but end the response after N body bytes.</summary>
    Short,

    /// <summary>Send the body at N bytes per second.</summary>
    Slow,

    /// <summary>Wait N milliseconds before every reply, as a far CDN does; combines with the other faults.</summary>
    Latency,
}
