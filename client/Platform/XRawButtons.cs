using System.Runtime.InteropServices;

namespace Tarnok.View;

/// <summary>
/// The X server's raw mouse-button events (XInput 2.2) on a connection of our own. The window's
/// own button events reach Raylib, which keeps only each button's state at the end of a frame;
/// the raw ones arrive one by one, so a press and release between two frames are both seen.
/// They carry no window: a press counts for the window only while Raylib reports the pointer
/// on it (<see cref="TapRecovery"/>). Only where a 64-bit X11 system has libXi and XInput 2.2;
/// elsewhere <see cref="Open"/> gives null and clicks come from Raylib alone.
/// </summary>
sealed unsafe partial class XRawButtons : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;
    // Byte offsets on LP64 Linux: XGenericEventCookie's extension, evtype and data; XIRawEvent's
    // detail (the button); the size of an XEvent.
    const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56, XEventSize = 192;

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XGetPointerMapping(nint display, byte* map, int n);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, byte* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, byte* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nint window, byte* masks, int n);

    nint display;
    readonly int opcode;
    readonly byte* ev;
    // Logical button (the pointer mapping applied) by physical button; raw events report the physical one.
    readonly byte[] map = new byte[32];
    readonly int mapped;

    XRawButtons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        ev = (byte*)NativeMemory.AllocZeroed(XEventSize);
        fixed (byte* m = map) mapped = XGetPointerMapping(display, m, map.Length);
    }

    /// <summary>A reader of the raw button events, or null with the reason why there is none.</summary>
    public static XRawButtons? Open(out string? why)
    {
        why = null;
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || IntPtr.Size != 8) return null;
        nint d = 0;
        try
        {
            d = XOpenDisplay(0);
            if (d == 0) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0) why = "нет расширения XInput";
            else if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 2)) why = "XInput старше 2.2";
            else if (!Select(d)) why = "XInput не принял подписку на сырые события";
            else return new XRawButtons(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "нет библиотеки " + Xi;
        }
        if (d != 0) XCloseDisplay(d);
        return null;
    }

    static bool Select(nint d)
    {
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
        bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
        // XIEventMask: device id, mask length, mask pointer.
        byte* mask = stackalloc byte[16];
        *(int*)mask = XIAllMasterDevices;
        *(int*)(mask + 4) = 4;
        *(byte**)(mask + 8) = bits;
        bool ok = XISelectEvents(d, XDefaultRootWindow(d), mask, 1) == 0;
        XFlush(d);
        return ok;
    }

    /// <summary>Hands every raw press and release that came since the last call to <paramref name="taps"/>, in order.</summary>
    public void Read(TapRecovery taps, bool pointerOnWindow)
    {
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode) continue;
            if (XGetEventData(display, ev) == 0) continue;
            int type = *(int*)(ev + CookieEvType);
            int b = Button(*(int*)(*(byte**)(ev + CookieData) + RawDetail));
            XFreeEventData(display, ev);
            if (b < 0) continue;
            if (type == XIRawButtonPress) taps.RawPress(b, pointerOnWindow);
            else if (type == XIRawButtonRelease) taps.RawRelease(b);
        }
    }

    // X buttons 1, 2, 3 are left, middle, right; Raylib numbers them left 0, right 1, middle 2.
    int Button(int physical)
    {
        int logical = physical >= 1 && physical <= mapped ? map[physical - 1] : physical;
        return logical switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
    }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
        NativeMemory.Free(ev);
    }
}
