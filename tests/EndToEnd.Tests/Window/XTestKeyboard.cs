/*
 * Sends key presses and releases to the X server over a display connection of its own, opened in
 * the constructor and closed by Dispose. A press lasts until Key is called again with down set to
 * false.
 */
using System.Runtime.InteropServices;

namespace Corvane.EndToEnd.Tests.Window;

/// <summary>Presses keys on the X server through the XTest extension.</summary>
internal sealed class XTestKeyboard : IDisposable
{
    public const ulong F2 = 0xFFBF;

    private readonly IntPtr _display;

    public XTestKeyboard()
    {
        // A null name makes Xlib use the display named by the DISPLAY variable.
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display for key input");
    }

    public void Key(ulong keysym, bool down)
    {
        // XTest takes the keycode of the server's keyboard map, not a keysym.
        var code = XKeysymToKeycode(_display, keysym);
        XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0);
        // Xlib buffers requests, so without the flush the event could stay in this process.
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}
