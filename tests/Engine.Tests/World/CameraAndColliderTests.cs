/*
 * Checks the mapping between world and screen, point queries on box colliders, and the pointer
 * events that reach world objects. CameraTests compares pixel positions worked out by hand for a
 * 1280x720 screen. ColliderTests builds its objects with Box and, for the pointer tests, attaches
 * a Recorder and feeds ScriptedInput. Input is set first and then handled by Host.Step, so a move,
 * press or release needs a step after it before its events can be read.
 */
using System.Numerics;
using Nubiro.Engine.Input;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.World;

namespace Nubiro.Engine.Tests.World;

public class CameraTests : WorldTestBase
{
    /// <summary>
    /// An orthographic size of 5 is half the view's height, so 720 pixels cover 10 units at 72
    /// pixels each. World (2, 1) becomes 640 + 2 * 72 = 784 and 360 - 1 * 72 = 288.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 640f, 360f)]
    [InlineData(0f, 5f, 640f, 0f)]
    [InlineData(0f, -5f, 640f, 720f)]
    [InlineData(-8.888889f, 0f, 0f, 360f)]
    [InlineData(2f, 1f, 784f, 288f)]
    public void World_points_map_to_screen_pixels_with_y_down(float wx, float wy, float sx, float sy)
    {
        var cam = MakeCamera(5f);
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        var back = cam.ScreenToWorldPoint(new Vector2(sx, sy));
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        // The way back does not restore the world point's depth of 0; X and Y are what
        // round-trips.
        Assert.Equal(-10f, back.Z);
    }

    [Fact]
    public void A_moved_and_zoomed_camera_keeps_its_position_in_the_centre()
    {
        var cam = MakeCamera(2.5f, new Vector3(3, -1, -10));
        Assert.Equal(new Vector2(640, 360), cam.WorldToScreenPoint(new Vector3(3, -1, 0)));
        // Half the height over the size: 360 / 2.5 = 144.
        Assert.Equal(144f, cam.PixelsPerUnit, 3);
        // One unit right and one unit down on the screen. World y points up, so it falls from -1
        // to -2.
        var p = cam.ScreenToWorldPoint(new Vector2(640 + 144, 360 + 144));
        Assert.Equal(4f, p.X, 3);
        Assert.Equal(-2f, p.Y, 3);
        Assert.Equal(new Vector2(0.5f, 0.5f), cam.WorldToViewportPoint(new Vector3(3, -1, 0)));
    }

    [Fact]
    public void The_lowest_depth_enabled_camera_is_main()
    {
        var a = MakeCamera();
        var b = MakeCamera();
        // Camera b was made second, so its lower depth, and not the order of creation, has to
        // decide.
        b.Depth = -1;
        Assert.Same(b, Camera2D.Main);
        b.Enabled = false;
        Assert.Same(a, Camera2D.Main);
    }
}

public class ColliderTests : WorldTestBase
{
    /// <summary>
    /// Makes an object with a collider and a SpriteRenderer. The renderer has no sprite; it is
    /// there to carry the sorting order that point queries sort by.
    /// </summary>
    private BoxCollider2D Box(string name, Vector3 pos, Vector2 size, int order = 0, float rotation = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.Transform.LocalRotation = rotation;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SortingOrder = order;
        var c = go.AddComponent<BoxCollider2D>();
        c.Size = size;
        return c;
    }

    [Fact]
    public void Point_queries_list_colliders_front_to_back()
    {
        // The sorting order decides first, so highOrder leads despite its z of 9. Among equal
        // orders the lower z is in front: -3, 0, 5. The box called elsewhere spans x 9.5 to 10.5
        // and misses the point.
        Box("far", new Vector3(0, 0, 5), new Vector2(4, 4));
        Box("near", new Vector3(0, 0, -3), new Vector2(4, 4));
        Box("middle", new Vector3(0.5f, 0, 0), new Vector2(4, 4));
        Box("highOrder", new Vector3(0, 0, 9), new Vector2(4, 4), order: 2);
        Box("elsewhere", new Vector3(10, 0, -9), new Vector2(1, 1));
        var hits = Physics2D.OverlapPointAll(new Vector2(0.2f, 0.2f)).Select(c => c.Name).ToArray();
        Assert.Equal(["highOrder", "near", "middle", "far"], hits);
        Assert.Equal("highOrder", Physics2D.OverlapPoint(new Vector2(0, 0))!.Name);
    }

    [Fact]
    public void Disabled_colliders_and_points_outside_are_not_hit()
    {
        var a = Box("a", Vector3.Zero, new Vector2(2, 2));
        // A size of 2 reaches 1 unit from the centre to either side, so 0.9 is inside and 1.1
        // outside.
        Assert.Single(Physics2D.OverlapPointAll(new Vector2(0.9f, 0.9f)));
        Assert.Empty(Physics2D.OverlapPointAll(new Vector2(1.1f, 0f)));
        a.Enabled = false;
        Assert.Empty(Physics2D.OverlapPointAll(Vector2.Zero));
    }

