using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.World;

namespace Nubiro.Gallery;

/// <summary>
/// Known shapes at known pixels for the read-back test (1280x720): background black; a green
/// rectangle (100,100)-(300,200); a 2x2 point-filtered texture over (400,100)-(600,300) with red,
/// green / blue, white quadrants; a blue rectangle (550,250)-(750,450) clipped to (600,300)-(700,400);
/// a red world sprite of 1x1 units centred on world (-5, -2) with the camera of size 5 at the origin.
/// </summary>
public sealed class PixelProbe : Component, IDrawLayer
{
    public int LayerOrder => 10;
    public bool IsDrawn => IsActiveAndEnabled;

    public static void Build()
    {
        var cam = new GameObject("Camera").AddComponent<Camera2D>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 5;
        cam.BackgroundColor = Color.Black;
        var red = new GameObject("RedSprite");
        red.Transform.Position = new Vector3(-5, -2, 0);
        var sr = red.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(Texture2D.Solid(4, 4, Color.Red), 4f, "red");
        new GameObject("Probe").AddComponent<PixelProbe>();
    }

    private readonly Texture2D _quads = new(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255], "quadrants") { FilterMode = FilterMode.Point };

    protected override void OnEnable() => RenderSystem.Of(GameObject.Runtime).AddLayer(this);
    protected override void OnDisable() => RenderSystem.Of(GameObject.Runtime).RemoveLayer(this);

    public void Draw(DrawList list)
    {
        list.AddRect(new Rect(100, 100, 200, 100), Color.Green);
        list.AddQuad(_quads, new Rect(400, 100, 200, 200), new UvRect(0, 0, 1, 1), Color.White);
        list.PushClip(new Rect(600, 300, 100, 100));
        list.AddRect(new Rect(550, 250, 200, 200), Color.Blue);
        list.PopClip();
    }
}
