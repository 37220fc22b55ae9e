/*
 * Checks which element a press reaches and what the press then does. Tests place buttons that
 * write their name to a log, send presses at screen points through UiTestDriver or the fixture's
 * input, and compare the log in order. Because the log keeps growing, an expected list covers all
 * the presses so far, and a press that must do nothing shows as a missing entry. The window is 800
 * x 600 with (400, 300) as its centre. The last class checks that an invisible graphic still
 * catches presses while emitting no draw command.
 */
using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// The click handler logs the button's name, so the log tells which button won and in what
    /// order.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, Vector2 pos, Vector2 size, List<string> log)
    {
        var b = UiBuilder.Button(name, parent, pos, size, name);
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    [Fact]
    public void Later_siblings_and_children_are_hit_before_what_they_cover()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var under = MakeButton(f.Root, "Under", Vector2.Zero, new Vector2(200, 200), log);
        var over = MakeButton(f.Root, "Over", Vector2.Zero, new Vector2(100, 100), log);
        var es = EventSystem.Of(f.Host.Runtime);

        Assert.Same(over.GameObject, es.Raycast(new Vector2(400, 300))!.GameObject);
        // "Under" spans x 300..500 and "Over" only 350..450, so at x = 480 only "Under" is left to
        // hit.
        Assert.Same(under.GameObject, es.Raycast(new Vector2(480, 300))!.GameObject);

        // The label child is no raycast target, so the press reaches the button through it.
        UiTestDriver.Click(f.Host, f.RootObject, "Over/Text");
        UiTestDriver.ClickAt(f.Host, new Vector2(480, 300));
        Assert.Equal(["Over", "Under"], log);

        // Moving "Under" last puts it on top.
        under.RectTransform.SetAsLastSibling();
        // The driver presses at the place of "Over" on screen, where "Under" now lies on top, so
        // it is "Under" that logs.
        UiTestDriver.Click(f.Host, f.RootObject, "Over");
        Assert.Equal(["Over", "Under", "Under"], log);
        // A point outside both buttons gives null, not the canvas.
        Assert.Null(es.Raycast(new Vector2(10, 10)));
    }

    [Fact]
    public void Canvases_are_hit_in_reverse_sort_order()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var high = UiFixture.MakeCanvas("High", 5, new Vector2(800, 600));
        var low = UiFixture.MakeCanvas("Low", -5, new Vector2(800, 600));
        MakeButton(low.Transform, "LowButton", Vector2.Zero, new Vector2(100, 100), log);
        MakeButton(f.Root, "MidButton", Vector2.Zero, new Vector2(100, 100), log);
        MakeButton(high.Transform, "HighButton", Vector2.Zero, new Vector2(100, 100), log);
        UiTestDriver.ClickAt(f.Host, new Vector2(400, 300));
        // Moves the topmost canvas below "Low", so the fixture's own canvas is now first in line.
        high.SortOrder = -10;
        UiTestDriver.ClickAt(f.Host, new Vector2(400, 300));
        // Takes out one canvas by its object and the other by its component. Both ways must stop
        // hits, which leaves "Low".
        high.GameObject.SetActive(false);
        f.Canvas.Enabled = false;
        UiTestDriver.ClickAt(f.Host, new Vector2(400, 300));
        Assert.Equal(["HighButton", "MidButton", "LowButton"], log);
    }

    [Fact]
    public void A_modal_blocker_stops_presses_reaching_what_is_under_it()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        MakeButton(f.Root, "Behind", Vector2.Zero, new Vector2(100, 100), log);
        var modal = UiBuilder.Object("Modal", f.Root);
        // The modal has to fill the canvas, or the blocker inside it would leave part of the
        // window open.
        modal.Rt().Stretch();
        UiBuilder.ModalBlocker(modal.Transform);
        // Placed 150 below the centre, clear of "Behind", and created after the blocker so that it
        // lies above it.
        MakeButton(modal.Transform, "Ok", new Vector2(0, -150), new Vector2(100, 50), log);

        // Lands on the blocker: nothing is logged, although "Behind" is at this very point.
        UiTestDriver.ClickAt(f.Host, new Vector2(400, 300));
        UiTestDriver.Click(f.Host, modal, "Ok");
        Assert.Equal(["Ok"], log);
        Assert.True(EventSystem.Of(f.Host.Runtime).IsPointerOverGameObject());

        modal.SetActive(false);
        UiTestDriver.ClickAt(f.Host, new Vector2(400, 300));
        Assert.Equal(["Ok", "Behind"], log);
    }

    [Fact]
    public void Raycast_target_flag_canvas_group_and_masks_decide_what_is_hit()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var back = MakeButton(f.Root, "Back", Vector2.Zero, new Vector2(300, 300), log);
        var glass = UiBuilder.Image("Glass", f.Root, Vector2.Zero, new Vector2(300, 300), null, new Color(1, 1, 1, 0.2f));
        glass.RaycastTarget = false;
        // "Glass" lies on top but is no raycast target, so "Back" gets the first entry.
        UiTestDriver.ClickAt(f.Host, new Vector2(400, 300));

        // A group that blocks no raycasts lets presses through its whole subtree.
        var groupObj = UiBuilder.Object("Group", f.Root);
        groupObj.Rt().Stretch();
        var group = groupObj.AddComponent<CanvasGroup>();
        MakeButton(groupObj.Transform, "InGroup", Vector2.Zero, new Vector2(300, 300), log);
        group.BlocksRaycasts = false;
        UiTestDriver.ClickAt(f.Host, new Vector2(400, 300));

        // Not interactable: hit, but no click.
        group.BlocksRaycasts = true;
        group.Interactable = false;
        // The button in the group still takes the hit, so neither it nor "Back" logs anything.
        UiTestDriver.ClickAt(f.Host, new Vector2(400, 300));
        group.Interactable = true;
        UiTestDriver.ClickAt(f.Host, new Vector2(400, 300));
        // Out of the way, so that the mask checks below fall through to "Back".
        groupObj.SetActive(false);

        // A mask hides (and makes unpressable) the part of a child outside it.
        var mask = UiBuilder.Rect("Mask", f.Root, new Vector2(0, 0), new Vector2(100, 100));
        mask.GameObject.AddComponent<RectMask2D>();
        // The button spans x 350..650 but the mask shows only 350..450. So 440 hits it, while 520
        // is inside its rect yet cut off and goes to "Back", which spans 250..550.
        MakeButton(mask, "Masked", new Vector2(100, 0), new Vector2(300, 100), log);
        UiTestDriver.ClickAt(f.Host, new Vector2(440, 300)); // inside the mask: the masked button
        UiTestDriver.ClickAt(f.Host, new Vector2(520, 300)); // outside the mask: the one behind
        Assert.Equal(["Back", "Back", "InGroup", "Masked", "Back"], log);
        back.Interactable = false;
        UiTestDriver.ClickAt(f.Host, new Vector2(520, 300));
        // A button that is not interactable adds no sixth entry.
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void Dragging_off_a_button_inside_a_scroll_view_cancels_its_click()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var sv = UiBuilder.ScrollView("List", f.Root, Vector2.Zero, new Vector2(300, 300));
        // Taller than the 300 pixel view, so there is something to scroll.
        sv.Content!.SizeDelta = new Vector2(0, 900);
        var b = MakeButton(sv.Content, "Item", Vector2.Zero, new Vector2(200, 60), log);
        // Anchored to the top of the content, so the item moves with it when the list is dragged.
        b.RectTransform.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        b.RectTransform.AnchoredPosition = new Vector2(0, -50);
        // Taken before the drag, as the reference for both the pull and the spring back.
        var c = b.RectTransform.ScreenCenter;
        var drags = new List<string>();
        sv.OnBeginDragEvent.AddListener(_ => drags.Add("begin"));
        sv.OnEndDragEvent.AddListener(_ => drags.Add("end"));
        // Screen y grows downward, so this pulls a list that is already at its top further down by
        // 60 pixels. The press begins on the button, but the scroll view takes it over as a drag,
        // so no click may follow.
        UiTestDriver.Drag(f.Host, c, c + new Vector2(0, 60), frames: 6);
        Assert.True(b.RectTransform.ScreenCenter.Y > c.Y + 10); // pulled past the top edge
        Assert.Empty(log);
        Assert.Equal(["begin", "end"], drags);

        // Once the content has sprung back, a small wobble under the threshold still clicks.
        f.Host.Step(60);
        Approx.Equal(c, b.RectTransform.ScreenCenter, 0.5f); // sprung back
        // A move of (3, 3) is about 4.2 pixels, too short to begin a drag.
        UiTestDriver.Drag(f.Host, b.RectTransform.ScreenCenter, b.RectTransform.ScreenCenter + new Vector2(3, 3), frames: 3);
        Assert.Equal(["Item"], log);
    }

    [Fact]
    public void Colour_tint_and_sprite_swap_follow_the_state()
    {
        using var f = new UiFixture();
        var b = UiBuilder.Button("B", f.Root, Vector2.Zero, new Vector2(100, 40), "B");
        var img = (Image)b.TargetGraphic!;
        var colors = ColorBlock.Default;
        colors.PressedColor = Color.Red;
        colors.DisabledColor = Color.Gray;
        // The changed colours take effect by being assigned to the button.
        b.Colors = colors;
        f.Input.Press(b.RectTransform.ScreenCenter);
        f.Host.Step();
        Assert.Equal(Color.Red, img.TintColor);
        f.Input.Release();
        f.Input.Move(10, 10);
        f.Host.Step();
        // The pointer has left, but the pressed button stays selected, so it shows the selected
        // colour and not the normal one.
        Assert.Equal(colors.SelectedColor, img.TintColor);
        b.Interactable = false;
        // Checked without a step: changing Interactable updates the tint at once.
        Assert.Equal(Color.Gray, img.TintColor);

        var pressed = Sprite.Create(Texture2D.Solid(4, 4, Color.Blue));
        b.Interactable = true;
        b.Transition = Transition.SpriteSwap;
        b.SpriteState = new SpriteState { PressedSprite = pressed };
        f.Input.Press(b.RectTransform.ScreenCenter);
        f.Host.Step();
        Assert.Same(pressed, img.ActiveSprite);
        f.Input.Release();
        f.Host.Step();
        // The sprite state names only a pressed sprite, so after the release there is nothing to
        // swap in and the override is cleared.
        Assert.Null(img.OverrideSprite);
    }
}

