namespace Corvane.Engine;

/// <summary>An error of a video player, delivered on the main thread.</summary>
public delegate void VideoErrorHandler(VideoPlayer source, string message);
