using System.Runtime.InteropServices;

namespace QvArena.Desktop.Input;

/// <summary>The mouse buttons and wheel as the X server reports each press and release, on a connection of its own.</summary>
/// <remarks>
/// The window library keeps one state per button, taken at its event poll, so a click whose press and release
/// reach it in the same poll (a quick tap at a low frame rate, or a scripted click) never shows. The server's raw
/// input events keep every press and release in order; this reads them between frames and hands them on in that
/// order. Where there is no X server with raw input (another platform, a Wayland session), <see cref="TryOpen"/>
/// fails and the window library's state is used as before.
/// </remarks>
internal sealed class X11RawButtons : IDisposable
{
    const string LibX11 = "libX11.so.6";
    const string LibXi = "libXi.so.6";

    const int GenericEvent = 35;
    const int XIRawButtonPress = 15;
    const int XIRawButtonRelease = 16;
    const int XIAllMasterDevices = 1;
    // XIMaskLen(XI_LASTEVENT): one bit per event type, in bytes.
    const int MaskLength = 4;
    // An XEvent is a union of 24 longs.
    const int EventSize = 192;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    const int CookieExtension = 32;
    const int CookieEvType = 36;
    const int CookieData = 48;
    const int RawDetail = 56;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] static extern int XPending(IntPtr display);
    [DllImport(LibX11)] static extern int XNextEvent(IntPtr display, IntPtr eventReturn);
    [DllImport(LibX11)] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(LibX11)] static extern int XFlush(IntPtr display);
    [DllImport(LibXi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] static extern unsafe int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    readonly IntPtr display;
    readonly int opcode;
    readonly IntPtr eventBuffer;

    X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        eventBuffer = Marshal.AllocHGlobal(EventSize);
    }

    /// <summary>Connects to the X server and asks for raw button events; null when that is not possible here.</summary>
    public static unsafe X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return null;
            // From 2.1 on the server sends raw events during grabs too, so the release of a click on the window arrives.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[MaskLength];
            for (int i = 0; i < MaskLength; i++)
                bits[i] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = MaskLength, mask = (IntPtr)bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Hands every press and release since the last call to the callback, in order: X button number, and whether it went down.</summary>
    /// <remarks>X numbers the buttons 1 left, 2 middle, 3 right, and reports wheel notches as presses of 4 (away) and 5 (toward).</remarks>
    public unsafe void Drain(delegate*<int, bool, void> onButton)
    {
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            byte* e = (byte*)eventBuffer;
            if (*(int*)e != GenericEvent || *(int*)(e + CookieExtension) != opcode)
                continue;
            int type = *(int*)(e + CookieEvType);
            if (type != XIRawButtonPress && type != XIRawButtonRelease)
                continue;
            if (XGetEventData(display, eventBuffer) == 0)
                continue;
            byte* data = *(byte**)(e + CookieData);
            int button = *(int*)(data + RawDetail);
            XFreeEventData(display, eventBuffer);
            onButton(button, type == XIRawButtonPress);
        }
    }

    public void Dispose()
    {
        XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }
}
