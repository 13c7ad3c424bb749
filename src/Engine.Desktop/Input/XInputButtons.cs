using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Input;

/// <summary>
/// Left-button presses and releases as the X server reports them, so a press and release that arrive between two
/// frames (a touchpad tap) both count, where the window's own button state only shows what is down at each frame.
/// Reads XInput2 raw button events on the root window over a connection of its own, without blocking. A press
/// counts while the pointer is over our window and the window has the keyboard focus; positions are the pointer's
/// in window pixels when the events are read. Main thread.
/// </summary>
internal sealed unsafe class XInputButtons : IDisposable
{
    // Xlib's error handler is process-wide: errors on our connection (a window that went away while we looked at
    // it) are counted and otherwise ignored, errors on any other connection go to the handler that was there.
    private static nint s_display;
    private static int s_errors;
    private static delegate* unmanaged<nint, nint, int> s_previousHandler;

    private readonly nint _display;
    private readonly nuint _root;
    private readonly nuint _window;
    private readonly int _opcode;
    private readonly List<(bool Pressed, int Button)> _raw = new();

    private XInputButtons(nint display, nuint root, nuint window, int opcode)
    {
        _display = display;
        _root = root;
        _window = window;
        _opcode = opcode;
    }

    /// <summary>
    /// Connects to the X display (null: the DISPLAY variable) and listens for the buttons of the window the process
    /// <paramref name="processId"/> shows there; null, with the reason, where that cannot be done (no X, no libXi,
    /// no XInput 2.1, no such window).
    /// </summary>
    public static XInputButtons? TryOpen(string? displayName, int processId, out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "not an X11 system";
            return null;
        }

        if (s_display != 0)
        {
            reason = "already listening on another connection";
            return null;
        }

        nint display;
        try
        {
            display = Xlib.XOpenDisplay(displayName);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }

        if (display == 0)
        {
            reason = "cannot connect to the X display";
            return null;
        }

        s_display = display;
        s_errors = 0;
        s_previousHandler = Xlib.XSetErrorHandler(&OnError);
        XInputButtons? opened = null;
        try
        {
            opened = Open(display, processId, out reason);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
        }

        if (opened == null)
            Close(display);
        return opened;
    }

    private static XInputButtons? Open(nint display, int processId, out string reason)
    {
        if (Xlib.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
        {
            reason = "the X server has no XInput extension";
            return null;
        }

        // Raw events reach a 2.1 client even while a button holds the pointer grabbed; 2.0 would miss releases.
        int major = 2, minor = 2;
        if (Xlib.XIQueryVersion(display, ref major, ref minor) != 0 || (major, minor) is (2, 0) or ( < 2, _))
        {
            reason = $"XInput {major}.{minor} is older than 2.1";
            return null;
        }

        nuint root = Xlib.XDefaultRootWindow(display);
        nuint window = FindWindow(display, root, processId);
        if (window == 0)
        {
            reason = "no window of this process on the X display";
            return null;
        }

        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[Xlib.RawButtonPress >> 3] |= 1 << (Xlib.RawButtonPress & 7);
        bits[Xlib.RawButtonRelease >> 3] |= 1 << (Xlib.RawButtonRelease & 7);
        var mask = new Xlib.EventMask { DeviceId = Xlib.AllMasterDevices, MaskLength = 4, Mask = bits };
        int errors = s_errors;
        Xlib.XISelectEvents(display, root, &mask, 1);
        Xlib.XSync(display, 0);
        if (s_errors != errors)
        {
            reason = "the X server refused raw button events";
            return null;
        }

        reason = string.Empty;
        return new XInputButtons(display, root, window, opcode);
    }

    /// <summary>The window whose _NET_WM_PID is the process id, searched a few levels down (window managers add frames).</summary>
    private static nuint FindWindow(nint display, nuint root, int processId)
    {
        nuint pidAtom = Xlib.XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0)
            return 0;
        var level = new List<nuint> { root };
        for (int depth = 0; depth < 3 && level.Count > 0; depth++)
        {
            var next = new List<nuint>();
            foreach (var parent in level)
            {
                if (Xlib.XQueryTree(display, parent, out _, out _, out nuint* children, out uint count) == 0)
                    continue;
                try
                {
                    for (uint i = 0; i < count; i++)
                    {
                        if (ProcessOf(display, children[i], pidAtom) == processId)
                            return children[i];
                        next.Add(children[i]);
                    }
                }
                finally
                {
                    if (children != null)
                        Xlib.XFree(children);
                }
            }

            level = next;
        }

        return 0;
    }

    private static long ProcessOf(nint display, nuint window, nuint pidAtom)
    {
        if (Xlib.XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Xlib.Cardinal, out nuint type, out int format,
                out nuint items, out _, out byte* data) != 0)
            return -1;
        try
        {
            // Format 32 comes back as C longs.
            return type == Xlib.Cardinal && format == 32 && items == 1 ? (long)*(nuint*)data : -1;
        }
        finally
        {
            if (data != null)
                Xlib.XFree(data);
        }
    }

    /// <summary>Appends the left-button events that arrived since the last call, in order.</summary>
    public void Read(List<ButtonEvent> into)
    {
        _raw.Clear();
        while (Xlib.XPending(_display) > 0)
        {
            Xlib.Event e;
            Xlib.XNextEvent(_display, &e);
            if (e.Type != Xlib.GenericEvent || e.Cookie.Extension != _opcode || Xlib.XGetEventData(_display, &e.Cookie) == 0)
                continue;
            if (e.Cookie.EvType is Xlib.RawButtonPress or Xlib.RawButtonRelease)
                _raw.Add((e.Cookie.EvType == Xlib.RawButtonPress, ((Xlib.RawEvent*)e.Cookie.Data)->Detail));
            Xlib.XFreeEventData(_display, &e.Cookie);
        }

        if (_raw.Count == 0)
            return;

        // Raw events name the device's buttons; the pointer mapping says which of them is the left one now.
        byte* map = stackalloc byte[256];
        int mapped = Xlib.XGetPointerMapping(_display, map, 256);
        var (over, position) = PointerOverFocusedWindow();
        foreach (var (pressed, button) in _raw)
        {
            bool left = button >= 1 && button <= mapped ? map[button - 1] == 1 : button == 1;
            if (left && (over || !pressed))
                into.Add(new ButtonEvent(pressed, position));
        }
    }

    /// <summary>Whether the pointer is over our window (not another window above it) while it has the focus, and where.</summary>
    private (bool Over, Vector2 Position) PointerOverFocusedWindow()
    {
        Span<nuint> path = stackalloc nuint[8];
        nuint at = _root;
        for (int depth = 0; depth < path.Length; depth++)
        {
            if (Xlib.XQueryPointer(_display, at, out _, out nuint child, out _, out _, out int x, out int y, out _) == 0)
                return (false, default);
            if (at == _window)
            {
                Xlib.XGetInputFocus(_display, out nuint focus, out _);
                bool focused = focus == Xlib.PointerRoot || path[..depth].Contains(focus);
                return (focused, new Vector2(x, y));
            }

            if (child == 0)
                return (false, default);
            path[depth] = child;
            at = child;
        }

        return (false, default);
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint error)
    {
        if (display == s_display)
        {
            s_errors++;
            return 0;
        }

        return s_previousHandler != null ? s_previousHandler(display, error) : 0;
    }

    private static void Close(nint display)
    {
        Xlib.XCloseDisplay(display);
        Xlib.XSetErrorHandler(s_previousHandler);
        s_previousHandler = null;
        s_display = 0;
    }

    public void Dispose()
    {
        if (s_display == _display)
            Close(_display);
    }
}
