namespace Nubiro.Engine.Rendering;

/// <summary>
/// The size of the drawing surface in pixels; the host sets it (1280x720 without a window). Each runtime has its
/// own surface, so a test that resizes its screen does not resize another's.
/// </summary>
public static class Screen
{
    private sealed class Surface
    {
        public int Width = 1280;
        public int Height = 720;
        public float Dpi = 96f;
        public Action? Resized;
    }

    private static Surface Current => EngineRuntime.Current.Local<Surface>();

    public static int Width => Current.Width;
    public static int Height => Current.Height;
    public static float Dpi { get => Current.Dpi; set => Current.Dpi = value; }

    /// <summary>Raised after the size changed.</summary>
    public static event Action? Resized
    {
        add { var s = Current; lock (s) s.Resized += value; }
        remove { var s = Current; lock (s) s.Resized -= value; }
    }

    /// <summary>Called by the host when the window size changes.</summary>
    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var s = Current;
        if (width == s.Width && height == s.Height) return;
        s.Width = width;
        s.Height = height;
        Action? handlers;
        lock (s) handlers = s.Resized;
        handlers?.Invoke();
    }
}
