namespace Corvane.Engine;

/// <summary>Receives one console line; called on the thread that wrote it.</summary>
public delegate void LogLineHandler(string text, string stackTrace, LogSeverity severity);
