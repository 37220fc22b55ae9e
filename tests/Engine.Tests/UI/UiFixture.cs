using System.Numerics;
using Nubiro.Engine.Input;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

/// <summary>A headless host with one canvas of a known screen size (scale 1 unless a scaler is asked for) and scripted input.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float width = 800, float height = 600, Vector2? reference = null, float match = 0)
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
        Input = ScriptedInput.Install(Host.Runtime);
        Canvas = reference is { } r
            ? UiBuilder.Canvas("Canvas", r, match, 0, new Vector2(width, height))
            : MakeCanvas("Canvas", 0, new Vector2(width, height));
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;
    public GameObject RootObject => Canvas.GameObject;

    public static Canvas MakeCanvas(string name, int sortOrder, Vector2 screen)
    {
        var go = UiBuilder.Object(name, null);
        var c = go.AddComponent<Canvas>();
        c.ScreenSizeOverride = screen;
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>Runs layout now, without a frame.</summary>
    public void Layout() => UiSystem.Of(Host.Runtime).UpdateLayout();

    /// <summary>Builds this frame's draw list and returns it.</summary>
    public DrawList Draw()
    {
        var rs = RenderSystem.Of(Host.Runtime);
        rs.Render();
        return rs.DrawList;
    }

    /// <summary>The runtime's text metrics (the app's fonts).</summary>
    public ITextMeasurer Fonts => TextMeasurer.Of(Host.Runtime);

    /// <summary>Where the pen stands after one unwrapped line at this size (kerning and trailing spaces included).</summary>
    public float TextWidth(string text, float size, FontStyle style = FontStyle.Normal) =>
        new TextLayout().Build(text, new TextLayoutSettings { FontSize = size, Style = style, Width = 1e6f, Height = 1e6f }, Fonts)
            .GetCaretPosition(text.Length, out _).X;

    public void Dispose() => Host.Dispose();
}

internal static class Approx
{
    public static void Equal(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Rect expected, Rect actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
                    && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
}
