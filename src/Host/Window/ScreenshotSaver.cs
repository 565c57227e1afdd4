using Corvane.Engine;

namespace Corvane.Host;

/// <summary>
/// Encodes and writes screenshots on a worker thread, one after another, so a frame that takes
/// one only pays for reading the pixels back. Save and <see cref="Idle"/> are main thread only.
/// </summary>
internal sealed class ScreenshotSaver
{
    private Task _last = Task.CompletedTask;

    /// <summary>True when every screenshot handed over so far is on disk (or failed and was logged).</summary>
    public bool Idle => _last.IsCompleted;

    /// <summary>
    /// Takes <paramref name="rgba"/> over; the line "screenshot FILE WHEN" is logged once the file is
    /// written, <paramref name="when"/> telling when the frame was drawn (for example "at 1.50 s").
    /// </summary>
    public void Save(string file, byte[] rgba, int width, int height, string when)
    {
        _last = _last.ContinueWith(_ => Write(file, rgba, width, height, when), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits up to <paramref name="limit"/> for the screenshots still being written, as the window closes.</summary>
    public bool Flush(TimeSpan limit) => _last.Wait(limit);

    private static void Write(string file, byte[] rgba, int width, int height, string when)
    {
        try
        {
            // The window is opaque whatever alpha blending left behind.
            for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            PngWriter.Write(file, rgba, width, height);
            ConsoleLog.Info($"screenshot {file} {when}");
        }
        catch (Exception ex)
        {
            ConsoleLog.Error($"cannot save screenshot {file}: {ex.Message}");
        }
    }
}
