/*
 * Checks paging, snapping, flinging and wheel handling of scroll views by dragging and stepping a
 * headless host. Make builds the carousel that the paging tests share; the inertia test builds a
 * plain scroll view of its own. Page positions are anchored positions of the content, so page i of
 * 400-wide pages lies at x = -400 * i and moving forward makes x smaller. Movement takes frames,
 * so tests step until IsAtRest before they read the page they ended on.
 */
using System.Numerics;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

public class PagedScrollTests
{
    /// <summary>A 400x300 paged view centred on an 800x600 screen (x 200..600), with five 400-wide pages side by side.</summary>
    private static (UiFixture f, PagedScrollRect view) Make(int pages = 5)
    {
        // The fixture goes back to the caller, which must dispose it; the tests do so with "using
        // var _ = f".
        var f = new UiFixture();
        var view = (PagedScrollRect)UiBuilder.ScrollView("Carousel", f.Root, Vector2.Zero, new Vector2(400, 300), paged: true);
        var content = view.Content!;
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Pages keep their own 400 width; the fitter then makes the content as wide as the row, 5
        // * 400 = 2000.
        row.ChildControlWidth = false;
        row.ChildForceExpandWidth = false;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        for (var i = 0; i < pages; i++) UiBuilder.Image("Page" + i, content, Vector2.Zero, new Vector2(400, 300));
        // The layout has to run before page positions mean anything, so the view is handed out
        // only after two frames.
        f.Host.Step(2);
        return (f, view);
    }

    [Fact]
    public void Pages_have_positions_and_the_position_tells_the_page()
    {
        var (f, view) = Make();
        using var _ = f;
        Assert.Equal(5, view.PageCount);
        Assert.Equal(0, view.CurrentPage);
        Assert.True(view.IsAtRest);
        for (var i = 0; i < 5; i++) Approx.Equal(-400f * i, view.PagePosition(i).X);
        // -790 is 10 from page 2 at -800. -1010 is 190 from page 3 and 210 from page 2, so the
        // nearer one wins. A position far past the end gives the last page.
        Assert.Equal(2, view.PageAtPosition(new Vector2(-790, 0)));
        Assert.Equal(3, view.PageAtPosition(new Vector2(-1010, 0)));
        Assert.Equal(4, view.PageAtPosition(new Vector2(-5000, 0)));
        Assert.True(view.IsOnPage(new Vector2(-800, 0)));
        Assert.False(view.IsOnPage(new Vector2(-810, 0)));
    }

    [Fact]
    public void A_hidden_page_is_no_page_and_a_scaled_scrolled_view_still_finds_each_page_at_its_position()
    {
        var (f, view) = Make();
        using var _ = f;
        // The other four pages close the gap once layout has run, so they are numbered 0 to 3 and
        // lie 400 apart again.
        view.Content!.GetChild(1).GameObject.SetActive(false);
        // The view shrunk by half and moved: page positions are in content units, whatever the view's own transform.
        view.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ((RectTransform)view.Transform).AnchoredPosition = new Vector2(60, -20);
        f.Host.Step(2);
        Assert.Equal(4, view.PageCount);
        for (var i = 0; i < 4; i++)
        {
            var at = view.PagePosition(i);
            Approx.Equal(-400f * i, at.X);
            // 150 is less than half a page (200), so the nearest page is still i; for page 0 the
            // point lies before the start and still gives 0.
            Assert.Equal(i, view.PageAtPosition(at + new Vector2(150, 0)));
            // Being on a page allows less than half a unit of distance: 0.4 is on it, 0.6 is not.
            Assert.True(view.IsOnPage(at + new Vector2(0.4f, 0)));
            Assert.False(view.IsOnPage(at + new Vector2(0.6f, 0)));
        }
    }

    [Fact]
    public void Go_to_page_eases_there_and_reports_start_and_end()
    {
        var (f, view) = Make();
        using var _ = f;
        var events = new List<string>();
        view.OnPageChangeStarted.AddListener(p => events.Add("start " + p));
        view.OnPageChangeEnded.AddListener(p => events.Add("end " + p));
        view.GoToPage(3);
        f.Host.Step();
        Assert.True(view.IsMovingToTarget);
        Assert.False(view.IsAtRest);
        // The limit of 240 frames turns a view that never settles into a failure instead of an
        // endless loop.
        Assert.True(f.Host.RunUntil(() => view.IsAtRest, 240));
        Assert.Equal(3, view.CurrentPage);
        Approx.Equal(-1200, view.Content!.AnchoredPosition.X);
        Assert.Equal(["start 3", "end 3"], events);
        // The content can travel 2000 - 400 = 1600, and 1200 / 1600 = 0.75.
        Approx.Equal(0.75f, view.HorizontalNormalizedPosition);
    }

