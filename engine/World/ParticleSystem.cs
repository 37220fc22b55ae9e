using System.Numerics;
using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.World;

/// <summary>A number picked uniformly between Min and Max each time (Min == Max for a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float constant) : this(constant, constant) { }
    public float Pick(Random r) => Min == Max ? Min : Min + (float)r.NextDouble() * (Max - Min);
    public static implicit operator FloatRange(float v) => new(v, v);
}

/// <summary>A colour picked between two colours each time (the same for a constant).</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public ColorRange(Color constant) : this(constant, constant) { }
    public Color Pick(Random r) => Min == Max ? Min : Color.LerpUnclamped(Min, Max, (float)r.NextDouble());
    public static implicit operator ColorRange(Color c) => new(c, c);
}

public enum ParticleShape { Point, Circle, Box, Cone }
public enum ParticleSimulationSpace { Local, World }

/// <summary>A burst: <see cref="Count"/> particles at <see cref="Time"/> seconds into the cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/>.</summary>
public sealed record ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>One live particle. Position and velocity are in world units, in the simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Degrees about z.</summary>
    public float Rotation;
    public float AngularVelocity;
    public float Age => StartLifetime - RemainingLifetime;
}

/// <summary>
/// Emits, moves and draws small sprites. Emission: a rate per second while playing and bursts in
/// each cycle of <see cref="Duration"/> seconds (cycles repeat while <see cref="Looping"/>). Each
/// particle gets a start colour, size, speed, lifetime and rotation picked from their ranges with the
/// runtime's seeded random numbers, a start point and direction from the emitter shape (the shape
/// is turned and scaled with the object and by <see cref="ShapeScale"/>), then falls with
/// <see cref="GravityModifier"/> x 9.81 units/s². Colour over lifetime multiplies the start colour by
/// a blend from <see cref="ColorOverLifetimeStart"/> to <see cref="ColorOverLifetimeEnd"/>
/// (fade: alpha 1 to 0). Runs in the update with scaled time.
/// </summary>
public sealed class ParticleSystem : Component, IWorldDrawable
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _time;          // seconds into the current cycle
    private float _totalTime;     // seconds since play
    private float _emitAccumulator;
    private readonly List<int> _burstDone = [];
    private bool _playing, _emitting, _paused;
    private string _sortingLayerName = "Default";
    private int _sortingLayerValue;

    // Main settings
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public FloatRange StartLifetime { get; set; } = new(5f);
    public FloatRange StartSpeed { get; set; } = new(5f);
    public FloatRange StartSize { get; set; } = new(1f);
    public FloatRange StartRotation { get; set; } = new(0f);
    public FloatRange AngularVelocity { get; set; } = new(0f);
    public ColorRange StartColor { get; set; } = new(Color.White);
    public float GravityModifier { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public int MaxParticles { get; set; } = 1000;
    public float SimulationSpeed { get; set; } = 1f;

    // Emission
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = [];

    // Shape
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Half-angle of the cone in degrees; it opens along +y.</summary>
    public float ConeAngle { get; set; } = 25f;
    public Vector2 BoxSize { get; set; } = Vector2.One;
    public Vector3 ShapeScale { get; set; } = Vector3.One;
    public Vector3 ShapePosition { get; set; }
    /// <summary>For circle and box: emit only on the edge.</summary>
    public bool EmitFromEdge { get; set; }

    // Over lifetime
    public bool ColorOverLifetime { get; set; }
    public Color ColorOverLifetimeStart { get; set; } = Color.White;
    public Color ColorOverLifetimeEnd { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Size multiplier at the end of life (1 = constant), blended linearly from 1.</summary>
    public float SizeOverLifetimeEnd { get; set; } = 1f;

    // Renderer
    public Sprite? Sprite { get; set; }
    public int SortingOrder { get; set; }
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set { _sortingLayerName = value; _sortingLayerValue = SortingLayers.ValueOf(value); }
    }

    public int SortingLayerValue => _sortingLayerValue;
    public float SortDepth => Transform.WorldZ;
    public bool IsVisible => _count > 0 && IsActiveAndEnabled;

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsEmitting => _emitting && _playing && !_paused;
    public bool IsStopped => !_playing && _count == 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Live while playing or while any particle is left.</summary>
    public bool IsAlive() => _playing || _count > 0;

    protected internal override void Awake() => _sortingLayerValue = SortingLayers.ValueOf(_sortingLayerName);

    protected internal override void OnEnable()
    {
        WorldRenderer.Of(GameObject.Runtime).Register(this);
        if (PlayOnAwake && !_playing && _totalTime == 0) Play();
    }

    protected internal override void OnDisable() => WorldRenderer.Of(GameObject.Runtime).Unregister(this);

    public void Play()
    {
        if (_paused) { _paused = false; return; }
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _time = 0;
        _totalTime = 0;
        _emitAccumulator = 0;
        _burstDone.Clear();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        _paused = false;
        if (clear) Clear();
    }

    public void Pause() { if (_playing) _paused = true; }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) EmitOne();
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        var n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles; those with no remaining lifetime are dropped.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        _count = 0;
        for (var i = 0; i < count && i < buffer.Length; i++)
        {
            if (buffer[i].RemainingLifetime <= 0) continue;
            EnsureCapacity(_count + 1);
            _particles[_count++] = buffer[i];
        }
    }

    /// <summary>Advances the system by <paramref name="seconds"/> (also usable while not in a scene update).</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0 || _paused) return;
        seconds *= SimulationSpeed;
        if (_playing) Advance(seconds);
        Integrate(seconds);
    }

    protected internal override void Update() => Simulate(Nubiro.Engine.Time.DeltaTime);

    private void Advance(float dt)
    {
        _totalTime += dt;
        if (_totalTime < StartDelay) return;
        var before = _time;
        _time += dt;
        if (_emitting)
        {
            _emitAccumulator += RateOverTime * dt;
            var n = (int)_emitAccumulator;
            _emitAccumulator -= n;
            for (var i = 0; i < n; i++) EmitOne();
            for (var b = 0; b < Bursts.Count; b++)
            {
                var burst = Bursts[b];
                for (var k = 0; k < Math.Max(1, burst.Cycles); k++)
                {
                    var at = burst.Time + k * burst.Interval;
                    var key = b * 10000 + k;
                    if (at >= before && at < _time && at <= Duration && !_burstDone.Contains(key))
                    {
                        _burstDone.Add(key);
                        Emit(burst.Count);
                    }
                }
            }
        }
        if (_time >= Duration)
        {
            if (Looping)
            {
                _time -= Duration;
                _burstDone.Clear();
                // Bursts at the very start of the next cycle.
                for (var b = 0; b < Bursts.Count; b++)
                    for (var k = 0; k < Math.Max(1, Bursts[b].Cycles); k++)
                    {
                        var at = Bursts[b].Time + k * Bursts[b].Interval;
                        if (at < _time) { _burstDone.Add(b * 10000 + k); Emit(Bursts[b].Count); }
                    }
            }
            else
            {
                _emitting = false;
                _playing = false;
            }
        }
    }

    private void Integrate(float dt)
    {
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        var w = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            if (w != i) _particles[w] = p;
            w++;
        }
        _count = w;
    }

    private void EnsureCapacity(int n)
    {
        if (n > _particles.Length) Array.Resize(ref _particles, Math.Max(n, _particles.Length * 2));
    }

    private void EmitOne()
    {
        if (_count >= MaxParticles) return;
        EnsureCapacity(_count + 1);
        var r = GameObject.Runtime.Random;
        ShapePoint(r, out var pos, out var dir);
        var local = new Vector3(pos.X * ShapeScale.X, pos.Y * ShapeScale.Y, 0) + ShapePosition;
        var speed = StartSpeed.Pick(r);
        var vel = new Vector3(dir.X, dir.Y, 0) * speed;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            var m = Transform.LocalToWorld;
            var wp = Vector2.Transform(new Vector2(local.X, local.Y), m);
            var wv = Vector2.TransformNormal(new Vector2(vel.X, vel.Y), m);
            // Speed is not scaled by the object's scale, only turned.
            var len = wv.Length();
            if (len > 0) wv = wv / len * speed;
            local = new Vector3(wp, Transform.Position.Z);
            vel = new Vector3(wv, 0);
        }
        var life = MathF.Max(0.0001f, StartLifetime.Pick(r));
        _particles[_count++] = new Particle
        {
            Position = local,
            Velocity = vel,
            StartLifetime = life,
            RemainingLifetime = life,
            StartSize = StartSize.Pick(r),
            StartColor = StartColor.Pick(r),
            Rotation = StartRotation.Pick(r),
            AngularVelocity = AngularVelocity.Pick(r),
        };
    }

    private void ShapePoint(Random r, out Vector2 pos, out Vector2 dir)
    {
        float Rand() => (float)r.NextDouble();
        switch (Shape)
        {
            case ParticleShape.Circle:
            {
                var a = Rand() * MathF.Tau;
                var rad = EmitFromEdge ? ShapeRadius : ShapeRadius * MathF.Sqrt(Rand());
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pos = dir * rad;
                break;
            }
            case ParticleShape.Box:
                pos = new Vector2((Rand() - 0.5f) * BoxSize.X, (Rand() - 0.5f) * BoxSize.Y);
                if (EmitFromEdge)
                {
                    if (Rand() < 0.5f) pos.X = MathF.Sign(pos.X == 0 ? 1 : pos.X) * BoxSize.X * 0.5f;
                    else pos.Y = MathF.Sign(pos.Y == 0 ? 1 : pos.Y) * BoxSize.Y * 0.5f;
                }
                dir = Vector2.UnitY;
                break;
            case ParticleShape.Cone:
            {
                var half = ConeAngle * MathF.PI / 180f;
                var a = (Rand() * 2f - 1f) * half;
                dir = new Vector2(-MathF.Sin(a), MathF.Cos(a));
                var off = (Rand() * 2f - 1f) * ShapeRadius;
                pos = new Vector2(off, 0);
                break;
            }
            default:
            {
                var a = Rand() * MathF.Tau;
                pos = Vector2.Zero;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                break;
            }
        }
    }

    private static Texture2D? _defaultTexture;

    /// <summary>A soft round dot, the picture of particles without a sprite.</summary>
    public static Texture2D DefaultTexture
    {
        get
        {
            if (_defaultTexture is not null) return _defaultTexture;
            const int n = 32;
            var px = new byte[n * n * 4];
            for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1f - d, 0f, 1f);
                var i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
            return _defaultTexture = new Texture2D(n, n, px, "particle");
        }
    }

    void IWorldDrawable.DrawWorld(DrawList list, in WorldView view) => DrawParticles(list, view.WorldToScreen, view.PixelsPerUnit);

    /// <summary>
    /// Draws the live particles through a world-to-target matrix (the world camera's, or a UI layer's
    /// mapping), <paramref name="pixelsPerUnit"/> target pixels per world unit.
    /// </summary>
    public void DrawParticles(DrawList list, Matrix3x2 worldToTarget, float pixelsPerUnit)
    {
        var tex = Sprite?.Texture ?? DefaultTexture;
        var uv = Sprite?.Uv ?? new UvRect(0, 0, 1, 1);
        var local = SimulationSpace == ParticleSimulationSpace.Local;
        var m = local ? Transform.LocalToWorld * worldToTarget : worldToTarget;
        var scale = local ? Transform.LossyScale.X : 1f;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var t = 1f - p.RemainingLifetime / p.StartLifetime;
            var color = p.StartColor;
            if (ColorOverLifetime) color *= Color.LerpUnclamped(ColorOverLifetimeStart, ColorOverLifetimeEnd, t);
            if (color.A <= 0) continue;
            var size = p.StartSize * (1f + (SizeOverLifetimeEnd - 1f) * t);
            var c = Vector2.Transform(new Vector2(p.Position.X, p.Position.Y), m);
            var half = size * 0.5f * pixelsPerUnit * MathF.Abs(scale);
            var a = -p.Rotation * MathF.PI / 180f; // screen y is down: counter-clockwise in the world
            var cos = MathF.Cos(a) * half;
            var sin = MathF.Sin(a) * half;
            var ax = new Vector2(cos, sin);
            var ay = new Vector2(-sin, cos);
            list.AddQuad(tex, c - ax - ay, c + ax - ay, c + ax + ay, c - ax + ay, uv, color);
        }
    }
}
