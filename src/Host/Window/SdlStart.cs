using System.Runtime.InteropServices;

namespace Corvane.Host;

/// <summary>
/// Starts the SDL subsystems MonoGame's window starts, ahead of it: most of SDL_Init is waiting for the X
/// server's replies to some hundred requests, which this way overlaps the runtime's start and the loading
/// of the GL stack. MonoGame's own SDL_Init of the same subsystems then only counts them; a start that
/// failed here is tried again there and reports its error as it always did.
/// </summary>
internal static class SdlStart
{
    // SDL_INIT_VIDEO | SDL_INIT_JOYSTICK | SDL_INIT_HAPTIC | SDL_INIT_GAMECONTROLLER, as MonoGame's platform asks.
    public const uint Subsystems = 0x20 | 0x200 | 0x1000 | 0x2000;

    /// <summary>
    /// Loads SDL and what it opens as it starts, gives it the hints and starts it; <paramref name="loaded"/>
    /// is told once the loading is done and SDL_Init is about to run.
    /// </summary>
    public static unsafe void Run(Action loaded)
    {
        var sdl = WindowEnvironment.ApplySdlHints();
        NativePreload.RunForSdl();
        loaded();
        if (sdl == 0 || !NativeLibrary.TryGetExport(sdl, "SDL_Init", out var init)) return;
        ((delegate* unmanaged<uint, int>)init)(Subsystems);
    }
}
