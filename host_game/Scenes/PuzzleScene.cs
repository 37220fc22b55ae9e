using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.World;
using Nubiro.HostGame.Celebrations;
using Nubiro.HostGame.Puzzle;
using Nubiro.HostGame.Data;

namespace Nubiro.HostGame.Scenes;

/// <summary>The puzzle scene "hra": camera, board, box, pieces' template, tutorial hand and the celebrations.</summary>
public static class PuzzleScene
{
    /// <summary>Where the board lies: right of the box, centred in height.</summary>
    public static readonly Vector3 BoardPosition = new(2.3f, 0f, 0f);

    /// <summary>
    /// The camera looks at the middle of what the scene shows, from the box's left column (its pieces' tabs reach
    /// x = -9.05 in the 3x2 cut) to the board frame's right edge (x = 8.29), so neither is cut at the screen edge.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(-0.3f, 0f, -10f);

    public static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera");
        camGo.Transform.Position = CameraPosition;
        var cam = camGo.AddComponent<Camera2D>();
        cam.BackgroundColor = new Color(0.55f, 0.8f, 0.95f, 1f);
        camGo.AddComponent<ResizeCameraSize>().cam = cam;
        var shake = camGo.AddComponent<ScreenShake>();

        var bg = new GameObject("Background");
        bg.Transform.Position = new Vector3(0, 0, 50);
        var bgr = bg.AddComponent<SpriteRenderer>();
        bgr.Sprite = HostAssets.Art("HostGame/UI/bg_puzzle", 1080f / 12f);
        bg.AddComponent<CoverCameraView>().cam = cam;

        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(-6.2f, 0, 20);
        box.AddComponent<SpriteRenderer>().Sprite = HostAssets.Art("HostGame/Puzzle/box", 100f);

        var board = new GameObject("Board");
        board.Transform.Position = BoardPosition;
        var frame = GameObject.Create("Frame", board.Transform);
        frame.Transform.LocalPosition = new Vector3(0, 0, 4);
        frame.AddComponent<SpriteRenderer>().Sprite = HostAssets.Art("HostGame/Puzzle/board_frame", HostAssets.PicturePpu);
        var picture = GameObject.Create("Picture", board.Transform);
        picture.Transform.LocalPosition = new Vector3(0, 0, 3);
        picture.AddComponent<SpriteRenderer>();

        var holder = new GameObject("Puzzle");
        holder.Transform.Position = new Vector3(BoardPosition.X, BoardPosition.Y, 0);
        var hand = GameObject.Create("Hand", holder.Transform);
        var handR = hand.AddComponent<SpriteRenderer>();
        handR.Sprite = HostAssets.Art("HostGame/Puzzle/hand", 100f, 0.38f, 0.94f);
        handR.SortingOrder = 10;
        hand.SetActive(false);

        var puzzle = holder.AddComponent<PuzzleScript>();
        puzzle.goMainBoard = board;
        puzzle.sceneCamera = cam;
        puzzle.ss = shake;
        puzzle._pieceTemplate = CreatePiece;
        puzzle.tiles = [HostAssets.Mask(0), HostAssets.Mask(1), HostAssets.Mask(2), HostAssets.Mask(3)];

