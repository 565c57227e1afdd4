using System.Runtime.InteropServices;

namespace Corvane.EndToEnd.Tests.Window;

/// <summary>Moves and clicks the X server's real pointer through the XTest extension, as a user would.</summary>
internal sealed class XTestPointer : IDisposable
{
    private readonly IntPtr _display;

    public XTestPointer()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display for pointer input");
    }

    public void MoveTo(int screenX, int screenY)
    {
        XTestFakeMotionEvent(_display, -1, screenX, screenY, 0);
        XFlush(_display);
    }

    public void Button(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
        XFlush(_display);
    }

    /// <summary>Presses and releases the button at a point, as a click or tap.</summary>
    public void ClickAt(int screenX, int screenY)
    {
        MoveTo(screenX, screenY);
        Thread.Sleep(100);
        Button(down: true);
        Thread.Sleep(100);
        Button(down: false);
    }

    /// <summary>The middle of the default screen, where a window the system placed is sure to be.</summary>
    public (int X, int Y) ScreenCentre
    {
        get
        {
            var screen = XDefaultScreen(_display);
            return (XDisplayWidth(_display, screen) / 2, XDisplayHeight(_display, screen) / 2);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayHeight(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
