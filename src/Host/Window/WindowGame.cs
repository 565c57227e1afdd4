using System.Runtime.InteropServices;
using Corvane.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using NumericsVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Corvane.Host;

/// <summary>
/// The native window: ticks the engine at 60 frames a second, feeds it keyboard and pointer,
/// draws its UI, takes the requested screenshots and quits through the app's quit path when the
/// window closes. Runs on the thread that created the engine.
/// </summary>
internal sealed class WindowGame : Game
{
    private const int SurfaceSettleFrames = 10;

    private readonly GameEngine _engine;
    private readonly WindowOptions _options;
    private readonly FontSet _fonts;
    private readonly double? _timeoutSeconds;
    private readonly Func<bool> _loadScene;
    private readonly GraphicsDeviceManager _graphics;
    private readonly UILayout _layout = new();
    private readonly UIPointer _pointer = new();
    private readonly KeyboardInput _keyboard = new();
    private readonly List<Action<byte[], int, int>> _captureRequests = new();
    private readonly FrameStats? _stats;
    private readonly ScreenshotTriggers _triggers;
    private readonly ScreenshotSaver _screenshots = new();

    // A slice of each frame for the GPU work of what is not shown yet, well inside a 60 Hz frame.
    private static readonly TimeSpan WarmUpBudget = TimeSpan.FromMilliseconds(2);
    private UIRenderer? _renderer;
    private int _nextShot;
    private int _framesDrawn;
    private bool _applyingSize;
    private bool _started;

    public WindowGame(GameEngine engine, WindowOptions options, FontSet fonts, double? timeoutSeconds, Func<bool> loadScene,
        ScreenshotTriggers? triggers = null)
    {
        _triggers = triggers ?? new ScreenshotTriggers([], engine.Trace);
        _engine = engine;
        _options = options;
        _fonts = fonts;
        _timeoutSeconds = timeoutSeconds;
        _loadScene = loadScene;
        _stats = options.FrameStats ? new FrameStats() : null;
        var (w, h) = WindowSize(engine.Profile);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = w,
            PreferredBackBufferHeight = h,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = $"{engine.App.Identifier} {engine.App.Version}";
    }

    /// <summary>The code the run ends with.</summary>
    public int ExitCode { get; private set; } = HostCommand.ExitOk;

    /// <summary>Replaces the mouse, for tests that drive the pointer themselves.</summary>
    public Func<(NumericsVector2 Position, bool Down)>? PointerSource { get; set; }

    /// <summary>Raised at the end of every update, after the engine's tick.</summary>
    public event Action? FrameUpdated;

    public UILayout Layout => _layout;

    public UIRenderer Renderer => _renderer ?? throw new InvalidOperationException("the window has not loaded yet");

    /// <summary>Hands the RGBA pixels of the next drawn frame to <paramref name="onCaptured"/>.</summary>
    public void CaptureNextFrame(Action<byte[], int, int> onCaptured) => _captureRequests.Add(onCaptured);

    /// <summary>Phones run in landscape here, whatever way round the profile gives the size.</summary>
    public static (int Width, int Height) WindowSize(DeviceProfile profile)
    {
        int w = profile.ScreenWidth, h = profile.ScreenHeight;
        var phone = profile.Platform is RunningPlatform.Android or RunningPlatform.IOS;
        return phone && h > w ? (h, w) : (w, h);
    }

    protected override void Initialize()
    {
        base.Initialize();
        Window.ClientSizeChanged += OnClientSizeChanged;
        Exiting += (_, _) => _engine.App.Quit();
    }

