using System.Numerics;
using System.Runtime.InteropServices;

namespace VyxShell.Engine.Raylib;

/// <summary>
/// The mouse button presses and releases of the window as the X server delivers them, each with its
/// position: a second X connection of our own selects the X Input 2 button events of the window that
/// Raylib opened (found among the top-level windows by its _NET_WM_PID, this process's id; Raylib's
/// window handle on Linux is its toolkit's pointer, not the X window). The server queues every event
/// on this connection, so a press and release that both fall between two frames are both read at the
/// next drain, in order. Main thread only. Unavailable (<see cref="TryOpen"/> returns null) without an
/// X display, without libX11/libXi or X Input 2, without the window, or when the server refuses the selection.
/// </summary>
internal sealed unsafe partial class X11ButtonEvents : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIButtonPress = 4;
    private const int XIButtonRelease = 5;

    private static int lastError;

    private IntPtr _display;
    private readonly int _opcode;

    /// <summary>One button edge: X button number (1 left, 2 middle, 3 right), down or up, position in window pixels from the top-left.</summary>
    public readonly record struct Edge(int Button, bool Down, Vector2 Position);

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Starts listening to the button events of <paramref name="window"/>, or returns null and why not.</summary>
    public static X11ButtonEvents? TryOpen(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "not an X11 window";
            return null;
        }
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }
        if (display == IntPtr.Zero)
        {
            reason = "the X display could not be opened";
            return null;
        }
        try
        {
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                reason = "the X server has no X Input extension";
                XCloseDisplay(display);
                return null;
            }
            nuint window = FindOwnWindow(display);
            if (window == 0)
            {
                reason = "the window of this process was not found";
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                reason = "the X server has no X Input 2";
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = (byte)((1 << XIButtonPress) | (1 << XIButtonRelease));
            bits[1] = bits[2] = bits[3] = 0;
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            // Errors are reported asynchronously to the process-wide handler: catch this selection's own.
            var previous = XSetErrorHandler(&OnError);
            lastError = 0;
            int status = XISelectEvents(display, window, &mask, 1);
            XSync(display, 0);
            XSetErrorHandler(previous);
            if (status != 0 || lastError != 0)
            {
                reason = $"the X server refused the button events (error {lastError})";
                XCloseDisplay(display);
                return null;
            }
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>The top-level window (or the child of a window manager's frame) whose _NET_WM_PID is this process.</summary>
    private static nuint FindOwnWindow(IntPtr display)
    {
        nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        return Search(display, XDefaultRootWindow(display), pidAtom, (nuint)Environment.ProcessId, depth: 2);
    }

    private static nuint Search(IntPtr display, nuint parent, nuint pidAtom, nuint pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out nuint* children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                if (HasPid(display, children[i], pidAtom, pid)) return children[i];
            }
            if (depth <= 1) return 0;
            for (uint i = 0; i < count; i++)
            {
                var found = Search(display, children[i], pidAtom, pid, depth - 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    private static bool HasPid(IntPtr display, nuint window, nuint pidAtom, nuint pid)
    {
        const nuint Cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out int format, out nuint items, out _, out byte* data) != 0)
            return false;
        try
        {
            // Format-32 properties come back as C longs.
            return format == 32 && items == 1 && data != null && *(nuint*)data == pid;
        }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, XErrorEvent* error)
    {
        lastError = error->ErrorCode;
        return 0;
    }

    /// <summary>Reads every queued event and reports the button edges in the order they happened.</summary>
    public void Drain(List<Edge> into)
    {
        if (_display == IntPtr.Zero) return;
        XEvent ev;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (cookie->EvType is XIButtonPress or XIButtonRelease)
                {
                    var d = (XIDeviceEvent*)cookie->Data;
                    into.Add(new Edge(d->Detail, cookie->EvType == XIButtonPress, new Vector2((float)d->EventX, (float)d->EventY)));
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int Type;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIDeviceEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public nuint Root;
        public nuint Event;
        public nuint Child;
        public double RootX;
        public double RootY;
        public double EventX;
        public double EventY;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [LibraryImport(LibX11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XPending(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XNextEvent(IntPtr display, XEvent* ev);
    [LibraryImport(LibX11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(LibX11)] private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(LibX11)] private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(LibX11)] private static partial delegate* unmanaged<IntPtr, XErrorEvent*, int> XSetErrorHandler(delegate* unmanaged<IntPtr, XErrorEvent*, int> handler);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [LibraryImport(LibX11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(LibX11)] private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [LibraryImport(LibX11)] private static partial int XFree(void* data);
    [LibraryImport(LibXi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(LibXi)] private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
