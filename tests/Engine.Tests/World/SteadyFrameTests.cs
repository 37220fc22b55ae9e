/*
 * Builds a busy world of masked sprites, colliders, endless tweens, particles, an animator and a
 * UI button, then checks that stepping it allocates no managed memory. A warm-up of 60 steps comes
 * first, so that one-time allocations stay out of the measurement, and 120 measured steps follow.
 * The other assertions prove that the scene was really at work while it was measured.
 */
using System.Numerics;
using Nubiro.Engine.Input;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Tweens;
using Nubiro.Engine.UI;
using Nubiro.Engine.World;

namespace Nubiro.Engine.Tests.World;

public class SteadyFrameTests : WorldTestBase
{
    private sealed class Hover : Component, IWorldPointerHandler
    {
        public int Enters;
        public void OnPointerEnter(WorldPointerEvent e) => Enters++;
    }

    [Fact]
    public void A_running_world_allocates_nothing_per_frame()
    {
        MakeCamera();
        var input = ScriptedInput.Install(Host.Runtime);
        var tex = Gradient(64, 64);
        var mask = Texture2D.Solid(32, 32, Color.White, "maskTex");
        for (var i = 0; i < 4; i++)
        {
            var piece = new GameObject("Piece" + i);
            piece.Transform.Position = new Vector3(-3 + i * 2, 0, 0);
            GameObject.Create("Mask", piece.Transform).AddComponent<SpriteMask>().Sprite = Sprite.Create(mask, 32, "mask");
            var sr = GameObject.Create("Picture", piece.Transform).AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(tex, 32, "pic");
            sr.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
            piece.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(tex, 64, "shadow");
            piece.AddComponent<BoxCollider2D>().Size = new Vector2(1.5f, 1.5f);
            piece.AddComponent<Hover>();
            // The endless loop matters: a single 2 s turn would end at step 120, in the middle of
            // the measured steps 61 to 180.
            Tween.Rotate(piece, 360, 2f).SetLoops(-1);
        }
        var fx = new GameObject("Particles").AddComponent<ParticleSystem>();
        fx.Looping = true;
        fx.RateOverTime = 40;
        fx.StartLifetime = new FloatRange(0.5f, 1f);
        fx.ColorOverLifetime = true;
        fx.Play();
        var anim = new GameObject("Anim");
        anim.AddComponent<SpriteRenderer>();
        anim.AddComponent<Animator>().AddState("loop", [Sprite.Create(tex, 32, "a"), Sprite.Create(mask, 32, "b")], 8, loop: true);
        var canvas = UiBuilder.Canvas("Canvas", new Vector2(1280, 720), screenSize: new Vector2(1280, 720));
        UiBuilder.Button("Button", canvas.Transform, new Vector2(500, 300), new Vector2(100, 40), "OK");
        // The pointer rests over a piece, so hit-testing of the world and the UI runs every frame.
        input.Move(640 - 72, 360);
        // One second is also the longest particle lifetime, so by then particles are dying as well
        // as being born.
        Host.Step(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(120);
        // The difference is taken before any assertion or lookup, since those may allocate
        // themselves. The counter covers the current thread alone.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(fx.ParticleCount > 0);
        // Exactly one enter shows that the pointer did hit the piece, and that its turning under a
        // resting pointer raised no further enters.
        Assert.Equal(1, GameObject.FindByName("Piece1")!.GetComponent<Hover>()!.Enters);
        Assert.Equal(0, allocated);
    }
}
