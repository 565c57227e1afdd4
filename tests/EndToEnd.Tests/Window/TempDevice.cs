using Corvane.Engine;

namespace Corvane.EndToEnd.Tests.Window;

/// <summary>A desktop device in a temporary folder with an engine on a virtual clock.</summary>
internal sealed class TempDevice : IDisposable
{
    public TempDevice(int width = 1280, int height = 720)
    {
        Root = Path.Combine(Path.GetTempPath(), "corvane-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        Directory.CreateDirectory(Path.Combine(Root, "app"));
        Profile = new DeviceProfile
        {
            Name = "window-test",
            Platform = RunningPlatform.Windows,
            Identifier = "com.corvane.windowtest",
            Version = "2.3.4",
            DataDirectory = Path.Combine(Root, "data"),
            AssetsDirectory = Path.Combine(Root, "app"),
            PackagePath = Path.Combine(Root, "app"),
            ScreenWidth = width,
            ScreenHeight = height,
        };
        Engine = new GameEngine(Profile, Clock);
    }

    public string Root { get; }
    public DeviceProfile Profile { get; }
    public VirtualClock Clock { get; } = new();
    public GameEngine Engine { get; }

    /// <summary>
    /// Ticks on the virtual clock until the condition holds. The decoder works in real time on its
    /// own threads, so each frame also gives it a few real milliseconds, bounded by a time-out.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, double maxRealSeconds = 20)
    {
        var started = DateTime.UtcNow;
        while (!condition())
        {
            if ((DateTime.UtcNow - started).TotalSeconds > maxRealSeconds)
                throw new Xunit.Sdk.XunitException($"timed out waiting for: {what}");
            Clock.Advance(1.0 / 60);
            Engine.Tick();
            Thread.Sleep(4);
        }
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 60);
            Engine.Tick();
        }
    }

    public string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(Root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
