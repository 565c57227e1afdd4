namespace Corvane.Host;

/// <summary>Save the back buffer to <paramref name="File"/> once <paramref name="AtSeconds"/> of run time have passed.</summary>
internal sealed record ScreenshotRequest(string File, double AtSeconds);
