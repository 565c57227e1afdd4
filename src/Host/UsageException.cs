namespace Corvane.Host;

/// <summary>A command line the host cannot run; reported with exit code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
