using Corvane.Engine;

namespace Corvane.Host;

/// <summary>
/// Gets a window run's native start going before the window is made: the settings SDL and Xlib read
/// as they start, then workers that load the libraries the window opens and compile the stubs of
/// MonoGame's native calls, so the window's thread finds them ready. Best effort and Linux only:
/// whatever is not ready in time, or fails, the window's thread does itself as it always did.
/// </summary>
internal static class WindowWarmUp
{
    // With fewer cores the workers would take the window's thread's own time.
    private const int MinimumCores = 4;

    private static int _started;

    /// <summary>Once per process, on the thread that will make the window, before any other worker of the run starts.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _started, 1) == 1) return;
        WindowEnvironment.ApplyVariables();
        if (Environment.ProcessorCount >= MinimumCores)
        {
            // Starting a thread waits for it to run: the window's thread starts one, which starts the others.
            StartWorker("native libraries", () =>
            {
                // The run's own workers come next; the pool they need is set up here meanwhile.
                ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
                StartWorker("SDL call stubs", () => NativeCallStubs.Compile("Sdl"));
                StartWorker("GL call stubs", () => NativeCallStubs.Compile("MonoGame.OpenGL.GL"));
                NativePreload.Run();
            });
        }
        WindowEnvironment.ApplySdlHints();
    }

    private static void StartWorker(string what, Action work)
    {
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                // Only time is lost: the window's thread loads and compiles what is missing.
                ConsoleLog.Warning($"window warm-up of the {what} stopped: {ex.GetType().Name}: {ex.Message}");
            }
        })
        {
            IsBackground = true,
            Name = "window warm-up",
        };
        thread.Start();
    }
}
