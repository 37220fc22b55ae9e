using System.Runtime.InteropServices;

namespace Nubiro.Desktop;

/// <summary>
/// Draws a frame only where it differs from the one shown, over the pixels kept from that one. The picture is kept
/// in the window's back buffer: a frame is put on the screen with the GLX copy of a part of the back buffer to the
/// front (MESA_copy_sub_buffer), which leaves the back buffer as it is, instead of a buffer swap, after which the
/// back buffer's pixels are undefined. So only a frame presented by that copy leaves a picture to draw on.
/// <para>
/// The back buffer takes the window's new size only at the first drawing after a swap, so after a resize a frame
/// is swapped; the first frame drawn after any swap reads the window's size from the X server and is copied only
/// when it is the size drawn at (otherwise it is swapped too, and the next one tries again).
/// </para>
/// Only for a software rasteriser (where drawing every pixel is the frame's cost, and where the copy is as cheap as
/// the swap, which there is a copy too); null elsewhere, and where the copy is missing.
/// </summary>
internal sealed unsafe partial class PartialDrawing
{
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXGetCurrentDisplay();
    [LibraryImport("libGL.so.1")] private static partial nuint glXGetCurrentDrawable();
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXGetProcAddressARB(byte* name);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glGetString(int name);
    [LibraryImport("libX11.so.6")] private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport("libGL.so.1")] private static partial void glFinish();
    [LibraryImport("libX11.so.6")] private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XSetErrorHandler(IntPtr handler);

    private const int GlRenderer = 0x1F01;

    private readonly IntPtr _display;
    private readonly nuint _drawable;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, int, void> _copySubBuffer;
    private readonly X11Exposures _window;
    // The size the back buffer was read to be at, since the last swap; null until a frame after the swap was checked.
    private (int Width, int Height)? _bufferSize;
    private bool _swapped = true;

    private PartialDrawing(IntPtr display, nuint drawable, IntPtr copySubBuffer, X11Exposures window)
    {
        _display = display;
        _drawable = drawable;
        _copySubBuffer = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, int, void>)copySubBuffer;
        _window = window;
    }

    /// <summary>
    /// Whether the back buffer holds the picture of the frame the window shows (the last one drawn), all of it: true
    /// after a frame put on the screen by <see cref="Present"/>, false after a swap (<see cref="Swapped"/>).
    /// </summary>
    public bool HoldsShown { get; private set; }

    /// <summary>The renderer's name, for the log.</summary>
    public string Renderer { get; private init; } = "";

    /// <summary>For the window's GL context (call on its thread once it is open); null where partial drawing cannot be done soundly.</summary>
    public static PartialDrawing? TryOpen(X11Exposures? window, out string why)
    {
        why = "";
        if (window is null) { why = "the window's exposures cannot be listened to"; return null; }
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == 0) { why = "no GLX drawable is current"; return null; }
            var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) { why = "GLX has no copy of a part of the back buffer"; return null; }
            var renderer = Marshal.PtrToStringUTF8(glGetString(GlRenderer)) ?? "";
            if (!IsSoftware(renderer)) { why = $"'{renderer}' draws on a graphics card"; return null; }
            IntPtr copy;
            fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = glXGetProcAddressARB(name);
            if (copy == IntPtr.Zero) { why = "glXCopySubBufferMESA cannot be found"; return null; }
            return new PartialDrawing(display, drawable, copy, window) { Renderer = renderer };
        }
        catch (DllNotFoundException) { why = "libGL cannot be loaded"; return null; }
        catch (EntryPointNotFoundException) { why = "libGL lacks a GLX call"; return null; }
    }

    /// <summary>The window's picture as the X server shows it (see <see cref="X11Exposures.ReadWindow"/>).</summary>
    public byte[]? ReadWindow(int width, int height)
    {
        // The copy is done once GL has finished drawing and the X server has the picture.
        glFinish();
        XSync(_display, false);
        return _window.ReadWindow(width, height);
    }

    /// <summary>Mesa's software rasterisers.</summary>
    internal static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether a frame of this size drawn over the kept picture can be presented (before it is drawn).</summary>
    public bool CanDrawOver(int width, int height) => HoldsShown && _bufferSize == (width, height);

    /// <summary>
    /// Puts the box of the frame just drawn (its batch flushed) on the screen and keeps the back buffer; false when
    /// the back buffer may not be the window's size, and the caller swaps instead.
    /// </summary>
    public bool Present(PixelBox box, int width, int height)
    {
        if (_swapped)
        {
            // This frame's drawing gave the back buffer the window's size of that moment.
            _swapped = false;
            _bufferSize = _window.WindowSize() == (width, height) ? (width, height) : null;
        }
        if (_bufferSize != (width, height)) return false;
        box = box.Intersect(PixelBox.Window(width, height));
        // GLX counts rows from the bottom.
        if (!box.IsEmpty && !CopyToWindow(box, height))
        {
            // The X server refused the copy (a back buffer of another size than the window's slipped past the check):
            // the caller swaps this frame, after which the next one is drawn whole and the size checked again.
            _bufferSize = null;
            HoldsShown = false;
            return false;
        }
        HoldsShown = true;
        return true;
    }

    private static int s_copyErrors;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int CountError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref s_copyErrors);
        return 0;
    }

    /// <summary>
    /// The copy, with the X errors it raises counted rather than left to Xlib's default handler, which would end the
    /// process; false when the server refused it.
    /// </summary>
    private bool CopyToWindow(PixelBox box, int height)
    {
        var before = Volatile.Read(ref s_copyErrors);
        var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&CountError);
        try
        {
            _copySubBuffer(_display, _drawable, box.X0, height - box.Y1, box.Width, box.Height);
            XSync(_display, false);
        }
        finally { XSetErrorHandler(previous); }
        return Volatile.Read(ref s_copyErrors) == before;
    }

    private int _drawnOver;
    private double _areaDrawnOver;

    /// <summary>Counts a frame drawn only inside <paramref name="damage"/>, for <see cref="Summary"/>.</summary>
    public void CountDrawnOver(PixelBox damage, PixelBox window)
    {
        _drawnOver++;
        _areaDrawnOver += (double)damage.Area / Math.Max(1, window.Area);
    }

    /// <summary>How many frames were drawn only where they differed, and how much of the window they drew on average.</summary>
    public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"window: {_drawnOver} frames drawn only where they differed, on average {(_drawnOver == 0 ? 0 : 100 * _areaDrawnOver / _drawnOver):0.0} % of the window");

    /// <summary>
    /// The frame was put on the screen by a buffer swap: the back buffer holds nothing to draw on. True when that frame
    /// was drawn into a back buffer not checked against the window since it last took a size (a resize then showed a
    /// picture of the old size), so the next frame has to draw even if its list is the same.
    /// </summary>
    public bool Swapped()
    {
        var unchecked_ = !_swapped;
        HoldsShown = false;
        _swapped = true;
        _bufferSize = null;
        return unchecked_;
    }
}
