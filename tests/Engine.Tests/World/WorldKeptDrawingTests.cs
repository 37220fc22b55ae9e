/*
 * Checks that saved drawing work does not alter the picture. Tests step a headless host, turn the
 * frame's draw list into text rows and compare them with rows from a walk of the same world made
 * on the spot. The constructor builds one small scene; named actions in two static tables change
 * it or take away a window-filling cover, one per test case. Counters on the world renderer and
 * the draw list tell whether a frame walked, repeated, sorted or scanned. A change reaches the
 * list only with a host step, so the order is change, step, compare.
 */
using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Engine.World;

namespace Nubiro.Engine.Tests.World;

/// <summary>
/// The world repeats its last drawing while nothing it draws changed, and is left out while a later layer covers the
/// whole window. After every kind of change the frame's list must hold what a fresh walk of the world draws.
/// </summary>
public class WorldKeptDrawingTests : WorldTestBase
{
    private readonly Camera2D _camera;
    private readonly GameObject _group, _other;
    private readonly SpriteRenderer _a, _b, _c;
    private readonly ParticleSystem _sparks;
    private readonly Sprite _blue = Sprite.Create(Texture2D.Solid(16, 16, Color.Blue, "blue"), 16);
    private readonly Sprite _red = Sprite.Create(Texture2D.Solid(16, 16, Color.Red, "red"), 16);

    /// <summary>
    /// xUnit constructs the class anew for each test case, so one change cannot reach the next. Two
    /// sprites hang from a group and a third stands on its own root, which gives both inherited and
    /// own transforms to change.
    /// </summary>
    public WorldKeptDrawingTests()
    {
        _camera = MakeCamera();
        _group = new GameObject("Group");
        _group.Transform.Position = new Vector3(-2, 1, 0);
        _a = GameObject.Create("A", _group.Transform).AddComponent<SpriteRenderer>();
        _a.Sprite = _blue;
        _b = GameObject.Create("B", _group.Transform).AddComponent<SpriteRenderer>();
        _b.Sprite = _red;
        _b.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
        _other = new GameObject("Other");
        _other.Transform.Position = new Vector3(3, -1, 0);
        _c = _other.AddComponent<SpriteRenderer>();
        _c.Sprite = _blue;
        var sparks = new GameObject("Sparks");
        // The object is inactive while the component is added, so PlayOnAwake is already false
        // when it is switched on. The tests count on no particles until they call Play themselves.
        sparks.SetActive(false);
        _sparks = sparks.AddComponent<ParticleSystem>();
        _sparks.PlayOnAwake = false;
        sparks.SetActive(true);
        _sparks.Looping = true;
        // At 60 frames a second this is 10 particles a frame, so a single step after Play is
        // enough to change the drawing.
        _sparks.RateOverTime = 600;
        Host.Step(2);
    }

    private DrawList Frame => RenderSystem.Of(Host.Runtime).DrawList;
    private WorldRenderer World => WorldRenderer.Of(Host.Runtime);

