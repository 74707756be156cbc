using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quellbrook.Desktop;

/// <summary>
/// The left and right buttons' and the keys' events for raylib's window, read on a connection of our own to the X server, so
/// a press and release inside one frame stay two events whatever raylib's library is built or stripped like.
/// Keys are selected on the window itself (any number of clients may). Button presses may be selected by one client
/// only, and raylib's GLFW holds that, so the button comes from XInput2's raw events on the root window, which every
/// client gets alongside the normal delivery; they count while the pointer is inside the window, which the window's
/// crossing and motion events tell, and at the point those last gave.
/// </summary>
internal sealed unsafe class X11Events : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    private readonly WindowEvents _sink;
    private readonly nint _display;
    private readonly int _xiOpcode;
    private readonly byte[] _buttonMap;
    private readonly HashSet<uint> _keysDown = new();
    private Vector2 _pointer;
    private bool _inside;
    private bool _held;
    private bool _heldSecondary;

    private X11Events(WindowEvents sink, nint display, int xiOpcode, byte[] buttonMap)
    {
        _sink = sink;
        _display = display;
        _xiOpcode = xiOpcode;
        _buttonMap = buttonMap;
    }

    /// <summary>raylib's window, as the X server knows it.</summary>
    private nint Window { get; init; }

    /// <summary>Starts reading the events of this process's window; null with <paramref name="failure"/> saying why when it cannot.</summary>
    public static X11Events? Open(WindowEvents sink, out string? failure)
    {
        failure = null;
        if (!OperatingSystem.IsLinux())
        {
            failure = "only built for Linux";
            return null;
        }
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failure = e.Message;
            return null;
        }
        if (display == 0)
        {
            failure = "the display cannot be opened a second time";
            return null;
        }
        var events = Start(sink, display, out failure);
        if (events == null)
            XCloseDisplay(display);
        return events;
    }

    private static X11Events? Start(WindowEvents sink, nint display, out string? failure)
    {
        failure = null;
        int opcode, firstEvent, firstError;
        fixed (byte* name = "XInputExtension"u8)
            if (XQueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0)
            {
                failure = "no XInput extension";
                return null;
            }
        // 2.2 or later: raw events then reach the root window whoever holds a grab, so a release after a drag counts.
        int major = 2, minor = 2;
        try
        {
            if (XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 2))
            {
                failure = $"XInput {major}.{minor}, 2.2 needed";
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failure = e.Message;
            return null;
        }
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            _errors = 0;
            var window = FindOwnWindow(display);
            if (window == 0)
            {
                failure = "this process's window was not found on the display";
                return null;
            }
            XSelectInput(display, window, KeyPressMask | KeyReleaseMask | EnterWindowMask | LeaveWindowMask | PointerMotionMask | FocusChangeMask);
            var bits = stackalloc byte[4];
            bits[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
            bits[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            // Repeats arrive as presses alone, not as a release and a press (GLFW asks the same for its connection).
            int supported;
            XkbSetDetectableAutoRepeat(display, 1, &supported);
            XSync(display, 0);
            if (_errors > 0)
            {
                failure = "the X server refused the event selection";
                return null;
            }
            var map = new byte[256];
            int buttons;
            fixed (byte* m = map)
                buttons = XGetPointerMapping(display, m, map.Length);
            var events = new X11Events(sink, display, opcode, map[..Math.Max(0, buttons)]) { Window = window };
            events.FindPointer();
            return events;
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    /// <summary>
    /// The top-level window GLFW made for this process: the one marked with our process id (without a window manager
    /// a child of the root, with one inside its frame).
    /// </summary>
    private static nint FindOwnWindow(nint display)
    {
        long pidAtom;
        fixed (byte* name = "_NET_WM_PID"u8)
            pidAtom = XInternAtom(display, name, 1);
        if (pidAtom == 0)
            return 0;
        var pid = Environment.ProcessId;
        var pending = new Stack<(nint Window, int Depth)>();
        pending.Push((XDefaultRootWindow(display), 0));
        while (pending.Count > 0)
        {
            var (window, depth) = pending.Pop();
            if (depth > 0 && OwnedBy(display, window, pidAtom, pid))
                return window;
            if (depth >= 3)
                continue;
            nint root, parent, children;
            uint count;
            if (XQueryTree(display, window, &root, &parent, &children, &count) == 0)
                continue;
            for (var i = 0; i < count; i++)
                pending.Push((((nint*)children)[i], depth + 1));
            if (children != 0)
                XFree(children);
        }
        return 0;
    }

    private static bool OwnedBy(nint display, nint window, long pidAtom, int pid)
    {
        long type;
        int format;
        ulong items, after;
        nint data;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, &type, &format, &items, &after, &data) != 0 || data == 0)
            return false;
        var owned = format == 32 && items == 1 && *(long*)data == pid;
        XFree(data);
        if (!owned)
            return false;
        XWindowAttributes attributes;
        return XGetWindowAttributes(display, window, &attributes) != 0 && attributes.Class == InputOutput;
    }

    /// <summary>Where the pointer is in the window now, by asking the server; null when it cannot say.</summary>
    private Vector2? PointerNow()
    {
        nint root, child;
        int rootX, rootY, x, y;
        uint state;
        return XQueryPointer(_display, Window, &root, &child, &rootX, &rootY, &x, &y, &state) == 0 ? null : new Vector2(x, y);
    }

    /// <summary>Whether the pointer is in the window now, and where: crossing events tell only of changes.</summary>
    private void FindPointer()
    {
        nint root, child;
        int rootX, rootY, x, y;
        uint state;
        if (XQueryPointer(_display, Window, &root, &child, &rootX, &rootY, &x, &y, &state) == 0)
            return;
        // The deepest window at the pointer: another window over ours leaves the pointer outside.
        var at = root;
        for (var depth = 0; depth < 8; depth++)
        {
            int tx, ty;
            nint under;
            if (XTranslateCoordinates(_display, root, at, rootX, rootY, &tx, &ty, &under) == 0 || under == 0)
                break;
            at = under;
        }
        _inside = at == Window;
        _pointer = new Vector2(x, y);
    }

    /// <summary>
    /// Hands everything the server sent since the last call to the sink, in order. A release is placed where the
    /// server has the pointer as it is read: while the button is held, the motion goes to the client holding the
    /// press, not to us, and raylib's <paramref name="pointer"/> is a frame old (a quick move and click would land
    /// the release where the move began); that stands in only when the server cannot be asked.
    /// </summary>
    public void Read(Vector2 pointer)
    {
        XEvent e;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &e);
            switch (e.Type)
            {
                case MotionNotify:
                    _pointer = new Vector2(e.Pointer.X, e.Pointer.Y);
                    break;
                case EnterNotify:
                    _inside = true;
                    _pointer = new Vector2(e.Pointer.X, e.Pointer.Y);
                    break;
                case LeaveNotify:
                    _inside = false;
                    break;
                case KeyPress:
                    Key(e.Pointer, pressed: true);
                    break;
                case KeyRelease:
                    Key(e.Pointer, pressed: false);
                    break;
                // A key let go in another window sends us no release; its next press is a press, not a repeat.
                // A grab's focus changes (a shortcut held by the window manager) are not the window losing the keys.
                case FocusOut when e.Focus.Mode is not (NotifyGrab or NotifyUngrab):
                    _keysDown.Clear();
                    break;
                case GenericEvent when e.Cookie.Extension == _xiOpcode:
                    Raw(&e.Cookie, pointer);
                    break;
            }
        }
    }

    private void Raw(XGenericEventCookie* cookie, Vector2 pointer)
    {
        if (XGetEventData(_display, cookie) == 0)
            return;
        try
        {
            var raw = (XIRawEvent*)cookie->Data;
            var button = raw->Detail >= 1 && raw->Detail <= _buttonMap.Length ? _buttonMap[raw->Detail - 1] : raw->Detail;
            // Button 3 is the right button; the wheel's 4 to 7 come through raylib.
            if (button is not (1 or 3))
                return;
            ref var held = ref button == 1 ? ref _held : ref _heldSecondary;
            if (cookie->EventType == XiRawButtonPress && _inside && !held)
            {
                held = true;
                _sink.Button(true, _pointer, secondary: button == 3);
            }
            else if (cookie->EventType == XiRawButtonRelease && held)
            {
                held = false;
                _sink.Button(false, PointerNow() ?? pointer, secondary: button == 3);
            }
        }
        finally
        {
            XFreeEventData(_display, cookie);
        }
    }

    private void Key(in XKeyEvent e, bool pressed)
    {
        var key = X11Keys.ToGlfw(XkbKeycodeToKeysym(_display, (byte)e.Keycode, 0, 1), XkbKeycodeToKeysym(_display, (byte)e.Keycode, 0, 0));
        int action;
        if (pressed)
            action = _keysDown.Add(e.Keycode) ? WindowEvents.ActionPress : WindowEvents.ActionRepeat;
        else
        {
            _keysDown.Remove(e.Keycode);
            action = WindowEvents.ActionRelease;
        }
        if (key != 0)
            _sink.KeyEvent(key, action, X11Keys.Modifiers(e.State));
    }

    public void Dispose()
    {
        if (_display != 0)
            XCloseDisplay(_display);
    }

    // Errors while the events are set up, counted by the process-wide handler installed only for that time (Xlib calls
    // a static function and keeps one handler per process).
    private static int _errors;

    // Xlib's own handler ends the process; an error here only means the events are not to be had.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(nint display, nint error)
    {
        _errors++;
        return 0;
    }

    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const int MotionNotify = 6;
    private const int EnterNotify = 7;
    private const int LeaveNotify = 8;
    private const int FocusOut = 10;
    private const int GenericEvent = 35;
    private const int NotifyGrab = 1;
    private const int NotifyUngrab = 2;
    private const long KeyPressMask = 1 << 0;
    private const long KeyReleaseMask = 1 << 1;
    private const long EnterWindowMask = 1 << 4;
    private const long LeaveWindowMask = 1 << 5;
    private const long PointerMotionMask = 1 << 6;
    private const long FocusChangeMask = 1 << 21;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const long XaCardinal = 6;
    private const int InputOutput = 1;

    /// <summary>The fields shared by key, button, motion and crossing events, as far as the coordinates and state.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XKeyEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nint Window;
        public nint Root;
        public nint Subwindow;
        public nuint Time;
        public int X, Y;
        public int RootX, RootY;
        public uint State;
        public uint Keycode;
        public int SameScreen;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XFocusChangeEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nint Window;
        public int Mode;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public nint Data;
    }

    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)]
        public int Type;

        [FieldOffset(0)]
        public XKeyEvent Pointer;

        [FieldOffset(0)]
        public XFocusChangeEvent Focus;

        [FieldOffset(0)]
        public XGenericEventCookie Cookie;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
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
    private struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual;
        public nint Root;
        public int Class;
        // The rest is not read; room for it.
        private fixed long _rest[16];
    }

    [DllImport(X11)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern int XQueryExtension(nint display, byte* name, int* opcode, int* firstEvent, int* firstError);

    [DllImport(X11)]
    private static extern nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [DllImport(X11)]
    private static extern nint XSetErrorHandler(nint handler);

    [DllImport(X11)]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport(X11)]
    private static extern long XInternAtom(nint display, byte* name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XQueryTree(nint display, nint window, nint* root, nint* parent, nint* children, uint* count);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(nint display, nint window, long property, long offset, long length, int delete,
        long requestedType, long* actualType, int* actualFormat, ulong* items, ulong* bytesAfter, nint* data);

    [DllImport(X11)]
    private static extern int XGetWindowAttributes(nint display, nint window, XWindowAttributes* attributes);

    [DllImport(X11)]
    private static extern int XFree(nint data);

    [DllImport(X11)]
    private static extern int XSelectInput(nint display, nint window, long mask);

    [DllImport(X11)]
    private static extern int XSync(nint display, int discard);

    [DllImport(X11)]
    private static extern int XPending(nint display);

    [DllImport(X11)]
    private static extern int XNextEvent(nint display, XEvent* e);

    [DllImport(X11)]
    private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    private static extern int XQueryPointer(nint display, nint window, nint* root, nint* child, int* rootX, int* rootY, int* x, int* y, uint* state);

    [DllImport(X11)]
    private static extern int XTranslateCoordinates(nint display, nint from, nint to, int x, int y, int* toX, int* toY, nint* child);

    [DllImport(X11)]
    private static extern int XGetPointerMapping(nint display, byte* map, int count);

    [DllImport(X11)]
    private static extern int XkbSetDetectableAutoRepeat(nint display, int detectable, int* supported);

    [DllImport(X11)]
    private static extern nuint XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(nint display, int* major, int* minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
