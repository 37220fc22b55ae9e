using System.Runtime.InteropServices;
using static Nubiro.Desktop.X11Lib;

namespace Nubiro.Desktop;

/// <summary>
/// The primary button's presses and releases as the X server reports them, every one in order, through a connection
/// of our own that listens to the input extension's raw button events. The window library samples the button once
/// a frame and loses a press and release that fall between two samples; these events do not.
/// Null from <see cref="TryOpen"/> where there is no X server or no input extension 2.2 (the caller then reads the
/// window library's own flags).
/// </summary>
internal sealed partial class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int XEventSize = 192;

    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(IntPtr display, IntPtr cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(IntPtr display, IntPtr cookie);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(IntPtr display, nuint window, IntPtr masks, int count);

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(XEventSize);

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0
                || major < 2 || (major == 2 && minor < 2))
            {
                XCloseDisplay(display);
                return null;
            }
            // XIEventMask { int deviceid; int mask_len; unsigned char* mask; } with the two raw button bits set.
            var mask = Marshal.AllocHGlobal(4);
            var masks = Marshal.AllocHGlobal(16);
            try
            {
                Marshal.WriteInt32(mask, 0);
                Marshal.WriteByte(mask, XiRawButtonPress >> 3, (byte)(1 << (XiRawButtonPress & 7)));
                Marshal.WriteByte(mask, XiRawButtonRelease >> 3, (byte)(1 << (XiRawButtonRelease & 7)));
                Marshal.WriteInt32(masks, 0, XiAllMasterDevices);
                Marshal.WriteInt32(masks, 4, 3);
                Marshal.WriteIntPtr(masks, 8, mask);
                XISelectEvents(display, XDefaultRootWindow(display), masks, 1);
                XFlush(display);
            }
            finally
            {
                Marshal.FreeHGlobal(masks);
                Marshal.FreeHGlobal(mask);
            }
            return new X11ButtonEvents(display, opcode);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Hands every primary-button press (true) and release (false) that arrived since the last call to <paramref name="add"/>.</summary>
    public void Drain(Action<bool> add)
    {
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            var evtype = Marshal.ReadInt32(_event, 36);
            if (evtype is not (XiRawButtonPress or XiRawButtonRelease) || XGetEventData(_display, _event) == 0) continue;
            try
            {
                // XIRawEvent: detail (the button) at 56.
                var data = Marshal.ReadIntPtr(_event, 48);
                if (data != IntPtr.Zero && Marshal.ReadInt32(data, 56) == 1) add(evtype == XiRawButtonPress);
            }
            finally { XFreeEventData(_display, _event); }
        }
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }
}