    protected override void LoadContent()
    {
        _renderer = new UIRenderer(GraphicsDevice, _fonts);
        // The scene is built only now, so components see the real window size when they are created.
        _engine.Screen.Resize(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        if (!_loadScene())
        {
            ExitCode = HostCommand.ExitUsage;
            Exit();
            return;
        }
        _started = true;
    }

    protected override void Update(GameTime gameTime)
    {
        if (!_started) return;
        _stats?.BeginUpdate();
        var keyboard = Keyboard.GetState();
        _keyboard.Update(_engine, keyboard.IsKeyDown);

        var (position, down) = PointerSource?.Invoke() ?? ReadMouse();
        _layout.Build(_engine, _engine.Screen.Width, _engine.Screen.Height);
        _pointer.Update(_engine, _layout, position, down);

        _engine.Tick();

        if (_timeoutSeconds is { } limit && _engine.RealTime > limit && !_engine.App.QuitRequested)
        {
            Console.Error.WriteLine($"corvane-host: timed out after {limit} s");
            ExitCode = HostCommand.ExitTimeout;
            _engine.App.Quit();
        }
        QuitAfterScreenshots();
        if (_engine.App.QuitRequested) Exit();
        FrameUpdated?.Invoke();
        base.Update(gameTime);
        _stats?.EndUpdate();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(XnaColor.Black);
        if (_started && _renderer is not null)
        {
            _stats?.BeginDraw();
            _layout.Build(_engine, _engine.Screen.Width, _engine.Screen.Height);
            _renderer.Draw(_layout.Items, _engine, WarmUpBudget);
            _stats?.EndDraw();
            _framesDrawn++;
            TakeScreenshots();
        }
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        if (!_screenshots.Flush(TimeSpan.FromSeconds(10))) Console.Error.WriteLine("corvane-host: screenshots still being written at exit");
        if (_stats is not null && _renderer is not null)
        {
            var videoFrames = _engine.AllObjects().SelectMany(o => o.GetComponents<VideoPlayer>()).Sum(p => p.FramesShown);
            Console.Out.WriteLine(_stats.Summary(_layout.Items.Count, _renderer.Textures.Uploads, videoFrames));
        }
        _renderer?.Dispose();
        _renderer = null;
        base.UnloadContent();
    }

    private static (NumericsVector2, bool) ReadMouse()
    {
        var m = Mouse.GetState();
        return (new NumericsVector2(m.X, m.Y), m.LeftButton == ButtonState.Pressed);
    }

    private void TakeScreenshots()
    {
        var due = _nextShot < _options.Screenshots.Count && _engine.RealTime >= _options.Screenshots[_nextShot].AtSeconds;
        // Under Xvfb the GL surface keeps the window's first size for a few frames; a picture taken then
        // is cut to that corner, so an event that comes that early is pictured once the surface has grown.
        var eventShotsDue = _framesDrawn > SurfaceSettleFrames && _triggers.AnyDue(_engine.FrameTime);
        if (!due && !eventShotsDue && _captureRequests.Count == 0) return;
        var (pixels, w, h) = ReadBackBuffer();
        if (_captureRequests.Count > 0)
        {
            var opaque = pixels.ToArray();
            for (var i = 3; i < opaque.Length; i += 4) opaque[i] = 255; // the window is opaque whatever alpha blending left behind
            foreach (var request in _captureRequests.ToArray()) request(opaque, w, h);
            _captureRequests.Clear();
        }

        var first = true;
        void Save(string file, string when)
        {
            // Encoding and writing happen on the saver's worker; each file gets pixels of its own.
            _screenshots.Save(file, first ? pixels : pixels.ToArray(), w, h, when);
            first = false;
            // The trace then tells which stage was current when the picture was drawn.
            _engine.TraceEvent("screenshot", ("file", file));
        }

        while (_nextShot < _options.Screenshots.Count && _engine.RealTime >= _options.Screenshots[_nextShot].AtSeconds)
            Save(_options.Screenshots[_nextShot++].File, $"at {_engine.RealTime:0.00} s");
        if (eventShotsDue)
            foreach (var shot in _triggers.TakeDue(_engine.FrameTime))
                Save(shot.File, $"on {shot.Trigger} at {_engine.RealTime:0.00} s");
    }

    // Quits once the last screenshot is on disk, not merely taken.
    private void QuitAfterScreenshots()
    {
        if (_options.ExitAfterScreenshots && _nextShot >= _options.Screenshots.Count && _triggers.AllDone && _screenshots.Idle) _engine.App.Quit();
    }

    private (byte[] Pixels, int Width, int Height) ReadBackBuffer()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var colors = new XnaColor[pp.BackBufferWidth * pp.BackBufferHeight];
        GraphicsDevice.GetBackBufferData(colors);
        return (MemoryMarshal.AsBytes(colors.AsSpan()).ToArray(), pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_applyingSize) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        _applyingSize = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _applyingSize = false;
        }
        // The layout is rebuilt every frame from the screen size, so the canvas scalers follow at once.
        _engine.Screen.Resize(bounds.Width, bounds.Height);
    }
}
