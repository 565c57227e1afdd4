using Corvane.Engine;
using FontStashSharp;

namespace Corvane.Host;

/// <summary>
/// What the window needs once the command line is read: its options, the fonts being loaded, the
/// time-out, the first scene and the colour that scene opens on (null: wait for the scene's own first frame).
/// </summary>
internal sealed record WindowStart(WindowOptions Options, Task<FontSystem> Fonts, double? TimeoutSeconds, Func<bool> LoadScene,
    ScreenshotTriggers Triggers, Color? Opening = null);