    [Fact]
    public void A_slow_release_snaps_to_the_nearest_page()
    {
        var (f, view) = Make();
        using var _ = f;
        // Drag 150 px left slowly (over 60 frames), wait, then release: still nearer to page 0.
        UiTestDriver.Drag(f.Host, new Vector2(500, 300), new Vector2(350, 300), frames: 60, release: false);
        // Holding still for 20 frames before the release keeps the drag from counting as a swipe,
        // so only distance decides.
        f.Host.Step(20);
        f.Input.Release();
        Assert.True(f.Host.RunUntil(() => view.IsAtRest, 240));
        Assert.Equal(0, view.CurrentPage);

        // 250 px left slowly: nearer to page 1.
        UiTestDriver.Drag(f.Host, new Vector2(500, 300), new Vector2(250, 300), frames: 60, release: false);
        // The content is at about -250 here: 150 from page 1, 250 from page 0.
        f.Host.Step(20);
        f.Input.Release();
        Assert.True(f.Host.RunUntil(() => view.IsAtRest, 240));
        Assert.Equal(1, view.CurrentPage);
    }

    [Fact]
    public void A_fast_swipe_flings_to_the_next_page_even_when_short()
    {
        var (f, view) = Make();
        using var _ = f;
        // Jumps without easing, so the drag starts from a view at rest.
        view.GoToPage(2, instant: true);
        // 100 px in 4 frames = 1500 px/s: past the swipe threshold.
        UiTestDriver.Drag(f.Host, new Vector2(500, 300), new Vector2(400, 300), frames: 4);
        Assert.True(f.Host.RunUntil(() => view.IsAtRest, 240));
        Assert.Equal(3, view.CurrentPage);

        // The same swipe to the right goes back a page. 100 px is only a quarter of a page, so
        // snapping to the nearest would have stayed on page 3.
        UiTestDriver.Drag(f.Host, new Vector2(300, 300), new Vector2(400, 300), frames: 4);
        Assert.True(f.Host.RunUntil(() => view.IsAtRest, 240));
        Assert.Equal(2, view.CurrentPage);

        // At the last page a fling further stays on it.
        view.GoToPage(4, instant: true);
        UiTestDriver.Drag(f.Host, new Vector2(500, 300), new Vector2(400, 300), frames: 4);
        Assert.True(f.Host.RunUntil(() => view.IsAtRest, 240));
        Assert.Equal(4, view.CurrentPage);
    }

    [Fact]
    public void Scroll_view_inertia_decelerates_and_clamped_content_stays_inside()
    {
        using var f = new UiFixture();
        var sv = UiBuilder.ScrollView("List", f.Root, Vector2.Zero, new Vector2(300, 300));
        // 1500 high content in a 300 high view leaves 1200 units of travel, the upper bound used
        // below.
        sv.Content!.SizeDelta = new Vector2(0, 1500);
        sv.MovementType = MovementType.Clamped;
        f.Host.Step();
        // Vertical normalized position runs from 1 at the top to 0 at the bottom.
        Approx.Equal(1f, sv.VerticalNormalizedPosition);
        UiTestDriver.Drag(f.Host, new Vector2(400, 400), new Vector2(400, 300), frames: 4);
        // Read straight after the release, so that whatever is gained over the next ten frames
        // comes from inertia and not from the drag.
        var afterRelease = sv.Content.AnchoredPosition.Y;
        f.Host.Step(10);
        var later = sv.Content.AnchoredPosition.Y;
        Assert.True(later > afterRelease + 20, $"inertia carries on: {afterRelease} -> {later}");
        // Long enough for the glide to die out; the velocity must then be exactly zero, not merely
        // small.
        f.Host.Step(600);
        Assert.Equal(System.Numerics.Vector2.Zero, sv.Velocity);
        Assert.InRange(sv.Content.AnchoredPosition.Y, 0, 1200);

        // Wheel down scrolls towards the end; clamped at the bottom.
        f.Input.Move(400, 300);
        // One notch per frame, with more notches than needed, so that the clamp is what stops the
        // content at 1200.
        for (var i = 0; i < 100; i++) { f.Input.Scroll(-1); f.Host.Step(); }
        Approx.Equal(1200, sv.Content.AnchoredPosition.Y);
        Approx.Equal(0f, sv.VerticalNormalizedPosition);
        sv.VerticalNormalizedPosition = 0.5f;
        Approx.Equal(600, sv.Content.AnchoredPosition.Y);
    }

