using System.Runtime.InteropServices;
using Corvane.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using EngineColor = Corvane.Engine.Color;
using NumericsVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Corvane.Host;

/// <summary>
/// The native window: ticks the engine at 60 frames a second, feeds it keyboard and pointer,
/// draws its UI, takes the requested screenshots and quits through the app's quit path when the
/// window closes. Runs on the thread that created the engine. With an opening colour, the first
/// frame is that colour, presented as soon as the window exists; the renderer and the first scene
/// are made after it, and the scene's first frame follows as soon as they are ready.
/// </summary>
internal sealed class WindowGame : Game
{
    private const int SurfaceSettleFrames = 10;

    private readonly GameEngine _engine;
    private readonly Func<GameEngine, WindowStart?> _begin;
    private readonly GraphicsDeviceManager _graphics;
    private readonly UILayout _layout = new();
    private readonly UIPointer _pointer = new();
    private readonly KeyboardInput _keyboard = new();
    private readonly List<Action<byte[], int, int>> _captureRequests = new();
    private readonly ScreenshotSaver _screenshots = new();

    // A slice of each frame for the GPU work of what is not shown yet, well inside a 60 Hz frame.
    private static readonly TimeSpan WarmUpBudget = TimeSpan.FromMilliseconds(2);
    private WindowStart? _start;
    private FrameStats? _stats;
    private UIRenderer? _renderer;
    private int _nextShot;
    private int _framesDrawn;
    private bool _applyingSize;
    private bool _openingShown;
    private bool _fixedTimeStep;
    private bool _started;

    public WindowGame(GameEngine engine, WindowOptions options, FontSet fonts, double? timeoutSeconds, Func<bool> loadScene,
        ScreenshotTriggers? triggers = null)
        : this(() => engine, e => new WindowStart(options, Task.FromResult(UIRenderer.LoadFonts(fonts)), timeoutSeconds, loadScene,
            triggers ?? new ScreenshotTriggers([], e.Trace)))
    {
    }

    /// <param name="engine">called once MonoGame's platform is made, before the GL window: the engine to run.</param>
    /// <param name="begin">called once the window exists, before anything is presented: what the run needs, or null to close without a frame.</param>
    public WindowGame(Func<GameEngine> engine, Func<GameEngine, WindowStart?> begin)
        : this(begin, OnceSdlIsIdle(engine))
    {
    }

    // The base constructor is the first to call SDL. It needs nothing of the engine, so the engine's
    // profile may still be loading on a worker while it starts MonoGame's platform. (The parameters'
    // order is what tells this constructor from the public one.)
    private WindowGame(Func<GameEngine, WindowStart?> begin, Func<GameEngine> engine)
    {
        _engine = engine();
        _begin = begin;
        var (w, h) = WindowSize(_engine.Profile);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = w,
            PreferredBackBufferHeight = h,
            SynchronizeWithVerticalRetrace = false,
            // The UI is drawn in order without depth or stencil tests; a buffer for them would only be allocated and cleared.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        GlWindowSize.Set(w, h);
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = $"{_engine.App.Identifier} {_engine.App.Version}";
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
        _start = _begin(_engine);
        if (_start is null)
        {
            Exit();
            return;
        }
        _stats = _start.Options.FrameStats ? new FrameStats() : null;
        FitSurfaceToWindow(_start.Opening is { } opening ? ToXna(opening) : XnaColor.Black);
        if (_start.Opening is null) return;
        // The window is shown when the run loop starts; its first pass draws the opening frame at once,
        // and the scene's first frame follows without waiting for the next 60 Hz slot.
        _fixedTimeStep = IsFixedTimeStep;
        IsFixedTimeStep = false;
    }

