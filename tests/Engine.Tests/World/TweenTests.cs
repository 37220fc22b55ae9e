/*
 * Checks tweens by stepping the inherited Host a known number of frames and reading the driven
 * value. Sixty steps are one second at normal time scale, so a 0.5 s tween ends on step 30 and is
 * half-way on step 15. Completion callbacks raise counters or flags, which show whether a tween
 * ended by itself, was cancelled, or died with its object.
 */
using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Tweens;
using Nubiro.Engine.World;

namespace Nubiro.Engine.Tests.World;

public class TweenTests : WorldTestBase
{
    [Fact]
    public void Move_reaches_the_target_after_its_duration_and_completes_once()
    {
        var go = new GameObject("Mover");
        var completions = 0;
        Tween.Move(go, new Vector3(6, 3, 0), 0.5f).OnComplete(() => completions++);
        Host.Step(15); // 0.25 s
        Assert.Equal(3f, go.Transform.Position.X, 3);
        Assert.Equal(0, completions);
        Host.Step(15); // 0.5 s
        Assert.Equal(new Vector3(6, 3, 0), go.Transform.Position);
        Assert.Equal(1, completions);
        // Stepping on for a second would expose a finished tween that stayed registered and
        // reported completion again.
        Host.Step(60);
        Assert.Equal(1, completions);
        Assert.False(Tween.IsTweening(go));
    }

    [Fact]
    public void Eased_values_follow_the_curve_and_the_delay_holds_the_start()
    {
        var go = new GameObject("Scaler");
        Tween.Scale(go, new Vector3(3, 3, 1), 1f).SetEase(Ease.InQuad).SetDelay(0.5f);
        Host.Step(30); // delay just over
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
        Host.Step(30); // half-way through: 1 + 2 * 0.25
        // A linear tween would read 2 here, so this value tells the ease apart.
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 3);
        Host.Step(30);
        Assert.Equal(3f, go.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void Destroying_the_object_stops_its_tweens_without_completion()
    {
        var go = new GameObject("Doomed");
        var completed = false;
        Tween.Move(go, new Vector3(10, 0, 0), 1f).OnComplete(() => completed = true);
        Host.Step(30);
        // The position is kept so that the later comparison shows no movement after destruction.
        var x = go.Transform.Position.X;
        EngineObject.Destroy(go);
        Host.Step(60);
        Assert.False(completed);
        Assert.Equal(x, go.Transform.Position.X);
        // The count covers the whole tween system, so the tween must be removed, not merely idle.
        Assert.Equal(0, TweenSystem.Of(Host.Runtime).Count);
    }

    [Fact]
    public void Destroying_a_parent_stops_its_childs_tweens_even_on_their_last_frame()
    {
        var parent = new GameObject("Board");
        var go = GameObject.Create("Piece", parent.Transform);
        var completed = false;
        // 60 frames; the parent goes just before the last one.
        Tween.MoveLocal(go, new Vector3(10, 0, 0), 1f).OnComplete(() => completed = true);
        Host.Step(59);
        var x = go.Transform.LocalPosition.X;
        // The tween belongs to the child, but only the parent is destroyed. The next step would
        // finish the tween, so the destruction has to be noticed before that step can complete it.
        EngineObject.Destroy(parent);
        Host.Step(5);
        Assert.False(completed);
        Assert.Equal(x, go.Transform.LocalPosition.X);
        Assert.Equal(0, TweenSystem.Of(Host.Runtime).Count);
    }

    [Fact]
    public void Cancel_stops_every_tween_of_an_object()
    {
        var go = new GameObject("Cancelled");
        var done = 0;
        Tween.Move(go, new Vector3(10, 0, 0), 1f).OnComplete(() => done++);
        Tween.Rotate(go, 90, 1f).OnComplete(() => done++);
        Host.Step(10);
        Tween.Cancel(go);
        var rot = go.Transform.LocalRotation;
        // Ten plus 80 steps run well past the 60 that both tweens needed, so a survivor would have
        // completed.
        Host.Step(80);
        Assert.Equal(0, done);
        Assert.Equal(rot, go.Transform.LocalRotation);
    }

    [Fact]
    public void A_chained_tween_starts_from_where_the_first_ended()
    {
        var go = new GameObject("Chain");
        Tween.Move(go, new Vector3(4, 0, 0), 0.5f).OnComplete(() =>
            Tween.Move(go, new Vector3(4, 4, 0), 0.5f).SetEase(Ease.Linear));
        // The second tween is created inside the first one's completion callback, so the system
        // must accept new tweens while it is finishing one.
        Host.Step(30);
        Assert.Equal(new Vector3(4, 0, 0), go.Transform.Position);
        Host.Step(15);
        Assert.Equal(4f, go.Transform.Position.X, 4);
        // X staying at 4 shows that the start was read when the second tween began. Y is ideally 2
        // after 15 of 30 steps; at about 0.13 per frame, the range allows two frames of offset in
        // its start.
        Assert.InRange(go.Transform.Position.Y, 1.7f, 2.3f);
        Host.Step(30);
        Assert.Equal(new Vector3(4, 4, 0), go.Transform.Position);
    }

    [Fact]
    public void Ping_pong_loops_come_back_and_complete_after_all_loops()
    {
        float value = -1;
        var done = 0;
        // With no owner the tween drives just the callback. Each loop lasts 0.5 s: up to 10 by
        // step 30, back through 5 at step 45, and 0 at step 60, where the single completion comes.
        Tween.Value(null, 0f, 10f, 0.5f, v => value = v).SetLoops(2, LoopType.PingPong).OnComplete(() => done++);
        Host.Step(30);
        Assert.Equal(10f, value, 3);
        Host.Step(15);
        Assert.Equal(5f, value, 1);
        Host.Step(15);
        Assert.Equal(0f, value, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Fade_drives_the_alpha_of_sprite_renderers_in_the_object_and_its_children()
    {
        var root = new GameObject("Root");
        var a = root.AddComponent<SpriteRenderer>();
        var child = GameObject.Create("Child", root.Transform);
        var b = child.AddComponent<SpriteRenderer>();
        b.Color = new Color(1, 0, 0, 0.5f);
        Tween.Fade(root, 0f, 1f);
        Host.Step(30);
        Assert.Equal(0.5f, a.Color.A, 2);
        // Each renderer fades from its own alpha: half-way to 0, 1 becomes 0.5 and 0.5 becomes
        // 0.25. Red is checked to show that the other channels are left alone.
        Assert.Equal(0.25f, b.Color.A, 2);
        Assert.Equal(1f, b.Color.R);
        Host.Step(30);
        Assert.Equal(0f, a.Color.A);
        Assert.Equal(0f, b.Color.A);
    }

    [Fact]
    public void Tweens_use_scaled_time()
    {
        var go = new GameObject("Slow");
        Host.Runtime.TimeScale = 0.5f;
        Tween.Move(go, new Vector3(2, 0, 0), 1f);
        Host.Step(60); // one real second = half a game second
        Assert.Equal(1f, go.Transform.Position.X, 3);
    }
}
