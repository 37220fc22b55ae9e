using System.Numerics;
using Nubiro.Engine.Input;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

/// <summary>
/// Input belongs to the topmost screen: nothing a screen covers is pressed, the scene reads no press, key or wheel
/// turn while a screen is up, and a screen that has just opened (or been uncovered) takes none of the presses that
/// came with the one that changed it.
/// </summary>
public sealed class CoveredInputTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly Canvas _kit;
    private static readonly Vector2 Spot = new(400, 300);

    public CoveredInputTests()
    {
        _kit = UiFixture.MakeCanvas("Kit", 10, new Vector2(800, 600));
    }

    public void Dispose() => _ui.Dispose();

    private static readonly Vector2 Centre = Vector2.Zero;

    // A kit screen: a panel in the middle (not the whole window) with its Back key, hidden until opened.
    private GameObject Screen(string name, Transform parent, bool fullWindow = false)
    {
        var screen = UiBuilder.Object(name, parent);
        var rt = screen.Rt();
        rt.SizeDelta = fullWindow ? new Vector2(800, 600) : new Vector2(400, 300);
        screen.AddComponent<Image>().Color = Rendering.Color.White;
        screen.AddComponent<BackTarget>();
        screen.SetActive(false);
        return screen;
    }

    private static Button Counted(string name, Transform parent, Vector2 at, List<string> log, Action? then = null)
    {
        var b = UiBuilder.Button(name, parent, at, new Vector2(200, 80), name);
        b.OnClick.AddListener(() => { log.Add(name); then?.Invoke(); });
        return b;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Quick_presses_on_a_button_that_opens_a_screen_press_nothing_on_it(int taps)
    {
        var log = new List<string>();
        var home = Screen("Home", _kit.Transform, fullWindow: true);
        Counted("SignOut", home.Transform, Centre, log);
        Counted("KitButton", _ui.Root, Centre, log, () => home.SetActive(true));
        _ui.Host.Step();
        _ui.Input.Taps(taps, Spot);
        _ui.Host.Step(taps + 3);
        Assert.True(home.ActiveSelf);
        Assert.Equal(["KitButton"], log);
        Assert.Equal(0, _ui.Input.QueuedTaps);
        // A press of its own, later, is the screen's.
        UiTestDriver.ClickAt(_ui.Host, Spot);
        Assert.Equal(["KitButton", "SignOut"], log);
    }

    [Fact]
    public void A_triple_press_on_a_button_that_closes_a_screen_never_reaches_the_screen_it_uncovers()
    {
        var log = new List<string>();
        var parent = Screen("ParentScreen", _kit.Transform, fullWindow: true);
        Counted("Classroom", parent.Transform, Centre, log);
        var editor = Screen("PlayerEditor", _kit.Transform, fullWindow: true);
        Counted("SavePlayer", editor.Transform, Centre, log, () => editor.SetActive(false));
        parent.SetActive(true);
        editor.SetActive(true);
        _ui.Host.Step(2);
        _ui.Input.Taps(3, Spot);
        _ui.Host.Step(6);
        Assert.Equal(["SavePlayer"], log);
        Assert.True(parent.ActiveSelf);
    }

    [Fact]
    public void A_press_held_while_a_screen_opens_clicks_nothing_on_it_when_released()
    {
        var log = new List<string>();
        var home = Screen("Home", _kit.Transform, fullWindow: true);
        Counted("SignOut", home.Transform, Centre, log);
        _ui.Input.Press(Spot);
        _ui.Host.Step();
        home.SetActive(true);
        _ui.Host.Step();
        _ui.Input.Release();
        _ui.Host.Step(2);
        Assert.Empty(log);
    }

    private sealed class SceneReader : Component
    {
        public readonly List<string> Seen = [];

        protected internal override void Update()
        {
            if (Input.Input.PointerDown) Seen.Add("down");
            if (Input.Input.PointerUp) Seen.Add("up");
            if (Input.Input.ScrollDelta != Vector2.Zero) Seen.Add("wheel");
            if (Input.Input.GetKeyDown(KeyCode.Space)) Seen.Add("space");
            if (Input.Input.TypedCharacters.Count > 0) Seen.Add("typed");
        }
    }

    private sealed class WheelCounter : Component, IScrollHandler
    {
        public int Turns;
        public void OnScroll(PointerEventData e) => Turns++;
    }

    [Fact]
    public void While_a_screen_is_up_nothing_it_covers_is_pressed_or_turned_and_the_scene_reads_no_input()
    {
        var log = new List<string>();
        var reader = new GameObject("Scene").AddComponent<SceneReader>();
        // A host button and a wheel target beside the screen's panel, not under it: the screen covers the window.
        var beside = new Vector2(-300, 200);
        Counted("HostButton", _ui.Root, beside, log);
        var wheel = UiBuilder.Image("HostList", _ui.Root, new Vector2(300, -200), new Vector2(150, 150)).GameObject.AddComponent<WheelCounter>();
        var screen = Screen("Home", _kit.Transform);
        screen.SetActive(true);
        _ui.Host.Step(2);

        void Act()
        {
            UiTestDriver.ClickAt(_ui.Host, new Vector2(100, 100));
            _ui.Input.Move(new Vector2(700, 500)).Scroll(-1);
            _ui.Host.Step();
            _ui.Input.Key(KeyCode.Space).Type("a");
            _ui.Host.Step();
        }

        Act();
        Assert.Equal((0, 0), (log.Count, wheel.Turns));
        Assert.Empty(reader.Seen);
        Assert.True(EventSystem.Of(_ui.Host.Runtime).IsPointerOverGameObject(), "world colliders under the screen would be pressed");

        // Closed, the same input reaches the scene and its controls again.
        screen.SetActive(false);
        _ui.Host.Step(2);
        Act();
        Assert.Equal(["HostButton"], log);
        Assert.Equal(1, wheel.Turns);
        Assert.Equal(["down", "up", "wheel", "space", "typed"], reader.Seen);
    }
}
