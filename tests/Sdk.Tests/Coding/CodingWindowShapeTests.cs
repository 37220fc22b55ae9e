/*
 * Resizes the window after the coding screen is built, forces a layout pass and compares each
 * selectable control's screen rectangle with the window. Inactive controls are included, so panels
 * that are closed at the start are checked as well.
 */
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.Sdk.Tests.Coding;

/// <summary>Every control of the coding question screen lies inside the window, in the landscape shapes a family uses.</summary>
public sealed class CodingWindowShapeTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1366, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1920, 800)]
    public void Every_control_of_the_coding_screen_lies_inside_the_window(int w, int h)
    {
        using var kit = new CodingKit();
        Screen.SetSize(w, h);
        kit.Host.Step(2);
        UiSystem.Of(kit.Host.Runtime).UpdateLayout();
        var outside = new List<string>();
        foreach (var s in GameObject.FindObjectsOfType<Selectable>(includeInactive: true))
        {
            if (s.Transform is not RectTransform rt) continue;
            var r = rt.ScreenRect;
            // Half a pixel of tolerance on each side keeps rounding in the scaled layout from
            // counting as an overflow.
            if (r.X < -0.5f || r.Y < -0.5f || r.X + r.Width > w + 0.5f || r.Y + r.Height > h + 0.5f)
                outside.Add($"{rt.PathName} at {r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}");
        }
        Assert.Empty(outside);
    }
}
