/*
 * Places a small image over a larger one at the screen's centre and moves the pointer there once,
 * in the constructor. The tests then change only the scene, step a few frames and read what the
 * event system holds as being under the pointer. No further pointer movement is scripted, so an
 * answer that is refreshed only by movement would show up as stale.
 */
using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

/// <summary>
/// A pointer that stays put over a screen that changes under it: what it is over (and the hover that follows it)
/// follows every change, frames after the last one, as a fresh hit-test of the screen would find it.
/// </summary>
public sealed class StillPointerTests : IDisposable
{
    /// <summary>
    /// The centre of the fixture's default 800x600 canvas, where both images are centred.
    /// </summary>
    private static readonly Vector2 Spot = new(400, 300);
    private readonly UiFixture _f = new();
    private readonly Image _under;
    private readonly Image _over;
    private readonly EventSystem _events;

    public StillPointerTests()
    {
        _under = UiBuilder.Image("Under", _f.Root, Vector2.Zero, new Vector2(300, 300), color: Color.White);
        // Built second, so it is the later sibling and is hit before the one beneath it.
        _over = UiBuilder.Image("Over", _f.Root, Vector2.Zero, new Vector2(100, 100), color: Color.White);
        _events = EventSystem.Of(_f.Host.Runtime);
        _f.Input.Move(Spot);
        // Lets the pointer settle on the upper image, so that a case starts from a known answer.
        _f.Host.Step(5);
    }

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, string?> Changes => new()
    {
        // the change, then what the pointer is over
        { "nothing", "Over" },
        { "over moved away", "Under" },
        { "over shrunk to a corner", "Under" },
        { "over hidden", "Under" },
        { "over's image disabled", "Under" },
        { "over takes no presses", "Under" },
        { "under put on top", "Under" },
        { "a group that blocks nothing over both", null },
        { "a canvas on top with a panel", "Top" },
        { "the canvas hidden", null },
        { "over destroyed", "Under" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void What_a_still_pointer_is_over_follows_a_change_under_it(string change, string? expected)
    {
        switch (change)
        {
            // The image now spans x 470 to 570 and misses the pointer at 400, while the lower one
            // still spans 250 to 550.
            case "over moved away": _over.RectTransform.AnchoredPosition = new Vector2(120, 0); break;
            // A 10x10 box 40 units off centre on both axes ends 35 units short of the pointer.
            case "over shrunk to a corner": _over.RectTransform.SizeDelta = new Vector2(10, 10); _over.RectTransform.AnchoredPosition = new Vector2(40, 40); break;
            case "over hidden": _over.GameObject.SetActive(false); break;
            case "over's image disabled": _over.Enabled = false; break;
            case "over takes no presses": _over.RaycastTarget = false; break;
            case "under put on top": _under.RectTransform.SetAsLastSibling(); break;
            // The group sits on the canvas object above both images, so neither can be hit and
            // nothing is left.
            case "a group that blocks nothing over both": _f.RootObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "a canvas on top with a panel":
                // A separate canvas with sort order 3 goes before the fixture's canvas, which has
                // 0.
                var top = UiFixture.MakeCanvas("TopCanvas", 3, new Vector2(800, 600));
                UiBuilder.Image("Top", top.Transform, Vector2.Zero, new Vector2(50, 50), color: Color.White);
                break;
            case "the canvas hidden": _f.RootObject.SetActive(false); break;
            case "over destroyed": EngineObject.Destroy(_over.GameObject); break;
        }
        _f.Host.Step(3);
        // The first check reads the answer kept from frame to frame, the second asks afresh. Both
        // must agree, and a null name means nothing was hit.
        Assert.Equal(expected, _events.Pointer.PointerCurrentRaycast?.Name);
        Assert.Equal(expected, _events.Raycast(Spot)?.GameObject.Name);
    }

    [Fact]
    public void A_group_that_stops_blocking_again_lets_the_pointer_reach_what_is_under_it()
    {
        var group = _f.RootObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        _f.Host.Step(3);
        // Without this check the last one could pass even if the group had never blocked the
        // pointer's way to the images.
        Assert.Null(_events.Pointer.PointerCurrentRaycast);
        group.BlocksRaycasts = true;
        _f.Host.Step(3);
        Assert.Equal("Over", _events.Pointer.PointerCurrentRaycast?.Name);
    }
}
