namespace Corvane.Tools.Server;

/// <summary>What the pre-update endpoint answers: an HTTP status and a JSON body.</summary>
public sealed record PreUpdateReply(int StatusCode, string Body, string? Note);
