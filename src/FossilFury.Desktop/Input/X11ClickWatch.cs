using System.Runtime.InteropServices;

namespace FossilFury.Desktop.Input;

/// <summary>
/// Sees mouse clicks that raylib cannot: raylib keeps only each button's latest state, so a click pressed and let
/// go between two of its polls (an X input tool's instant click, a very light tap) never shows. This keeps its own
/// X connection and listens to the X server's raw button events (XInput 2), which every client may select and
/// which carry each press and release. X11 only; elsewhere, or without XInput 2, it is simply not there.
/// </summary>
internal sealed unsafe partial class X11ClickWatch : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15, XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    private nint display;
    private readonly int opcode;
    private readonly bool[] held = new bool[3];
    private readonly int[] clicks = new int[3];

    private X11ClickWatch(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A watch on the current X display, or null where there is none to be had (the reason is given).</summary>
    public static X11ClickWatch? TryOpen(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "not an X11 desktop"; return null; }
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) { why = "the X display cannot be opened"; return null; }
            int opcode, ev, err;
            bool has;
            fixed (byte* name = "XInputExtension\0"u8) has = XQueryExtension(display, name, &opcode, &ev, &err) != 0;
            int major = 2, minor = 2;
            if (!has || XIQueryVersion(display, &major, &minor) != 0)
            {
                XCloseDisplay(display);
                why = "the X server has no XInput 2";
                return null;
            }
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            mask[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var eventMask = new XIEventMask { deviceid = XiAllMasterDevices, mask_len = 4, mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1);
            XFlush(display);
            return new X11ClickWatch(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"a library is missing ({ex.Message.Split('\n')[0]})";
            return null;
        }
    }

    /// <summary>
    /// Reads the button events that arrived since the last call; <paramref name="completed"/> (left, right, middle)
    /// gets the number of clicks, press then release, that finished among them. Allocates nothing.
    /// </summary>
    public void Read(Span<int> completed)
    {
        completed.Clear();
        if (display == 0) return;
        Array.Clear(clicks);
        XEvent ev;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            try
            {
                if (cookie->evtype is not (XiRawButtonPress or XiRawButtonRelease)) continue;
                int b = ButtonIndex(((XIRawEvent*)cookie->data)->detail);
                if (b < 0) continue;
                if (cookie->evtype == XiRawButtonPress) held[b] = true;
                else if (held[b])
                {
                    held[b] = false;
                    clicks[b]++;
                }
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
        for (int b = 0; b < 3 && b < completed.Length; b++) completed[b] = clicks[b];
    }

    /// <summary>X's buttons 1, 2, 3 are left, middle, right; the wheel's 4–7 are not clicks.</summary>
    private static int ButtonIndex(int x) => x switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };

    public void Dispose()
    {
        if (display != 0) XCloseDisplay(display);
        display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    /// <summary>Xlib's event union: 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    private struct XEvent
    {
        public int type;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(byte* name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XQueryExtension(nint display, byte* name, int* opcode, int* firstEvent, int* firstError);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, XEvent* ev);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, int* major, int* minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