    [Fact]
    public void Collider_turns_and_scales_with_its_object_and_honours_its_offset()
    {
        var c = Box("turned", Vector3.Zero, new Vector2(4, 1), rotation: 90);
        // Turned by 90 degrees, the 4x1 box reaches 2 units up and down but 0.5 to the sides.
        Assert.True(c.OverlapPoint(new Vector2(0, 1.9f)));
        Assert.False(c.OverlapPoint(new Vector2(1.9f, 0)));
        c.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Half the scale halves the reach to 1 unit, so the same point is now outside.
        Assert.False(c.OverlapPoint(new Vector2(0, 1.9f)));
        c.Transform.LocalRotation = 0;
        // The offset is scaled with the object: 3 * 0.5 puts the centre at x = 1.5, and the box
        // spans x 0.5 to 2.5, leaving the origin outside.
        c.Offset = new Vector2(3, 0);
        Assert.True(c.OverlapPoint(new Vector2(1.5f, 0)));
        Assert.False(c.OverlapPoint(Vector2.Zero));
    }

    /// <summary>
    /// Writes down the callbacks in the order they arrive, so a test can compare the whole
    /// sequence.
    /// </summary>
    private sealed class Recorder : Component, IWorldPointerHandler
    {
        public readonly List<string> Events = [];
        public void OnPointerDown(WorldPointerEvent e) => Events.Add("down");
        public void OnPointerUp(WorldPointerEvent e) => Events.Add("up");
        public void OnPointerDrag(WorldPointerEvent e) => Events.Add("drag");
        public void OnPointerClick(WorldPointerEvent e) => Events.Add("click");
        public void OnPointerEnter(WorldPointerEvent e) => Events.Add("enter");
        public void OnPointerExit(WorldPointerEvent e) => Events.Add("exit");
    }

    [Fact]
    public void Pointer_callbacks_reach_the_front_object_under_the_pointer()
    {
        MakeCamera();
        var input = ScriptedInput.Install(Host.Runtime);
        var back = Box("back", new Vector3(0, 0, 1), new Vector2(2, 2)).AddComponent<Recorder>();
        var front = Box("front", new Vector3(0, 0, -1), new Vector2(2, 2)).AddComponent<Recorder>();
        Host.Step();
        input.Move(640, 360);
        Host.Step();
        input.Press(640, 360);
        Host.Step();
        // Ten pixels are about 0.14 units, which stays on the 2x2 box; the release therefore still
        // counts as a click.
        input.Move(650, 360);
        Host.Step();
        input.Release();
        Host.Step();
        Assert.Equal(["enter", "down", "drag", "up", "click"], front.Events);
        Assert.Empty(back.Events);
        input.Move(10, 10);
        Host.Step();
        Assert.Equal("exit", front.Events[^1]);
    }

    [Fact]
    public void A_ui_target_over_a_world_object_takes_the_press()
    {
        MakeCamera();
        var input = ScriptedInput.Install(Host.Runtime);
        var r = Box("piece", Vector3.Zero, new Vector2(4, 4)).AddComponent<Recorder>();
        // Canvas and screen have the same size, so a canvas unit is a pixel. The image is centred
        // 32 left of x = 640 and is 64 wide.
        var canvas = Nubiro.Engine.UI.UiBuilder.Canvas("Canvas", new Vector2(1280, 720), screenSize: new Vector2(1280, 720));
        // A button over the left half of the piece (screen x 576..640 around y 360).
        var button = Nubiro.Engine.UI.UiBuilder.Image("Cover", canvas.Transform, new Vector2(-32, 0), new Vector2(64, 64));
        Host.Step();
        input.Press(600, 360);
        Host.Step();
        input.Release();
        Host.Step();
        // Not even an enter arrives while the image covers the pointer.
        Assert.Empty(r.Events);
        // Beside the button the piece is pressed as usual.
        input.Press(680, 360);
        Host.Step();
        input.Release();
        Host.Step();
        Assert.Equal(["enter", "down", "up", "click"], r.Events);
        // A blocker of its own replaces the rule: the covered half reaches the world again.
        r.Events.Clear();
        // This answers that no position is blocked, so the press at x = 600 goes through the image
        // to the piece.
        Physics2DWorld.Of(Host.Runtime).PointerBlocker = _ => false;
        input.Press(600, 360);
        Host.Step();
        input.Release();
        Host.Step();
        Assert.Contains("down", r.Events);
    }

    [Fact]
    public void A_release_away_from_the_pressed_object_is_an_up_without_a_click()
    {
        MakeCamera();
        var input = ScriptedInput.Install(Host.Runtime);
        var r = Box("piece", Vector3.Zero, new Vector2(1, 1)).AddComponent<Recorder>();
        input.Press(640, 360);
        Host.Step();
        // The piece is 72 pixels wide, from x 604 to 676, so this position is well off it.
        input.Move(100, 100);
        Host.Step();
        input.Release();
        Host.Step();
        Assert.Contains("down", r.Events);
        Assert.Contains("up", r.Events);
        Assert.DoesNotContain("click", r.Events);
    }
}