    // MonoGame sizes and places its window only now, while it is still hidden. Where the GL window could not
    // be made at its real size, its surface keeps the 800×480 it was made with until a frame is presented:
    // one unseen frame makes it follow, so that the first frame shown fills the window.
    private void FitSurfaceToWindow(XnaColor color)
    {
        var pp = GraphicsDevice.PresentationParameters;
        Window.BeginScreenDeviceChange(false);
        Window.EndScreenDeviceChange(Window.ScreenDeviceName, pp.BackBufferWidth, pp.BackBufferHeight);
        if (GlWindowSize.Applied) return;
        GraphicsDevice.Clear(color);
        GraphicsDevice.Present();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_start is null || OpeningDue) return;
        _stats?.BeginUpdate();
        if (_started) Step();
        else Start(_start);
        base.Update(gameTime);
        _stats?.EndUpdate();
    }

    // The renderer once the fonts are read (waiting up to a frame at a time), then the scene and its first tick.
    private void Start(WindowStart start)
    {
        if (!Task.WhenAny(start.Fonts).Wait(TargetElapsedTime)) return;
        _renderer = new UIRenderer(GraphicsDevice, start.Fonts.GetAwaiter().GetResult());
        // The scene is built only now, so components see the real window size when they are created.
        _engine.Screen.Resize(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        if (!start.LoadScene())
        {
            ExitCode = HostCommand.ExitUsage;
            Exit();
            return;
        }
        _started = true;
        if (start.Opening is not null) IsFixedTimeStep = _fixedTimeStep;
        Step();
    }

    private void Step()
    {
        var keyboard = Keyboard.GetState();
        _keyboard.Update(_engine, keyboard.IsKeyDown);

        var (position, down) = PointerSource?.Invoke() ?? ReadMouse();
        _layout.Build(_engine, _engine.Screen.Width, _engine.Screen.Height);
        _pointer.Update(_engine, _layout, position, down);

        _engine.Tick();

        if (_start!.TimeoutSeconds is { } limit && _engine.RealTime > limit && !_engine.App.QuitRequested)
        {
            Console.Error.WriteLine($"corvane-host: timed out after {limit} s");
            ExitCode = HostCommand.ExitTimeout;
            _engine.App.Quit();
        }
        QuitAfterScreenshots();
        if (_engine.App.QuitRequested) Exit();
        FrameUpdated?.Invoke();
    }

    // Before the scene is drawn, only the opening frame is presented.
    protected override bool BeginDraw() => _start is not null && (_started || OpeningDue) && base.BeginDraw();

    // The opening colour is still to be presented.
    private bool OpeningDue => _start?.Opening is not null && !_openingShown;

    protected override void Draw(GameTime gameTime)
    {
        if (!_started)
        {
            GraphicsDevice.Clear(ToXna(_start!.Opening!.Value));
            base.Draw(gameTime);
            return;
        }
        GraphicsDevice.Clear(XnaColor.Black);
        _stats?.BeginDraw();
        _layout.Build(_engine, _engine.Screen.Width, _engine.Screen.Height);
        _renderer!.Draw(_layout.Items, _engine, WarmUpBudget);
        _stats?.EndDraw();
        _framesDrawn++;
        TakeScreenshots();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_started)
        {
            _stats?.Presented();
            return;
        }
        _openingShown = true;
        _stats?.OpeningPresented();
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

    private static Func<GameEngine> OnceSdlIsIdle(Func<GameEngine> engine)
    {
        WindowWarmUp.WaitForSdl();
        return engine;
    }

    private static XnaColor ToXna(EngineColor c) => new(c.R, c.G, c.B, c.A);

    private static (NumericsVector2, bool) ReadMouse()
    {
        var m = Mouse.GetState();
        return (new NumericsVector2(m.X, m.Y), m.LeftButton == ButtonState.Pressed);
    }

    private void TakeScreenshots()
    {
        var due = _nextShot < _start!.Options.Screenshots.Count && _engine.RealTime >= _start!.Options.Screenshots[_nextShot].AtSeconds;
        // Under Xvfb the GL surface keeps the window's first size for a few frames; a picture taken then
        // is cut to that corner, so an event that comes that early is pictured once the surface has grown.
        var eventShotsDue = _framesDrawn > SurfaceSettleFrames && _start!.Triggers.AnyDue(_engine.FrameTime);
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

        while (_nextShot < _start!.Options.Screenshots.Count && _engine.RealTime >= _start!.Options.Screenshots[_nextShot].AtSeconds)
            Save(_start!.Options.Screenshots[_nextShot++].File, $"at {_engine.RealTime:0.00} s");
        if (eventShotsDue)
            foreach (var shot in _start!.Triggers.TakeDue(_engine.FrameTime))
                Save(shot.File, $"on {shot.Trigger} at {_engine.RealTime:0.00} s");
    }

    // Quits once the last screenshot is on disk, not merely taken.
    private void QuitAfterScreenshots()
    {
        if (_start!.Options.ExitAfterScreenshots && _nextShot >= _start!.Options.Screenshots.Count && _start!.Triggers.AllDone && _screenshots.Idle) _engine.App.Quit();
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
