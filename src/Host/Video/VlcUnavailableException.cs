namespace Corvane.Host;

/// <summary>libvlc could not be loaded or started; the message says what to install.</summary>
internal sealed class VlcUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
