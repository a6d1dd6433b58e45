using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Sees mouse clicks that raylib misses. raylib samples button states once per frame, so a press
/// and release that both fall between two frames (a quick tap, synthetic input) change nothing it
/// can report. This watcher keeps its own connection to the X server and counts the raw button
/// events of the X input extension, which arrive one by one however close together they are.
/// Without X11 or its input extension it stays off and reports nothing.
/// </summary>
sealed class X11ClickWatcher : IDisposable
{
    const int GenericEvent = 35;
    const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    const int XIAllMasterDevices = 1;

    IntPtr display;
    readonly int opcode;
    readonly IntPtr eventBuffer = Marshal.AllocHGlobal(192);
    readonly int[] presses = new int[3], releases = new int[3];

    X11ClickWatcher(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A watcher on the display the window is on, or null when that cannot be had.</summary>
    public static X11ClickWatcher? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return null;
            if (XQueryExtension(dpy, "XInputExtension", out int op, out _, out _) == 0)
            {
                XCloseDisplay(dpy);
                return null;
            }
            // From 2.1 on, raw events reach the root window during grabs too (a press grabs the pointer until its release).
            int major = 2, minor = 2;
            if (XIQueryVersion(dpy, ref major, ref minor) != 0)
            {
                XCloseDisplay(dpy);
                return null;
            }
            // Raw events go to the root window only; several clients may listen for them.
            var maskBytes = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(maskBytes, (1 << XI_RawButtonPress) | (1 << XI_RawButtonRelease));
                var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = maskBytes };
                XISelectEvents(dpy, XDefaultRootWindow(dpy), ref mask, 1);
                XFlush(dpy);
            }
            finally { Marshal.FreeHGlobal(maskBytes); }
            return new X11ClickWatcher(dpy, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Presses and releases of the engine's buttons (0 left, 1 right, 2 middle) since the last call.</summary>
    public void Drain(Span<int> pressed, Span<int> released)
    {
        Array.Clear(presses);
        Array.Clear(releases);
        if (display != IntPtr.Zero)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, eventBuffer);
                if (Marshal.ReadInt32(eventBuffer, 0) != GenericEvent || Marshal.ReadInt32(eventBuffer, 32) != opcode) continue;
                if (XGetEventData(display, eventBuffer) == 0) continue;
                try
                {
                    int evtype = Marshal.ReadInt32(eventBuffer, 36);
                    var data = Marshal.ReadIntPtr(eventBuffer, 48);
                    if (data == IntPtr.Zero) continue;
                    int b = Marshal.ReadInt32(data, 56) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (b < 0) continue;
                    if (evtype == XI_RawButtonPress) presses[b]++;
                    else if (evtype == XI_RawButtonRelease) releases[b]++;
                }
                finally { XFreeEventData(display, eventBuffer); }
            }
        }
        presses.CopyTo(pressed);
        releases.CopyTo(released);
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, IntPtr evt);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask mask, int count);
}
