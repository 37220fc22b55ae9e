/*
 * Checks the life of components and objects in a headless engine: awake, enable, start, update,
 * disable and destroy, along with lookup, the transform tree and pausing. Most tests build a small
 * tree of Probe components, step the host by whole frames and compare the shared journal, whose
 * entries read like "a.Start" or "a.Update@2". The number is the frame, counted from 1 at the
 * first step, so an extra Step call shifts the expected entries. Many tests clear the journal
 * after their setup so that only the calls under test remain.
 */
using Nubiro.Engine;

namespace Nubiro.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _j = [];

    /// <summary>
    /// The journal is handed over through a static member, so it has to be set before the first
    /// probe is made. Dispose clears it, so a later test can't write into this list.
    /// </summary>
    public LifecycleTests() => Probe.NextJournal = _j;

    public void Dispose()
    {
        Probe.NextJournal = null;
        _host.Dispose();
    }

    /// <summary>
    /// A null parent makes a root object. Under an active parent the probe has written its Awake
    /// and OnEnable by the time this returns.
    /// </summary>
    private Probe NewProbe(string name, Transform? parent = null)
    {
        var go = GameObject.Create(name, parent);
        return go.AddComponent<Probe>();
    }

    [Fact]
    public void Awake_and_enable_at_once_start_before_first_update_then_updates_in_creation_order()
    {
        NewProbe("a");
        NewProbe("b");
        // Compared before any step: waking and enabling happen inside AddComponent, while Start
        // waits for the frame.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], _j);
        _host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update@1", "b.Update@1"], _j);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("component")]
    public void A_component_hidden_before_its_start_starts_once_when_shown_again_frames_later(string hidden)
    {
        var parent = GameObject.Create("parent", null);
        var p = NewProbe("p", parent.Transform);
        // Hides or shows the probe at one of three levels: its own object, the parent object, or
        // the component's Enabled flag. The start rule must hold for each.
        void Show(bool on)
        {
            if (hidden == "object") p.GameObject.SetActive(on);
            else if (hidden == "parent") parent.SetActive(on);
            else p.Enabled = on;
        }
        Show(false);
        _host.Step(5);
        Assert.DoesNotContain("p.Start", _j);
        // Showing, hiding and showing again before the next frame must not queue a second Start.
        Show(true);
        Show(false);
        Show(true);
        _host.Step(2);
        Assert.Equal(1, _j.Count(l => l == "p.Start"));
        // Five frames passed while hidden, so the first update is number 6. IndexOf gives -1 for a
        // missing entry, so this also fails if that update never came.
        Assert.True(_j.IndexOf("p.Start") < _j.IndexOf("p.Update@6"));
        Assert.Contains("p.Update@7", _j);
    }

    [Fact]
    public void A_component_shown_again_starts_in_the_place_it_was_first_enabled()
    {
        var a = NewProbe("a");
        var b = NewProbe("b");
        // Hidden before its first frame, so the three steps start b but not a.
        a.GameObject.SetActive(false);
        _host.Step(3);
        var c = NewProbe("c");
        a.GameObject.SetActive(true);
        b.GameObject.SetActive(false);
        b.GameObject.SetActive(true);
        _host.Step();
        // Although a is shown again only after c was made, it starts before c, because it keeps
        // its earlier place. Switching b off and on adds no second start.
        Assert.Equal(["b.Start", "a.Start", "c.Start"], _j.Where(l => l.EndsWith(".Start", StringComparison.Ordinal)));
        Assert.Equal(1, _j.Count(l => l == "a.Start"));
    }

    [Fact]
    public void A_component_added_during_a_frame_awakes_at_once_and_starts_before_its_first_update()
    {
        var a = NewProbe("a");
        _host.Step();
        _j.Clear();
        a.OnUpdate = p =>
        {
            // Limits the addition to frame 2; otherwise each update of a would add another probe.
            if (Time.FrameCount != 2) return;
            NewProbe("late");
            _j.Add("after-add");
        };
        _host.Step(2);
        // The new probe wakes inside the running update, before "after-add", but has no update in
        // frame 2. Its first one is in frame 3, after its Start.
        Assert.Equal(["a.Update@2", "late.Awake", "late.OnEnable", "after-add", "late.Start", "a.Update@3", "late.Update@3"], _j);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_children_too()
    {
        var parent = NewProbe("parent");
        var child = NewProbe("child", parent.Transform);
        _host.Step();
        _j.Clear();
        parent.OnUpdate = p =>
        {
            EngineObject.Destroy(p.GameObject);
            // Records both flags right after the request: the destroy is pending but not yet
            // carried out.
            _j.Add($"pending={p.GameObject.IsDestroyPending},destroyed={p.GameObject.IsDestroyed}");
        };
        _host.Step();
        Assert.Contains("pending=True,destroyed=False", _j);
        Assert.Contains("child.Update@2", _j); // still updated in the frame of the call
        Assert.Contains("parent.OnDestroy", _j);
        Assert.Contains("child.OnDestroy", _j);
        Assert.True(child.GameObject.IsDestroyed);
        Assert.Empty(_host.Runtime.Scenes.ActiveScene.RootObjects);
        // A further frame must leave the journal empty, which shows that neither probe is still
        // being updated.
        _j.Clear();
        _host.Step();
        Assert.Empty(_j);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_awake_or_start()
    {
        var parent = NewProbe("p");
        NewProbe("c", parent.Transform);
        _host.Step();
        _j.Clear();
        parent.GameObject.SetActive(false);
        // OnDisable reaches parent and child inside SetActive, parent first. The step that follows
        // adds nothing, as hidden components get no updates.
        Assert.Equal(["p.OnDisable", "c.OnDisable"], _j);
        _host.Step();
        Assert.Equal(["p.OnDisable", "c.OnDisable"], _j);
        _j.Clear();
        parent.GameObject.SetActive(true);
        _host.Step();
        // Frame 2 passed while hidden, so updates resume at 3, with no new Awake or Start.
        Assert.Equal(["p.OnEnable", "c.OnEnable", "p.Update@3", "c.Update@3"], _j);
    }

    [Fact]
    public void An_object_created_inactive_awakes_only_when_activated()
    {
        var parent = GameObject.Create("inactive", null);
        parent.SetActive(false);
        NewProbe("child", parent.Transform);
        // A component added under an inactive parent stays silent; its Awake is held back until
        // the parent is activated.
        Assert.Empty(_j);
        parent.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], _j);
    }

    [Theory]
    [InlineData(true)]  // an OnEnable turns its own object off again
    [InlineData(false)] // an OnDisable turns its own object back on
    public void A_callback_that_flips_its_own_object_leaves_every_component_in_the_new_state(bool flipOnEnable)
    {
        var parent = new GameObject("p");
        // Starts inactive in this case so that SetActive(true) below is a real change and triggers
        // OnEnable.
        if (flipOnEnable) parent.SetActive(false);
        // Added ahead of the probe so that its callback flips the object before the probe and the
        // child are reached.
        var flipper = parent.AddComponent<Flipper>();
        flipper.OffOnEnable = flipOnEnable;
        flipper.OnOnDisable = !flipOnEnable;
        var own = parent.AddComponent<Probe>();
        var child = NewProbe("c", parent.Transform);
        _host.Step();
        _j.Clear();

        parent.SetActive(flipOnEnable); // the flipper undoes it at once
        _host.Step();

        Assert.Equal(!flipOnEnable, parent.ActiveInHierarchy);
        if (flipOnEnable)
        {
            // Nothing below the flipper woke up in an inactive object.
            Assert.Empty(_j);
        }
        else
        {
            // Still active: nothing was disabled, and both probes keep getting updates.
            Assert.Equal(["p.Update@2", "c.Update@2"], _j);
        }
        // The component flags must agree with the object. If OnEnable switched it off, both probes
        // are inactive; if OnDisable switched it back on, both are active.
        Assert.Equal(!flipOnEnable, own.IsActiveAndEnabled);
        Assert.Equal(!flipOnEnable, child.IsActiveAndEnabled);
    }

    private sealed class Flipper : Component
    {
        public bool OffOnEnable, OnOnDisable;
        protected internal override void OnEnable()
        {
            // The flag is cleared before SetActive, so the flip happens once and can't repeat
            // through the nested callbacks. OnDisable does the same.
            if (OffOnEnable) { OffOnEnable = false; GameObject.SetActive(false); }
        }
        protected internal override void OnDisable()
        {
            if (OnOnDisable) { OnOnDisable = false; GameObject.SetActive(true); }
        }
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_once_and_back_enables_once()
    {
        var off = GameObject.Create("off", null);
        off.SetActive(false);
        var on = GameObject.Create("on", null);
        var p = NewProbe("x", on.Transform);
        _host.Step();
        _j.Clear();
        p.Transform.SetParent(off.Transform);
        // Moving under an inactive parent disables at once, without waiting for a frame.
        Assert.Equal(["x.OnDisable"], _j);
        _host.Step();
        p.Transform.SetParent(on.Transform);
        _host.Step();
        // Frame 2 ran under the inactive parent and left no update, so the next entry after the
        // enable is frame 3.
        Assert.Equal(["x.OnDisable", "x.OnEnable", "x.Update@3"], _j);
    }

    [Fact]
    public void Destroying_an_inactive_object_calls_on_destroy_only_for_awoken_components_and_no_on_disable()
    {
        var root = GameObject.Create("root", null);
        var woke = NewProbe("woke", root.Transform);
        _host.Step();
        root.SetActive(false);
        // Made under an inactive root, so it never wakes. It is destroyed with the rest, but gets
        // no OnDestroy.
        var never = NewProbe("never", root.Transform);
        // Drops the OnDisable that hiding the root gave to the first probe; the destroy must not
        // add another.
        _j.Clear();
        EngineObject.Destroy(root);
        _host.Step();
        Assert.Equal(["woke.OnDestroy"], _j);
        Assert.True(woke.IsDestroyed);
        Assert.True(never.IsDestroyed);
    }

    [Fact]
    public void A_destroy_asked_for_in_on_destroy_takes_effect_in_the_same_frame_and_destroy_immediate_at_once()
    {
        var a = NewProbe("a");
        var b = NewProbe("b");
        var c = NewProbe("c");
        // Once a is destroyed at the end of the frame, this component asks for b as well. That
        // request arrives while destroys are already being worked off and must still be met in the
        // same frame.
        a.GameObject.AddComponent<DestroysOnDestroy>().Target = b.GameObject;
        _host.Step();
        _j.Clear();
        EngineObject.Destroy(a.GameObject);
        EngineObject.DestroyImmediate(c.GameObject);
        // Only c has changed so far: DestroyImmediate acts inside the call, while a waits for the
        // end of the frame.
        Assert.Equal(["c.OnDisable", "c.OnDestroy"], _j);
        Assert.True(c.GameObject.IsDestroyed);
        _host.Step();
        Assert.True(a.GameObject.IsDestroyed);
        Assert.True(b.GameObject.IsDestroyed);
        Assert.Empty(_host.Runtime.Scenes.ActiveScene.RootObjects);
    }

    private sealed class DestroysOnDestroy : Component
    {
        public GameObject? Target;
        protected internal override void OnDestroy() => EngineObject.Destroy(Target);
    }

    [Fact]
    public void Destroying_a_component_at_the_end_of_the_frame_ends_its_routines_and_delayed_calls_and_keeps_the_object()
    {
        var p = NewProbe("obj");
        var sibling = p.GameObject.AddComponent<Host>();
        var ticks = 0;
        var siblingTicks = 0;
        var invoked = false;
        p.StartCoroutine(Count(() => ticks++));
        // The sibling's routine is the control: it must go on after the probe on the same object
        // is destroyed.
        sibling.StartCoroutine(Count(() => siblingTicks++));
        p.Invoke(() => invoked = true, 0.5f);
        _host.Step();
        _j.Clear();
        EngineObject.Destroy(p);
        Assert.Same(p, p.GameObject.GetComponent<Probe>()); // still there until the frame ends
        _host.Step(40);
        Assert.Equal(["obj.Update@2", "obj.OnDisable", "obj.OnDestroy"], _j);
        Assert.Null(p.GameObject.GetComponent<Probe>());
        Assert.DoesNotContain(p, p.GameObject.Components);
        Assert.False(p.GameObject.IsDestroyed);
        Assert.Equal(1, ticks); // resumed in frame 1 only: it is stopped once the destroy is asked for
        // One tick for each frame: 1 from the first step and 40 from the later ones.
        Assert.Equal(41, siblingTicks);
        Assert.False(invoked);

        static System.Collections.IEnumerator Count(Action tick)
        {
            // Yields before it ticks, so starting the routine counts nothing and each resume
            // counts one.
            while (true) { yield return null; tick(); }
        }
    }

    [Fact]
    public void Destroy_and_keep_act_in_the_object_s_own_runtime_whichever_runtime_is_current()
    {
        var doomed = NewProbe("doomed");
        var kept = NewProbe("kept");
        _host.Step();
        using var other = new HeadlessHost(); // current on this thread from now on
        EngineObject.Destroy(doomed.GameObject);
        EngineObject.DontDestroyOnLoad(kept.GameObject);
        // Stepping the other runtime must not carry out the destroy, since the object belongs to
        // the first one.
        other.Step();
        Assert.False(doomed.GameObject.IsDestroyed);
        // Keeping an object moves it into its own runtime's persistent scene at once, without a
        // step.
        Assert.Same(_host.Runtime.Scenes.Persistent, kept.GameObject.Scene);
        _host.Step();
        Assert.True(doomed.GameObject.IsDestroyed);
        Assert.False(kept.GameObject.IsDestroyed);
    }

    [Fact]
    public void An_on_disable_that_removes_a_sibling_component_does_not_break_the_destroy()
    {
        var go = new GameObject("x");
        // Added before the probe so that its OnDisable runs first and removes the probe while the
        // object's components are still being disabled.
        go.AddComponent<RemovesProbeOnDisable>();
        var probe = go.AddComponent<Probe>();
        var other = NewProbe("other");
        _host.Step();
        _j.Clear();
        EngineObject.Destroy(go);
        _host.Step(2);
        Assert.True(go.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        // The probe is reached both by its sibling and by the destroy of the whole object, yet
        // gets each callback once.
        Assert.Equal(["x.Update@2", "x.OnDisable", "x.OnDestroy"], _j.Where(l => l.StartsWith("x.")));
        Assert.Contains("other.Update@3", _j); // the loop went on after the destroy
    }

    private sealed class RemovesProbeOnDisable : Component
    {
        protected internal override void OnDisable() => EngineObject.DestroyImmediate(GameObject.GetComponent<Probe>());
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_its_object_and_others_keep_running()
    {
        using var cap = Log.Capture();
        var bad = NewProbe("bad-one");
        bad.OnUpdate = _ => throw new InvalidOperationException("kaput");
        NewProbe("good");
        _host.Step(3);
        Assert.Equal(3, _j.Count(l => l.StartsWith("good.Update")));
        // The faulty update throws in each of the 3 frames. One log entry per frame shows that the
        // probe is not switched off after its first exception.
        Assert.Equal(3, cap.Count(LogLevel.Exception));
        Assert.All(cap.Lines(LogLevel.Exception), l => Assert.Contains("bad-one", l));
    }

    [Fact]
    public void Find_by_name_and_path_and_missing_children()
    {
        var root = GameObject.Create("Root", null);
        var a = GameObject.Create("A", root.Transform);
        var b = GameObject.Create("B", a.Transform);
        Assert.Same(b, root.Find("A/B"));
        Assert.Same(a, root.Find("A"));
        Assert.Null(root.Find("A/C"));
        // Find follows a path from the object's direct children, so the grandchild B needs "A/B";
        // FindDeep finds it by name alone.
        Assert.Null(root.Find("B"));
        Assert.Same(b, root.Transform.FindDeep("B")!.GameObject);
        using var cap = Log.Capture();
        // Returns null as Find does, but also logs one error naming the object and the path that
        // was sought.
        Assert.Null(root.FindRequired("A/Missing"));
        var line = Assert.Single(cap.Lines(LogLevel.Error));
        Assert.Contains("Root", line);
        Assert.Contains("A/Missing", line);
        Assert.Same(b, GameObject.FindByName("B"));
    }

    [Fact]
    public void Sibling_order_and_reparenting()
    {
        var root = GameObject.Create("Root", null).Transform;
        var x = GameObject.Create("x", root).Transform;
        var y = GameObject.Create("y", root).Transform;
        var z = GameObject.Create("z", root).Transform;
        z.SetAsFirstSibling();
        Assert.Equal(["z", "x", "y"], root.Children.Select(c => c.GameObject.Name));
        // An index beyond the last place is accepted and puts x at the end of the three children.
        x.SetSiblingIndex(5);
        Assert.Equal(["z", "y", "x"], root.Children.Select(c => c.GameObject.Name));
        y.SetParent(x);
        Assert.Equal("Root/x/y", y.PathName);
        using var cap = Log.Capture();
        x.SetParent(y); // a cycle is refused
        Assert.Single(cap.Lines(LogLevel.Error));
        // The refused move leaves the tree as it was, with x still under the root.
        Assert.Same(root, x.ParentTransform);
    }

    [Fact]
    public void World_position_follows_parent_translation_rotation_and_scale()
    {
        var parent = GameObject.Create("p", null).Transform;
        parent.LocalPosition = new(10, 0, 0);
        parent.LocalRotation = 90;
        parent.LocalScale = new(2, 2, 1);
        var child = GameObject.Create("c", parent).Transform;
        child.LocalPosition = new(1, 0, 0);
        // The local point (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2) and moved by
        // the parent's (10, 0), which gives (10, 2).
        var p = child.Position;
        Assert.Equal(10, p.X, 4);
        Assert.Equal(2, p.Y, 4);
        // Setting the world position has to undo the parent's transform: the origin is (-10, 0)
        // from the parent, turned back to (0, 10) and halved to the local point (0, 5).
        child.Position = new(0, 0, 0);
        Assert.Equal(0, child.Position.X, 4);
        Assert.Equal(0, child.Position.Y, 4);
    }

    [Fact]
    public void Pause_reaches_components_that_listen()
    {
        var go = new GameObject("p");
        var pauser = go.AddComponent<Pauser>();
        _host.Runtime.SetPaused(true);
        _host.Runtime.SetPaused(true);
        _host.Runtime.SetPaused(false);
        // The second SetPaused(true) changes nothing and is not reported, so listeners hear only
        // real changes.
        Assert.Equal([true, false], pauser.Seen);
    }

    private sealed class Pauser : Component
    {
        public List<bool> Seen { get; } = [];
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }
}
