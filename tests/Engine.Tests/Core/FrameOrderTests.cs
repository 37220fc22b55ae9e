/*
 * Pins the order of the phases within one engine frame and the order in which components update.
 * Every participant appends a word to the one shared list, and the tests compare the whole list,
 * so an extra, missing or misplaced call fails. The headless host advances only when Step is
 * called, which lets a test set things up exactly between two frames.
 */
using System.Collections;
using Nubiro.Engine;

namespace Nubiro.Engine.Tests.Core;

public class FrameOrderTests : IDisposable
{
    /// <summary>
    /// At 50 frames per second a frame lasts 0.02 s, the same as the fixed step, so "fixed" is
    /// expected once in the frame.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FramesPerSecond = 50, FixedDeltaTime = 0.02f });
    private readonly List<string> _j = [];

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Component
    {
        public List<string> J = null!;
        public GameObject? DestroyInUpdate;
        protected internal override void Start() => J.Add("start");
        protected internal override void FixedUpdate() => J.Add("fixed");
        protected internal override void Update()
        {
            J.Add("update");
            // Asked for in the middle of the frame, yet "destroy" is expected only after "late",
            // "after" and "eof", because the destroy is deferred.
            EngineObject.Destroy(DestroyInUpdate);
        }
        protected internal override void LateUpdate() => J.Add("late");
    }

    private sealed class Victim : Component
    {
        public List<string> J = null!;
        protected internal override void OnDestroy() => J.Add("destroy");
    }

    private sealed class Phases(List<string> j) : IFrameSystem
    {
        public void BeforeUpdate(EngineRuntime runtime) => j.Add("before");
        public void AfterUpdate(EngineRuntime runtime) => j.Add("after");
        public void Draw(EngineRuntime runtime) => j.Add("draw");
    }

    [Fact]
    public void One_frame_runs_loads_posted_work_starts_physics_updates_routines_end_of_frame_destroys_and_draw_in_order()
    {
        _host.Runtime.Scenes.Add("next", _ => _j.Add("load"));
        // Gets frame 1 out of the way while nothing is recording, so the list holds frame 2 alone.
        _host.Step();
        // Everything below is set up between frame 1 and frame 2.
        var kept = new GameObject("kept");
        // The scene load comes first in the next frame, so the recorder's object has to outlive
        // it. The victim is its child and stays with it.
        EngineObject.DontDestroyOnLoad(kept);
        var victim = GameObject.Create("victim", kept.Transform).AddComponent<Victim>();
        victim.J = _j;
        var rec = kept.AddComponent<Recorder>();
        rec.J = _j;
        rec.DestroyInUpdate = victim.GameObject;
        rec.StartCoroutine(NextFrame());
        rec.StartCoroutine(EndOfFrame());
        // A delay of zero still waits for the frame: the call lands after the routines and before
        // the late updates.
        rec.Invoke(() => _j.Add("invoke"), 0f);
        MainThread.Post(() => _j.Add("posted"));
        SceneManager.LoadScene("next");
        _host.Runtime.AddSystem(new Phases(_j));

        _host.Step();

        Assert.Equal(["load", "posted", "start", "fixed", "before", "update", "routine", "invoke", "late", "after", "eof", "destroy", "draw"], _j);

        IEnumerator NextFrame()
        {
            // The routine starts between the frames and runs up to this yield, so the rest resumes
            // in frame 2, after the updates.
            yield return null;
            _j.Add("routine");
        }

        IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            _j.Add("eof");
        }
    }

    [Fact]
    public void Updates_run_in_creation_order_whatever_the_order_of_activation()
    {
        var a = new GameObject("a");
        a.SetActive(false);
        var first = a.AddComponent<Order>();
        var second = new GameObject("b").AddComponent<Order>();
        first.J = second.J = _j;
        _host.Step();
        a.SetActive(true);
        _host.Step(2);
        // Frame 1: only b; a, activated later, starts in frame 2 and, made first, updates before b from then on.
        Assert.Equal(["b@1", "a@2", "b@2", "a@3", "b@3"], _j);
    }

    private sealed class Order : Component
    {
        public List<string> J = null!;
        /// <summary>
        /// Writes name and frame number, such as "a@2", so the list shows both the order and the
        /// frame of each update.
        /// </summary>
        protected internal override void Update() => J.Add($"{GameObject.Name}@{Time.FrameCount}");
    }
}
