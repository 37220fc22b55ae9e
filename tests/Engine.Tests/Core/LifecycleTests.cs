using Nubiro.Engine;

namespace Nubiro.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _j = [];

    public LifecycleTests() => Probe.NextJournal = _j;

    public void Dispose()
    {
        Probe.NextJournal = null;
        _host.Dispose();
    }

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
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], _j);
        _host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update@1", "b.Update@1"], _j);
    }

    [Fact]
    public void A_component_added_during_a_frame_awakes_at_once_and_starts_before_its_first_update()
    {
        var a = NewProbe("a");
        _host.Step();
        _j.Clear();
        a.OnUpdate = p =>
        {
            if (Time.FrameCount != 2) return;
            NewProbe("late");
            _j.Add("after-add");
        };
        _host.Step(2);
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
            _j.Add($"pending={p.GameObject.IsDestroyPending},destroyed={p.GameObject.IsDestroyed}");
        };
        _host.Step();
        Assert.Contains("pending=True,destroyed=False", _j);
        Assert.Contains("child.Update@2", _j); // still updated in the frame of the call
        Assert.Contains("parent.OnDestroy", _j);
        Assert.Contains("child.OnDestroy", _j);
        Assert.True(child.GameObject.IsDestroyed);
        Assert.Empty(_host.Runtime.Scenes.ActiveScene.RootObjects);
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
        Assert.Equal(["p.OnDisable", "c.OnDisable"], _j);
        _host.Step();
        Assert.Equal(["p.OnDisable", "c.OnDisable"], _j);
        _j.Clear();
        parent.GameObject.SetActive(true);
        _host.Step();
        Assert.Equal(["p.OnEnable", "c.OnEnable", "p.Update@3", "c.Update@3"], _j);
    }

    [Fact]
    public void An_object_created_inactive_awakes_only_when_activated()
    {
        var parent = GameObject.Create("inactive", null);
        parent.SetActive(false);
        NewProbe("child", parent.Transform);
        Assert.Empty(_j);
        parent.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], _j);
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
        Assert.Null(root.Find("B"));
        Assert.Same(b, root.Transform.FindDeep("B")!.GameObject);
        using var cap = Log.Capture();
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
        x.SetSiblingIndex(5);
        Assert.Equal(["z", "y", "x"], root.Children.Select(c => c.GameObject.Name));
        y.SetParent(x);
        Assert.Equal("Root/x/y", y.PathName);
        using var cap = Log.Capture();
        x.SetParent(y); // a cycle is refused
        Assert.Single(cap.Lines(LogLevel.Error));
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
        var p = child.Position;
        Assert.Equal(10, p.X, 4);
        Assert.Equal(2, p.Y, 4);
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
        Assert.Equal([true, false], pauser.Seen);
    }

    private sealed class Pauser : Component
    {
        public List<bool> Seen { get; } = [];
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }
}
