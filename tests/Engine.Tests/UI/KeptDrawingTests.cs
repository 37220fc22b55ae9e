/*
 * Checks the drawing a canvas keeps between frames by setting two lists side by side: the one
 * RenderSystem holds after a frame, and the one CanvasDrawer gives when the trees are walked on
 * the spot. A test builds a Screen, steps its host, makes a change, steps again and compares both
 * lists as text through FreshWalk and Flatten. Equal lists can't tell how the frame was made, so
 * the counters FreshDraws, KeptDraws and SubtreesCopied show whether the canvas was walked,
 * repeated or pieced together.
 */
using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

using Text = Nubiro.Engine.UI.Text;

/// <summary>
/// A canvas repeats its last drawing while nothing below it changed what it draws. After every kind of change the
/// frame's list must be what a fresh walk of the tree gives, and an unchanged frame must not walk the tree.
/// </summary>
public class KeptDrawingTests
{
    /// <summary>A screen with a bit of everything: nested rects, a clip, a group, pictures, a text, a layout row.</summary>
    private sealed class Screen : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly Canvas Other = UiFixture.MakeCanvas("Other", 5, new Vector2(800, 600));
        public readonly RectTransform Panel;
        public readonly Image Back, Icon, Filled;
        public readonly Text Label;
        public readonly RectTransform Clip;
        public readonly RectMask2D Mask;
        public readonly CanvasGroup Group;
        public readonly RectTransform Row;
        public readonly Image RowA, RowB;
        public readonly RawImage Raw;
        public readonly InputField Field;
        /// <summary>
        /// Flatten prints a texture by its name, so the two pictures need different names; with
        /// equal ones a swapped picture would not show.
        /// </summary>
        public readonly Sprite Blue = Sprite.Create(Texture2D.Solid(8, 8, Color.Blue, "blue"));
        public readonly Sprite Red = Sprite.Create(Texture2D.Solid(8, 8, Color.Red, "red"));

