/*
 * Computes textures pixel by pixel from small formulas. The picture methods hand Make a function
 * from a point to a colour; Make runs it for each pixel and packs the bytes, and the ball and star
 * wrap the result as sprites. Points lie between 0 and 1 with v growing downwards, so shapes that
 * need an upward axis flip it with 0.5 - v.
 */
using System.Numerics;
using Nubiro.Engine.Rendering;

namespace Nubiro.Gallery;

/// <summary>Pictures drawn in code for the gallery, so it needs no files.</summary>
public static class Art
{
    private static Texture2D Make(int w, int h, Func<float, float, Color> f, string name)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Samples the pixel's centre, so u and v stay inside 0 and 1 and shapes come out
            // symmetric: a width of 64 runs from 0.5/64 to 63.5/64.
            var c = f((x + 0.5f) / w, (y + 0.5f) / h);
            var i = (y * w + x) * 4;
            px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
        }
        return new Texture2D(w, h, px, name);
    }

    /// <summary>A landscape: sky gradient, sun, hills and a checker field.</summary>
    public static Texture2D Picture(int w, int h) => Make(w, h, (u, v) =>
    {
        var sky = Color.Lerp(new Color(0.35f, 0.6f, 0.95f), new Color(0.85f, 0.93f, 1f), v * 1.6f);
        // The 1.33 makes the sun round on a 4:3 picture and puts its centre at u of about 0.75.
        // Its lower rim at v 0.34 stays clear of the hills, which rise no higher than 0.54.
        var sun = Vector2.Distance(new Vector2(u * 1.33f, v), new Vector2(1.0f, 0.22f));
        if (sun < 0.12f) return new Color(1f, 0.85f, 0.2f);
        var hill = 0.62f + 0.08f * MathF.Sin(u * 9f);
        if (v > hill)
        {
            var check = ((int)(u * 12) + (int)(v * 12)) % 2 == 0;
            return check ? new Color(0.25f, 0.65f, 0.3f) : new Color(0.35f, 0.78f, 0.35f);
        }
        return sky;
    }, "picture");

    /// <summary>A jigsaw-like shape: a square body with a round tab on top and a hollow on the right.</summary>
    public static Texture2D PieceMask(int n) => Make(n, n, (u, v) =>
    {
        var x = u - 0.5f;
        var y = 0.5f - v;
        var body = MathF.Abs(x) < 0.3f && MathF.Abs(y) < 0.3f;
        // Reaches from 0.24 to 0.48 above the middle, so it overlaps the body's edge at 0.3 and
        // ends inside the picture.
        var tab = Vector2.Distance(new Vector2(x, y), new Vector2(0, 0.36f)) < 0.12f;
        var blank = Vector2.Distance(new Vector2(x, y), new Vector2(0.3f, 0)) < 0.11f;
        return new Color(1, 1, 1, (body || tab) && !blank ? 1f : 0f);
    }, "pieceMask");

    public static Texture2D RoundedPanel(int n, float radius) => Make(n, n, (u, v) =>
    {
        var px = new Vector2(u * n, v * n);
        // Nearest point of the inner rectangle: the distance to it is zero inside and rounds the
        // corners outside. The radius must not exceed n / 2, or the lower bound passes the upper.
        var c = Vector2.Clamp(px, new Vector2(radius), new Vector2(n - radius));
        var d = Vector2.Distance(px, c);
        // Fades over one pixel: radius 16 at a distance of 15.5 gives 0.5.
        var a = Math.Clamp(radius - d, 0f, 1f);
        var edge = d > radius - 3 ? 0.75f : 1f;
        return new Color(edge, edge, edge, a);
    }, "panel");

    public static Texture2D Disc(int n) => Make(n, n, (u, v) =>
    {
        var d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f));
        return new Color(1, 1, 1, Math.Clamp((0.5f - d) * n, 0f, 1f));
    }, "disc");

    /// <summary>Four frames of a ball whose highlight goes round.</summary>
    public static Sprite[] BallFrames()
    {
        var frames = new Sprite[4];
        var colors = new[] { new Color(0.95f, 0.3f, 0.3f), new Color(0.95f, 0.75f, 0.2f), new Color(0.3f, 0.8f, 0.4f), new Color(0.3f, 0.5f, 0.95f) };
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.PI / 2;
            // With v growing downwards, the quarter turns go right, bottom, left, top.
            var hl = new Vector2(0.5f + 0.22f * MathF.Cos(a), 0.5f + 0.22f * MathF.Sin(a));
            var col = colors[i];
            var tex = Make(64, 64, (u, v) =>
            {
                var d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f));
                if (d > 0.48f) return Color.Clear;
                return Vector2.Distance(new Vector2(u, v), hl) < 0.12f ? Color.White : col;
            }, "ball" + i);
            frames[i] = Sprite.Create(tex, 50f, "ball" + i);
        }
        return frames;
    }

    /// <summary>The default sprite set with a "star" for rich text.</summary>
    public static SpriteSet IconSet()
    {
        var tex = Make(32, 32, (u, v) =>
        {
            var p = new Vector2(u - 0.5f, 0.5f - v);
            var ang = MathF.Atan2(p.Y, p.X);
            // Five tips of radius 0.48 with dips of 0.08 between them; taking off a quarter turn
            // points one tip straight up.
            var r = 0.28f + 0.2f * MathF.Cos(5 * (ang - MathF.PI / 2));
            return p.Length() < r ? new Color(1f, 0.78f, 0.1f) : Color.Clear;
        }, "star");
        var set = new SpriteSet(SpriteSets.DefaultSetName);
        set.Add(Sprite.Create(tex, 32f, "star"));
        return set;
    }
}
