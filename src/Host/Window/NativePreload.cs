using System.Runtime.InteropServices;

namespace Corvane.Host;

/// <summary>
/// Loads and relocates the native libraries the window opens, on workers: what SDL opens for X11 as it
/// starts, and the GL stack with Mesa's driver, which brings LLVM (some 20 ms of relocation, by far the
/// largest). Libraries missing here are passed over.
/// </summary>
internal static class NativePreload
{
    private const int RtldNow = 2;
    private const int RtldGlobal = 0x100;

    private static readonly string[] Glx = ["libGL.so.1", "libGLX_mesa.so.0"];

    private static readonly string[] ForSdl =
    [
        "libX11.so.6", "libXext.so.6", "libXcursor.so.1", "libXi.so.6", "libXrandr.so.2", "libXss.so.1", "libdbus-1.so.3", "libudev.so.1",
    ];

    /// <summary>What SDL opens as it starts, so that its start, which waits on the X server, takes the loader's lock only briefly.</summary>
    public static void RunForSdl()
    {
        foreach (var name in ForSdl) Open(name, global: false);
    }

    /// <summary>The GL stack SDL opens for its first GL window, and Mesa's driver.</summary>
    public static void RunForGl()
    {
        foreach (var name in Glx) Open(name, global: false);
        if (DriDriver() is { } driver) Open(driver, global: true);
    }

    /// <summary>The SDL library MonoGame loads: the one shipped beside the host, else the system's.</summary>
    public static string SdlLibrary()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0");
        return File.Exists(shipped) ? shipped : "libSDL2-2.0.so.0";
    }

    /// <summary>
    /// Mesa's software driver, beside the GL vendor library once that is loaded. Mesa's drivers are
    /// one file under several names, so loading this one serves whichever the display asks for.
    /// </summary>
    private static string? DriDriver()
    {
        var dirs = (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (LoadedFile("libGLX_mesa.so") is { } vendor) dirs.Add(Path.Combine(Path.GetDirectoryName(vendor)!, "dri"));
        return dirs.Select(d => Path.Combine(d, "swrast_dri.so")).FirstOrDefault(File.Exists);
    }

    // The file a loaded library was mapped from, by the start of its name (mapped files carry the full version).
    private static string? LoadedFile(string namePrefix)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && Path.GetFileName(line.AsSpan(slash)).StartsWith(namePrefix, StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }

    /// <summary>
    /// Loads a library bound in full now, as SDL and Mesa open them, so their own opening finds nothing left to do
    /// (binding lazily would not save the work: it is mostly relocation); Mesa opens its driver into the global
    /// scope. The library stays loaded for the process. Returns its handle, 0 when it cannot be loaded.
    /// </summary>
    public static nint Open(string file, bool global = false) => dlopen(file, RtldNow | (global ? RtldGlobal : 0));

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint dlopen(string file, int mode);
}
