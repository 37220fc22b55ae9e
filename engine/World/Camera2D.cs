using System.Numerics;
using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.World;

/// <summary>
/// An orthographic camera looking along +z at the xy plane: y up in the world, the screen's y down.
/// <see cref="OrthographicSize"/> is half the visible height in world units; the camera's transform
/// gives its position and rotation (scale is ignored).
/// </summary>
public sealed class Camera2D : Component
{
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Lower depth draws; the lowest enabled camera is <see cref="Main"/>.</summary>
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Pixel size of the view; null means the screen.</summary>
    public Vector2? PixelSizeOverride { get; set; }

    /// <summary>The main camera of the current runtime, or null.</summary>
    public static Camera2D? Main => EngineRuntime.Current.GetSystem<WorldRenderer>()?.MainCamera;

    public Vector2 PixelSize => PixelSizeOverride ?? new Vector2(Screen.Width, Screen.Height);
    public float Aspect => PixelSize.X / PixelSize.Y;
    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelSize.Y / (2f * MathF.Max(1e-6f, OrthographicSize));
    /// <summary>Visible world width and height.</summary>
    public Vector2 WorldSize => new(2f * OrthographicSize * Aspect, 2f * OrthographicSize);

    protected internal override void OnEnable() => WorldRenderer.Of(GameObject.Runtime).AddCamera(this);
    protected internal override void OnDisable() => WorldRenderer.Of(GameObject.Runtime).RemoveCamera(this);

    /// <summary>World (xy) to screen pixels.</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var p = Transform.Position;
            var size = PixelSize;
            var ppu = PixelsPerUnit;
            return Matrix3x2.CreateTranslation(-p.X, -p.Y)
                * Matrix3x2.CreateRotation(-Transform.Rotation * MathF.PI / 180f)
                * Matrix3x2.CreateScale(ppu, -ppu)
                * Matrix3x2.CreateTranslation(size.X * 0.5f, size.Y * 0.5f);
        }
    }

    public WorldView View => new(WorldToScreenMatrix, PixelsPerUnit);

    /// <summary>A world point to screen pixels (origin top-left, y down); z is ignored.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world) => Vector2.Transform(new Vector2(world.X, world.Y), WorldToScreenMatrix);

    /// <summary>Screen pixels to the world point under them, at the camera's z plus <paramref name="z"/> (as engines report it).</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float z = 0f)
    {
        Matrix3x2.Invert(WorldToScreenMatrix, out var inv);
        var w = Vector2.Transform(screen, inv);
        return new Vector3(w.X, w.Y, Transform.Position.Z + z);
    }

    /// <summary>Normalised viewport (0..1, origin bottom-left) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector2 viewport)
    {
        var size = PixelSize;
        return ScreenToWorldPoint(new Vector2(viewport.X * size.X, (1f - viewport.Y) * size.Y));
    }

    /// <summary>World to normalised viewport (0..1, origin bottom-left).</summary>
    public Vector2 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var size = PixelSize;
        return new Vector2(s.X / size.X, 1f - s.Y / size.Y);
    }
}
