using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Corvane.Host;

/// <summary>
/// Makes MonoGame's GL window at the size the game asks for, instead of the 800×480 MonoGame always makes
/// it at. A GL surface keeps the size it was made with until a frame is presented, so a window made small
/// needs a resize and an unseen frame before its first frame fills it. MonoGame creates its windows through
/// a delegate field of its SDL bindings; while a size is set, that field calls <see cref="Create"/>, which
/// gives SDL the size and the position MonoGame's own centring expects (that of the small window).
/// Where the field is not found, nothing changes and <see cref="Set"/> says so.
/// </summary>
internal static class GlWindowSize
{
    // SDL_WINDOW_OPENGL: MonoGame's first window, made before the GL one, has no surface to size.
    private const int OpenGl = 0x2;

    // SDL_WINDOWPOS_CENTERED_MASK; the low bits hold the display.
    private const int Centered = 0x2FFF0000;

    private static nint _createWindow;
    private static nint _displayBounds;
    private static (int Width, int Height)? _size;

    /// <summary>Whether the last GL window was made at the size set, not at MonoGame's.</summary>
    public static bool Applied { get; private set; }

    /// <summary>
    /// From now on MonoGame's GL windows are made <paramref name="width"/>×<paramref name="height"/>.
    /// Returns false, changing nothing, when MonoGame's SDL bindings are not as expected.
    /// </summary>
    public static bool Set(int width, int height)
    {
        var field = typeof(Game).Assembly.GetType("Sdl+Window")?.GetField("SDL_CreateWindow", BindingFlags.Static | BindingFlags.NonPublic);
        var sdl = typeof(Game).Assembly.GetType("Sdl")?.GetField("NativeLibrary", BindingFlags.Static | BindingFlags.Public)?.GetValue(null);
        if (field is null || sdl is not nint library || library == 0) return false;
        if (!NativeLibrary.TryGetExport(library, "SDL_CreateWindow", out var create)
            || !NativeLibrary.TryGetExport(library, "SDL_GetDisplayBounds", out var bounds))
            return false;
        var hook = Delegate.CreateDelegate(field.FieldType, typeof(GlWindowSize).GetMethod(nameof(Create), BindingFlags.Static | BindingFlags.NonPublic)!, false);
        if (hook is null) return false;
        _createWindow = create;
        _displayBounds = bounds;
        _size = (width, height);
        field.SetValue(null, hook);
        return true;
    }

    // The signature of MonoGame's delegate for SDL_CreateWindow.
    private static unsafe nint Create(string title, int x, int y, int w, int h, int flags)
    {
        if ((flags & OpenGl) != 0 && _size is var (width, height))
        {
            x = SmallCentred(x, w, horizontal: true);
            y = SmallCentred(y, h, horizontal: false);
            (w, h) = (width, height);
        }
        var t = Marshal.StringToCoTaskMemUTF8(title);
        try
        {
            var window = ((delegate* unmanaged<nint, int, int, int, int, int, nint>)_createWindow)(t, x, y, w, h, flags);
            Applied = window != 0 && (w, h) == _size;
            return window;
        }
        finally
        {
            Marshal.FreeCoTaskMem(t);
        }
    }

    // A centred position becomes where SDL would centre a window of the size MonoGame asked for.
    private static unsafe int SmallCentred(int position, int size, bool horizontal)
    {
        if ((position & ~0xFFFF) != Centered) return position;
        var rect = stackalloc int[4];
        if (((delegate* unmanaged<int, int*, int>)_displayBounds)(position & 0xFFFF, rect) != 0) return position;
        return horizontal ? rect[0] + (rect[2] - size) / 2 : rect[1] + (rect[3] - size) / 2;
    }
}
