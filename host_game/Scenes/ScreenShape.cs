using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Engine.World;

namespace Nubiro.HostGame.Scenes;

/// <summary>
/// Keeps a picture filling its parent whatever the window's shape: it keeps the picture's own proportions and
/// grows until it covers the parent, so the parts beyond a narrow or wide window are cut off instead of the picture
/// being squeezed or leaving plain bands.
/// </summary>
public sealed class CoverParent : Component
{
    protected override void Start() => Fit();
    protected override void Update() => Fit();

    public void Fit()
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        var sprite = GetComponent<Image>()?.Sprite;
        var area = parent.Rect.Size;
        if (sprite is null || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0 || area.X <= 0 || area.Y <= 0) return;
        var scale = MathF.Max(area.X / sprite.Rect.Width, area.Y / sprite.Rect.Height);
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height) * scale;
    }
}

/// <summary>
/// Keeps a world background covering the camera's view whatever the window's shape (the camera's size follows the
/// window, see <see cref="ResizeCameraSize"/>): it scales the sprite up, keeping its proportions, and follows the camera.
/// </summary>
public sealed class CoverCameraView : Component
{
    public Camera2D? cam;

    protected override void Start() => Fit();
    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var c = cam ?? Camera2D.Main;
        var sprite = GetComponent<SpriteRenderer>()?.Sprite;
        if (c is null || sprite is null) return;
        var size = sprite.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var view = c.WorldSize;
        var s = MathF.Max(view.X / size.X, view.Y / size.Y);
        Transform.LocalScale = new Vector3(s, s, 1);
        var p = c.Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, Transform.Position.Z);
    }
}

/// <summary>
/// Makes a rect as wide as the window is at the canvas's reference height (1080 units high): on a window wider than
/// 16:9 the whole canvas width, on a narrower one less than the canvas, whose width then stays at 1920 units.
/// The carousel's panel is such a rect, so its pages keep their spacing at every shape.
/// </summary>
public sealed class WidthAtReferenceHeight : Component
{
    protected override void Awake() => Fit();
    protected override void Update() => Fit();

    public void Fit()
    {
        if (Transform is not RectTransform rt || Screen.Height <= 0) return;
        var w = MathF.Round(Ui.Reference.Y * Screen.Width / Screen.Height);
        if (rt.SizeDelta.X != w) rt.SizeDelta = new Vector2(w, rt.SizeDelta.Y);
    }
}
