namespace Corvane.Nginx;

/// <summary>What one nginx serves besides the folder itself, and how.</summary>
/// <param name="PreUpdateReplyFile">When given, the reply of the pre-update endpoint for every app id and version.</param>
/// <param name="AccessLog">Whether requests are logged to access.log (a benchmark leaves it off).</param>
/// <param name="Sendfile">Whether files go out by sendfile, as a CDN tuned for throughput sends them.</param>
public sealed record NginxSite(string? PreUpdateReplyFile = null, bool AccessLog = true, bool Sendfile = false);
