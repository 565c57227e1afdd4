namespace Corvane.Host;

/// <summary>No usable font for Chinese and Latin text; the message says what to install.</summary>
internal sealed class FontNotFoundException(string message) : Exception(message);
