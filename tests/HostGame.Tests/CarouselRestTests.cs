/*
 * Drives the menu's carousel on a headless host through wheel, drags and direct calls, then steps
 * frames until its view reports rest. Menu opens the scene on a chosen page and hands back the
 * world, which each test must dispose. The checks compare three things that have to agree: the
 * snap's current page, the content's position and the page kept in GameDataManager.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Menu;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// However the carousel is moved, it comes to rest on a picture; resting, it bounces again and moves on by itself
/// after the third bounce.
/// </summary>
public class CarouselRestTests
{
    public enum Move { WheelDown, WheelUp, WheelThreeNotches, TouchpadHalfNotches, ShortSlowDrag, FastSwipeDrag, QuickThrow, LongDrag, TapRightNeighbour, TapLeftNeighbour, FlingPastTheLastPage }

    private const int Start = 5;

    /// <summary>
    /// The page is stored before the scene loads so that the menu opens on it; the frames and the
    /// second after that let the menu settle before any input.
    /// </summary>
    private static (HostWorld World, HorizontalScrollSnap Snap) Menu(int page = Start)
    {
        var w = new HostWorld();
        GameDataManager.Ensure().iActualPage = page;
        SceneManager.LoadScene(HostGameScenes.Menu);
        w.Host.Step(3);
        w.Host.StepSeconds(1);
        return (w, GameObject.FindObjectOfType<HorizontalScrollSnap>()!);
    }

    private static Vector2 Centre(HorizontalScrollSnap snap) => snap.view.RectTransform.ScreenCenter;

    /// <summary>
    /// An expected page of -1 means that any page other than Start will do, for throws and drags
    /// whose exact landing page is not fixed.
    /// </summary>
    [Theory]
    [InlineData(Move.WheelDown, Start + 1)]
    [InlineData(Move.WheelUp, Start - 1)]
    [InlineData(Move.WheelThreeNotches, Start + 3)]
    [InlineData(Move.TouchpadHalfNotches, Start + 1)]
    [InlineData(Move.ShortSlowDrag, Start)]
    [InlineData(Move.FastSwipeDrag, Start + 1)]
    [InlineData(Move.QuickThrow, -1)]
    [InlineData(Move.LongDrag, -1)]
    [InlineData(Move.TapRightNeighbour, Start + 1)]
    [InlineData(Move.TapLeftNeighbour, Start - 1)]
    [InlineData(Move.FlingPastTheLastPage, HorizontalScrollSnap.arrSize - 1)]
    public void Comes_to_rest_on_a_picture_and_bounces_and_moves_on_again(Move move, int expectedPage)
    {
        var (w, snap) = Menu(move == Move.FlingPastTheLastPage ? HorizontalScrollSnap.arrSize - 1 : Start);
        using var _ = w;
        var input = w.Pointer;
        var c = Centre(snap);
        // The factor is 2/3, so the 60-unit drag covers 40 pixels, the 300-unit one 200 and the
        // 700-unit one about 467.
        var px = 1280f / 1920f; // screen pixels per canvas unit at 1280x720
        input.Move(c);
        w.Host.Step();
        switch (move)
        {
            case Move.WheelDown: input.Scroll(-1); break;
            case Move.WheelUp: input.Scroll(1); break;
            case Move.WheelThreeNotches: input.Scroll(-3); break;
            case Move.TouchpadHalfNotches:
                // Two half notches must add up to one whole page: the first leaves the carousel at
                // rest, the second moves it to Start + 1.
                input.Scroll(-0.5f);
                w.Host.Step();
                Assert.True(snap.view.IsAtRest, "half a notch moves nothing yet");
                input.Scroll(-0.5f);
                break;
            case Move.ShortSlowDrag: UiTestDriver.Drag(w.Host, c, c - new Vector2(60 * px, 0), frames: 30); break;
            case Move.FastSwipeDrag: UiTestDriver.Drag(w.Host, c, c - new Vector2(300 * px, 0), frames: 30); break;
            case Move.QuickThrow: UiTestDriver.Drag(w.Host, c, c - new Vector2(700 * px, 0), frames: 4); break;
            // 1500 units are 1000 pixels, and the extra 200 make it 1200 pixels to the left.
            case Move.LongDrag: UiTestDriver.Drag(w.Host, c, c - new Vector2(1500 * px, 0) + new Vector2(-200, 0), frames: 40); break;
            case Move.TapRightNeighbour: snap.click(Start + 1); break;
            case Move.TapLeftNeighbour: snap.click(Start - 1); break;
            case Move.FlingPastTheLastPage: snap.scrollRighit(); break;
        }
        w.Host.Step();
        // The short and the long drag are exempt: they need not still be moving one frame after
        // the release.
        if (move is not (Move.ShortSlowDrag or Move.LongDrag)) Assert.False(snap.view.IsAtRest, "the move did not move the carousel");

        Assert.True(w.Host.RunUntil(() => snap.view.IsAtRest, 240), $"after {move} the carousel did not come to rest within 4 s");
        var content = snap.view.Content!;
        Assert.True(snap.view.IsOnPage(content.AnchoredPosition));
        var page = snap.CurrentPage;
        if (expectedPage >= 0) Assert.Equal(expectedPage, page);
        else Assert.NotEqual(Start, page);
        // The stored page must follow the carousel, since the menu is opened from that value.
        Assert.Equal(page, GameDataManager.instance!.iActualPage);
        Assert.Equal(snap.view.PagePosition(page).X, content.AnchoredPosition.X, 0.5f);

        // Resting, the centred picture bounces (at most every 5 s), and after the third bounce the carousel moves on.
        Assert.True(w.Host.RunUntil(() => snap.tmpImages[page].LocalScale.X > snap.vecMaxScale.X + 0.01f, 60 * 6),
            "the picture does not bounce once the carousel rests");
        // From page 6 the next is 7; on the last page the minimum keeps the same page, as there is
        // nothing further to move to.
        var next = Math.Min(page + 1, HorizontalScrollSnap.arrSize - 1);
        // Three bounces at most 5 s apart need about 15 s, so 1200 frames, or 20 s, leave some
        // room.
        Assert.True(w.Host.RunUntil(() => !snap.view.IsAtRest, 60 * 20), $"no automatic move from page {page} after three bounces");
        Assert.True(w.Host.RunUntil(() => snap.view.IsAtRest, 240));
        // From the last picture the throw towards the next one comes back to it.
        Assert.Equal(next, snap.CurrentPage);
    }

    [Fact]
    public void Turns_of_the_wheel_while_it_moves_add_up_and_stop_at_the_last_picture()
    {
        // Three notches from page 9 would lead to 12, so the result must be held at the last page.
        // The three frames between notches are meant to let each new one arrive during the
        // movement.
        var (w, snap) = Menu(9);
        using var _ = w;
        w.Pointer.Move(Centre(snap));
        w.Host.Step();
        w.Pointer.Scroll(-1);
        w.Host.Step(3);
        w.Pointer.Scroll(-1);
        w.Host.Step(3);
        w.Pointer.Scroll(-1);
        Assert.True(w.Host.RunUntil(() => snap.view.IsAtRest, 240));
        Assert.Equal(HorizontalScrollSnap.arrSize - 1, snap.CurrentPage);
    }

    [Fact]
    public void A_resized_window_keeps_the_carousel_on_its_picture()
    {
        var (w, snap) = Menu();
        using var _ = w;
        try
        {
            // The height stays at 720 while the shape goes from 4:3 to 21:9, then 16:10 and back
            // to 16:9, so the view's width changes each time.
            foreach (var (width, height) in new[] { (960, 720), (1680, 720), (1152, 720), (1280, 720) })
            {
                Nubiro.Engine.Rendering.Screen.SetSize(width, height);
                w.Host.Step(2);
                Assert.True(snap.view.IsOnPage(snap.view.Content!.AnchoredPosition), $"off its page at {width}x{height}");
                Assert.Equal(Start, snap.CurrentPage);
            }
        }
        finally { Nubiro.Engine.Rendering.Screen.SetSize(1280, 720); }
    }
}