        puzzle.ps3 = Sparkle();
        BuildEffects(puzzle);
        puzzle.bs = BuildBalloons();
        puzzle.hs = BuildHamburger(cam);
        // Stand-alone piece shadows; the board draws its own, so none are made here.
        new GameObject("Shadows").AddComponent<ShadowsScript>();
    }

    /// <summary>The piece template: collider and record on the root; mask, cut-out and shadow as children 0, 1, 2.</summary>
    public static GameObject CreatePiece(Transform parent)
    {
        var piece = GameObject.Create("piece", parent);
        piece.AddComponent<BoxCollider2D>();
        piece.AddComponent<IndexScript>();
        var mask = GameObject.Create("Mask", piece.Transform);
        mask.AddComponent<SpriteMask>();
        var image = GameObject.Create("Image", piece.Transform);
        image.AddComponent<SpriteRenderer>().MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        var shadow = GameObject.Create("Shadow", piece.Transform);
        shadow.Transform.LocalPosition = new Vector3(0.07f, -0.07f, 0.01f);
        shadow.AddComponent<SpriteRenderer>().Color = new Color(0f, 0f, 0f, 0.35f);
        return piece;
    }

    private static ParticleSystem Effect(string name, string sprite, Vector3 position, float rotation)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalRotation = rotation;
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Sprite = HostAssets.Art("HostGame/Particles/" + sprite, 100f);
        ps.Shape = ParticleShape.Box;
        ps.BoxSize = new Vector2(19f, 0.5f);
        ps.Looping = true;
        ps.Duration = 6f;
        ps.RateOverTime = 18f;
        ps.StartLifetime = new FloatRange(4f, 6f);
        ps.StartSpeed = new FloatRange(2f, 3.5f);
        ps.StartSize = new FloatRange(0.5f, 0.9f);
        ps.StartRotation = new FloatRange(0f, 360f);
        ps.AngularVelocity = new FloatRange(-90f, 90f);
        ps.SortingOrder = 20;
        go.SetActive(false);
        return ps;
    }

    private static ParticleSystem Falling(string name, string sprite) => Effect(name, sprite, new Vector3(0, 6.5f, -9), 180f);

    private static void BuildEffects(PuzzleScript p)
    {
        var rain = Falling("ps12", "raindrop");
        rain.StartSpeed = new FloatRange(7f, 9f);
        rain.RateOverTime = 60f;
        rain.StartRotation = new FloatRange(0f);
        rain.AngularVelocity = new FloatRange(0f);
        rain.StartSize = new FloatRange(0.3f, 0.5f);
        rain.StartLifetime = new FloatRange(2f);
        p.effects[CelebrationEffect.ps12] = rain;

        var confetti = Falling("ps", "confetti");
        confetti.RateOverTime = 50f;
        confetti.StartColor = new ColorRange(new Color(1f, 0.2f, 0.5f, 1f), new Color(0.2f, 0.6f, 1f, 1f));
        confetti.StartSize = new FloatRange(0.25f, 0.45f);
        p.effects[CelebrationEffect.ps] = confetti;

        var wind = Effect("ps15", "leaf", new Vector3(-10f, 0, -9), -90f);
        wind.BoxSize = new Vector2(10f, 0.5f);
        wind.StartSpeed = new FloatRange(5f, 8f);
        p.effects[CelebrationEffect.ps15] = wind;

        p.effects[CelebrationEffect.ps17] = Falling("ps17", "feather_chick");
        p.effects[CelebrationEffect.ps10] = Falling("ps10", "button");
        var bees = Effect("ps16", "bee", new Vector3(-10f, 0, -9), -90f);
        bees.BoxSize = new Vector2(8f, 0.5f);
        bees.StartRotation = new FloatRange(-10f, 10f);
        bees.AngularVelocity = new FloatRange(-20f, 20f);
        p.effects[CelebrationEffect.ps16] = bees;
        var snow = Falling("ps9", "snowflake");
        snow.StartSpeed = new FloatRange(1f, 2f);
        snow.RateOverTime = 30f;
        snow.StartLifetime = new FloatRange(7f, 9f);
        snow.StartSize = new FloatRange(0.3f, 0.7f);
        p.effects[CelebrationEffect.ps9] = snow;
        p.effects[CelebrationEffect.ps11] = Falling("ps11", "feather");
        p.effects[CelebrationEffect.ps4] = Falling("ps4", "flower");
        var apples = Falling("ps7", "apple");
        apples.GravityModifier = 0.2f;
        apples.RateOverTime = 10f;
        p.effects[CelebrationEffect.ps7] = apples;

        // The drifting effect whose particles are removed once they leave the screen on the left.
        var drift = Effect("ps6", "star", new Vector3(10f, 0, -9), 90f);
        p.ps6 = drift;
    }

    private static ParticleSystem Sparkle()
    {
        var go = new GameObject("ps3");
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.Sprite = HostAssets.Art("HostGame/Particles/sparkle", 100f);
        ps.Shape = ParticleShape.Box;
        ps.BoxSize = Vector2.One;
        ps.EmitFromEdge = true;
        ps.RateOverTime = 0;
        ps.Bursts.Add(new ParticleBurst(0f, 24));
        ps.StartLifetime = new FloatRange(0.4f, 0.7f);
        ps.StartSpeed = new FloatRange(0.3f, 0.8f);
        ps.StartSize = new FloatRange(0.25f, 0.45f);
        ps.ColorOverLifetime = true;
        ps.SortingOrder = 15;
        return ps;
    }

    private static BallonScript BuildBalloons()
    {
        var go = new GameObject("Balloons");
        go.Transform.Position = new Vector3(0, 0, -9.5f);
        var bs = go.AddComponent<BallonScript>();
        var balloonSprite = HostAssets.Art("HostGame/Balloons/balloon", 100f);
        var popFrames = Enumerable.Range(0, 4).Select(i => HostAssets.Art($"HostGame/Balloons/balloon_pop_{i}", 100f)).ToArray();
        var shard = HostAssets.Art("HostGame/Balloons/balloon_shard", 100f);
        bs.ballonTemplate = parent =>
        {
            var b = GameObject.Create("Ballon", parent);
            var r = b.AddComponent<SpriteRenderer>();
            r.Sprite = balloonSprite;
            r.SortingOrder = 30;
            b.AddComponent<BoxCollider2D>().Size = new Vector2(1.9f, 2.3f);
            var self = b.AddComponent<BallonSelfScript>();
            self.popAnimation = t =>
            {
                var pop = GameObject.Create("Pop", t);
                var pr = pop.AddComponent<SpriteRenderer>();
                pr.SortingOrder = 31;
                var anim = pop.AddComponent<Animator>();
                anim.Target = pr;
                anim.AddState(BallonSelfScript.PopState, popFrames, 16f, loop: false, nextState: "ballon_pop_end");
                anim.AddState("ballon_pop_end", [popFrames[^1]], 1f, loop: true);
                return pop;
            };
            self.psExplosion = t =>
            {
                var e = GameObject.Create("Burst", t);
                var ps = e.AddComponent<ParticleSystem>();
                ps.PlayOnAwake = false;
                ps.Looping = false;
                ps.Duration = 0.3f;
                ps.Sprite = shard;
                ps.Shape = ParticleShape.Circle;
                ps.ShapeRadius = 0.3f;
                ps.RateOverTime = 0;
                ps.Bursts.Add(new ParticleBurst(0f, 14));
                ps.StartLifetime = new FloatRange(0.4f, 0.8f);
                ps.StartSpeed = new FloatRange(2f, 4f);
                ps.SizeOverLifetimeEnd = 0.2f;
                ps.SortingOrder = 32;
                return ps;
            };
            return b;
        };
        return bs;
    }

    private static readonly string[] HamburgerLayers = ["0_bun_bottom", "1_patty", "2_cheese", "3_lettuce", "4_tomato", "5_bun_top"];

    private static HamburgerScript BuildHamburger(Camera2D cam)
    {
        var go = new GameObject("Hamburger");
        go.Transform.Position = new Vector3(PuzzleScene.BoardPosition.X, -1.5f, -9f);
        var hs = go.AddComponent<HamburgerScript>();
        hs.cam = cam;
        var list = new List<SpriteRenderer>();
        for (var i = 0; i < HamburgerLayers.Length; i++)
        {
            var layer = GameObject.Create("Layer" + i, go.Transform);
            layer.Transform.LocalPosition = new Vector3(0, 0, -0.01f * i);
            var r = layer.AddComponent<SpriteRenderer>();
            r.Sprite = HostAssets.Art("HostGame/Hamburger/hamburger_" + HamburgerLayers[i], 100f);
            r.SortingOrder = 25 + i;
            list.Add(r);
        }
        hs.hbSprites = [.. list];
        return hs;
    }
}

