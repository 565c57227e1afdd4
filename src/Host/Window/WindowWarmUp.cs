using System.Globalization;
using Corvane.Engine;

namespace Corvane.Host;

/// <summary>
/// Gets a window run's native start going before the window is made: the settings SDL and Xlib read as
/// they start, then workers that start SDL, load the libraries the window opens and compile the stubs of
/// MonoGame's native calls, so the window's thread finds them ready. Best effort and Linux only: whatever
/// is not ready in time, or fails, the window's thread does itself as it always did.
/// </summary>
internal static class WindowWarmUp
{
    // With fewer cores the workers would take the window's thread's own time.
    private const int MinimumCores = 4;

    // SDL_Init waits on the X server; this only bounds a start that hangs.
    private static readonly TimeSpan SdlStartLimit = TimeSpan.FromSeconds(30);

    // Set unless SDL is being started on a worker.
    private static readonly ManualResetEventSlim SdlIdle = new(true);

    private static int _started;

    /// <summary>Once per process, on the thread that will make the window, before any other worker of the run starts.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _started, 1) == 1) return;
        WindowEnvironment.ApplyVariables();
        if (Environment.ProcessorCount < MinimumCores)
        {
            WindowEnvironment.ApplySdlHints();
            return;
        }
        SdlIdle.Reset();
        var sdlLoaded = new ManualResetEventSlim();
        // Starting a thread waits for it to run: the window's thread starts one, which starts the others.
        StartWorker("SDL start", () =>
        {
            StartWorker("native libraries", () => LoadLibraries(sdlLoaded));
            try
            {
                Warm("SDL start", () => SdlStart.Run(sdlLoaded.Set));
            }
            finally
            {
                sdlLoaded.Set();
                SdlIdle.Set();
            }
        });
    }

    /// <summary>
    /// Waits until SDL is not being started on a worker: SDL's state has no lock, so the window's thread
    /// calls SDL only after this.
    /// </summary>
    /// <exception cref="TimeoutException">SDL's start on the worker hangs.</exception>
    public static void WaitForSdl()
    {
        if (!SdlIdle.Wait(SdlStartLimit)) throw new TimeoutException("SDL did not start within " + SdlStartLimit.TotalSeconds + " s");
    }

    // The loader's lock is held throughout each library's relocation, and every dlopen and dlsym of the
    // process takes it. So this waits until SDL's start has loaded what it opens, then loads ICU, which the
    // reading of the profile and the command line needs, and only then the GL stack: LLVM's relocation
    // then runs beside SDL_Init's waits on the X server instead of holding up these.
    private static void LoadLibraries(ManualResetEventSlim sdlLoaded)
    {
        // The run's own workers come next; the pool they need is set up here meanwhile.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
        StartWorker("SDL call stubs", () => NativeCallStubs.Compile("Sdl"));
        StartWorker("GL call stubs", () => NativeCallStubs.Compile("MonoGame.OpenGL.GL"));
        sdlLoaded.Wait(SdlStartLimit);
        // Culture data comes from ICU, which the runtime loads on its first use.
        Warm("culture data", () => CultureInfo.CurrentCulture.CompareInfo.Compare("a", "b"));
        Warm("GL libraries", NativePreload.RunForGl);
    }

    private static void StartWorker(string what, Action work)
    {
        var thread = new Thread(() => Warm(what, work))
        {
            IsBackground = true,
            Name = "window warm-up",
        };
        thread.Start();
    }

    private static void Warm(string what, Action work)
    {
        try
        {
            work();
        }
        catch (Exception ex)
        {
            // Only time is lost: the window's thread loads, starts and compiles what is missing.
            ConsoleLog.Warning($"window warm-up of the {what} stopped: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
