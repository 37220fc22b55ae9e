/*
 * Demonstrates a move with a ghost hand until the player picks a loose piece, and starts the
 * effects shown when the puzzle is complete. updateTutorial restarts the demonstration on a timer;
 * createTutorial clones piece 0, and from there each step starts the next through its tween's
 * OnComplete: scaleDownHand, pickTutorialPiece, leftPiece, hideShadow. The steps share _tweenLock
 * with real picks, and the first real pick ends them through destroyTutorial. Until BuildBoard has
 * made the pieces and found the hand, createTutorial does nothing.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Tweens;
using Nubiro.Engine.World;
using Nubiro.HostGame.Celebrations;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Sound;

namespace Nubiro.HostGame.Puzzle;

public sealed partial class PuzzleScript
{
    /// <summary>
    /// The hand's active state doubles as the "demonstration running" flag: destroyTutorial hides
    /// the hand, so a tween callback that still arrives stops here.
    /// </summary>
    private bool HandShown => _hand is not null && _hand.GameObject.ActiveSelf;

    /// <summary>Every 5 s while the tutorial runs, a new demonstration starts (the first on the first frame).</summary>
    public void updateTutorial()
    {
        if (!tutorialRun) return;
        _timer += Time.DeltaTime;
        // One round takes about 4.05 s (1 + 0.4 + 1 + 0.3, then 0.6 delay + 0.75 fade), so it ends
        // before the next begins; lengthening a step must keep the sum under 5 s.
        if (_timer >= 5f)
        {
            _timer = 0;
            createTutorial();
        }
    }

    public void createTutorial()
    {
        if (_hand is null || _pieces.Length == 0) return;
        if (tutorialPiece.Exists()) { Tween.Cancel(tutorialPiece); Destroy(tutorialPiece); }
        var clone = ClonePiece(_pieces[0]);
        clone.Name = "tutorial";
        var col = clone.GetComponent<BoxCollider2D>();
        // The clone carries an IndexScript, so with its collider on, a press could pick it like a
        // real piece.
        if (col is not null) col.Enabled = false;
        var img = clone.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!;
        img.Color = Color.White.WithAlpha(0.5f);
        // The ghost's shadow would show through its half-transparent picture as a dark patch: a faded piece
        // casts none.
        clone.Transform.GetChild(2).GameObject.SetActive(false);
        // Waits here, away from piece 0's place, until pickTutorialPiece puts it under the hand.
        clone.Transform.Position = new Vector3(-10, -10, 0);
        tutorialPiece = clone;

        // The previous round left the hand faded to zero, so colour and scale start afresh.
        _hand.Color = Color.White;
        _hand.GameObject.SetActive(true);
        _hand.Transform.LocalScale = Vector3.One;
        _hand.Transform.Position = new Vector3(0, 0, -5);
        var box = puzzlePosition[0];
        Tween.Move(_hand.GameObject, new Vector3(box.X, box.Y, -5), 1f).OnComplete(scaleDownHand);
    }

    public void scaleDownHand()
    {
        if (!HandShown) return;
        Tween.Scale(_hand!.GameObject, new Vector3(0.8f, 0.8f, 0.8f), 0.4f).OnComplete(pickTutorialPiece);
    }

    public void pickTutorialPiece()
    {
        if (!HandShown || !tutorialPiece.Exists()) return;
        var hp = _hand!.Transform.Position;
        // Smaller z is nearer the viewer: at -4.9 the piece lies just behind the hand at -5.
        tutorialPiece!.Transform.Position = new Vector3(hp.X, hp.Y, -4.9f);
        // Straightens and enlarges the clone in 0.2 s while the 1 s move runs, and holds
        // _tweenLock for that time.
        rotateAndScale(tutorialPiece);
        var target = puzzleCenters[0];
        Tween.Move(_hand.GameObject, target, 1f).OnComplete(leftPiece);
        Tween.Move(tutorialPiece, target, 1f);
    }

    public void leftPiece()
    {
        if (!HandShown) return;
        Tween.Scale(_hand!.GameObject, Vector3.One, 0.3f).OnComplete(hideShadow);
    }

    public void hideShadow()
    {
        if (!HandShown || !tutorialPiece.Exists()) return;
        tutorialPiece!.Transform.GetChild(2).GameObject.SetActive(false);
        // Counted from here, the hand is gone after 0.8 s and the piece after 1.35 s; the
        // invisible clone stays until the next round or destroyTutorial removes it.
        Tween.Fade(_hand!, 0f, 0.3f).SetDelay(0.5f);
        Tween.Fade(tutorialPiece, 0f, 0.75f).SetDelay(0.6f);
    }

    /// <summary>Ends the tutorial for good (the child picked a piece).</summary>
    public void destroyTutorial()
    {
        if (!tutorialRun) return;
        // The clone's animation may hold the lock, and Pick calls rotateAndScale right after this;
        // with the lock still set, the real piece would not straighten or grow.
        _tweenLock = false;
        tutorialRun = false;
        if (tutorialPiece.Exists()) { Tween.Cancel(tutorialPiece); Destroy(tutorialPiece); }
        tutorialPiece = null;
        if (_hand is not null)
        {
            Tween.Cancel(_hand.GameObject);
            _hand.GameObject.SetActive(false);
        }
    }

    /// <summary>A copy of a piece: the same mask, cut-out, shadow and transforms.</summary>
    private GameObject ClonePiece(GameObject src)
    {
        var copy = _pieceTemplate(Transform);
        copy.Transform.Position = src.Transform.Position;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        // Child order is fixed by the template: 0 mask, 1 picture, 2 shadow.
        for (var i = 0; i < 3; i++)
        {
            var s = src.Transform.GetChild(i);
            var d = copy.Transform.GetChild(i);
            d.LocalPosition = s.LocalPosition;
            d.LocalRotation = s.LocalRotation;
            d.LocalScale = s.LocalScale;
        }
        var sm = src.Transform.GetChild(0).GameObject.GetComponent<SpriteMask>()!;
        var dm = copy.Transform.GetChild(0).GameObject.GetComponent<SpriteMask>()!;
        dm.Sprite = sm.Sprite;
        dm.AlphaCutoff = sm.AlphaCutoff;
        var si = src.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!;
        var di = copy.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!;
        di.Sprite = si.Sprite;
        di.MaskInteraction = si.MaskInteraction;
        // Points at the clone's own mask, not the source's. CutPiece leaves pieces with baked
        // pictures and no mask interaction, so the copied setting draws the picture unmasked.
        di.Mask = dm;
        var ss2 = src.Transform.GetChild(2).GameObject.GetComponent<SpriteRenderer>()!;
        var ds = copy.Transform.GetChild(2).GameObject.GetComponent<SpriteRenderer>()!;
        ds.Sprite = ss2.Sprite;
        ds.Color = ss2.Color;
        // rotateAndScale reads baseRotation to straighten the clone; isPlaced is not copied.
        var sp = src.GetComponent<IndexScript>()!;
        var dp = copy.GetComponent<IndexScript>()!;
        (dp.pieceIdx, dp.baseRotation, dp.baseZPos) = (sp.pieceIdx, sp.baseRotation, sp.baseZPos);
        return copy;
    }

    /// <summary>Starts the celebration: two draws in three the picture's own effect, else the balloons.</summary>
    public void createEndParticles()
    {
        var page = GameDataManager.instance?.iActualPage ?? 0;
        var choice = CelebrationTable.Choose(page);
        LastCelebration = choice;
        var sound = SoundManagerScript.instance;
        switch (choice.Effect)
        {
            case CelebrationEffect.Balloons:
                sound?.Play(choice.Sound);
                if (bs is not null)
                {
                    // Activated before playing, because updateTimer switches the object off once
                    // the balloons have finished.
                    bs.GameObject.SetActive(true);
                    bs.Play();
                }
                break;
            case CelebrationEffect.Hamburger:
                if (hs is not null)
                {
                    hs.GameObject.SetActive(true);
                    hs.Play();
                }
                sound?.Play(choice.Sound);
                break;
            default:
                // An effect with no particle system in the scene still gets its sound.
                if (effects.TryGetValue(choice.Effect, out var ps))
                {
                    ps.GameObject.SetActive(true);
                    sound?.Play(choice.Sound);
                    ps.Play();
                }
                else
                {
                    sound?.Play(choice.Sound);
                }
                break;
        }
    }

    /// <summary>The celebration chosen at completion (for tests and the screenshots).</summary>
    public Celebration? LastCelebration { get; private set; }

    private Particle[]? tmpPart;

    /// <summary>While the drifting effect plays, its particles that left the screen on the left are removed.</summary>
    public void checkParticles()
    {
        if (ps6 is null || !ps6.IsPlaying) return;
        // Allocated on first use at the system's capacity and reused, so later frames allocate
        // nothing.
        tmpPart ??= new Particle[ps6.MaxParticles];
        var n = ps6.GetParticles(tmpPart);
        // Only the first n entries belong to this frame. A particle at x = -17 is ended, one at
        // -16.9 stays.
        for (var i = 0; i < n; i++)
            if (tmpPart[i].Position.X <= -17f) tmpPart[i].RemainingLifetime = 0;
        // Hands the edited entries back to the system so the zeroed lifetimes take effect.
        ps6.SetParticles(tmpPart, n);
    }
}
