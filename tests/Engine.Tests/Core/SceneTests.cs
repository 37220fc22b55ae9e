/*
 * Tests scene loading, then main-thread posting, against a HeadlessHost whose frames pass when a
 * test calls Step or RunUntil. In SceneTests the constructor registers three scenes whose builders
 * note their name in _built and make one root object, so a test can see both which builders ran
 * and whose objects are still alive. The usual path is to request a load, step the host, then
 * check the active scene and look objects up by name. MainThreadTests posts work from this or
 * other threads and checks the frame and thread it runs on. xUnit makes a new instance per test,
 * so host and _built start fresh, and Dispose ends the host.
 */
using Nubiro.Engine;

namespace Nubiro.Engine.Tests.Core;

public class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _built = [];

    public SceneTests()
    {
        // The order of registration sets the build index: boot is 0, menu 1 and game 2. Tests that
        // load by number rely on it, so add new scenes at the end.
        foreach (var name in new[] { "boot", "menu", "game" })
            _host.Runtime.Scenes.Add(name, s =>
            {
                // Records that the builder ran, not that a load was asked for, which lets tests
                // tell a queued load from an applied one.
                _built.Add(s.Name);
                new GameObject(name + "-root");
            });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Load_by_name_and_index_replaces_the_scene_at_the_next_frame()
    {
        SceneManager.LoadScene("menu");
        // The request alone builds nothing; the builder runs inside the next Step.
        Assert.Empty(_built);
        _host.Step();
        Assert.Equal("menu", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.NotNull(GameObject.FindByName("menu-root"));
        SceneManager.LoadScene(2);
        _host.Step();
        Assert.Equal("game", SceneManager.GetActiveScene().Name);
        Assert.Null(GameObject.FindByName("menu-root"));
    }

    [Fact]
    public void Two_loads_in_one_frame_apply_in_order()
    {
        // Both builders run within the one Step, so the first load is not dropped in favour of the
        // second. The game scene is built, then replaced by menu, which is why game-root is gone.
        SceneManager.LoadScene("game");
        SceneManager.LoadScene("menu");
        _host.Step();
        Assert.Equal(["game", "menu"], _built);
        Assert.Equal("menu", SceneManager.GetActiveScene().Name);
        Assert.Null(GameObject.FindByName("game-root"));
    }

    [Fact]
    public void Kept_objects_survive_a_load_and_others_are_destroyed()
    {
        var kept = new GameObject("kept");
        // The child is attached before the parent is kept. Just the parent is passed to
        // DontDestroyOnLoad, so the child survives through its place in the hierarchy.
        GameObject.Create("kept-child", kept.Transform);
        EngineObject.DontDestroyOnLoad(kept);
        var lost = new GameObject("lost");
        SceneManager.LoadScene("menu");
        _host.Step();
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(GameObject.FindByName("kept-child"));
        Assert.True(lost.IsDestroyed);
    }

    [Fact]
    public void Background_load_reports_progress_and_waits_for_activation()
    {
        var op = SceneManager.LoadSceneAsync("game");
        // Must be cleared before the first Step, while the load cannot yet have activated the
        // scene.
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            _host.Step();
            progress.Add(op.Progress);
        }
        Assert.False(op.IsDone);
        // Four frames are enough for the load to reach 0.9, where it stays until activation is
        // allowed; 1 is reported once the scene is active.
        Assert.Equal(0.9f, progress[^1]);
        // Equal to its own sorted copy means the progress never falls; repeated values such as
        // 0.9, 0.9 are allowed.
        Assert.True(progress.SequenceEqual(progress.Order()));
        op.AllowSceneActivation = true;
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("game", SceneManager.GetActiveScene().Name);
    }

    [Theory]
    [InlineData("nowhere", -1)]
    [InlineData(null, 7)]
    [InlineData(null, -3)]
    public void Unknown_scenes_log_one_error_and_change_nothing(string? name, int index)
    {
        // Puts a known scene in place first, so that "nothing changed" can be checked against
        // menu.
        SceneManager.LoadScene("menu");
        _host.Step();
        using var cap = Log.Capture();
        // A null name selects the overload that takes an index. The failed operation is already
        // done on return, before any frame has run.
        var op = name is null ? SceneManager.LoadSceneAsync(index) : SceneManager.LoadSceneAsync(name);
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        if (name is null) SceneManager.LoadScene(index); else SceneManager.LoadScene(name);
        _host.Step(3);
        // One error comes from the async call and one from the plain call. The three frames in
        // between would show an error that is logged again per frame.
        Assert.Equal(2, cap.Count(LogLevel.Error));
        Assert.Equal("menu", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Kept_objects_keep_children_made_later_and_are_found_by_name_next_to_the_active_scene()
    {
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        // Made after the parent was kept, so it has to take its scene from the parent: it lands in
        // Persistent and outlives two loads.
        var later = GameObject.Create("later-child", kept.Transform);
        SceneManager.LoadScene("menu");
        _host.Step();
        SceneManager.LoadScene("game");
        _host.Step();
        Assert.False(later.IsDestroyed);
        Assert.Same(_host.Runtime.Scenes.Persistent, later.Scene);
        Assert.Same(later, GameObject.FindByName("later-child"));
        Assert.NotNull(GameObject.FindByName("game-root"));
        // A kept child moved under a scene object belongs to that scene and goes with it.
        later.Transform.SetParent(GameObject.FindByName("game-root")!.Transform);
        SceneManager.LoadScene("menu");
        _host.Step();
        Assert.True(later.IsDestroyed);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void Objects_made_while_a_scene_unloads_go_with_it()
    {
        _host.Runtime.Scenes.Add("spawner", _ => new GameObject("spawner-root").AddComponent<SpawnsOnDestroy>());
        SceneManager.LoadScene("spawner");
        _host.Step();
        SceneManager.LoadScene("menu");
        _host.Step();
        // Shows that OnDestroy really ran during the unload; otherwise the check on the spawned
        // object would have nothing to look at.
        Assert.NotNull(SpawnsOnDestroy.Spawned);
        Assert.True(SpawnsOnDestroy.Spawned!.IsDestroyed);
        // The spawned object must not leak into the new scene either, so menu-root is the sole
        // root left.
        Assert.Equal(["menu-root"], SceneManager.GetActiveScene().RootObjects.Select(r => r.Name));
    }

    private sealed class SpawnsOnDestroy : Component
    {
        /// <summary>
        /// Static because the test needs the object after the component is gone, and per thread so
        /// that tests running on other threads do not overwrite it. OnDestroy must therefore run on
        /// the test's own thread.
        /// </summary>
        [ThreadStatic] public static GameObject? Spawned;
        protected internal override void OnDestroy() => Spawned = new GameObject("spawned-while-unloading");
    }

    [Fact]
    public void Completed_is_raised_once_and_a_throwing_handler_is_logged_without_stopping_the_load()
    {
        var calls = 0;
        var loaded = 0;
        var op = SceneManager.LoadSceneAsync("game");
        // The throwing handler is added first, so the count from the second one shows that the
        // exception does not keep later handlers from running.
        op.Completed += _ => throw new InvalidOperationException("bad handler");
        op.Completed += o => { Assert.Same(op, o); calls++; };
        SceneManager.SceneLoaded += _ => loaded++;
        using var cap = Log.Capture();
        // Runs on past the end of the load, so a second raise of Completed or SceneLoaded would
        // show in the counts.
        _host.Step(6);
        Assert.True(op.IsDone);
        Assert.Equal(1, calls);
        Assert.Equal(1, loaded);
        Assert.Single(cap.Lines(LogLevel.Exception));
        Assert.Equal("game", SceneManager.GetActiveScene().Name);
    }

    [Theory]
    [InlineData("game")]     // subscribed after the load finished
    [InlineData("nowhere")]  // a failed load is done at once
    public void A_completed_handler_added_to_a_done_load_runs_on_the_next_frame(string scene)
    {
        using var cap = Log.Capture();
        var op = SceneManager.LoadSceneAsync(scene);
        // The failed load is done before this line, the good one after some frames; either way the
        // handler below is added to a finished operation.
        _host.RunUntil(() => op.IsDone, maxFrames: 10);
        var calls = 0;
        op.Completed += _ => calls++;
        // Subscribing must not call the handler on the spot. It runs in the next Step, and the two
        // further frames show that it is not called again.
        Assert.Equal(0, calls);
        _host.Step();
        Assert.Equal(1, calls);
        _host.Step(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_scene_whose_builder_throws_is_logged_and_the_loop_goes_on()
    {
        _host.Runtime.Scenes.Add("broken", _ => throw new InvalidOperationException("bad scene"));
        using var cap = Log.Capture();
        SceneManager.LoadScene("broken");
        // Step has to return normally although the builder threw. One exception line after two
        // frames also shows that the broken load is not tried again.
        _host.Step(2);
        Assert.Single(cap.Lines(LogLevel.Exception));
        SceneManager.LoadScene("menu");
        _host.Step();
        Assert.Equal("menu", SceneManager.GetActiveScene().Name);
    }
}

/// <summary>
/// Here the test's own thread plays the main thread: it creates the host, steps it, and so runs the
/// posted work.
/// </summary>
public class MainThreadTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Background_work_posted_runs_on_the_next_frame_on_the_main_thread()
    {
        var mainId = Environment.CurrentManagedThreadId;
        var post = MainThread.Capture();
        // No managed thread id or frame count is negative, so -1 means "has not run yet".
        var ranOn = -1;
        long ranAtFrame = -1;
        var worker = new Thread(() => post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranAtFrame = Time.FrameCount;
        }));
        worker.Start();
        // After the join the work is certain to be posted, so the unchanged -1 shows that it waits
        // for a frame and does not run on the worker.
        worker.Join();
        Assert.Equal(-1, ranOn);
        _host.Step();
        Assert.Equal(mainId, ranOn);
        Assert.Equal(1, ranAtFrame);
    }

    [Fact]
    public void Work_posted_from_many_threads_at_once_runs_once_each_on_the_main_thread()
    {
        var post = MainThread.Capture();
        var mainId = Environment.CurrentManagedThreadId;
        // One slot per post, 8 threads times 100. The increments need no lock as long as the
        // posted work runs on the main thread, which offMain checks.
        var ran = new int[800];
        var offMain = 0;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // A fresh variable per pass, because the lambda would otherwise share the loop's i
                // and see its later value. Thread 3 at i = 7 gets slot 307.
                var k = t * 100 + i;
                post(() =>
                {
                    ran[k]++;
                    if (Environment.CurrentManagedThreadId != mainId) offMain++;
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        while (threads.Any(t => t.IsAlive)) _host.Step(); // frames run while the threads post
        threads.ForEach(t => t.Join());
        // Runs what was posted after the last frame of the loop above; without it some slots could
        // still be 0.
        _host.Step();
        Assert.All(ran, r => Assert.Equal(1, r));
        Assert.Equal(0, offMain);
    }

    [Fact]
    public void Work_posted_by_posted_work_runs_a_frame_later()
    {
        var frames = new List<long>();
        // The outer work runs in frame 1 and posts the inner one, which waits for frame 2. Work
        // that reposts itself therefore cannot hold up a frame forever.
        MainThread.Post(() =>
        {
            frames.Add(Time.FrameCount);
            MainThread.Post(() => frames.Add(Time.FrameCount));
        });
        _host.Step(3);
        Assert.Equal([1L, 2L], frames);
    }

    [Fact]
    public void Seeded_random_numbers_repeat()
    {
        Rng.InitState(42);
        var first = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1000)).ToArray();
        Rng.InitState(42);
        var second = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1000)).ToArray();
        Assert.Equal(first, second);
        // InRange includes both ends, so a value of exactly 3 would pass.
        Assert.All(Enumerable.Range(0, 100).Select(_ => Rng.Range(2f, 3f)), v => Assert.InRange(v, 2f, 3f));
    }

    [Fact]
    public void Run_until_stops_at_the_condition_or_the_cap()
    {
        Assert.True(_host.RunUntil(() => Time.FrameCount >= 10, maxFrames: 100));
        Assert.Equal(10, Time.FrameCount);
        // The cap counts frames of this call, not the total: 10 frames already passed plus 5 gives
        // 15.
        Assert.False(_host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(15, Time.FrameCount);
    }
}
