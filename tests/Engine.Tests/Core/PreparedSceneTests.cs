/*
 * Checks that a scene built ahead of time behaves like one built by its load, apart from when its
 * objects awake. The fixture registers the scenes "shown" and "other", and each test adds "next"
 * through AddNext, whose builder counts its runs in _builds. Probes in these scenes write their
 * callbacks to the one _journal, so order can be compared across objects. A test first calls
 * ShowFirstScene, then prepares or loads "next" and steps the host, since scene work is done as
 * frames run.
 */
using Nubiro.Engine;

namespace Nubiro.Engine.Tests.Core;

/// <summary>A scene built ahead while another is shown, then activated by its load (or dropped by another's).</summary>
public class PreparedSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];
    /// <summary>
    /// Runs of the builder of "next". It tells a prepared scene that was used from one that was
    /// thrown away and built again.
    /// </summary>
    private int _builds;

    public PreparedSceneTests()
    {
        // A probe picks up its journal when it is constructed, so this has to be set before the
        // first scene is built. The field is per thread: a probe made on another thread would get
        // a list of its own and be missing here.
        Probe.NextJournal = _journal;
        _host.Runtime.Scenes.Add("shown", _ => new GameObject("old").AddComponent<Probe>());
        _host.Runtime.Scenes.Add("other", _ => new GameObject("other").AddComponent<Probe>());
    }

    public void Dispose()
    {
        // The test runner may reuse this thread, and probes of a later test would otherwise go on
        // writing to this list.
        Probe.NextJournal = null;
        _host.Dispose();
    }

    /// <summary>Builds of the scene "next": each a different tree, with objects hidden, shown again and moved as scene builds do.</summary>
    public static TheoryData<string> Builds => ["flat", "hidden-parts", "shown-late", "disabled-component", "made-in-awake"];

    private void AddNext(string build, Action? preload = null) =>
        _host.Runtime.Scenes.Add("next", _ =>
        {
            _builds++;
            switch (build)
            {
                case "flat":
                    new GameObject("a").AddComponent<Probe>();
                    new GameObject("b").AddComponent<Probe>();
                    break;
                // The hidden object is made active and switched off only after its sibling exists,
                // so its probe has already had its Awake by then.
                case "hidden-parts":
                    var root = new GameObject("root");
                    root.AddComponent<Probe>();
                    var hidden = GameObject.Create("hidden", root.Transform);
                    hidden.AddComponent<Probe>();
                    GameObject.Create("child", root.Transform).AddComponent<Probe>();
                    hidden.SetActive(false);
                    break;
                case "shown-late":
                    // Made under a hidden parent, shown once the rest is made: its enable comes last.
                    var holder = new GameObject("holder");
                    holder.SetActive(false);
                    GameObject.Create("late", holder.Transform).AddComponent<Probe>();
                    new GameObject("early").AddComponent<Probe>();
                    holder.SetActive(true);
                    break;
                case "disabled-component":
                    new GameObject("on").AddComponent<Probe>();
                    // Here the object stays active and only the component is off, unlike the cases
                    // that hide a whole object.
                    new GameObject("off").AddComponent<Probe>().Enabled = false;
                    break;
                case "made-in-awake":
                    // An object is made while another one awakes, between the two that the builder
                    // makes itself.
                    new GameObject("maker").AddComponent<MakesInAwake>();
                    new GameObject("after").AddComponent<Probe>();
                    break;
            }
        }, preload);

    private void ShowFirstScene()
    {
        // In a new host this takes frames 1 and 2, so the first update in the cleared journal is
        // old.Update@3.
        SceneManager.LoadScene("shown");
        _host.Step(2);
        _journal.Clear();
    }

    /// <summary>The journal of a load of "next" over "shown", then three frames.</summary>
    private List<string> LoadNext(bool prepared)
    {
        ShowFirstScene();
        if (prepared)
        {
            SceneManager.PrepareScene("next");
            _host.Step(3);
            // Without this check a preparation that was not ready would go unnoticed: the load
            // would simply build the scene itself.
            Assert.Equal("next", _host.Runtime.Scenes.PreparedSceneName);
        }
        // Taken before the load is asked for, as the zero that the frame numbers below are counted
        // from.
        var loadFrame = _host.Runtime.FrameCount;
        _journal.Add("-- load");
        var op = SceneManager.LoadSceneAsync("next");
        // Activation is held back for four frames in both kinds of load, so that it happens at the
        // same distance from the request and the journals can match.
        op.AllowSceneActivation = false;
        _host.Step(4);
        op.AllowSceneActivation = true;
        _host.Step(3);
        Assert.True(op.IsDone);
        Assert.Equal("next", SceneManager.GetActiveScene().Name);
        // Updates counted in frames from the load, so two loads compare.
        return [.. _journal.Select(e => e.Split('@') is [var who, var at] ? $"{who}@+{long.Parse(at, System.Globalization.CultureInfo.InvariantCulture) - loadFrame}" : e)];
    }

    /// <summary>
    /// Awake entries are the one part allowed to differ in time. They carry no frame number, so the
    /// ending is enough to find them.
    /// </summary>
    private static List<string> WithoutAwakes(IEnumerable<string> journal) => [.. journal.Where(e => !e.EndsWith(".Awake", StringComparison.Ordinal))];

    [Theory]
    [MemberData(nameof(Builds))]
    public void A_prepared_scene_activates_with_the_callbacks_of_a_plain_load_in_the_same_order(string build)
    {
        AddNext(build);
        // Both loads run in one host, so the second has higher frame numbers. The plain load is
        // asked for at frame 2 and the prepared one at frame 14; old.Update@3 and old.Update@15
        // both become old.Update@+1.
        var plain = LoadNext(prepared: false);
        // LoadNext returned a list of its own, so this does not empty plain.
        _journal.Clear();
        var ahead = LoadNext(prepared: true);

        // Every awake came before the load was asked for; the rest is the plain load's, call for call.
        var load = ahead.IndexOf("-- load");
        Assert.All(ahead.Skip(load), e => Assert.False(e.EndsWith(".Awake", StringComparison.Ordinal), e));
        // Awakes come earlier in a prepared scene but must keep their order among themselves.
        Assert.Equal(plain.Where(e => e.EndsWith(".Awake", StringComparison.Ordinal)), ahead.Take(load).Where(e => e.EndsWith(".Awake", StringComparison.Ordinal)));
        // The plain journal begins with the load mark. Skipping to the mark in the other one drops
        // the updates that the old scene had while "next" was being prepared.
        Assert.Equal(WithoutAwakes(plain), WithoutAwakes(ahead.Skip(load)));
        // One build for each load: activating the prepared scene did not run the builder again.
        Assert.Equal(2, _builds);
    }

    [Theory]
    [MemberData(nameof(Builds))]
    public void A_prepared_scene_is_awake_but_not_enabled_started_updated_or_found_until_its_load_activates_it(string build)
    {
        AddNext(build);
        ShowFirstScene();
        SceneManager.PrepareScene("next");
        _host.Step(5);

        Assert.Equal(1, _builds);
        Assert.Contains(_journal, e => e.EndsWith(".Awake", StringComparison.Ordinal));
        // Five frames after the two of ShowFirstScene are frames 3 to 7. The list is compared
        // whole, so any callback of the waiting scene other than Awake would break it.
        Assert.Equal(["old.Update@3", "old.Update@4", "old.Update@5", "old.Update@6", "old.Update@7"], WithoutAwakes(_journal));
        Assert.Equal("shown", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.FindByName("old"));
        // Even a search that includes inactive objects must pass over the waiting scene, or game
        // code could get hold of objects not yet shown.
        Assert.DoesNotContain(GameObject.FindObjectsOfType<Probe>(includeInactive: true), p => p.GameObject.Name != "old");

        SceneManager.LoadScene("next");
        // One frame is enough to swap the scenes and start the new objects.
        _host.Step();
        Assert.Equal(1, _builds);
        Assert.Contains(_journal, e => e.EndsWith(".Start", StringComparison.Ordinal) && !e.StartsWith("old", StringComparison.Ordinal));
        Assert.Null(GameObject.FindByName("old"));
    }

    [Fact]
    public void A_load_of_another_scene_drops_the_prepared_one_and_a_later_load_of_it_builds_it_anew()
    {
        AddNext("hidden-parts");
        ShowFirstScene();
        SceneManager.PrepareScene("next");
        _host.Step();
        var ahead = GameObject.FindObjectsOfType<Probe>(includeInactive: true);
        Assert.Single(ahead); // only the shown scene's: the prepared one is not searched
        SceneManager.LoadScene("other");
        _host.Step(2);

        Assert.Equal("other", SceneManager.GetActiveScene().Name);
        Assert.Null(_host.Runtime.Scenes.PreparedSceneName);
        // Awake, then destroyed without ever being enabled.
        foreach (var name in new[] { "root", "child", "hidden" })
        {
            // The full stop after the name keeps the match to that object. There is no OnDisable
            // in the list because there was no OnEnable to undo.
            Assert.Equal([$"{name}.Awake", $"{name}.OnDestroy"], _journal.Where(e => e.StartsWith(name + ".", StringComparison.Ordinal)));
        }
        Assert.Contains("other.Start", _journal);

        SceneManager.LoadScene("next");
        _host.Step();
        // The first build was destroyed with the dropped scene, so this load had to run the
        // builder a second time.
        Assert.Equal(2, _builds);
        Assert.Equal("next", SceneManager.GetActiveScene().Name);
        Assert.Contains("root.Start", _journal);
    }

    [Fact]
    public void The_preload_runs_on_a_worker_before_the_build_and_a_load_before_it_ended_builds_as_a_plain_load()
    {
        // Holds the preload until the test opens it, so that "still loading" lasts as long as the
        // test needs.
        using var gate = new ManualResetEventSlim();
        int? preloadThread = null;
        AddNext("flat", () =>
        {
            preloadThread = Environment.CurrentManagedThreadId;
            // The time limit keeps the worker from hanging for good if an assertion fails before
            // the gate is opened.
            gate.Wait(TimeSpan.FromSeconds(10));
        });
        ShowFirstScene();
        SceneManager.PrepareScene("next");
        _host.Step(3);
        Assert.Equal(0, _builds); // waiting for the preload
        gate.Set();
        // The worker ends at a moment the test can't know, so frames are run until the scene is
        // ready instead of a fixed number.
        Assert.True(_host.RunUntil(() => _host.Runtime.Scenes.PreparedSceneName == "next"));
        Assert.NotEqual(Environment.CurrentManagedThreadId, preloadThread);
        Assert.Equal(1, _builds);

        // Asked again while its preload is still under way, and loaded at once: one build, in the load's frame.
        gate.Reset();
        SceneManager.LoadScene("other");
        _host.Step();
        SceneManager.PrepareScene("next");
        SceneManager.LoadScene("next");
        _host.Step();
        // One for the first preparation and one for this load, which did not wait for the closed
        // gate.
        Assert.Equal(2, _builds);
        Assert.Equal("next", SceneManager.GetActiveScene().Name);
        gate.Set();
        // The late end of the preload must not build the scene a third time or leave a prepared
        // copy beside the one now shown.
        _host.Step(3);
        Assert.Equal(2, _builds);
        Assert.Null(_host.Runtime.Scenes.PreparedSceneName);
    }

    [Fact]
    public void Preparing_a_scene_not_in_the_build_logs_one_error_and_changes_nothing()
    {
        ShowFirstScene();
        // Opened after the first scene is shown, so only what PrepareScene and the frames after it
        // log is counted.
        using var cap = Log.Capture();
        SceneManager.PrepareScene("nowhere");
        _host.Step(2);
        Assert.Equal(1, cap.Count(LogLevel.Error));
        Assert.Null(_host.Runtime.Scenes.PreparedSceneName);
        Assert.Equal("shown", SceneManager.GetActiveScene().Name);
    }

    /// <summary>Makes an object in its awake, as a build's set-up may: the object belongs to the scene being built.</summary>
    private sealed class MakesInAwake : Probe
    {
        protected internal override void Awake()
        {
            // Called first so that maker.Awake is in the journal before anything of the object
            // made here.
            base.Awake();
            new GameObject("made").AddComponent<Probe>();
        }
    }
}