    /// <summary>
    /// Columns are vertical wheel, horizontal wheel, start page and end page. Wheel down (negative)
    /// goes forward and so does a positive horizontal notch. Three notches in one frame turn three
    /// pages (1 to 4), nine from page 2 stop at the last page, and 0.4 of a notch turns none.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 2, 3)]
    [InlineData(1f, 0f, 2, 1)]
    [InlineData(-3f, 0f, 1, 4)]
    [InlineData(-9f, 0f, 2, 4)]
    [InlineData(0f, 1f, 2, 3)]
    [InlineData(-0.4f, 0f, 2, 2)]
    public void With_wheel_turns_pages_each_notch_moves_one_page(float dy, float dx, int from, int to)
    {
        var (f, view) = Make();
        using var _ = f;
        view.WheelTurnsPages = true;
        view.GoToPage(from, instant: true);
        f.Input.Move(new Vector2(400, 300));
        // The pointer gets a frame over the view before the wheel turns.
        f.Host.Step();
        f.Input.Scroll(dy, dx);
        f.Host.Step();
        Assert.True(f.Host.RunUntil(() => view.IsAtRest, 240));
        Assert.Equal(to, view.CurrentPage);
        Approx.Equal(view.PagePosition(to).X, view.Content!.AnchoredPosition.X);
    }

    [Fact]
    public void A_fling_ends_a_move_and_glides_on_with_the_velocity_it_was_given()
    {
        var (f, view) = Make();
        using var _ = f;
        var started = new List<int>();
        view.OnPageChangeStarted.AddListener(started.Add);
        view.GoToPage(2);
        f.Host.Step();
        view.Fling(new Vector2(-1000, 0));
        // Checked without a step in between: the fling itself must drop the target of the move and
        // set the velocity.
        Assert.False(view.IsMovingToTarget);
        Assert.Equal(-1000f, view.Velocity.X);
        var x = view.Content!.AnchoredPosition.X;
        Assert.Equal(x, view.DragStartPosition.X);
        f.Host.Step(5);
        // At 60 frames a second, -1000 units/s covers about 83 units in five frames before slowing
        // down, so 50 leaves room for deceleration.
        Assert.True(view.Content.AnchoredPosition.X < x - 50, "the content does not glide on");
        // The first start comes from GoToPage; the fling adds just one more, which names the page
        // recorded as its drag start.
        Assert.Equal([2, view.DragStartPage], started);
    }

    /// <summary>
    /// The cases are passed by name and looked up again in the dictionary. As a property with a
    /// body it reads the dictionary when called, so the order of the static members does not
    /// matter.
    /// </summary>
    public static TheoryData<string> PageChanges => new(PageChangeActions.Keys);

    /// <summary>
    /// An entry must change the nearest page at page 2's old position, or whether the view is on
    /// it; the test asserts this, so an entry without effect there fails.
    /// </summary>
    private static readonly Dictionary<string, Action<PagedScrollRect>> PageChangeActions = new()
    {
        ["a page moved"] = v => ((RectTransform)v.Content!.GetChild(2)).AnchoredPosition += new Vector2(300, 0),
        ["a page hidden"] = v => v.Content!.GetChild(2).GameObject.SetActive(false),
        ["a page added in front"] = v => UiBuilder.Image("New", v.Content!, new Vector2(-300, 0), new Vector2(400, 300)).Transform.SetAsFirstSibling(),
        ["the pages' order"] = v => v.Content!.GetChild(2).SetAsFirstSibling(),
        ["the content scaled"] = v => v.Content!.LocalScale = new Vector3(0.5f, 0.5f, 1),
        ["the viewport resized"] = v => v.Viewport.SizeDelta += new Vector2(200, 0),
        ["a page's pivot"] = v => ((RectTransform)v.Content!.GetChild(2)).Pivot = new Vector2(0, 0.5f),
    };

    /// <summary>The page asked for twice at one position is kept; every change in the pages' or the view's trees must be seen at once.</summary>
    [Theory]
    [MemberData(nameof(PageChanges))]
    public void The_page_at_a_position_follows_every_change_of_the_pages_and_the_view(string change)
    {
        var (f, view) = Make();
        using var _ = f;
        var at = view.PagePosition(2);
        var before = (view.PageAtPosition(at), view.IsOnPage(at));
        Assert.Equal((2, true), before);
        // Asking again without a change must give the same answer, and leaves a kept result for
        // the change below to outdate.
        Assert.Equal(before, (view.PageAtPosition(at), view.IsOnPage(at)));

        PageChangeActions[change](view);
        // FindNearestPage serves as the reference for the kept answer. No frame is stepped after
        // the change, so the lookups must notice it by themselves.
        var fresh = view.FindNearestPage(at, out var freshAt);
        // The same half unit that IsOnPage allows.
        var freshOnPage = MathF.Abs(freshAt.X - at.X) < 0.5f;
        Assert.NotEqual(before, (fresh, freshOnPage)); // the change matters at this position
        Assert.Equal((fresh, freshOnPage), (view.PageAtPosition(at), view.IsOnPage(at)));
    }
}
