/*
 * Tests the NubiroUI component, which holds the flag telling whether the kit is open, raises
 * UIToggleEvent when that flag changes, and allows one instance per runtime. The static IsSdkOpen
 * reads the flag of the current runtime's instance and is false when there is none. Instances are
 * removed at the end of a frame, so the tests step the host before they check who is destroyed.
 */
using Nubiro.Engine;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

public class NubiroUITests
{
    [Fact]
    public void The_flag_starts_open_and_raises_only_changes()
    {
        using var kit = new ShellKit();
        var ui = new GameObject("NubiroUI").AddComponent<NubiroUI>();
        var heard = new List<(bool Value, bool SeenInside)>();
        // The handler reads IsEnabled while it is being called, which pins the order: the flag
        // changes first and the event follows. The four toggles true, false, false, true thus give
        // two entries, each with equal halves.
        ui.UIToggleEvent += v => heard.Add((v, ui.IsEnabled()));
        Assert.True(ui.IsEnabled());
        Assert.True(NubiroUI.IsSdkOpen);
        ui.Toggle(true);
        Assert.Empty(heard);
        ui.Toggle(false);
        ui.Toggle(false);
        ui.Toggle(true);
        Assert.Equal([(false, false), (true, true)], heard);
    }

    [Fact]
    public void Without_subscribers_the_flag_still_changes_and_an_unsubscribed_handler_hears_nothing()
    {
        using var kit = new ShellKit();
        var ui = new GameObject("NubiroUI").AddComponent<NubiroUI>();
        ui.Toggle(false);
        Assert.False(ui.IsEnabled());
        Assert.False(NubiroUI.IsSdkOpen);
        var count = 0;
        // Kept in a variable so that the same delegate is added and removed; a second lambda with
        // the same body would not match.
        NubiroUI.NubiroUIToggleHandler h = _ => count++;
        ui.UIToggleEvent += h;
        ui.UIToggleEvent -= h;
        ui.Toggle(true);
        Assert.Equal(0, count);
    }

    [Fact]
    public void A_second_instance_logs_and_removes_itself()
    {
        using var kit = new ShellKit();
        using var cap = Log.Capture();
        var first = new GameObject("A").AddComponent<NubiroUI>();
        var second = new GameObject("B").AddComponent<NubiroUI>();
        kit.Host.Step();
        Assert.Same(first, NubiroUI.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Warning && e.Message == "NubiroUI already exists!");
        EngineObject.Destroy(first.GameObject);
        kit.Host.Step();
        // The removed second instance does not move up when the first goes: the place is empty,
        // and the static flag reads false although a new component starts open.
        Assert.Null(NubiroUI.Instance);
        Assert.False(NubiroUI.IsSdkOpen);
    }

    // A destroyed object goes at the end of the frame; a successor made in that frame (under a new parent or the
    // old one) takes the place at once, and the old one leaves it to the successor when it goes.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_successor_made_in_the_frame_its_predecessor_is_destroyed_takes_the_place(bool destroyParent)
    {
        using var kit = new ShellKit();
        using var cap = Log.Capture();
        var holder = new GameObject("Panel");
        var first = new GameObject("A").AddComponent<NubiroUI>();
        first.Transform.SetParent(holder.Transform);
        kit.Host.Step();
        Assert.Same(first, NubiroUI.Instance);

        // Destroying the parent reaches the component indirectly, as a child; both ways must free
        // the place before the frame ends.
        EngineObject.Destroy(destroyParent ? holder : first.GameObject);
        var second = new GameObject("B").AddComponent<NubiroUI>();
        Assert.Same(second, NubiroUI.Instance);
        kit.Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Same(second, NubiroUI.Instance);
        Assert.DoesNotContain(cap.Entries, e => e.Message == "NubiroUI already exists!");
    }

    [Fact]
    public void Subscriptions_from_many_threads_are_all_kept()
    {
        using var kit = new ShellKit();
        var ui = new GameObject("NubiroUI").AddComponent<NubiroUI>();
        var count = 0;
        // The handlers are only added in parallel; the single Toggle below then runs them. If one
        // addition overwrote another, the count would end below 200.
        Parallel.For(0, 200, _ => ui.UIToggleEvent += _ => Interlocked.Increment(ref count));
        ui.Toggle(false);
        Assert.Equal(200, count);
    }

    [Fact]
    public void Each_runtime_has_its_own_flag()
    {
        using var a = new ShellKit();
        var ui = new GameObject("NubiroUI").AddComponent<NubiroUI>();
        ui.Toggle(false);
        using (new ShellKit())
        {
            Assert.Null(NubiroUI.Instance);
            // Starts open even though the flag in the outer runtime was just closed, so no state
            // leaks from one runtime to the other.
            new GameObject("NubiroUI").AddComponent<NubiroUI>();
            Assert.True(NubiroUI.IsSdkOpen);
        }
        a.Host.Runtime.MakeCurrent();
        Assert.Same(ui, NubiroUI.Instance);
        Assert.False(NubiroUI.IsSdkOpen);
    }
}
