/*
 * Drives an Animator through the test host's clock and checks which sprite, state and play count
 * result. The tests take a fresh Animator and SpriteRenderer on one object from Make, register
 * states built from Frames, start one with Play, and then move game time with Host.StepSeconds
 * before they look. A state has to be added before Play names it; an unknown name is logged and
 * changes nothing.
 */
using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.World;

namespace Nubiro.Engine.Tests.World;

public class AnimatorTests : WorldTestBase
{
    /// <summary>
    /// Cuts n sprites of 4x4 from one strip; the names f0, f1 and so on tell a test which frame is
    /// on show.
    /// </summary>
    private static Sprite[] Frames(int n)
    {
        var tex = new Texture2D(n * 4, 4);
        return Enumerable.Range(0, n).Select(i => Sprite.Create(tex, new Rect(i * 4, 0, 4, 4), new Vector2(0.5f, 0.5f), 100, default, "f" + i)).ToArray();
    }

    private (Animator, SpriteRenderer) Make()
    {
        var go = new GameObject("Anim");
        var sr = go.AddComponent<SpriteRenderer>();
        var an = go.AddComponent<Animator>();
        return (an, sr);
    }

    [Fact]
    public void A_looping_state_cycles_frames_and_counts_plays_in_normalised_time()
    {
        var (an, sr) = Make();
        // Four frames at 10 a second last 0.4 s. At 0.25 s frame 2 shows; at 0.5 s the state has
        // played 0.5 / 0.4 = 1.25 times and is 0.1 s into its second round, at f1.
        an.AddState("walk", Frames(4), frameRate: 10, loop: true);
        an.Play("walk");
        Assert.Equal("f0", sr.Sprite!.Name);
        Host.StepSeconds(0.25);
        Assert.Equal("f2", sr.Sprite!.Name);
        Host.StepSeconds(0.25);
        Assert.Equal(1.25f, an.NormalizedTime, 2);
        Assert.Equal("f1", sr.Sprite!.Name);
        var info = an.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("walk"));
        Assert.Equal(0.4f, info.Length, 4);
        Assert.False(an.IsInTransition(0));
    }

    [Fact]
    public void A_state_that_ends_holds_its_last_frame_and_reports_once()
    {
        var (an, sr) = Make();
        an.AddState("pop", Frames(3), frameRate: 30, loop: false);
        var finished = new List<string>();
        an.StateFinished += finished.Add;
        an.Play("pop");
        // The state lasts 3 / 30 = 0.1 s, so this runs far past its end and would expose a
        // repeated report.
        Host.StepSeconds(0.5);
        Assert.Equal(["pop"], finished);
        Assert.Equal("f2", sr.Sprite!.Name);
        Assert.True(an.NormalizedTime > 1f);
    }

    [Fact]
    public void A_finished_state_enters_its_next_state()
    {
        var (an, _) = Make();
        var f = Frames(2);
        an.AddState("ballon_pop_2", f, frameRate: 20, loop: false, nextState: "idle");
        an.AddState("idle", f, frameRate: 20, loop: true);
        an.Play("ballon_pop_2");
        // The state lasts 2 / 20 = 0.1 s: 0.05 s is inside it, 0.15 s in total is past it.
        Host.StepSeconds(0.05);
        Assert.Equal("ballon_pop_2", an.CurrentStateName);
        Host.StepSeconds(0.1);
        Assert.Equal("idle", an.CurrentStateName);
    }

    [Fact]
    public void Speed_scales_playback_and_zero_stops_it()
    {
        var (an, _) = Make();
        an.AddState("s", Frames(10), frameRate: 10, loop: true);
        an.Play("s");
        an.Speed = 0.5f;
        // Half a second at half speed is 0.25 s of a state that lasts one second.
        Host.StepSeconds(0.5);
        Assert.Equal(0.25f, an.NormalizedTime, 2);
        an.Speed = 0;
        Host.StepSeconds(1);
        Assert.Equal(0.25f, an.NormalizedTime, 2);
    }

    [Fact]
    public void Playing_an_unknown_state_logs_and_keeps_the_current_one()
    {
        var (an, _) = Make();
        an.AddState("a", Frames(1));
        an.Play("a");
        an.Play("nope");
        Assert.Equal("a", an.CurrentStateName);
        Assert.Contains(Logs.Lines(LogLevel.Error), l => l.Contains("nope"));
    }
}