/// <summary>Sets the camera's orthographic size by its aspect ratio so the board and the box fit.</summary>
public sealed class ResizeCameraSize : Component
{
    public Camera2D? cam;

    /// <summary>
    /// Half the width the scene needs, from the camera's x: a piece in the box's left column, tilted any way, reaches
    /// x = -9.54 with its picture's corners (the 3x2 cut), the board frame's right edge lies at x = 8.29.
    /// </summary>
    public const float HalfWidthShown = 9.3f;

    /// <summary>The half width the table's size shows at 4:3 (6.6 x 4/3), where it holds again.</summary>
    public const float HalfWidthAtFourThirds = 6.6f * 4f / 3f;

    /// <summary>
    /// The size the camera takes: the table's, but at 5:4 and narrower (squares, portrait), where the table's width
    /// falls short, as tall as needed for the scene's whole width to stay inside the window; between 5:4 and 4:3,
    /// where the table's 6.6 shows too little width, the width shown goes over from the one to the other.
    /// </summary>
    public static float FittingSize(float a)
    {
        if (a <= 1.25f) return HalfWidthShown / a;
        if (a >= 4f / 3f) return SizeFor(a);
        var t = (a - 1.25f) / (4f / 3f - 1.25f);
        return Math.Max(SizeFor(a), float.Lerp(HalfWidthShown, HalfWidthAtFourThirds, t) / a);
    }

    /// <summary>The size table by aspect ratio; shapes it does not name get 5.5.</summary>
    public static float SizeFor(float a) => a switch
    {
        > 1.75f and < 1.8f => 5f,
        > 1.65f and <= 1.75f => 5.4f,
        > 1.55f and <= 1.65f => 5.6f,
        > 1.35f and <= 1.55f => 6f,
        > 1.25f and <= 1.35f => 6.6f,
        _ => 5.5f,
    };

    private float _aspect = -1;

    protected override void Start() => Apply();

    /// <summary>A window resized while the puzzle runs gets the size of its new shape.</summary>
    protected override void Update() => Apply();

    private void Apply()
    {
        var c = cam ?? Camera2D.Main;
        if (c is null || c.Aspect == _aspect) return;
        _aspect = c.Aspect;
        c.OrthographicSize = FittingSize(_aspect);
    }
}
