using System.Runtime.CompilerServices;

namespace Nubiro.Engine.Input;

/// <summary>
/// The size of the screen (window client area) in pixels, per runtime. The host sets it each frame
/// (the desktop from the window, on resize); headless it stays 1280 x 720 unless a test sets it.
/// </summary>
public static class Screen
{
    private sealed class Size { public int Width = 1280, Height = 720; public float Dpi = 96f; }

    private static readonly ConditionalWeakTable<EngineRuntime, Size> Sizes = new();

    private static Size Of(EngineRuntime rt) => Sizes.GetValue(rt, _ => new Size());

    public static int Width => Of(EngineRuntime.Current).Width;
    public static int Height => Of(EngineRuntime.Current).Height;
    public static float Dpi => Of(EngineRuntime.Current).Dpi;

    /// <summary>Sets the size of the current runtime's screen (values below 1 become 1).</summary>
    public static void SetSize(int width, int height) => SetSize(EngineRuntime.Current, width, height);

    public static void SetSize(EngineRuntime runtime, int width, int height)
    {
        var s = Of(runtime);
        s.Width = Math.Max(1, width);
        s.Height = Math.Max(1, height);
    }

    public static void SetDpi(EngineRuntime runtime, float dpi) => Of(runtime).Dpi = dpi > 0 ? dpi : 96f;
}
