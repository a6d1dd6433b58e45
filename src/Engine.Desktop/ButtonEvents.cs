using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Mouse button presses and releases in the order the window system reported them, turned into
/// per-frame states: one change per button per frame, so a press and release that both fell
/// between two frames show as pressed in one frame and released in the next, never as nothing.
/// </summary>
public sealed class ButtonEventQueue
{
    public const int Buttons = 3;

    readonly Queue<bool>[] pending = [new(), new(), new()];
    readonly bool[] held = new bool[Buttons];

    /// <summary>Queues a change; a repeat of the state already reached is dropped.</summary>
    public void Add(int button, bool down)
    {
        if ((uint)button >= Buttons) return;
        var q = pending[button];
        bool last = q.Count > 0 ? q.Last() : held[button];
        // A release for a press this queue never saw (it began outside the window) changes nothing.
        if (last != down) q.Enqueue(down);
    }

    public bool Held(int button) => held[button];

    /// <summary>Changes still waiting for a later frame.</summary>
    public int Pending(int button) => pending[button].Count;

    /// <summary>Takes this frame's change of each button into the held, pressed and released arrays.</summary>
    public void NextFrame(bool[] heldOut, bool[] pressedOut, bool[] releasedOut)
    {
        for (int b = 0; b < Buttons; b++)
        {
            pressedOut[b] = releasedOut[b] = false;
            if (pending[b].TryDequeue(out bool down))
            {
                held[b] = down;
                if (down) pressedOut[b] = true;
                else releasedOut[b] = true;
            }
            heldOut[b] = held[b];
        }
    }
}

/// <summary>
/// Raw mouse button events from the X server (XInput 2 raw events on the root window). raylib
/// samples the button state once a frame and GLFW's callbacks are not reachable through it, so a
/// second display connection listens for the presses itself. Raw events do not take part in
/// event delivery or grabs, so the window keeps receiving its own. Null when the display or
/// XInput 2.1 is missing (Wayland, no libXi): the caller falls back to sampling.
/// </summary>
public sealed class X11RawButtons : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, IntPtr eventReturn);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, byte[] nullEndedName, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    // Offsets in XGenericEventCookie and XIRawEvent on 64-bit Xlib.
    const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    readonly IntPtr display;
    readonly int opcode;
    readonly IntPtr eventBuffer = Marshal.AllocHGlobal(256); // XEvent is 192 bytes

    X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    public static X11RawButtons? TryOpen(Action<string>? report = null)
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 1;
            if (XQueryExtension(d, "XInputExtension\0"u8.ToArray(), out int op, out _, out _) == 0 ||
                XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                _ = XCloseDisplay(d);
                report?.Invoke("XInput 2.1 is not available; quick clicks shorter than a frame may be missed");
                return null;
            }
            var mask = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.Copy(new byte[] { 0, 0x80, 0x01, 0 }, 0, mask, 4); // bits 15 and 16
                var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = mask };
                _ = XISelectEvents(d, XDefaultRootWindow(d), ref m, 1);
                _ = XFlush(d);
            }
            finally { Marshal.FreeHGlobal(mask); }
            return new X11RawButtons(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            report?.Invoke("X input libraries are missing (" + e.Message + "); quick clicks shorter than a frame may be missed");
            return null;
        }
    }

    /// <summary>Raw button events read so far (wheel steps included).</summary>
    public long EventsRead { get; private set; }

    /// <summary>Reads every waiting raw button event, oldest first: engine button (0 left, 1 right, 2 middle) and down.</summary>
    public void Drain(Action<int, bool> onButton)
    {
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent || Marshal.ReadInt32(eventBuffer, CookieExtension) != opcode) continue;
            int type = Marshal.ReadInt32(eventBuffer, CookieEvType);
            if (type is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
            if (XGetEventData(display, eventBuffer) == 0) continue;
            try
            {
                EventsRead++;
                var data = Marshal.ReadIntPtr(eventBuffer, CookieData);
                int button = Marshal.ReadInt32(data, RawDetail) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 }; // 4 to 7 are the wheel
                if (button >= 0) onButton(button, type == XI_RawButtonPress);
            }
            finally { XFreeEventData(display, eventBuffer); }
        }
    }

    public void Dispose()
    {
        _ = XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }
}
