namespace Corvane.Tools.Fleet;

/// <summary>One request a launcher made of the pre-update endpoint, as an access log tells it.</summary>
public sealed record PreUpdateAsk(string Client, string AppId, string AppVersion);
