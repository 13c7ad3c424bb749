/*
 * Binds the native calls, constants and struct layouts through which XInputButtons talks to the X
 * server. The handle XOpenDisplay returns is passed to the connection's later calls until
 * XCloseDisplay ends it. Results are raw C status codes with no common meaning: zero is failure
 * for XOpenDisplay, XQueryTree and XQueryPointer, but success for XGetWindowProperty and
 * XIQueryVersion. The runtime loads a library at the first call into it, so a missing libXi shows
 * up only at XIQueryVersion, after the connection is open.
 */
using System.Runtime.InteropServices;

namespace Engine.Desktop.Input;

/// <summary>The few libX11 and libXi calls the window's button events need (64-bit layouts).</summary>
internal static unsafe partial class Xlib
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    public const int GenericEvent = 35;
    /// <summary>
    /// The value is also the bit number in an EventMask: 15 is bit 7 of byte 1, and 16 below is bit
    /// 0 of byte 2.
    /// </summary>
    public const int RawButtonPress = 15;
    public const int RawButtonRelease = 16;
    public const int AllMasterDevices = 1;
    public const nuint PointerRoot = 1;
    public const nuint Cardinal = 6;

    /// <summary>XEvent: a union of 24 longs; only the type and the generic-event cookie are read.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    public struct Event
    {
        /// <summary>
        /// Shares offset 0 with the cookie, whose first field is the same type number, so it can be
        /// tested before the cookie is used.
        /// </summary>
        [FieldOffset(0)] public int Type;
        [FieldOffset(0)] public GenericEventCookie Cookie;
    }

    /// <summary>
    /// Field order and widths must match the C struct, since Xlib writes into it. Data points to
    /// event details only between XGetEventData and XFreeEventData.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint CookieId;
        public void* Data;
    }

    /// <summary>XIRawEvent up to the button number: the generic-event head, time, device and source ids, then detail.</summary>
    [StructLayout(LayoutKind.Explicit)]
    public struct RawEvent
    {
        /// <summary>
        /// 56 = 40 bytes up to and including the event type, 8 for the time, and 4 for each of the
        /// two ids.
        /// </summary>
        [FieldOffset(56)] public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    /// <summary>
    /// Offset and length count 32-bit units, not bytes. The returned data belongs to Xlib's
    /// allocator and goes back through XFree.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport(X11)]
    public static partial int XFree(void* data);

    /// <summary>
    /// Waits until the server has handled all earlier requests, so their errors have reached the
    /// handler on return.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    public static partial int XPending(nint display);

    /// <summary>
    /// Blocks while the queue is empty, hence the XPending test before it.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XNextEvent(nint display, Event* e);

    [LibraryImport(X11)]
    public static partial int XGetEventData(nint display, GenericEventCookie* cookie);

    [LibraryImport(X11)]
    public static partial void XFreeEventData(nint display, GenericEventCookie* cookie);

    [LibraryImport(X11)]
    public static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int x, out int y, out uint mask);

    [LibraryImport(X11)]
    public static partial int XGetInputFocus(nint display, out nuint focus, out int revertTo);

    [LibraryImport(X11)]
    public static partial int XGetPointerMapping(nint display, byte* map, int count);

    [LibraryImport(X11)]
    public static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport(Xi)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    public static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
