using System.Runtime.InteropServices;

namespace Corvane.Host;

/// <summary>
/// Settings the window's native libraries read as they start, given before SDL starts and only where
/// the user has not set them: each skips start-up work for something the window never uses.
/// Xlib's input method would read the locale's whole compose table (some 10 ms), but the window
/// takes key states, not composed text. The session bus, when none is set, would be autolaunched
/// for the X display (a fork and exec of dbus-launch, or a stray bus daemon). SDL's gamepad drivers
/// would enumerate HID and udev devices, but the window reads keyboard and mouse only.
/// </summary>
internal static class WindowEnvironment
{
    public static readonly (string Name, string Value)[] Variables =
    [
        ("XCOMPOSEFILE", "/dev/null"),
        // Not an address libdbus knows, so connecting fails at once.
        ("DBUS_SESSION_BUS_ADDRESS", "disabled:"),
    ];

    public static readonly (string Name, string Value)[] SdlHints =
    [
        ("SDL_JOYSTICK_HIDAPI", "0"),
        ("SDL_JOYSTICK_DISABLE_UDEV", "1"),
    ];

    /// <summary>
    /// Sets the variables that are unset, in the process's native environment (the runtime keeps its own
    /// copy, so child processes do not get them). Before any worker of the run starts: setenv may move
    /// the environment under a thread reading it.
    /// </summary>
    public static void ApplyVariables()
    {
        foreach (var (name, value) in Variables) setenv(name, value, 0);
    }

    /// <summary>
    /// Loads SDL and gives it the hints; before SDL starts, on the thread that starts it (SDL's hints take no lock).
    /// Returns SDL's handle, 0 when it cannot be loaded.
    /// </summary>
    public static nint ApplySdlHints()
    {
        var sdl = NativePreload.Open(NativePreload.SdlLibrary());
        if (sdl == 0 || !NativeLibrary.TryGetExport(sdl, "SDL_SetHint", out var setHint)) return sdl;
        foreach (var (name, value) in SdlHints) SetHint(setHint, name, value);
        return sdl;
    }

    // At the hints' default priority, so a variable of the same name in the environment still wins.
    private static unsafe void SetHint(nint setHint, string name, string value)
    {
        var n = Marshal.StringToCoTaskMemUTF8(name);
        var v = Marshal.StringToCoTaskMemUTF8(value);
        try
        {
            ((delegate* unmanaged<nint, nint, int>)setHint)(n, v);
        }
        finally
        {
            Marshal.FreeCoTaskMem(n);
            Marshal.FreeCoTaskMem(v);
        }
    }

    /// <summary>The native environment's value, as C code in the process sees it.</summary>
    public static string? Get(string name) => Marshal.PtrToStringUTF8(getenv(name));

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint getenv(string name);
}
