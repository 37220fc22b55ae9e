using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.World;

namespace Nubiro.Engine.Tests.World;

/// <summary>A headless host at 60 frames a second with a 1280x720 main camera of size 5 at the origin.</summary>
public abstract class WorldTestBase : IDisposable
{
    protected readonly HeadlessHost Host = new(new HeadlessHostOptions { FramesPerSecond = 60, Seed = 7 });
    protected readonly LogCapture Logs = Log.Capture();

    protected Camera2D MakeCamera(float size = 5f, Vector3? position = null)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = position ?? new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera2D>();
        cam.OrthographicSize = size;
        cam.PixelSizeOverride = new Vector2(1280, 720);
        return cam;
    }

    /// <summary>A texture whose every pixel has its own colour: r = x, g = y (top-left origin), b = 7, a = 255.</summary>
    protected static Texture2D Gradient(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            px[i] = (byte)x; px[i + 1] = (byte)y; px[i + 2] = 7; px[i + 3] = 255;
        }
        return new Texture2D(w, h, px, "gradient");
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
    }
}
