/*
 * Runs three independent scene effects: a pooled flight of balloons, a stack of sprites that drops
 * in layer by layer, and a positional shake. The flight keeps its balloons in parallel arrays;
 * BuildPool fills them, Play launches them, and Update moves them and ends the flight once all are
 * inactive. A touch goes to the balloon's own script, which hides the picture, plays the pop and
 * then deactivates the object, and that inactive state is what the flight counts. The other two
 * effects wait for Play or VibrateForTime and share no state with the balloons.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.World;
using Nubiro.HostGame.Sound;

namespace Nubiro.HostGame.Celebrations;

/// <summary>A flight of 25 coloured balloons rising from below the screen; the child can pop them.</summary>
public sealed class BallonScript : Component
{
    public const int Count = 25;

    /// <summary>
    /// Parallel arrays: index i means the same balloon in all four.
    /// </summary>
    public GameObject[] allBallons = new GameObject[Count];
    public SpriteRenderer[] allImages = new SpriteRenderer[Count];
    public float[] speed = new float[Count];
    public BallonSelfScript[] scripts = new BallonSelfScript[Count];

    /// <summary>Builds one balloon under the given parent (the balloon template).</summary>
    public Func<Transform, GameObject> ballonTemplate = null!;
    public string[] hexColors = ["#EB138EFF", "#D71F2BFF", "#FFC50AFF", "#73B806FF", "#6F2C8DFF", "#F0F0F0FF", "#0070B5FF", "#F05A21FF"];
    public Color[] farby = [];
    public int colorCount;

    public Vector3 size1 = new(1, 1, 1), size2 = new(0.9f, 0.9f, 1), size3 = new(0.8f, 0.8f, 1), size4 = new(0.7f, 0.7f, 1);
    public float maxGrid = 6.5f, speedFrom = 1.5f, speedTo = 3.5f;
    public bool stop;
    public bool isPlaying;
    /// <summary>
    /// Counts the inactive balloons, not the active ones, and is recounted in each Update.
    /// </summary>
    public int iActiveCounter;
    private bool _built;

    protected override void Start() => BuildPool();

    /// <summary>Makes the 25 balloons once and hides the flight.</summary>
    public void BuildPool()
    {
        // Both Start and Play come here. The guard keeps a Start that runs after Play from
        // building a second pool and hiding the flight again.
        if (_built) return;
        _built = true;
        // An unreadable colour becomes white, so farby stays as long as hexColors.
        farby = hexColors.Select(h => Color.TryParseHex(h, out var c) ? c : Color.White).ToArray();
        colorCount = farby.Length;
        for (var i = 0; i < Count; i++)
        {
            var b = ballonTemplate(Transform);
            allBallons[i] = b;
            allImages[i] = b.GetComponent<SpriteRenderer>()!;
            scripts[i] = b.GetComponent<BallonSelfScript>()!;
            // Must run before any setColor, which does nothing while the renderers are unset.
            scripts[i].initBallon();
        }
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Restarts the pool from below. It does not activate the flight's own object, which the first
    /// BuildPool leaves hidden.
    /// </summary>
    public void Play()
    {
        BuildPool();
        iActiveCounter = 0;
        stop = false;
        isPlaying = true;
        for (var i = 0; i < Count; i++)
        {
            Respawn(i);
            allBallons[i].Name = "Ballon_" + i;
            allBallons[i].SetActive(true);
            scripts[i].setIdx(i);
            allBallons[i].Transform.LocalScale = RandomSize();
            SetRandomColor(i);
        }
    }

    /// <summary>
    /// Only ends the recycling: balloons in the air keep rising and are hidden once above maxGrid.
    /// </summary>
    public void Stop() => stop = true;

    private void Respawn(int i)
    {
        var y0 = Rng.Range(7f, 8.5f);
        // The 0.1 step in Z gives each balloon its own depth, from 0 for the first to 2.4 for the
        // last. With the default speeds, the climb to maxGrid takes about 4 to 10 seconds.
        allBallons[i].Transform.Position = new Vector3(Rng.Range(-9f, 9f), -y0, 0.1f * i + Transform.Position.Z);
        speed[i] = Rng.Range(speedFrom, speedTo);
    }

    private void SetRandomColor(int i)
    {
        var c = farby[Rng.Range(0, colorCount)];
        scripts[i].setColor(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Draws 0 to 99: 0-39 gives size1 (40%), 40-69 size2 (30%), 70-84 size3 (15%) and 85-99 size4
    /// (15%).
    /// </summary>
    public Vector3 RandomSize()
    {
        var r = Rng.Range(0, 100);
        if (r < 40) return size1;
        if (r < 70) return size2;
        if (r > 84) return size4;
        return size3;
    }

    protected override void Update()
    {
        iActiveCounter = 0;
        var dt = Time.DeltaTime;
        for (var i = 0; i < Count; i++)
        {
            var b = allBallons[i];
            // Entries are null until BuildPool has run.
            if (b is null) continue;
            var p = b.Transform.Position;
            // Popped, inactive balloons are moved too, so they also reach maxGrid and come back
            // while the flight is not stopped.
            b.Transform.Position = new Vector3(p.X, p.Y + speed[i] * dt, p.Z);
            if (b.Transform.Position.Y > maxGrid)
            {
                if (stop) b.SetActive(false);
                else
                {
                    Respawn(i);
                    // A pop switched the renderer and collider off; without this the recycled
                    // balloon would return unseen.
                    scripts[i].reset();
                    SetRandomColor(i);
                    b.SetActive(true);
                    b.Transform.LocalScale = RandomSize();
                }
            }
            if (isPlaying && !b.ActiveSelf) iActiveCounter++;
        }
        // The flight is over only when all 25 are inactive in the same pass.
        if (isPlaying && iActiveCounter == Count) isPlaying = false;
    }
}

/// <summary>One balloon: a touch pops it (sound, burst, pop frames), then it hides.</summary>
public sealed class BallonSelfScript : Component, IWorldPointerHandler
{
    public const string PopState = "ballon_pop_2";

    public Func<Transform, GameObject> popAnimation = null!;
    public Func<Transform, ParticleSystem>? psExplosion;
    public GameObject? popAnim;
    public Animator? animator;
    public SpriteRenderer? ballonRenderer, popRenderer;
    public BoxCollider2D? ballonCollider;
    public int ballonIdx;

    public void initBallon()
    {
        popAnim = popAnimation(Transform);
        // An active popAnim means a pop is in progress, which FixedUpdate relies on, so it starts
        // hidden.
        popAnim.SetActive(false);
        animator = popAnim.GetComponent<Animator>();
        ballonRenderer = GetComponent<SpriteRenderer>();
        popRenderer = popAnim.GetComponent<SpriteRenderer>();
        ballonCollider = GetComponent<BoxCollider2D>();
    }

    public void setColor(float r, float g, float b, float a)
    {
        if (ballonRenderer is null || popRenderer is null) return;
        var c = new Color(r, g, b, a);
        ballonRenderer.Color = c;
        // The pop frames take the same colour, so the burst balloon matches the whole one.
        popRenderer.Color = c;
    }

    public void reset()
    {
        if (ballonRenderer is not null) ballonRenderer.Enabled = true;
        if (ballonCollider is not null) ballonCollider.Enabled = true;
    }

    /// <summary>
    /// Hides the picture but leaves the object active, because the pop still has to play and
    /// FixedUpdate has to see it end.
    /// </summary>
    public void tmpDestroy()
    {
        if (ballonRenderer is not null) ballonRenderer.Enabled = false;
        if (ballonCollider is not null) ballonCollider.Enabled = false;
    }

    void IWorldPointerHandler.OnPointerDown(WorldPointerEvent e)
    {
        tmpDestroy();
        popBallon();
    }

    public void popBallon()
    {
        SoundManagerScript.instance?.playSfxPop();
        if (psExplosion is not null && ballonRenderer is not null)
        {
            var burst = psExplosion(Transform);
            burst.Transform.LocalPosition = Vector3.Zero;
            burst.GameObject.SetActive(true);
            burst.StartColor = ballonRenderer.Color;
            // The burst scales with the balloon: a scale of 0.7 gives particles of size 1.4.
            burst.StartSize = 2f * Transform.LocalScale.X;
            burst.Play();
            // Each pop makes a new burst, so it is removed after two seconds.
            Destroy(burst.GameObject, 2f);
        }
        if (popAnim is not null && animator is not null)
        {
            popAnim.SetActive(true);
            // FixedUpdate leaves the speed at 0 after a pop, so it must be set again before
            // playing.
            animator.Speed = 1f;
            animator.Play(PopState);
        }
    }

    protected override void FixedUpdate()
    {
        if (popAnim is null || animator is null || !popAnim.ActiveSelf) return;
        // Leaving the pop state is the sign that the animation has ended; only then is the whole
        // balloon deactivated.
        if (!animator.GetCurrentAnimatorStateInfo(0).IsName(PopState))
        {
            animator.Speed = 0;
            popAnim.SetActive(false);
            GameObject.SetActive(false);
        }
    }

    public void setIdx(int i) => ballonIdx = i;
    public int getIdx() => ballonIdx;
}

/// <summary>The falling hamburger: its layers drop in one after the other.</summary>
public sealed class HamburgerScript : Component
{
    public SpriteRenderer[] hbSprites = [];
    public float runT = 0.25f, delayT = 0.125f;
    public bool isPlaying;
    public Camera2D? cam;

    protected override void Start()
    {
        var c = cam ?? Camera2D.Main;
        if (c is null) return;
        // The world height of the screen point 300 pixels above the top edge.
        var y = c.ScreenToWorldPoint(new Vector2(0, -300)).Y - Transform.Position.Y;
        // Z is kept so the layers hold their depth order; only the height changes, and Play brings
        // it back to 0.
        foreach (var s in hbSprites) s.Transform.LocalPosition = new Vector3(0, y, s.Transform.LocalPosition.Z);
    }

    public void Play()
    {
        for (var i = 0; i < hbSprites.Length; i++)
        {
            var s = hbSprites[i];
            s.Color = Color.White;
            // Array order is drop order. With the defaults, layer 0 starts at 1.5 s and layer 4 at
            // 2 s, landing at 2.25 s.
            Nubiro.Engine.Tweens.Tween.MoveLocalY(s.GameObject, 0f, runT).SetDelay(1.5f + delayT * i);
        }
        isPlaying = true;
    }

    public void Stop() { }
}

/// <summary>Shakes its object for a while (the board when a piece snaps in).</summary>
public sealed class ScreenShake : Component
{
    public float shakeAmount = 0.7f;
    public float shakeTime;
    public bool shake;
    public bool shakeTest;
    public float shakeTestTime;
    /// <summary>
    /// The rest position, read once in Start. Shaking offsets from here, not from the current
    /// position, so the object cannot drift, but a move made elsewhere is overwritten during a
    /// shake.
    /// </summary>
    public Vector3 initialPosition;

    protected override void Start() => initialPosition = Transform.Position;

    public void VibrateForTime(float time, float amount)
    {
        // A call during a shake replaces the remaining time instead of adding to it.
        shakeTime = time;
        shakeAmount = amount;
        shake = true;
    }

    protected override void Update()
    {
        if (shakeTest)
        {
            shakeTest = false;
            VibrateForTime(shakeTestTime, shakeAmount);
        }
        if (!shake) return;
        if (shakeTime > 0)
        {
            Transform.Position = initialPosition + RandomInUnitSphere() * shakeAmount;
            shakeTime -= Time.DeltaTime;
        }
        else
        {
            // The first Update after the time has run out puts the object back exactly.
            Transform.Position = initialPosition;
            shake = false;
        }
    }

    /// <summary>
    /// Draws points in a cube until one falls inside the unit sphere, about two tries on average,
    /// so the offset never exceeds shakeAmount in length.
    /// </summary>
    private static Vector3 RandomInUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
