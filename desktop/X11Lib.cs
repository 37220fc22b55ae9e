using System.Runtime.InteropServices;

namespace Nubiro.Desktop;

/// <summary>The Xlib calls our own X connections share (the display probe's, the button events', the exposures').</summary>
internal static partial class X11Lib
{
    [LibraryImport("libX11.so.6")] public static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] public static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] public static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6")] public static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] public static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport("libX11.so.6")] public static partial int XFlush(IntPtr display);
}
