using System.Runtime.InteropServices;
using Corvane.Host;

namespace Corvane.EndToEnd.Tests.Window;

/// <summary>SDL started ahead of MonoGame's window, as the window run's warm-up starts it on a worker.</summary>
[Collection(WindowCollection.Name)]
public sealed class SdlStartTests
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint Subsystems(uint flags);

    [Fact]
    public void SDL_is_started_with_the_subsystems_of_MonoGame_s_window_after_its_libraries_are_loaded()
    {
        if (!OperatingSystem.IsLinux()) return;
        var sdl = NativeLibrary.Load(NativePreload.SdlLibrary());
        var wasInit = Marshal.GetDelegateForFunctionPointer<Subsystems>(NativeLibrary.GetExport(sdl, "SDL_WasInit"));
        var quit = Marshal.GetDelegateForFunctionPointer<Subsystems>(NativeLibrary.GetExport(sdl, "SDL_QuitSubSystem"));
        var startedWhenLoaded = uint.MaxValue;

        SdlStart.Run(() => startedWhenLoaded = wasInit(SdlStart.Subsystems));
        try
        {
            // Told before SDL_Init, whose loading the GL stack's worker waits for; every subsystem is up after it.
            Assert.Equal(0u, startedWhenLoaded);
            Assert.Equal(SdlStart.Subsystems, wasInit(SdlStart.Subsystems));
        }
        finally
        {
            quit(SdlStart.Subsystems);
        }
    }
}
