using System.Runtime.InteropServices;
using static Nubiro.Desktop.X11Lib;

namespace Nubiro.Desktop;

/// <summary>
/// Tells when the X server lost part of our window's picture (another window lay over it, it was unmapped and
/// mapped again): the server then sends the window an exposure, which this connection of our own also listens to.
/// The window library handles its own copy of those events without telling anyone, so a window that keeps its last
/// frame instead of drawing an unchanged one again learns here when it has to draw. Null from <see cref="TryOpen"/>
/// where there is no X server or our window cannot be found (the caller then draws every frame).
/// </summary>
internal sealed partial class X11Exposures : IDisposable
{
    private const int Expose = 12;
    private const long ExposureMask = 1L << 15;
    private const nuint XaCardinal = 6;
    private const int XEventSize = 192;

    [LibraryImport("libX11.so.6")] private static partial int XFree(IntPtr data);
    [LibraryImport("libX11.so.6")] private static partial int XSelectInput(IntPtr display, nuint window, nint mask);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")] private static partial IntPtr XSetErrorHandler(IntPtr handler);
    [LibraryImport("libX11.so.6")] private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IgnoreErrors(IntPtr display, IntPtr error) => 0;

    private static unsafe IntPtr IgnoreErrorsPointer() => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&IgnoreErrors;

    private readonly IntPtr _display;
    private readonly nuint _window;
    private readonly IntPtr _event = Marshal.AllocHGlobal(XEventSize);

    private X11Exposures(IntPtr display, nuint window) { _display = display; _window = window; }

    /// <summary>Listens to the exposures of this process's window (the one whose _NET_WM_PID is ours); call once the window is open.</summary>
    public static X11Exposures? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            // The search reads other programs' windows, which may go away between two calls; the library's own
            // handler ends the process on the error that follows. Errors are ignored while this connection asks
            // (on the window's thread, where the window library makes its calls too), and its replies are all in
            // (XSync) before the handler that was set goes back.
            nuint window;
            var previous = XSetErrorHandler(IgnoreErrorsPointer());
            try
            {
                var pidAtom = XInternAtom(display, "_NET_WM_PID", true);
                window = pidAtom == 0 ? 0 : FindByPid(display, XDefaultRootWindow(display), pidAtom, Environment.ProcessId, 3);
                if (window != 0) XSelectInput(display, window, (nint)ExposureMask);
                XSync(display, false);
            }
            finally { XSetErrorHandler(previous); }
            if (window == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            return new X11Exposures(display, window);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>True when an exposure arrived since the last call (every waiting event is read).</summary>
    public bool Drain()
    {
        var exposed = false;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) == Expose) exposed = true;
        }
        return exposed;
    }

    /// <summary>The window's size as the X server has it now (a round trip); null when it cannot be read.</summary>
    public (int Width, int Height)? WindowSize()
    {
        var previous = XSetErrorHandler(IgnoreErrorsPointer());
        try
        {
            return XGetGeometry(_display, _window, out _, out _, out _, out var width, out var height, out _, out _) != 0
                ? ((int)width, (int)height) : null;
        }
        finally { XSetErrorHandler(previous); }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [LibraryImport("libX11.so.6")] private static partial nuint XGetPixel(IntPtr image, int x, int y);
    [LibraryImport("libX11.so.6")] private static partial int XDestroyImage(IntPtr image);

    /// <summary>
    /// The window's picture as the X server shows it, RGBA rows from the top (for checks of what reached the screen);
    /// null when it cannot be read.
    /// </summary>
    public byte[]? ReadWindow(int width, int height)
    {
        XSync(_display, false);
        var image = XGetImage(_display, _window, 0, 0, (uint)width, (uint)height, nuint.MaxValue, 2 /* ZPixmap */);
        if (image == IntPtr.Zero) return null;
        try
        {
            var rgba = new byte[width * height * 4];
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var p = XGetPixel(image, x, y);
                    var i = (y * width + x) * 4;
                    rgba[i] = (byte)(p >> 16);
                    rgba[i + 1] = (byte)(p >> 8);
                    rgba[i + 2] = (byte)p;
                    rgba[i + 3] = 255;
                }
            return rgba;
        }
        finally { XDestroyImage(image); }
    }

    // A window manager puts the app's window inside a frame of its own, so the search goes a few levels down.
    private static nuint FindByPid(IntPtr display, nuint window, nuint pidAtom, int pid, int depth)
    {
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (PidOf(display, child, pidAtom) == pid) return child;
            }
            if (depth > 1)
                for (var i = 0; i < count; i++)
                {
                    var found = FindByPid(display, (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, pid, depth - 1);
                    if (found != 0) return found;
                }
            return 0;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    private static long PidOf(IntPtr display, nuint window, nuint pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, XaCardinal, out _, out var format, out var items, out _, out var data) != 0) return -1;
        try { return format == 32 && items == 1 && data != IntPtr.Zero ? Marshal.ReadInt64(data) : -1; }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }
}
