using System.Numerics;
using Nubiro.Desktop;
using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The renderer leaves out a quad or a triangle list that can paint no pixel of the target, the drawn part and the
/// open clips (the carousel's pages beyond the window's edge); anything that can touch a pixel of them, or whose
/// bounds are not known, is drawn.
/// </summary>
public class RendererCullingTests
{
    private static readonly PixelBox Window = PixelBox.Window(1280, 720);
    private static readonly PixelBox Clip = new(100, 50, 700, 550);

    private static DrawVertex[] Quad(float x0, float y0, float x1, float y1) =>
    [
        new(new Vector2(x0, y0), new Vector2(0, 0), Color.White),
        new(new Vector2(x1, y0), new Vector2(1, 0), Color.White),
        new(new Vector2(x1, y1), new Vector2(1, 1), Color.White),
        new(new Vector2(x0, y1), new Vector2(0, 1), Color.White),
    ];

    // A diamond whose corners reach past the box's corner at (1280, 720) while its edges stay outside it.
    private static DrawVertex[] DiamondPastCorner() =>
    [
        new(new Vector2(1300, 700), default, Color.White),
        new(new Vector2(1320, 740), default, Color.White),
        new(new Vector2(1300, 780), default, Color.White),
        new(new Vector2(1260, 740), default, Color.White),
    ];

    public static TheoryData<string> Cases => [.. Of.Keys];

    private static readonly Dictionary<string, (DrawVertex[] Vertices, PixelBox Scissor, bool Paints)> Of = new()
    {
        ["inside the window"] = (Quad(10, 10, 200, 200), Window, true),
        ["over the right edge"] = (Quad(1200, 10, 1400, 200), Window, true),
        ["its last pixel column half inside"] = (Quad(1279.5f, 10, 1400, 200), Window, true),
        ["starting on the right edge"] = (Quad(1280, 10, 1400, 200), Window, true),
        ["a page beyond the right edge"] = (Quad(1749.3f, 413.1f, 2090.7f, 479.7f), Window, false),
        ["a pixel and a half beyond the right edge"] = (Quad(1281.5f, 10, 1400, 200), Window, false),
        ["beyond the left edge"] = (Quad(-300, 10, -2, 200), Window, false),
        ["ending half a pixel before the left edge"] = (Quad(-300, 10, -0.5f, 200), Window, true),
        ["above the window"] = (Quad(10, -200, 200, -3), Window, false),
        ["below the window"] = (Quad(10, 722, 200, 900), Window, false),
        ["bounds over the corner, edges outside"] = (DiamondPastCorner(), Window, true),
        ["a corner not a number"] = (Quad(float.NaN, 10, 2000, 200), Window, true),
        ["in the window, right of the clip"] = (Quad(720, 100, 900, 200), Clip, false),
        ["in the window, over the clip's edge"] = (Quad(650, 100, 900, 200), Clip, true),
        ["in the window, above the clip"] = (Quad(200, 0, 400, 40), Clip, false),
        ["a clip that takes no pixel"] = (Quad(10, 10, 200, 200), PixelBox.Empty, false),
        ["nothing to draw"] = ([], Window, false),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_draw_is_left_out_only_where_it_can_paint_no_pixel(string name)
    {
        var (vertices, scissor, paints) = Of[name];
        Assert.Equal(paints, RaylibRenderer.Paints(vertices, scissor));
    }
}
