using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Engine.World;

namespace Nubiro.HostGame.Celebrations;

/// <summary>
/// Draws a particle system inside an interface layer, with a given material (the particles' sprite). The system
/// lives on the same object but is switched off as a world component (so the world camera does not draw it
/// too); this renderer advances it every frame and draws it in the rect's local space, one unit a reference pixel.
/// </summary>
public sealed class UIParticleRenderer : Graphic
{
    public ParticleSystem? System { get; private set; }

    /// <summary>The material the particles are drawn with.</summary>
    public Sprite? Material
    {
        get => System?.Sprite;
        set { if (System is not null) System.Sprite = value; }
    }

    /// <summary>Adds the renderer and its particle system to an interface object.</summary>
    public static UIParticleRenderer AddTo(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.Enabled = false;
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        var r = go.AddComponent<UIParticleRenderer>();
        r.System = ps;
        r.RaycastTarget = false;
        return r;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // As a world system would on being shown.
        if (System is { PlayOnAwake: true, IsPlaying: false }) System.Play();
    }

    protected override void Update() => System?.Simulate(Time.DeltaTime);

    public override void Populate(in UiDrawContext ctx)
    {
        var ps = System;
        if (ps is null || ps.ParticleCount == 0) return;
        // DrawParticles maps through the object's own local-to-world first: undo it, then go local-to-screen.
        if (!Matrix3x2.Invert(ps.Transform.LocalToWorld, out var worldToLocal)) return;
        var lossy = MathF.Abs(ps.Transform.LossyScale.X);
        var perUnit = lossy > 1e-6f ? ctx.Scale / lossy : ctx.Scale;
        ps.DrawParticles(ctx.List, worldToLocal * ctx.LocalToScreen, perUnit);
    }
}

/// <summary>
/// An interface screen's particle show: of its four effects one is shown at random with a random material.
/// The first effect and the first material are never drawn.
/// </summary>
public sealed class ParticleSimpleUI : Component
{
    private sealed class Slot { public ParticleSimpleUI? Instance; }

    /// <summary>The current runtime's show in use.</summary>
    public static ParticleSimpleUI? instance_
    {
        get => EngineRuntime.Current.Local<Slot>().Instance;
        private set => EngineRuntime.Current.Local<Slot>().Instance = value;
    }

    public static readonly string[] EffectNames = ["ParticleUp", "ParticleDown", "ParticleCircleOut", "ParticleCircleIn"];
    public const string OffLine = "AnimationOff";

    public Sprite[] ParticleMaterials = [];
    public GameObject?[] effects = new GameObject?[4];
    public int shownEffect = -1;
    public int shownMaterial = -1;

    // The screen's own show is the one in use: it lives and dies with its scene.
    protected override void Awake() => instance_ = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance_, this)) instance_ = null;
    }

    protected override void Start()
    {
        for (var i = 0; i < EffectNames.Length; i++)
        {
            effects[i] = Transform.Find(EffectNames[i])?.GameObject;
            if (effects[i] is null) Log.Warning($"ParticleSimpleUI: no effect '{EffectNames[i]}'.");
        }
        foreach (var e in effects)
        {
            e?.SetActive(false);
            Log.Info(OffLine);
        }
        if (ParticleMaterials.Length < 2)
        {
            Log.Warning("ParticleSimpleUI: needs at least two materials; nothing shown.");
            return;
        }
        Show(Rng.Range(1, EffectNames.Length), Rng.Range(1, ParticleMaterials.Length));
    }

    /// <summary>Shows effect <paramref name="effect"/> with material <paramref name="material"/>, hiding the one shown before.</summary>
    public void Show(int effect, int material)
    {
        if (effect < 0 || effect >= effects.Length || material < 0 || material >= ParticleMaterials.Length) return;
        if (shownEffect >= 0 && shownEffect < effects.Length) effects[shownEffect]?.SetActive(false);
        var go = effects[effect];
        if (go is null) return;
        var renderer = go.GetComponent<UIParticleRenderer>();
        if (renderer is not null)
        {
            renderer.Material = ParticleMaterials[material];
            renderer.System?.Stop(clear: true);
        }
        go.SetActive(true);
        shownEffect = effect;
        shownMaterial = material;
    }
}

