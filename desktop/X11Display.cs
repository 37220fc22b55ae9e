using static Nubiro.Desktop.X11Lib;

namespace Nubiro.Desktop;

/// <summary>
/// Checks that an X server answers before the window library starts: without one, window creation
/// crashes the process outright, so we fail first with a clear message.
/// </summary>
internal static class X11Display
{
    private static IntPtr _probe;

    /// <summary>
    /// Null when a display can be opened, else the reason. The probe connection stays open until
    /// <see cref="Release"/>: closing the last connection makes a bare X server (such as Xvfb) reset,
    /// and a window opened during that reset fails to find the display.
    /// </summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "No display: DISPLAY is not set. Start the app from a desktop session.";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
                return $"Cannot open the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'. Start the app from a desktop session.";
            if (_probe != IntPtr.Zero) XCloseDisplay(_probe);
            _probe = d;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "The X11 client library (libX11.so.6) is not installed.";
        }
    }

    /// <summary>Closes the probe connection once the window has its own.</summary>
    public static void Release()
    {
        if (_probe == IntPtr.Zero) return;
        try { XCloseDisplay(_probe); } catch (DllNotFoundException) { }
        _probe = IntPtr.Zero;
    }
}