    /// <summary>Every command with the vertices it stands for, comparable as a whole.</summary>
    private static List<string> Flatten(DrawList list, int from = 0, int to = int.MaxValue)
    {
        // Rows are plain strings, so a snapshot taken before a step stays as it was while the list
        // moves on. They keep the drawing order, which makes a changed depth visible even where no
        // vertex moved. The end is exclusive and cut to the number of commands.
        var rows = new List<string>();
        var commands = list.Commands;
        for (var i = from; i < Math.Min(to, commands.Length); i++)
        {
            var c = commands[i];
            // Textures are compared by name alone, so pictures that should count as different need
            // different names, as "blue", "red" and "wide" have.
            var row = $"{c.Kind} {c.Texture?.Name} {c.Color}:";
            if (c.Kind is DrawCommandKind.Quad or DrawCommandKind.Triangles)
                foreach (var v in list.VerticesOf(c)) row += $" {v.Position} {v.Uv} {v.Color}";
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// Draws into a list of its own and leaves the frame's untouched. Compare the two without a
    /// step in between, as that can move particles. FreshDraws does not count this call: the repeat
    /// test makes one and still expects just its three frames.
    /// </summary>
    private List<string> FreshWalk()
    {
        var list = new DrawList();
        World.DrawFresh(list);
        return Flatten(list);
    }

    /// <summary>
    /// Only the keys go to the theories, which look the action up again; a new entry in the table
    /// thus runs in both.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeActions.Keys);

    /// <summary>
    /// Each entry must alter the drawing by itself, since the first theory also demands rows that
    /// differ from those before. The table is static while the scene belongs to the instance, hence
    /// the parameter. The flips swap in another picture and step once first, so the flip alone is
    /// left for the next frame to notice. The sprite brought nearer goes to z -1, 9 from the camera
    /// at -10 where the others are 10 away.
    /// </summary>
    private static readonly Dictionary<string, Action<WorldKeptDrawingTests>> ChangeActions = new()
    {
        ["a sprite moved"] = t => t._a.Transform.LocalPosition += new Vector3(0.5f, 0.25f, 0),
        ["a sprite turned"] = t => t._a.Transform.LocalRotation = 30,
        ["a sprite scaled"] = t => t._b.Transform.LocalScale = new Vector3(2, 2, 1),
        ["a parent moved"] = t => t._group.Transform.Position += new Vector3(1, 0, 0),
        ["a parent scaled"] = t => t._group.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1),
        ["depth order: a sprite brought nearer"] = t => { t._c.Transform.Position = new Vector3(-1.5f, 1, -1); t._c.Sprite = t._red; },
        ["picture"] = t => t._a.Sprite = t._red,
        ["colour"] = t => t._b.Color = Color.Magenta,
        ["alpha to nothing"] = t => t._c.Alpha = 0,
        ["flipped across"] = t => { t._a.Sprite = Sprite.Create(Texture2D.Solid(16, 8, Color.Green, "wide"), 16, "wide"); t.Host.Step(); t._a.FlipX = true; },
        ["flipped upside down"] = t => { t._a.Sprite = Sprite.Create(Texture2D.Solid(16, 8, Color.Green, "wide"), 16, "wide"); t.Host.Step(); t._a.FlipY = true; },
        ["sorting order"] = t => t._a.SortingOrder = 5,
        ["an object hidden"] = t => t._b.GameObject.SetActive(false),
        ["a parent hidden"] = t => t._group.SetActive(false),
        ["a renderer disabled"] = t => t._c.Enabled = false,
        ["a sprite added"] = t => new GameObject("New").AddComponent<SpriteRenderer>().Sprite = t._red,
        ["a sprite added under a parent"] = t => GameObject.Create("New", t._group.Transform).AddComponent<SpriteRenderer>().Sprite = t._blue,
        ["a sprite destroyed"] = t => EngineObject.DestroyImmediate(t._b.GameObject),
        ["a sprite moved to another parent"] = t => t._a.Transform.SetParent(t._other.Transform),
        ["a sprite moved out of its parent"] = t => t._a.Transform.SetParent(null),
        ["a root put under another"] = t => t._other.Transform.SetParent(t._group.Transform),
        ["the camera moved"] = t => t._camera.Transform.Position += new Vector3(1, 0, 0),
        ["the camera zoomed"] = t => t._camera.OrthographicSize = 3,
        ["the camera's view resized"] = t => t._camera.PixelSizeOverride = new Vector2(960, 720),
        ["particles started"] = t => t._sparks.Play(),
        ["a sprite masked"] = t =>
        {
            t._c.GameObject.AddComponent<SpriteMask>().Sprite = Sprite.Create(Texture2D.Solid(8, 8, Color.White, "hole"), 16);
            t._c.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_frame_draws_what_a_fresh_walk_draws(string change)
    {
        var before = Flatten(Frame);
        Assert.Equal(FreshWalk(), before);

        ChangeActions[change](this);
        Host.Step();
        var fresh = FreshWalk();
        Assert.NotEqual(before, fresh); // the change shows at all
        Assert.Equal(fresh, Flatten(Frame));

        // And the frames after it draw the new picture too (particles move by the clock: each frame its own).
        for (var i = 0; i < 2; i++)
        {
            // The frame just checked may have been walked because of the change; these later ones
            // can repeat what was kept from it, which would expose a stale copy.
            Host.Step();
            Assert.Equal(FreshWalk(), Flatten(Frame));
        }
    }

    /// <summary>A sprite over the others that moves a step in each frame (as the puzzle's tutorial hand does).</summary>
    private Action MakeMover()
    {
        // Order 10 stays above the 5 that one change gives to A, and the hand moves along x only,
        // so its steps alter neither depth nor order and call for no new sort.
        var hand = new GameObject("Hand").AddComponent<SpriteRenderer>();
        hand.Sprite = _red;
        hand.SortingOrder = 10;
        return () => hand.Transform.Position += new Vector3(0.125f, 0, 0);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void While_a_sprite_moves_every_frame_each_change_shows_in_the_next_frame(string change)
    {
        var move = MakeMover();
        for (var i = 0; i < 2; i++) { move(); Host.Step(); }
        Assert.Equal(FreshWalk(), Flatten(Frame));
        var worked = World.QuadsWorkedOut;
        var sorts = World.Sorts;
        move();
        Host.Step();
        Assert.Equal(worked + 1, World.QuadsWorkedOut); // the moving sprite's quad alone; the others repeat theirs
        Assert.Equal(sorts, World.Sorts); // no depth, order or visibility changed: the last order holds
        Assert.Equal(FreshWalk(), Flatten(Frame));

        ChangeActions[change](this);
        move();
        Host.Step();
        Assert.Equal(FreshWalk(), Flatten(Frame));
        for (var i = 0; i < 2; i++)
        {
            move();
            Host.Step();
            Assert.Equal(FreshWalk(), Flatten(Frame));
        }
    }

    [Fact]
    public void A_kept_order_is_sorted_again_when_a_depth_order_or_visibility_changes()
    {
        var move = MakeMover();
        move();
        Host.Step();
        (Action Change, string What)[] changes =
        [
            (() => _c.Transform.Position = new Vector3(-1.5f, 1, -1), "depth"),
            (() => _group.Transform.LocalPosition = new Vector3(-2, 1, -2), "a parent's depth"),
            (() => _a.SortingOrder = -3, "order in layer"),
            (() => _b.Alpha = 0, "hidden by its alpha"),
            (() => _b.Alpha = 1, "shown again"),
        ];
        // The rows build on one another, so their order matters: the group's z of -2 overtakes the
        // -1 given to C before it, and B can be shown again only because the row before hid it.
        // Each has to cost exactly one sort, and its text names it if it fails.
        foreach (var (changeIt, what) in changes)
        {
            var sorts = World.Sorts;
            changeIt();
            move();
            Host.Step();
            Assert.True(World.Sorts == sorts + 1, what);
            Assert.Equal(FreshWalk(), Flatten(Frame));
        }
    }

    [Fact]
    public void An_unchanged_world_repeats_its_drawing_without_walking_its_sprites()
    {
        var walked = World.FreshDraws;
        var kept = World.KeptDraws;
        Host.Step(5);
        Assert.Equal(walked, World.FreshDraws);
        Assert.Equal(kept + 5, World.KeptDraws);
        Assert.Equal(FreshWalk(), Flatten(Frame));

        // A particle system that shows makes the world draw afresh each frame, as its particles move by themselves.
        _sparks.Play();
        Host.Step(3);
        Assert.True(_sparks.ParticleCount > 0);
        Assert.Equal(walked + 3, World.FreshDraws);
    }

    /// <summary>A canvas over the world whose backdrop fills the window; <c>Alpha</c> of its colour 1 covers it.</summary>
    private Image MakeCover()
    {
        var canvas = UiBuilder.Canvas("Kit", new Vector2(1280, 720), screenSize: new Vector2(1280, 720));
        var back = UiBuilder.Image("Backdrop", canvas.Transform, Vector2.Zero, Vector2.Zero, null, new Color(0.9f, 0.9f, 1f, 1f));
        // Anchors at opposite corners with a size delta of zero give the canvas's own size,
        // 1280x720. The delta is added to that, so the -20 used to uncover the window leaves 1260
        // across.
        back.RectTransform.AnchorMin = Vector2.Zero;
        back.RectTransform.AnchorMax = Vector2.One;
        back.RectTransform.SizeDelta = Vector2.Zero;
        UiBuilder.Image("Button", canvas.Transform, Vector2.Zero, new Vector2(100, 40), null, Color.Green);
        return back;
    }

    public static TheoryData<string> Uncovers => new(UncoverActions.Keys);

    private static readonly Dictionary<string, Action<Image>> UncoverActions = new()
    {
        ["the cover hidden"] = back => back.GameObject.SetActive(false),
        ["the cover see-through"] = back => back.Color = new Color(0.9f, 0.9f, 1f, 0.5f),
        ["the cover smaller than the window"] = back => back.RectTransform.SizeDelta = new Vector2(-20, 0),
        ["the cover's canvas disabled"] = back => back.Transform.ParentTransform!.GameObject.GetComponent<Canvas>()!.Enabled = false,
    };

    [Theory]
    [MemberData(nameof(Uncovers))]
    public void A_covered_world_is_left_out_and_comes_back_in_the_frame_the_cover_goes(string uncover)
    {
        var back = MakeCover();
        Host.Step(2);
        var render = RenderSystem.Of(Host.Runtime);
        // The sum counts a draw of either sort, so only a world not asked at all leaves it
        // unchanged.
        var asked = World.FreshDraws + World.KeptDraws;
        var before = Flatten(Frame);
        Host.Step(3);
        Assert.Equal(asked, World.FreshDraws + World.KeptDraws); // not asked to draw while covered
        Assert.True(render.IsCovered(World));
        Assert.Equal(before, Flatten(Frame));
        Assert.Equal(0, Frame.FirstUncovered(1280, 720)); // the kit's backdrop comes first

        // A change under the cover is not drawn while covered, but shows when the cover goes.
        _a.Color = Color.Yellow;
        // One covered frame passes with the new colour in place, so the world has to notice the
        // change later, when it is next drawn.
        Host.Step();
        UncoverActions[uncover](back);
        Host.Step();
        // The world's rows lead the list and the canvas's may follow, as the button stays when
        // just the backdrop is hidden; hence only the first world.Count rows are compared.
        var world = FreshWalk();
        Assert.False(render.IsCovered(World));
        Assert.Equal(world, Flatten(Frame, 0, world.Count));
    }

    [Fact]
    public void The_cover_is_looked_for_again_only_when_the_list_changed()
    {
        var back = MakeCover();
        Host.Step(3);
        var render = RenderSystem.Of(Host.Runtime);
        Assert.True(render.IsCovered(World));
        var scans = Frame.CoverScans;
        Host.Step(3);
        Assert.Equal(scans, Frame.CoverScans); // the list is the last frame's: its cover too
        Assert.True(render.IsCovered(World));

        // A drawing of the cover's canvas that changes makes the list new; the cover is found again in it.
        back.Color = new Color(0.9f, 0.9f, 1f, 0.4f);
        Host.Step();
        Assert.False(render.IsCovered(World));
        Assert.Equal(FreshWalk(), Flatten(Frame, 0, FreshWalk().Count));
        back.Color = new Color(0.9f, 0.9f, 1f, 1f);
        Host.Step(2);
        Assert.True(render.IsCovered(World));
        Assert.Equal(0, Frame.FirstUncovered(1280, 720));

        // The same list read for another window size is read again.
        Assert.Equal(-1, Frame.LastCover(1400, 720));
    }
}