/// <summary>A clear image that only catches presses (a drag or tap area) costs no drawing.</summary>
public class ClearHitAreaTests
{
    /// <summary>
    /// Put on the same object as the graphic, it receives the presses that the graphic catches,
    /// without a button.
    /// </summary>
    private sealed class PressCounter : UIBehaviour, IPointerDownHandler, IPointerClickHandler
    {
        public int Downs, Clicks;
        public void OnPointerDown(PointerEventData e) => Downs++;
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    [Theory]
    [InlineData(0f, true, 0)]       // alpha 0 in its own colour: nothing drawn
    [InlineData(0.001f, true, 0)]   // rounds to alpha 0 on screen: nothing drawn
    [InlineData(0.5f, true, 1)]     // half visible: drawn
    [InlineData(0f, false, 0)]      // a clear raw image (a texture of its own) likewise
    [InlineData(0.5f, false, 1)]
    public void A_clear_hit_area_emits_no_draw_command_and_still_takes_presses(float alpha, bool image, int drawn)
    {
        using var f = new UiFixture();
        var area = UiBuilder.Rect("HitArea", f.Root, Vector2.Zero, new Vector2(300, 200));
        // Both kinds of graphic must follow the same rule, so one test body serves both.
        Graphic g = image ? area.GameObject.AddComponent<Image>() : area.GameObject.AddComponent<RawImage>();
        g.Color = new Color(1, 1, 1, alpha);
        var counter = area.GameObject.AddComponent<PressCounter>();

        // Alpha 0.001 is about 0.26 of 255 and rounds to 0, so it counts as clear; 0.5 yields one
        // command.
        Assert.Equal(drawn, f.Draw().Commands.Length);
        UiTestDriver.ClickAt(f.Host, new Vector2(400, 300));
        Assert.Equal(1, counter.Downs);
        Assert.Equal(1, counter.Clicks);
        // After the press the area still draws nothing (or its one quad).
        Assert.Equal(drawn, f.Draw().Commands.Length);
    }

    [Fact]
    public void An_image_faded_in_from_clear_draws_again_once_it_can_be_seen()
    {
        using var f = new UiFixture();
        var img = UiBuilder.Image("Fading", f.Root, Vector2.Zero, new Vector2(100, 100), null, new Color(1, 0, 0, 0));
        Assert.Empty(f.Draw().Commands.ToArray());
        // Only alpha changes. The image must come back by itself, so skipping a clear image may
        // not drop it for good.
        img.Alpha = 0.2f;
        var cmds = f.Draw().Commands.ToArray();
        Assert.Single(cmds);
        Approx.Equal(0.2f, cmds[0].Color.A);
    }
}
