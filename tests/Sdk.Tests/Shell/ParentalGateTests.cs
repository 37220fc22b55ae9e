/*
 * Tests the parental gate: a panel with a real slider that passes, a decoy that fails, and a back
 * button that fails at once. ShowParentalControl takes a success and a failure callback, which
 * here only count, and the tests drag on the screen and step time to see when each one runs. The
 * outcome of a slide comes after a delay of about a second, so the checks sit just before and just
 * after each moment. A NubiroUI exists beside the gate because opening and closing it can change
 * the kit's open flag.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

public sealed class ParentalGateTests : IDisposable
{
    private readonly ShellScreens _kit = new();
    private readonly NubiroParentalControl _gate;
    private readonly NubiroUI _ui;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so both counters start at zero every
    /// time.
    /// </summary>
    private int _passed, _failed;

    public ParentalGateTests()
    {
        _ui = new GameObject("NubiroUI").AddComponent<NubiroUI>();
        _gate = NubiroParentalControl.Template(_kit.Canvas.Transform);
        _kit.Host.Step();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>Opens the gate and waits until its panel has grown in.</summary>
    private void Open(bool inNubiroUI = true)
    {
        _gate.ShowParentalControl(() => _passed++, () => _failed++, inNubiroUI);
        _kit.Host.StepSeconds(PanelMotion.Seconds + 0.05);
    }

    private Vector2 Handle(Slider s) => s.HandleRect!.ScreenCenter;
    /// <summary>
    /// A point 40 units beyond the right edge of the handle's parent, at the handle's own height,
    /// so that a full drag surely reaches the maximum.
    /// </summary>
    private Vector2 TrackEnd(Slider s)
    {
        var r = s.HandleRect!.ParentTransform as RectTransform;
        var rect = r!.ScreenRect;
        return new Vector2(rect.XMax + 40, Handle(s).Y);
    }

    /// <summary>
    /// The fraction is measured from the handle's centre to that point past the track, not in
    /// slider units, so 0.5 gives only roughly half the value. With release false the pointer stays
    /// down after the drag.
    /// </summary>
    private void Slide(Slider s, float fraction, bool release = true)
    {
        var from = Handle(s);
        var end = TrackEnd(s);
        UiTestDriver.Drag(_kit.Host, from, Vector2.Lerp(from, end, fraction), frames: 8, release: release);
    }

    [Fact]
    public void The_real_slider_slid_to_its_end_passes_with_the_coin_sound_and_the_success_runs_after_the_panel_hid()
    {
        Open();
        Assert.True(_gate.IsShown);
        Assert.Same(NubiroParentalControl.INSTANCE, _gate);
        Slide(_gate.RealSlider!, 1f);
        Assert.True(_gate.IsLocked);
        Assert.Contains("Nubiro/Sounds/coin_collect", _kit.Played);
        Assert.False(_gate.RealSlider!.Interactable);

        // The steps add up from the end of the slide: at 0.95 s the panel still shows, at 1.05 s
        // it is hidden but no callback has run, and at 1.17 s the success has run once and the
        // slider is reset.
        _kit.Host.StepSeconds(0.95);
        Assert.True(_gate.IsShown);
        _kit.Host.StepSeconds(0.1);
        Assert.False(_gate.IsShown);
        Assert.Equal(0, _passed);
        _kit.Host.StepSeconds(0.12);
        Assert.Equal(1, _passed);
        Assert.Equal(0, _failed);
        Assert.Equal(0, _gate.RealSlider!.Value);
        Assert.True(_gate.RealSlider!.Interactable);
        Assert.False(_gate.IsLocked);
    }

    [Fact]
    public void The_decoy_slid_to_its_end_fails_with_the_wrong_sound_one_second_later()
    {
        Open();
        Slide(_gate.FakeSlider!, 1f);
        Assert.Contains("Nubiro/Sounds/answer_wrong", _kit.Played);
        Assert.DoesNotContain("Nubiro/Sounds/coin_collect", _kit.Played);
        _kit.Host.StepSeconds(0.9);
        Assert.Equal(0, _failed);
        Assert.True(_gate.IsShown);
        _kit.Host.StepSeconds(0.15);
        Assert.Equal(1, _failed);
        Assert.Equal(0, _passed);
        Assert.False(_gate.IsShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_partial_push_springs_back_to_zero_and_passes_nothing(bool real)
    {
        Open();
        var slider = real ? _gate.RealSlider! : _gate.FakeSlider!;
        Slide(slider, 0.5f, release: false);
        var held = slider.Value;
        Assert.InRange(held, 0.3f, 0.7f);
        // Held still: within a tenth of a second nothing moves, then both sliders fall at 5 units a second.
        _kit.Host.Step(3);
        Assert.Equal(held, slider.Value, 3);
        _kit.Host.StepSeconds(0.2);
        Assert.True(_gate.IsSpringingBack || slider.Value == 0);
        // The time to fall is the value divided by the speed: from 0.5 at 5 units a second it
        // takes 0.1 s, plus a small margin.
        _kit.Host.StepSeconds(held / NubiroParentalControl.SpringBackSpeed + 0.05);
        Assert.Equal(0, slider.Value);
        // Released only now, so the fall to zero happened with the pointer still down. The two
        // seconds after it outlast the delay of an outcome, which shows that none was pending.
        UiTestDriver.InputOf(_kit.Host).Release();
        _kit.Host.StepSeconds(2);
        Assert.Equal(0, _passed);
        Assert.Equal(0, _failed);
        Assert.True(_gate.IsShown);
        Assert.False(_gate.IsSpringingBack);
    }

    [Fact]
    public void A_tap_on_the_far_end_of_the_track_does_not_jump_the_slider()
    {
        Open();
        // TrackEnd lies 40 past the edge, so taking off 60 puts the tap 20 units inside the track,
        // where an ordinary slider would jump to.
        UiTestDriver.ClickAt(_kit.Host, TrackEnd(_gate.RealSlider!) - new Vector2(60, 0));
        _kit.Host.StepSeconds(1.5);
        Assert.Equal(0, _gate.RealSlider!.Value);
        Assert.Equal(0, _passed);
    }

    [Fact]
    public void Back_runs_the_failure_at_once_with_only_the_click_and_a_locked_gate_ignores_it()
    {
        Open();
        UiTestDriver.Click(_kit.Host, _gate.GameObject, "ParentCheckPanel/BackButton");
        Assert.Equal(1, _failed);
        Assert.False(_gate.IsShown);
        // The whole list is compared, so the wrong-answer sound of the decoy would fail here too.
        Assert.Equal(["Nubiro/Sounds/buttonclick"], _kit.Played);

        Open();
        Slide(_gate.RealSlider!, 1f);
        // The slide has already locked the gate, so this call must change nothing: the success
        // still arrives and the failure count stays at the 1 from the first half.
        _gate.BackClicked();
        _kit.Host.StepSeconds(1.3);
        Assert.Equal(1, _passed);
        Assert.Equal(1, _failed);
    }

    [Fact]
    public void Opened_from_outside_the_kit_the_open_flag_falls_back_after_the_outcome()
    {
        _ui.Toggle(false);
        var seen = new List<bool>();
        // Naming seen.Add again in the finally block makes a new delegate, but one with the same
        // target and method counts as equal, so the removal works.
        _ui.UIToggleEvent += seen.Add;
        try
        {
            Open(inNubiroUI: false);
            Assert.True(_ui.IsEnabled());
            Assert.True(NubiroAudioManager.IN_UI);
            Slide(_gate.RealSlider!, 1f);
            _kit.Host.StepSeconds(1.3);
            Assert.Equal(1, _passed);
            Assert.False(_ui.IsEnabled());
            Assert.False(NubiroAudioManager.IN_UI);
            Assert.Equal([true, false], seen);
        }
        finally { _ui.UIToggleEvent -= seen.Add; }
    }

    [Fact]
    public void Opened_from_a_kit_screen_the_kit_stays_open()
    {
        Open(inNubiroUI: true);
        Slide(_gate.FakeSlider!, 1f);
        _kit.Host.StepSeconds(1.3);
        Assert.Equal(1, _failed);
        Assert.True(_ui.IsEnabled());
    }

    [Fact]
    public void The_gate_is_drawn_above_its_siblings_and_a_second_gate_stays_out()
    {
        var later = UiBuilder.Fill("Later", _kit.Canvas.Transform);
        Open();
        // "Later" was added after the gate and would cover it; opening must move the gate to the
        // last sibling index, which is drawn on top.
        Assert.Equal(_kit.Canvas.Transform.ChildCount - 1, _gate.Transform.GetSiblingIndex());
        Assert.NotNull(later);
        var second = NubiroParentalControl.Template(_kit.Canvas.Transform);
        _kit.Host.Step();
        Assert.Same(_gate, NubiroParentalControl.INSTANCE);
        Assert.Contains("NubiroParentalControl already exists!", _kit.Logs.AllText);
        // Unlike a second NubiroUI, a second gate is not destroyed; it only logs and leaves
        // INSTANCE to the first.
        Assert.False(second.IsDestroyed);
    }
}
