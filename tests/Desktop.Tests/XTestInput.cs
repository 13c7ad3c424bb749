using System.Runtime.InteropServices;
using Engine.Desktop.Input;

namespace Desktop.Tests;

/// <summary>
/// Real mouse and keyboard events on an X display through the XTest extension (libXtst), as a user's would arrive:
/// the window under test reads them through its own event loop.
/// </summary>
public sealed partial class XTestInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private readonly nint _display;

    public XTestInput(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == 0)
            throw new InvalidOperationException($"cannot connect to X display {display}");
    }

    /// <summary>Moves the pointer to a screen position and clicks the left button there.</summary>
    public void Click(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        Flush();
        XTestFakeButtonEvent(_display, 1, true, 0);
        Flush();
        XTestFakeButtonEvent(_display, 1, false, 0);
        Flush();
    }

    /// <summary>Presses and releases each key named by its X keysym name ("h", "Escape", "BackSpace").</summary>
    public void Keys(params string[] names)
    {
        foreach (var name in names)
        {
            byte code = Code(name);
            XTestFakeKeyEvent(_display, code, true, 0);
            Flush();
            XTestFakeKeyEvent(_display, code, false, 0);
            Flush();
        }
    }

    /// <summary>Presses a key while Control is held ("c" for copy, "v" for paste).</summary>
    public void ControlKey(string name)
    {
        byte control = Code("Control_L"), code = Code(name);
        XTestFakeKeyEvent(_display, control, true, 0);
        Flush();
        XTestFakeKeyEvent(_display, code, true, 0);
        Flush();
        XTestFakeKeyEvent(_display, code, false, 0);
        Flush();
        XTestFakeKeyEvent(_display, control, false, 0);
        Flush();
    }

    /// <summary>Maps a plain window of this connection above all others at a screen rectangle; returns its id.</summary>
    public nint Cover(int x, int y, int width, int height)
    {
        nint window = XCreateSimpleWindow(_display, XDefaultRootWindow(_display), x, y, (uint)width, (uint)height, 0, 0, 0);
        XMapRaised(_display, window);
        Xlib.XSync(_display, 0);
        return window;
    }

    public void Uncover(nint window)
    {
        XDestroyWindow(_display, window);
        Xlib.XSync(_display, 0);
    }

    /// <summary>Maps the device's button 3 to the left button and button 1 to the right one, as for a left hand.</summary>
    public unsafe void SwapLeftAndRightButtons()
    {
        byte* map = stackalloc byte[256];
        int count = Xlib.XGetPointerMapping(_display, map, 256);
        (map[0], map[2]) = (map[2], map[0]);
        if (XSetPointerMapping(_display, map, count) != 0)
            throw new InvalidOperationException("the display refused the pointer mapping");
        Xlib.XSync(_display, 0);
    }

    /// <summary>The names of the top-level windows on the display.</summary>
    public unsafe List<string> WindowNames()
    {
        var names = new List<string>();
        nint root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out nint children, out uint count) == 0)
            return names;
        for (uint i = 0; i < count; i++)
        {
            if (XFetchName(_display, ((nint*)children)[i], out nint name) != 0 && name != 0)
            {
                names.Add(Marshal.PtrToStringUTF8(name) ?? string.Empty);
                XFree(name);
            }
        }

        if (children != 0)
            XFree(children);
        return names;
    }

    private byte Code(string name)
    {
        nuint keysym = XStringToKeysym(name);
        byte code = keysym == 0 ? (byte)0 : XKeysymToKeycode(_display, keysym);
        return code != 0 ? code : throw new ArgumentException($"no key for '{name}' on this display");
    }

    /// <summary>Sends the events and gives the window a moment to read them as separate frames' input.</summary>
    private void Flush()
    {
        XFlush(_display);
        Thread.Sleep(60);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport(X11)]
    private static partial nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height, uint border, nuint borderPixel, nuint background);

    [LibraryImport(X11)]
    private static partial int XMapRaised(nint display, nint window);

    [LibraryImport(X11)]
    private static partial int XDestroyWindow(nint display, nint window);

    [LibraryImport(X11)]
    private static unsafe partial int XSetPointerMapping(nint display, byte* map, int count);

    [LibraryImport(X11)]
    private static partial int XFetchName(nint display, nint window, out nint name);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
}
