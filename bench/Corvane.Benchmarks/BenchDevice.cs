using Corvane.Engine;

namespace Corvane.Benchmarks;

/// <summary>A desktop device in a fresh temporary folder, with an engine on a virtual clock.</summary>
internal sealed class BenchDevice : IDisposable
{
    public BenchDevice(string name)
    {
        Root = Path.Combine(Path.GetTempPath(), "corvane-bench-" + name + "-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(Root, "data");
        var assets = Path.Combine(Root, "app", "content");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(assets);
        Clock = new VirtualClock();
        Engine = new GameEngine(new DeviceProfile
        {
            Name = "bench-" + name,
            Platform = RunningPlatform.Windows,
            Identifier = "com.corvane.bench",
            Version = "1.0.0",
            DataDirectory = data,
            AssetsDirectory = assets,
            PackagePath = Path.Combine(Root, "app"),
            ScreenWidth = 1280,
            ScreenHeight = 720,
        }, Clock);
        Engine.ClaimMainThread();
        // The launcher's static faces and services serve this device, as in the app.
        GamePreUpdate.LauncherScene.BindServices(Engine);
    }

    public string Root { get; }

    public VirtualClock Clock { get; }

    public GameEngine Engine { get; }

    /// <summary>One frame of 1/60 s.</summary>
    public void Tick()
    {
        Clock.Advance(1.0 / 60);
        Engine.Tick();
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
