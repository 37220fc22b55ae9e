using System.Numerics;
using Nubiro.Engine.Input;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

/// <summary>
/// Which screen is the topmost (the one Back goes to and input belongs to): the later canvas in drawing order, then
/// later siblings over earlier ones and children over their parents; hidden or disabled screens and screens under
/// no drawn canvas do not count.
/// </summary>
public sealed class BackRouterTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly Canvas _over;
    private readonly Dictionary<string, GameObject> _screens = [];

    // The trees: Canvas (sort 0) holds A with its child A1 and the grandchild A1x, then B; Over (sort 5) holds C with
    // its child C1; Loose (no canvas) holds L.
    public BackRouterTests()
    {
        _over = UiFixture.MakeCanvas("Over", 5, new Vector2(800, 600));
        var a = Screen("A", _ui.Root);
        var a1 = Screen("A1", a.Transform);
        Screen("A1x", a1.Transform);
        Screen("B", _ui.Root);
        var c = Screen("C", _over.Transform);
        Screen("C1", c.Transform);
        var loose = GameObject.Create<RectTransform>("Loose", null);
        Screen("L", loose.Transform);
    }

    public void Dispose() => _ui.Dispose();

    private GameObject Screen(string name, Transform parent)
    {
        var go = UiBuilder.Object(name, parent);
        go.AddComponent<BackTarget>();
        _screens[name] = go;
        return go;
    }

    private BackRouter Router => BackRouter.Of(_ui.Host.Runtime);

    public static TheoryData<string, string?> TopmostCases => new()
    {
        // hidden screens (comma-separated) -> the topmost
        { "", "C1" },
        { "C1", "C" },
        { "C", "B" },
        { "C,B", "A1x" },
        { "C,B,A1x", "A1" },
        { "C,B,A1", "A" },
        { "C,B,A", null }, // the loose screen lies under no canvas
        { "Over,B", "A1x" },
        { "Canvas,C", null },
    };

    [Theory]
    [MemberData(nameof(TopmostCases))]
    public void The_topmost_screen_is_the_last_drawn_of_those_up(string hidden, string? expected)
    {
        foreach (var name in hidden.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (name == "Over") _over.GameObject.SetActive(false);
            else if (name == "Canvas") _ui.RootObject.SetActive(false);
            else _screens[name].SetActive(false);
        }
        _ui.Host.Step();
        Assert.Equal(expected, Router.Topmost()?.GameObject.Name);
    }

    [Fact]
    public void Sibling_order_decides_between_screens_of_one_parent()
    {
        _screens["C"].SetActive(false);
        _screens["B"].Transform.SetAsFirstSibling();
        _ui.Host.Step();
        Assert.Equal("A1x", Router.Topmost()?.GameObject.Name);
        _screens["A"].Transform.SetAsFirstSibling();
        _ui.Host.Step();
        Assert.Equal("B", Router.Topmost()?.GameObject.Name);
    }

    [Fact]
    public void The_topmost_screen_follows_every_change_after_frames_without_one()
    {
        var router = Router;
        void Expect(string? name)
        {
            _ui.Host.Step(3);
            Assert.Equal(name, router.Topmost()?.GameObject.Name);
        }
        Expect("C1");
        _screens["C1"].GetComponent<BackTarget>()!.Enabled = false;
        Expect("C");
        _screens["C1"].GetComponent<BackTarget>()!.Enabled = true;
        Expect("C1");
        _over.SortOrder = -1;
        Expect("B");
        _over.SortOrder = 5;
        Expect("C1");
        _over.Enabled = false;
        Expect("B");
        _over.Enabled = true;
        Expect("C1");
        _screens["C"].Transform.SetParent(_screens["A"].Transform);
        Expect("B");
        _screens["B"].Transform.SetAsFirstSibling();
        Expect("C1");
        EngineObject.Destroy(_screens["C"]);
        Expect("A1x");
        _screens["B"].Transform.SetAsLastSibling();
        Expect("B");
        var late = Screen("Late", _ui.Root);
        Expect("Late");
        late.SetActive(false);
        Expect("B");
        _screens["L"].Transform.SetParent(_ui.Root);
        Expect("L");
    }

    public static TheoryData<string, string, bool> BelowCases => new()
    {
        // object, screen, drawn below the screen
        { "A", "B", true },
        { "A1x", "B", true },
        { "B", "A1", false },
        { "A1x", "A1", false }, // a part of the screen
        { "A", "A1", true },    // the screen's parent, drawn before it
        { "B", "C", true },
        { "C1", "B", false },
        { "L", "B", false },    // under no canvas
    };

    [Theory]
    [MemberData(nameof(BelowCases))]
    public void An_object_is_drawn_below_a_screen_when_it_comes_before_it_and_is_not_part_of_it(string obj, string screen, bool below)
    {
        _ui.Host.Step();
        var target = _screens[screen].GetComponent<BackTarget>()!;
        Assert.Equal(below, Router.IsDrawnBelow(_screens[obj].Transform, target));
    }

    [Fact]
    public void Back_goes_to_the_topmost_screen_and_a_steady_frame_with_screens_and_holds_allocates_nothing()
    {
        var answered = new List<string>();
        foreach (var (name, go) in _screens)
            go.GetComponent<BackTarget>()!.Action = () => answered.Add(name);
        var held = true;
        Router.AddHold(() => held);
        Router.AddBlock(() => false);
        _ui.Host.Step(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _ui.Host.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        _ui.Input.Key(KeyCode.Escape);
        _ui.Host.Step();
        Assert.Equal(["C1"], answered);
        Assert.True(Input.Input.Of(_ui.Host.Runtime).SceneCovered);
        Assert.Equal(0, allocated);
    }
}
