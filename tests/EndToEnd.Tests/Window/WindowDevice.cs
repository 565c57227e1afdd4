using Corvane.Engine;

namespace Corvane.EndToEnd.Tests.Window;

/// <summary>The desktop device the in-process window tests run on.</summary>
internal static class WindowDevice
{
    public static TestDevice Create(int width = 1280, int height = 720) =>
        new(RunningPlatform.Windows, "com.corvane.windowtest", "2.3.4", width, height, packageFolder: true);
}
