using Corvane.Engine;

namespace Corvane.Component;

/// <summary>A UI element that plays a movie through the video player on its object.</summary>
public class SplashMovie : RawImage
{
}
