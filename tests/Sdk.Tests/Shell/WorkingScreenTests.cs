/*
 * Pins the busy overlay's rules for showing and hiding, its rotating messages and its handling of
 * calls from other threads. On the main thread a show takes effect at once and a hide waits for
 * the end of the frame. A call from a worker thread is only stored as a wish, which the next frame
 * applies before running the thread action. Frames are stepped by hand, so each case decides
 * exactly when waits and wishes are carried out.
 */
using Nubiro.Core;
using Nubiro.Core.Entities.Product;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

public sealed class WorkingScreenTests : IDisposable
{
    private readonly ShellScreens _kit = new();
    private readonly NubiroWorkingScreen _overlay;

    public WorkingScreenTests()
    {
        _overlay = NubiroWorkingScreenTemplate.Build(_kit.Canvas.Transform);
        _kit.Host.Step();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>Runs a frame with an action in its update step (before the end-of-frame waits).</summary>
    private void InFrame(Action action)
    {
        var probe = new GameObject("Probe").AddComponent<OneShot>();
        probe.Action = action;
        _kit.Host.Step(2);
    }

    /// <summary>
    /// Runs its action in the first update only. The field is cleared before the call, so the
    /// second frame that InFrame steps does not repeat it.
    /// </summary>
    private sealed class OneShot : Component
    {
        public Action? Action;
        protected override void Update()
        {
            var a = Action;
            Action = null;
            a?.Invoke();
        }
    }

    /// <summary>
    /// Type and SubType match the "Generic_Waitcursor_" start of the keys. Values are plain text
    /// here and are serialised first, because the entry holds JSON: One becomes a quoted string.
    /// </summary>
    internal static void RemoteTexts(params (string Key, string Value)[] entries) =>
        NubiroDLLManager.CachedDynamicJsonData(
        [
            new DynamicJsonRootObject
            {
                Type = "Generic", SubType = "Waitcursor",
                Data = entries.Select(e => new DynamicJsonKeyValue { Key = e.Key, Value = JsonAny.Parse(System.Text.Json.JsonSerializer.Serialize(e.Value)) }).ToList(),
            },
        ]);

    [Fact]
    public void Show_then_hide_in_one_frame_shows_the_panel_and_hides_it_at_the_end_of_that_frame()
    {
        var shownMidFrame = false;
        var probe = new GameObject("Probe").AddComponent<OneShot>();
        probe.Action = () =>
        {
            _overlay.ToggleWorkingScreen(true);
            _overlay.ToggleWorkingScreen(false);
            // Read after the hide but within the same frame, this shows that the hide has not been
            // applied yet.
            shownMidFrame = _overlay.GetToggleStatus();
        };
        _kit.Host.Step(2);
        Assert.True(shownMidFrame);
        Assert.False(_overlay.GetToggleStatus());
        Assert.Null(_overlay.msgRotation);
    }

    [Fact]
    public void Hide_then_show_in_one_frame_ends_shown_because_the_later_call_decides()
    {
        _overlay.ToggleWorkingScreen(true);
        _kit.Host.Step();
        InFrame(() =>
        {
            _overlay.ToggleWorkingScreen(false);
            _overlay.ToggleWorkingScreen(true);
        });
        // The show cancels the hide still waiting for the end of the frame. The rotation must also
        // be running, or the overlay would be up with a message that stands still.
        Assert.True(_overlay.GetToggleStatus());
        Assert.True(_overlay.msgRotation!.IsRunning);
    }

    [Fact]
    public void A_frozen_overlay_ignores_a_hide_but_still_shows()
    {
        _overlay.FreezeScreen = true;
        _overlay.ToggleWorkingScreen(true);
        _overlay.ToggleWorkingScreen(false);
        // Two frames give a hide that was wrongly accepted time to take effect before the check.
        _kit.Host.Step(2);
        Assert.True(_overlay.GetToggleStatus());
        _overlay.FreezeScreen = false;
        _overlay.ToggleWorkingScreen(false);
        _kit.Host.Step();
        Assert.False(_overlay.GetToggleStatus());
    }

    [Fact]
    public void A_hide_from_a_worker_thread_while_frozen_is_applied_on_the_next_frame_then_the_thread_action_runs()
    {
        _overlay.ToggleWorkingScreen(true);
        _overlay.FreezeScreen = true;
        var ran = 0;
        _overlay.ThreadAction = () => ran++;
        var t = new Thread(() => _overlay.ToggleWorkingScreen(false));
        t.Start();
        // Joining first makes sure the wish is stored. With no frame run since, the overlay must
        // still be up and the wish must read false; null would mean no wish.
        t.Join();
        Assert.True(_overlay.GetToggleStatus());
        Assert.Equal(false, _overlay.PendingThreadStatus);
        _kit.Host.Step();
        // Unlike a hide on the main thread, one from a worker gets past the freeze and lifts it.
        // The action and the wish are both cleared, so the three further frames must not run the
        // action again.
        Assert.False(_overlay.FreezeScreen);
        Assert.False(_overlay.GetToggleStatus());
        Assert.Equal(1, ran);
        Assert.Null(_overlay.ThreadAction);
        Assert.Null(_overlay.PendingThreadStatus);
        _kit.Host.Step(3);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Without_a_thread_action_the_default_escape_asks_for_the_registration_panels()
    {
        var t = new Thread(() => _overlay.ToggleWorkingScreen(true));
        t.Start();
        t.Join();
        // A show from a worker is not immediate either: it waits for the next frame.
        Assert.False(_overlay.GetToggleStatus());
        _kit.Host.Step();
        Assert.True(_overlay.GetToggleStatus());
        Assert.Contains("default registration panels requested", _kit.Logs.AllText);
    }

    [Fact]
    public void Two_wishes_from_worker_threads_within_one_frame_apply_only_the_later()
    {
        _overlay.ToggleWorkingScreen(true);
        _kit.Host.Step();
        var t = new Thread(() =>
        {
            _overlay.ToggleWorkingScreen(true);
            _overlay.ToggleWorkingScreen(false);
        });
        t.Start();
        t.Join();
        // An action is set so that the default escape, which asks for the registration panels,
        // does not run.
        _overlay.ThreadAction = () => { };
        _kit.Host.Step();
        Assert.False(_overlay.GetToggleStatus());
    }

    [Fact]
    public void Many_threads_at_once_leave_one_wish_that_the_next_frame_applies()
    {
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            // Eight threads make 200 calls each, alternating show and hide. Which call comes last
            // is up to the scheduler, so the surviving wish is read first and the overlay is
            // compared with it.
            for (var k = 0; k < 200; k++) _overlay.ToggleWorkingScreen((i + k) % 2 == 0);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var wish = _overlay.PendingThreadStatus;
        Assert.NotNull(wish);
        _overlay.ThreadAction = () => { };
        _kit.Host.Step(2);
        Assert.Equal(wish, _overlay.GetToggleStatus());
        Assert.Null(_overlay.PendingThreadStatus);
    }

    [Fact]
    public void The_first_set_rotates_three_remote_texts_one_second_apart_and_starts_again_while_up()
    {
        RemoteTexts(("Generic_Waitcursor_KEY_WORK_MSG_1", "One"), ("Generic_Waitcursor_KEY_WORK_MSG_2", "Two"), ("Generic_Waitcursor_KEY_WORK_MSG_3", "Three"));
        _overlay.ToggleWorkingScreen(true);
        var seen = new List<string>();
        var frames = new List<int>();
        // At 60 frames a second the text changes near frames 60, 120, 180 and 240. The 250 frames
        // cover those four changes, with ten to spare for late waits, and stop well before a
        // fifth.
        for (var i = 0; i < 4 * 60 + 10; i++)
        {
            var t = _overlay.msgText!.text;
            if (seen.Count == 0 || seen[^1] != t) { seen.Add(t); frames.Add(i); }
            _kit.Host.Step();
        }
        Assert.Equal(["One", "Two", "Three", "One", "Two"], seen);
        // One second (60 frames) between changes, give or take the frame a wait ends on.
        Assert.All(frames.Zip(frames.Skip(1), (a, b) => b - a), d => Assert.InRange(d, 59, 61));
    }

    [Fact]
    public void Without_remote_texts_the_built_in_texts_show_and_a_second_show_starts_no_second_rotation()
    {
        _overlay.ToggleWorkingScreen(true);
        var first = _overlay.msgRotation;
        _kit.Host.StepSeconds(0.5);
        _overlay.ToggleWorkingScreen(true);
        Assert.Same(first, _overlay.msgRotation);
        Assert.Equal(LocalisationHandler.Localise("Generic_Waitcursor_KEY_WORK_MSG_1"), _overlay.msgText!.text);
        Assert.NotEqual("Generic_Waitcursor_KEY_WORK_MSG_1", _overlay.msgText!.text);
        // 1.05 seconds after the first show the second text is due. A rotation restarted by the
        // second show would be only 0.55 seconds old and still on the first text.
        _kit.Host.StepSeconds(0.55);
        Assert.Equal(LocalisationHandler.Localise("Generic_Waitcursor_KEY_WORK_MSG_2"), _overlay.msgText!.text);
    }

    [Fact]
    public void The_second_set_replaces_the_running_rotation_and_a_value_outside_the_sets_starts_none()
    {
        _overlay.ToggleWorkingScreen(true, WorkingScreenMsgEnum.GENERIC);
        Assert.Equal(LocalisationHandler.Localise("Generic_Waitcursor_KEY_WORK_MSG_4"), _overlay.msgText!.text);
        // Three changes, one second apart, lead from message 4 to message 7; the extra 0.05 keeps
        // the check clear of the change itself.
        _kit.Host.StepSeconds(3.05);
        Assert.Equal(LocalisationHandler.Localise("Generic_Waitcursor_KEY_WORK_MSG_7"), _overlay.msgText!.text);
        _overlay.ToggleWorkingScreen(false, WorkingScreenMsgEnum.GENERIC);
        _kit.Host.Step();
        // A hide that names the GENERIC set leaves the overlay up.
        Assert.True(_overlay.GetToggleStatus());

        _overlay.ToggleWorkingScreen(false);
        _kit.Host.Step();
        // The marker text would be overwritten if a rotation started. 1.5 seconds is longer than
        // one interval, so a delayed first change would show as well.
        _overlay.msgText!.text = "before";
        _overlay.ShowWorkingScreenMsg((WorkingScreenMsgEnum)5);
        _kit.Host.StepSeconds(1.5);
        Assert.Equal("before", _overlay.msgText!.text);
        Assert.Null(_overlay.msgRotation);
    }

    [Fact]
    public void A_second_overlay_logs_and_removes_itself()
    {
        var second = NubiroWorkingScreenTemplate.Build(_kit.Canvas.Transform);
        _kit.Host.Step();
        // The first overlay stays the shared instance. The later one is gone after one frame, so a
        // caller must not hold on to what a second Build returns.
        Assert.Same(_overlay, NubiroWorkingScreen.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Contains("NubiroWorkingScreen already exists!", _kit.Logs.AllText);
    }

    [Fact]
    public void The_spinner_turns_while_the_overlay_is_up()
    {
        _overlay.ToggleWorkingScreen(true);
        var spinner = _overlay.Panel!.Transform.FindDeep("Spinner")!;
        var before = spinner.LocalRotation;
        _kit.Host.StepSeconds(0.5);
        Assert.NotEqual(before, spinner.LocalRotation);
    }
}