/// <summary>
/// A looping balloon animation: the balloon shows at a random spot, plays its animation at 0.4 speed, and as
/// soon as the animation has left its state "test4" it starts again somewhere else. While a screen of the kit covers
/// the whole window it waits where it is: nothing of it shows then.
/// </summary>
public sealed class ballonsScript : Component
{
    public const string LoopState = "test4";
    public const float AnimationSpeed = 0.4f;

    public GameObject? animationObject;
    public Animator? animator;
    private bool _held;

    protected override void Start() => Restart();

    private void Restart()
    {
        if (animationObject is null) return;
        animationObject.SetActive(true);
        animationObject.Transform.Position = new Vector3(Rng.Range(-4, 4), Rng.Range(-4, 4), 0);
        if (animator is null) return;
        animator.Speed = AnimationSpeed;
        animator.Play(LoopState);
    }

    protected override void Update()
    {
        if (animationObject is null || animator is null || !animationObject.ActiveSelf) return;
        if (Nubiro.UI.NubiroUI.IsSdkOpen && RenderSystem.Of(GameObject.Runtime).IsCovered(WorldRenderer.Of(GameObject.Runtime)))
        {
            animator.Speed = 0;
            _held = true;
            return;
        }
        if (_held)
        {
            _held = false;
            animator.Speed = AnimationSpeed;
        }
        if (animator.GetCurrentAnimatorStateInfo(0).IsName(LoopState)) return;
        animator.Speed = 0;
        animationObject.SetActive(false);
        Restart();
    }
}

/// <summary>
/// A test of emitting from a sprite's shape: shows the sprite at <see cref="fScale"/>, builds a mesh of its opaque
/// area (vertices at z = 0, texture coordinates, triangles) and emits the particle effect from that mesh.
/// </summary>
#pragma warning disable CS8981 // the component's name in the game's scenes is all lower case
public sealed class test : Component
#pragma warning restore CS8981
{
    public Sprite? tmpSpr;
    public SpriteRenderer? spriteRenderer;
    public ParticleSystem? ps;
    public float fScale = 3f;
    /// <summary>Particles per second emitted from the mesh.</summary>
    public float rate = 40f;

    public SpriteShapeMesh? Mesh { get; private set; }
    private float _accumulator;
    private Particle[] _buffer = new Particle[64];

    protected override void Start()
    {
        if (tmpSpr is null || ps is null) return;
        if (spriteRenderer is not null)
        {
            spriteRenderer.Sprite = tmpSpr;
            spriteRenderer.Transform.LocalScale = new Vector3(1, 1, 0) * fScale;
        }
        Mesh = SpriteShapeMesh.Build(tmpSpr);
        ps.Transform.LocalScale = Vector3.One * fScale;
        // The shape is this mesh: the system itself emits nothing, this component places every new particle.
        ps.RateOverTime = 0;
        ps.Shape = ParticleShape.Point;
        ps.Play();
    }

    protected override void Update()
    {
        if (ps is null || Mesh is null || Mesh.Triangles.Length == 0 || !ps.IsEmitting) return;
        _accumulator += rate * Time.DeltaTime;
        var n = (int)_accumulator;
        if (n <= 0) return;
        _accumulator -= n;
        var before = ps.ParticleCount;
        ps.Emit(n);
        var count = ps.ParticleCount;
        if (count == before) return;
        if (_buffer.Length < count) _buffer = new Particle[Math.Max(count, _buffer.Length * 2)];
        ps.GetParticles(_buffer);
        for (var i = before; i < count; i++)
        {
            var p = Mesh.RandomPoint(Rng.Value, Rng.Value, Rng.Value);
            _buffer[i].Position = new Vector3(p, 0);
        }
        ps.SetParticles(_buffer, count);
    }
}

/// <summary>A triangle mesh covering a sprite's opaque pixels, in the sprite's local units (pivot at the origin).</summary>
public sealed class SpriteShapeMesh
{
    public Vector3[] Vertices { get; }
    public Vector2[] Uvs { get; }
    public int[] Triangles { get; }
    private readonly float[] _cumulativeArea;