        public Screen()
        {
            Panel = UiBuilder.Rect("Panel", F.Root, new Vector2(-100, 0), new Vector2(300, 300));
            Back = UiBuilder.Image("Back", Panel, Vector2.Zero, new Vector2(300, 300), null, new Color(0.2f, 0.3f, 0.4f));
            // Icon comes before Label under Back, so moving Label to the front really changes the
            // drawing order. Created the other way round, the sibling order case would change
            // nothing and fail.
            Icon = UiBuilder.Image("Icon", Back.Transform, new Vector2(20, 20), new Vector2(64, 64), Blue);
            Label = UiBuilder.Text("Label", Back.Transform, "Hello", 24, Color.Black);
            Label.RectTransform.SizeDelta = new Vector2(200, 40);
            Clip = UiBuilder.Rect("Clip", Panel, new Vector2(0, -100), new Vector2(120, 60));
            Mask = Clip.GameObject.AddComponent<RectMask2D>();
            Group = Clip.GameObject.AddComponent<CanvasGroup>();
            Filled = UiBuilder.Image("Filled", Clip, Vector2.Zero, new Vector2(200, 40), Red);
            Filled.Type = ImageType.Filled;
            Filled.FillAmount = 0.5f;
            Row = UiBuilder.Rect("Row", F.Root, new Vector2(200, 100), new Vector2(300, 50));
            var layout = Row.GameObject.AddComponent<HorizontalLayoutGroup>();
            layout.Spacing = 10;
            // The row sets the sizes of A and B itself, so the 10 by 10 given below does not last.
            // That is what lets a LayoutElement's wish or a new row size show up in the list.
            layout.ChildControlWidth = layout.ChildControlHeight = true;
            layout.ChildForceExpandWidth = true;
            RowA = UiBuilder.Image("A", Row, Vector2.Zero, new Vector2(10, 10), null, Color.Green);
            RowB = UiBuilder.Image("B", Row, Vector2.Zero, new Vector2(10, 10), null, Color.Yellow);
            Raw = UiBuilder.Object("Raw", Other.Transform).AddComponent<RawImage>();
            Raw.RectTransform.SizeDelta = new Vector2(50, 50);
            Raw.Texture = Blue.Texture;
            Field = UiBuilder.InputField("Field", F.Root, new Vector2(200, -150), new Vector2(200, 40), "name");
            F.Host.Step(2);
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>Every command with the vertices or glyphs it stands for, comparable as a whole.</summary>
    private static List<string> Flatten(DrawList list)
    {
        // One row for a command, in drawing order. Assert.Equal compares the lists row by row, so
        // a wrong order fails just as a wrong position does, and no tolerance is allowed for.
        var rows = new List<string>();
        foreach (var c in list.Commands)
        {
            var row = $"{c.Kind} {c.Texture?.Name} {c.Color} {c.Clip} {c.FontId} {c.FontSize} {c.FontStyle}:";
            if (c.Kind is DrawCommandKind.Quad or DrawCommandKind.Triangles)
                foreach (var v in list.VerticesOf(c)) row += $" {v.Position} {v.Uv} {v.Color}";
            else if (c.Kind == DrawCommandKind.Glyphs)
                foreach (var g in list.GlyphsOf(c)) row += $" {g.Codepoint}@{g.Position}";
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>What the canvases draw when their trees are walked now, none of their kept drawing used.</summary>
    private static List<string> FreshWalk(Screen s)
    {
        var list = new DrawList();
        // The canvases are walked in the order the frame draws them, Other last; swapped, the rows
        // would differ though the drawing were right.
        foreach (var c in new[] { s.F.Canvas, s.Other })
            if (c.IsActiveAndEnabled) CanvasDrawer.Draw(c, list);
        return Flatten(list);
    }

    /// <summary>
    /// Only the names go to the test runner; the test looks the action up again. As a static field
    /// this would have to stand below ChangeActions: static fields are initialised in textual
    /// order, so here it would read the dictionary while that is still null.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeActions.Keys);

    /// <summary>
    /// An action must alter what some canvas draws, or the NotEqual in the first theory fails. It
    /// gets a Screen of its own, so the cases don't build on one another.
    /// </summary>
    private static readonly Dictionary<string, Action<Screen>> ChangeActions = new()
    {
        ["transform: position"] = s => s.Icon.RectTransform.AnchoredPosition += new Vector2(5, 3),
        ["transform: rotation"] = s => s.Icon.Transform.LocalRotation = 30,
        ["transform: scale"] = s => s.Icon.Transform.LocalScale = new Vector3(2, 2, 1),
        ["a parent's transform"] = s => s.Panel.AnchoredPosition += new Vector2(-40, 10),
        ["a parent's scale"] = s => s.Panel.LocalScale = new Vector3(0.5f, 0.5f, 1),
        ["text"] = s => s.Label.text = "Goodbye",
        ["text size"] = s => s.Label.FontSize = 30,
        ["picture"] = s => s.Icon.Sprite = s.Red,
        ["a selectable's swapped picture"] = s => s.Icon.OverrideSprite = s.Red,
        ["colour"] = s => s.Back.Color = Color.Magenta,
        ["text colour"] = s => s.Label.Color = Color.Red,
        ["tint"] = s => s.Back.TintColor = Color.Gray,
        ["fill"] = s => s.Filled.FillAmount = 0.8f,
        ["image type"] = s => s.Filled.Type = ImageType.Simple,
        ["raw image texture"] = s => s.Raw.Texture = s.Red.Texture,
        ["raw image uv"] = s => s.Raw.UvRect = new Rect(0, 0, 0.5f, 0.5f),
        ["layout: a size that a layout group shares out"] = s => s.Row.SizeDelta = new Vector2(400, 60),
        ["layout: an element's wish"] = s => s.RowA.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 3,
        ["layout: a group's spacing"] = s => s.Row.GetComponent<HorizontalLayoutGroup>()!.Spacing = 40,
        ["layout: a laid-out child hidden"] = s => s.RowA.GameObject.SetActive(false),
        ["layout: a laid-out child added"] = s => UiBuilder.Image("C", s.Row, Vector2.Zero, new Vector2(10, 10), null, Color.Blue),
        ["size of a rect"] = s => s.Back.RectTransform.SizeDelta = new Vector2(250, 280),
        ["visibility: object hidden"] = s => s.Icon.GameObject.SetActive(false),
        ["visibility: parent hidden"] = s => s.Clip.GameObject.SetActive(false),
        ["visibility: graphic disabled"] = s => s.Back.Enabled = false,
        ["group alpha"] = s => s.Group.Alpha = 0.3f,
        ["group alpha to nothing"] = s => s.Group.Alpha = 0,
        ["a child added"] = s => UiBuilder.Image("New", s.Back.Transform, new Vector2(-50, -50), new Vector2(30, 30), null, Color.Cyan),
        ["a graphic added to an object"] = s => s.Clip.GameObject.AddComponent<Image>().Color = Color.White,
        ["a child removed"] = s => EngineObject.DestroyImmediate(s.Icon.GameObject),
        ["a graphic removed"] = s => EngineObject.DestroyImmediate(s.Label),
        ["sibling order"] = s => s.Label.Transform.SetAsFirstSibling(),
        ["a child moved to another parent"] = s => s.Icon.Transform.SetParent(s.Clip),
        ["a child moved to another canvas"] = s => s.Icon.Transform.SetParent(s.Other.Transform),
        ["clip padding"] = s => s.Mask.Padding = new Vector4(5, 5, 20, 5),
        ["clip removed"] = s => s.Mask.Enabled = false,
        ["clip added"] = s => s.Back.GameObject.AddComponent<RectMask2D>(),
        ["a text field focused"] = s => s.Field.ActivateInputField(),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_frame_draws_what_a_fresh_walk_draws(string change)
    {
        using var s = new Screen();
        s.F.Host.Step();
        var before = Flatten(RenderSystem.Of(s.F.Host.Runtime).DrawList);
        Assert.Equal(FreshWalk(s), before);

        ChangeActions[change](s);
        s.F.Host.Step();
        // Walked after the step, not before it: a layout change moves the children only when a
        // frame runs, and an earlier walk would still see the old places.
        var fresh = FreshWalk(s);
        Assert.NotEqual(before, fresh); // the change shows at all
        Assert.Equal(fresh, Flatten(RenderSystem.Of(s.F.Host.Runtime).DrawList));

        // And the frames after it repeat the new drawing.
        s.F.Host.Step(2);
        Assert.Equal(fresh, Flatten(RenderSystem.Of(s.F.Host.Runtime).DrawList));
    }

    [Fact]
    public void An_unchanged_canvas_repeats_its_drawing_without_walking_its_tree()
    {
        using var s = new Screen();
        s.F.Host.Step(2);
        // The counters have been running since the screen was built, so the test works with
        // differences. Five unchanged frames must add nothing to FreshDraws and exactly five to
        // KeptDraws.
        var walked = s.F.Canvas.FreshDraws;
        var kept = s.F.Canvas.KeptDraws;
        s.F.Host.Step(5);
        Assert.Equal(walked, s.F.Canvas.FreshDraws);
        Assert.Equal(kept + 5, s.F.Canvas.KeptDraws);

        // A change on the other canvas leaves this one's drawing kept.
        s.Raw.Color = Color.Red;
        s.F.Host.Step();
        Assert.Equal(walked, s.F.Canvas.FreshDraws);
        Assert.Equal(FreshWalk(s), Flatten(RenderSystem.Of(s.F.Host.Runtime).DrawList));
    }

    [Fact]
    public void Setting_a_value_it_already_has_keeps_the_drawing()
    {
        using var s = new Screen();
        s.F.Host.Step(2);
        var walked = s.F.Canvas.FreshDraws;
        // Writing an equal value must not count as a change. If one of these setters reported it
        // anyway, the step below would raise FreshDraws.
        s.Back.Color = s.Back.Color;
        s.Label.text = s.Label.text;
        s.Icon.RectTransform.AnchoredPosition = s.Icon.RectTransform.AnchoredPosition;
        s.Icon.Transform.LocalScale = s.Icon.Transform.LocalScale;
        s.Icon.GameObject.SetActive(true);
        s.Filled.FillAmount = 0.5f;
        s.F.Host.Step();
        Assert.Equal(walked, s.F.Canvas.FreshDraws);
    }

    [Fact]
    public void A_focused_text_field_blinks_its_caret_by_the_clock_and_stops_being_walked_when_left()
    {
        using var s = new Screen();
        s.Field.CaretBlinkRate = 2; // a blink every quarter second
        s.Field.ActivateInputField();
        // Holds the different numbers of commands seen. The caret adds to that number, so 30
        // frames that catch it both on and off leave two entries; a single entry would mean that
        // it never blinked.
        var shown = new HashSet<int>();
        for (var i = 0; i < 30; i++)
        {
            s.F.Host.Step();
            var now = Flatten(RenderSystem.Of(s.F.Host.Runtime).DrawList);
            Assert.Equal(FreshWalk(s), now);
            shown.Add(now.Count);
        }
        Assert.Equal(2, shown.Count); // with the caret and without it

        s.Field.DeactivateInputField();
        // These frames draw the field without its caret before the counter is read. From then on
        // the clock must no longer cause a walk, so three more frames leave FreshDraws alone.
        s.F.Host.Step(2);
        var walked = s.F.Canvas.FreshDraws;
        s.F.Host.Step(3);
        Assert.Equal(walked, s.F.Canvas.FreshDraws);
        Assert.Equal(FreshWalk(s), Flatten(RenderSystem.Of(s.F.Host.Runtime).DrawList));
    }

    /// <summary>A graphic that moves by itself every frame and tells nobody.</summary>
    private sealed class Wobble : Graphic
    {
        public override void Populate(in UiDrawContext ctx)
        {
            // Goes from 0 to 6 and round again: frame 13 gives 6 and frame 14 gives 0. Two frames
            // in a row never share an x, so a repeated drawing is caught, while a walk after the
            // step still gets the x of that frame.
            var x = (float)(GameObject.Runtime.FrameCount % 7);
            ctx.Quad(null, new Rect(x, 0, 10, 10), new UvRect(0, 0, 1, 1), DrawColor(ctx));
        }
    }

    [Fact]
    public void A_graphic_that_changes_by_itself_is_drawn_afresh_every_frame()
    {
        using var s = new Screen();
        UiBuilder.Object("Wobble", s.F.Root).AddComponent<Wobble>();
        for (var i = 0; i < 8; i++)
        {
            s.F.Host.Step();
            Assert.Equal(FreshWalk(s), Flatten(RenderSystem.Of(s.F.Host.Runtime).DrawList));
        }
    }

    [Fact]
    public void A_new_screen_size_draws_afresh()
    {
        using var s = new Screen();
        s.F.Host.Step(2);
        var before = FreshWalk(s);
        // No object in either tree is touched, so the size alone must make the kept drawings
        // invalid.
        s.F.Canvas.ScreenSizeOverride = new Vector2(1024, 768);
        s.Other.ScreenSizeOverride = new Vector2(1024, 768);
        s.F.Host.Step();
        var fresh = FreshWalk(s);
        Assert.NotEqual(before, fresh);
        Assert.Equal(fresh, Flatten(RenderSystem.Of(s.F.Host.Runtime).DrawList));
    }

    /// <summary>An image that counts how often it was asked for its drawing.</summary>
    private sealed class Counted : Image
    {
        /// <summary>
        /// Goes up when FreshWalk walks the tree too, not just when a frame does, so it has to be
        /// read before FreshWalk is called.
        /// </summary>
        public int Populated;

        public override void Populate(in UiDrawContext ctx)
        {
            Populated++;
            base.Populate(ctx);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_fresh_drawing_copies_the_subtrees_nothing_changed_in(string change)
    {
        using var s = new Screen();
        // Hangs directly under the root beside Panel, Row and Field. No action touches it or
        // anything above it, so its drawing from an earlier frame stays right.
        var untouched = UiBuilder.Object("Untouched", s.F.Root).AddComponent<Counted>();
        untouched.RectTransform.AnchoredPosition = new Vector2(300, 250);
        untouched.Color = Color.Gray;
        s.F.Host.Step(2);
        var populated = untouched.Populated;
        var walked = s.F.Canvas.FreshDraws;
        var copied = s.F.Canvas.SubtreesCopied;

        ChangeActions[change](s);
        s.F.Host.Step();
        // Some actions reach only Raw on the other canvas. This canvas then repeats its whole
        // drawing and has nothing to copy, so the two checks apply only after a walk.
        if (s.F.Canvas.FreshDraws > walked)
        {
            // Drawn afresh for a change elsewhere: the untouched image is copied from the drawing before.
            Assert.True(s.F.Canvas.SubtreesCopied > copied, "nothing was copied");
            Assert.Equal(populated, untouched.Populated);
        }
        // Comes last because this walk asks the untouched image for its drawing and raises
        // Populated.
        Assert.Equal(FreshWalk(s), Flatten(RenderSystem.Of(s.F.Host.Runtime).DrawList));
    }

    /// <summary>Changes one after another at different depths, each drawn with some subtrees copied from the drawing before.</summary>
    [Fact]
    public void Changes_frame_after_frame_at_every_depth_draw_what_a_fresh_walk_draws()
    {
        using var s = new Screen();
        // The steps share one screen and build on each other, so a wrong copy made early can
        // surface later. When Clip is shown again, for instance, Filled has to appear with the
        // alpha of 1 and the fill of 0.2 set before it was hidden.
        Action[] steps =
        [
            () => s.Icon.Color = Color.Red,              // a leaf
            () => s.Back.Color = Color.Gray,             // its parent; the leaf was copied inside the panel before
            () => s.Panel.AnchoredPosition += new Vector2(7, 0), // the panel moves: everything in it with it
            () => s.Icon.Color = Color.Green,
            () => s.Group.Alpha = 0.5f,                  // the clip's children inherit another alpha
            () => s.Filled.FillAmount = 0.2f,
            () => s.Group.Alpha = 1f,
            () => s.RowB.Color = Color.Blue,             // the other branch
            () => s.Label.text = "Hi",
            () => s.Back.Transform.SetAsLastSibling(),   // the order of copied subtrees
            () => s.Clip.GameObject.SetActive(false),
            () => s.Clip.GameObject.SetActive(true),
            () => s.Panel.LocalScale = new Vector3(1.5f, 1.5f, 1),
            () => s.Icon.Color = Color.Cyan,
        ];
        foreach (var step in steps)
        {
            step();
            s.F.Host.Step();
            Assert.Equal(FreshWalk(s), Flatten(RenderSystem.Of(s.F.Host.Runtime).DrawList));
            s.F.Host.Step();
            Assert.Equal(FreshWalk(s), Flatten(RenderSystem.Of(s.F.Host.Runtime).DrawList));
        }
        // With 14 steps this asks for at least 15 copies, counted since the screen was built.
        // Without it the test would also pass if the tree were walked in full each time.
        Assert.True(s.F.Canvas.SubtreesCopied > steps.Length, $"copied {s.F.Canvas.SubtreesCopied}");
    }

    [Fact]
    public void Beside_a_graphic_that_changes_by_itself_the_rest_is_copied_and_it_is_drawn_every_frame()
    {
        using var s = new Screen();
        // Wobble hangs inside Back, so Back and Panel can't be copied whole, while Icon, Label and
        // the branches beside them still can.
        var wobble = UiBuilder.Object("Wobble", s.Back.Transform).AddComponent<Wobble>();
        s.F.Host.Step(2);
        var copied = s.F.Canvas.SubtreesCopied;
        for (var i = 0; i < 8; i++)
        {
            if (i == 4) s.Icon.Color = Color.Red;
            s.F.Host.Step();
            Assert.Equal(FreshWalk(s), Flatten(RenderSystem.Of(s.F.Host.Runtime).DrawList));
        }
        Assert.True(s.F.Canvas.SubtreesCopied >= copied + 8, $"copied {s.F.Canvas.SubtreesCopied - copied}");
        Assert.NotNull(wobble);
    }
}
