namespace Corvane.Engine;

/// <summary>The kind of device the app runs on.</summary>
public enum RunningPlatform
{
    Android,
    IOS,
    Windows,
    OSX,
    WebGL,
    Other,
}
