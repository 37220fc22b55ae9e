namespace Nubiro.Engine.Rendering;

/// <summary>The size of the drawing surface in pixels; the host sets it (1280x720 without a window).</summary>
public static class Screen
{
    private static int _width = 1280;
    private static int _height = 720;

    public static int Width => _width;
    public static int Height => _height;
    public static float Dpi { get; set; } = 96f;

    /// <summary>Raised after the size changed.</summary>
    public static event Action? Resized;

    /// <summary>Called by the host when the window size changes.</summary>
    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        Resized?.Invoke();
    }
}