    private SpriteShapeMesh(Vector3[] v, Vector2[] uv, int[] tri)
    {
        Vertices = v;
        Uvs = uv;
        Triangles = tri;
        _cumulativeArea = new float[tri.Length / 3];
        var total = 0f;
        for (var t = 0; t < _cumulativeArea.Length; t++)
        {
            var a = Vertices[tri[3 * t]];
            var b = Vertices[tri[3 * t + 1]];
            var c = Vertices[tri[3 * t + 2]];
            total += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
            _cumulativeArea[t] = total;
        }
    }

    public float Area => _cumulativeArea.Length == 0 ? 0 : _cumulativeArea[^1];

    /// <summary>
    /// Covers the sprite with a grid of <paramref name="cells"/> x <paramref name="cells"/> cells and keeps, as two
    /// triangles each, the cells where some pixel's alpha exceeds <paramref name="alphaCutOff"/>.
    /// </summary>
    public static SpriteShapeMesh Build(Sprite sprite, int cells = 16, float alphaCutOff = 0.1f)
    {
        var tex = sprite.Texture;
        var r = sprite.Rect;
        var w = Math.Max(1, (int)MathF.Round(r.Width));
        var h = Math.Max(1, (int)MathF.Round(r.Height));
        var nx = Math.Clamp(cells, 1, w);
        var ny = Math.Clamp(cells, 1, h);
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        var index = new Dictionary<(int, int), int>();
        var cut = (byte)Math.Clamp(alphaCutOff * 255f, 0f, 255f);

        int Vertex(int gx, int gy)
        {
            if (index.TryGetValue((gx, gy), out var i)) return i;
            var px = gx * (float)w / nx;   // sprite pixels from the left
            var py = gy * (float)h / ny;   // sprite pixels from the bottom
            verts.Add(new Vector3((px - sprite.Pivot.X * r.Width) / sprite.PixelsPerUnit, (py - sprite.Pivot.Y * r.Height) / sprite.PixelsPerUnit, 0));
            uvs.Add(new Vector2(px / w, py / h));
            index[(gx, gy)] = verts.Count - 1;
            return verts.Count - 1;
        }

        for (var gy = 0; gy < ny; gy++)
            for (var gx = 0; gx < nx; gx++)
            {
                if (!CellOpaque(tex, r, w, h, gx * w / nx, (gx + 1) * w / nx, gy * h / ny, (gy + 1) * h / ny, cut)) continue;
                var a = Vertex(gx, gy);
                var b = Vertex(gx + 1, gy);
                var c = Vertex(gx + 1, gy + 1);
                var d = Vertex(gx, gy + 1);
                tris.AddRange([a, b, c, a, c, d]);
            }
        return new SpriteShapeMesh([.. verts], [.. uvs], [.. tris]);
    }

    private static bool CellOpaque(Texture2D tex, Rect r, int w, int h, int x0, int x1, int y0, int y1, byte cut)
    {
        var px = tex.Pixels;
        for (var y = y0; y < Math.Max(y1, y0 + 1) && y < h; y++)
        {
            // Rows from the bottom of the sprite rect; the pixel buffer's row 0 is the texture's top.
            var ty = tex.Height - 1 - ((int)r.Y + y);
            if (ty < 0 || ty >= tex.Height) continue;
            for (var x = x0; x < Math.Max(x1, x0 + 1) && x < w; x++)
            {
                var tx = (int)r.X + x;
                if (tx < 0 || tx >= tex.Width) continue;
                if (px[(ty * tex.Width + tx) * 4 + 3] > cut) return true;
            }
        }
        return false;
    }

    /// <summary>A point spread evenly over the mesh's area, from three numbers in [0, 1).</summary>
    public Vector2 RandomPoint(float pick, float u, float v)
    {
        if (_cumulativeArea.Length == 0) return Vector2.Zero;
        var target = pick * Area;
        var t = Array.BinarySearch(_cumulativeArea, target);
        if (t < 0) t = ~t;
        t = Math.Min(t, _cumulativeArea.Length - 1);
        if (u + v > 1) { u = 1 - u; v = 1 - v; }
        var a = Vertices[Triangles[3 * t]];
        var b = Vertices[Triangles[3 * t + 1]];
        var c = Vertices[Triangles[3 * t + 2]];
        var p = a + (b - a) * u + (c - a) * v;
        return new Vector2(p.X, p.Y);
    }
}
