/*
 * Draws the balloon, its pop frames and the small particle pictures with SkiaSharp, and hands each
 * one to Output.Png as a name, a pixel size, a drawing callback and a text on its use. Generate
 * makes the balloon set and then the particles, and neither group depends on the other. A whole
 * balloon goes through DrawBalloon and a popped one through Burst; both work around the same
 * centre on a 200 x 300 canvas, so the frames can replace one another in place. Particle callbacks
 * either build their shape inline or call a drawing helper.
 */
using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>Balloons with their pop frames, and the particle sprites of the celebrations.</summary>
internal static class Sprites
{
    public static void Generate(Output o)
    {
        Balloons(o);
        Particles(o);
    }

    // Light grey art so that a tint (setColor) gives a shaded balloon of that colour.
    private static readonly SKColor Base = new(232, 232, 232), Shade = new(168, 168, 168), Edge = new(120, 120, 120);

    /// <summary>
    /// Builds the outline from two mirrored cubics, so a change to one half must be repeated in the
    /// other. At the top the control points lie level with the end point, which joins the halves
    /// smoothly; at the bottom they meet in a point, where the knot goes. With sy = 1 the body runs
    /// from cy - 110 to cy + 110. The caller owns the path and must dispose it.
    /// </summary>
    private static SKPath BalloonBody(float cx, float cy, float sx, float sy)
    {
        var body = new SKPath();
        body.MoveTo(cx, cy + 110 * sy);
        body.CubicTo(cx - 100 * sx, cy + 60 * sy, cx - 96 * sx, cy - 110 * sy, cx, cy - 110 * sy);
        body.CubicTo(cx + 96 * sx, cy - 110 * sy, cx + 100 * sx, cy + 60 * sy, cx, cy + 110 * sy);
        body.Close();
        return body;
    }

    /// <summary>
    /// Paints from back to front: string, body, knot, shine. sx and sy stretch the body about its
    /// centre, so pop frame 0 (1.12, 0.9) is wider and 198 px high instead of 220, while the centre
    /// stays put.
    /// </summary>
    private static void DrawBalloon(SKCanvas c, float sx, float sy, bool withString)
    {
        float cx = 100, cy = 120;
        if (withString)
        {
            using var str = Stroke(Shade, 3);
            using var sp = new SKPath();
            // The string starts 2 px (times sy) above the knot's lower edge, so the knot, drawn
            // later, hides its upper end. It stops at y = 298 to stay on the 300 px canvas.
            sp.MoveTo(cx, cy + 122 * sy);
            sp.CubicTo(cx - 14, cy + 150, cx + 14, cy + 165, cx - 2, 298);
            c.DrawPath(sp, str);
        }
        using var body = BalloonBody(cx, cy, sx, sy);
        // The light centre sits up and to the left of the middle, on the side where the shine is
        // drawn, so both suggest the same light.
        using var f = Radial(new SKPoint(cx - 28 * sx, cy - 45 * sy), 150 * sx, SKColors.White, Base, Shade);
        Shape(c, body, f, Edge, 4);
        // The knot's tip reaches 2 px (times sy) into the body, which leaves no gap between them
        // when the balloon is squashed.
        using var knot = Poly(cx, cy + 108 * sy, cx - 11, cy + 124 * sy, cx + 11, cy + 124 * sy);
        Shape(c, knot, Base, 3);
        using var shine = Fill(SKColors.White);
        // Only the shine is tilted, about the centre of its own oval; Restore drops the rotation
        // again.
        c.Save(); c.RotateDegrees(-25, cx - 44 * sx, cy - 50 * sy);
        c.DrawOval(new SKRect(cx - 56 * sx, cy - 78 * sy, cx - 32 * sx, cy - 28 * sy), shine);
        c.Restore();
    }

    private static void Balloons(Output o)
    {
        // The drawing spans y = 10 to 230 without the knot and string, which at 100 px per unit is
        // the height of 2.2 units in the text.
        o.Png("Balloons/balloon", 200, 300, c => DrawBalloon(c, 1, 1, true),
            "balloon of the balloon celebration: light grey, tinted with one of the eight colours; its body (collider) is about 1.9 x 2.2 units", "100");
        // Pop animation frames: squash, burst, shreds flying, last shreds. All light grey for the same tint.
        o.Png("Balloons/balloon_pop_0", 200, 300, c => DrawBalloon(c, 1.12f, 0.9f, false), "pop frame 0: the balloon stretches", "100");
        // The last two arguments drive the animation: stage moves the shards outwards and alpha
        // thins them, from 255 over 210 to 130.
        o.Png("Balloons/balloon_pop_1", 200, 300, c => Burst(c, 1.0f, 0, 255), "pop frame 1: the burst", "100");
        o.Png("Balloons/balloon_pop_2", 200, 300, c => Burst(c, 1.0f, 1, 210), "pop frame 2: shreds fly out", "100");
        o.Png("Balloons/balloon_pop_3", 200, 300, c => Burst(c, 1.0f, 2, 130), "pop frame 3: last shreds fade", "100");
        o.Png("Balloons/balloon_shard", 64, 64, c =>
        {
            using var shard = Poly(10, 30, 34, 8, 56, 22, 44, 52, 20, 50);
            Shape(c, shard, Base, 3);
        }, "burst effect particle (psExplosion), tinted with the balloon's colour", "100");
    }

    /// <summary>
    /// Draws one frame of the burst: a double star at stage 0 only, then nine shards on a ring at
    /// each stage. spread scales the ring's radius but not the shards or the star.
    /// </summary>
    private static void Burst(SKCanvas c, float spread, int stage, byte alpha)
    {
        // Must match the centre in DrawBalloon, or the burst would jump away from the balloon it
        // replaces.
        float cx = 100, cy = 120;
        if (stage == 0)
        {
            using var star = Star(cx, cy, 92, 0.45f, 10, -90);
            using var f = Fill(SKColors.White.WithAlpha(alpha));
            using var s = Stroke(Edge.WithAlpha(alpha), 4);
            c.DrawPath(star, f);
            c.DrawPath(star, s);
            // Ten points lie 36 degrees apart, so a start of -72 instead of -90 turns the inner
            // star by half a step and puts its points between those of the outer one.
            using var inner = Star(cx, cy, 50, 0.5f, 10, -72);
            using var fi = Fill(Base.WithAlpha(alpha));
            c.DrawPath(inner, fi);
        }
        // The fixed seed repeats the same shards on each run. It differs per stage, so the angles
        // and turns are drawn afresh for each frame.
        var rnd = new Random(40 + stage);
        for (int i = 0; i < 9; i++)
        {
            // Shards sit 40 degrees apart plus a jitter of up to 0.3 radians, about 17 degrees. As
            // that is less than one step, they never change order around the ring.
            double a = i * Math.PI * 2 / 9 + rnd.NextDouble() * 0.3;
            // With spread = 1 the radius is 40, 64 and 88 px for stages 0, 1 and 2; the next line
            // flattens the ring to nine tenths of its height.
            float d = (40 + 24 * stage) * spread;
            float x = cx + (float)Math.Cos(a) * d, y = cy + (float)Math.Sin(a) * d * 0.9f;
            // Moving first and turning second lets the shard be defined around the origin and spin
            // in place; the other order would swing it around the canvas corner.
            c.Save(); c.Translate(x, y); c.RotateDegrees(rnd.Next(360));
            float k = stage == 2 ? 0.6f : 1f;
            using var shard = Poly(-16 * k, 0, 0, -12 * k, 18 * k, -4 * k, 8 * k, 14 * k, -10 * k, 10 * k);
            using var f = Fill(Base.WithAlpha(alpha));
            using var s = Stroke(Edge.WithAlpha(alpha), 3);
            c.DrawPath(shard, f);
            c.DrawPath(shard, s);
            c.Restore();
        }
    }

    private static void Particles(Output o)
    {
        o.Png("Particles/sparkle", 128, 128, c =>
        {
            // Both stops are white and differ only in alpha, so the glow fades out without turning
            // grey, which a tint would show.
            using var glow = Radial(new SKPoint(64, 64), 60, SKColors.White.WithAlpha(200), SKColors.White.WithAlpha(0));
            c.DrawCircle(64, 64, 60, glow);
            using var star = Star(64, 64, 60, 0.18f, 4, -90);
            using var f = Fill(SKColors.White);
            c.DrawPath(star, f);
        }, "white four-point sparkle with glow: placement sparkle (ps3) and glitter; tint freely", "100");
        o.Png("Particles/star", 128, 128, c =>
        {
            using var star = Star(64, 66, 58, 0.48f);
            Shape(c, star, C("#FFD23F"), 5);
        }, "yellow star", "100");
        o.Png("Particles/star_white", 128, 128, c =>
        {
            // Same star geometry as the yellow one, but a single flat white fill, so a tint
            // colours it evenly.
            using var star = Star(64, 66, 58, 0.48f);
            using var f = Fill(SKColors.White);
            c.DrawPath(star, f);
        }, "white star, for tinting", "100");
        o.Png("Particles/circle_soft", 64, 64, c =>
        {
            // The gradient ends at the circle's own radius, so the alpha has reached zero at the
            // rim and no hard edge shows.
            using var p = Radial(new SKPoint(32, 32), 31, SKColors.White, SKColors.White.WithAlpha(0));
            c.DrawCircle(32, 32, 31, p);
        }, "soft white dot: generic particle, bubbles, the interface particle show", "100");
        o.Png("Particles/confetti", 64, 64, c =>
        {
            using var f = Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(8, 20, 56, 44), 4, 4, f);
        }, "white confetti strip, tinted with random start colours (party, ps)", "100");
        o.Png("Particles/confetti_colours", 256, 64, c =>
        {
            string[] cols = { "#FF4B5C", "#FFD23F", "#4DB6FF", "#7ED957" };
            for (int i = 0; i < 4; i++)
            {
                using var f = Fill(C(cols[i]));
                // Each strip keeps 8 px from the sides of its own 64 px frame; for i = 2 it covers
                // x = 136 to 184 inside the frame from 128 to 192. More colours need a wider
                // canvas and a higher loop limit.
                c.DrawRoundRect(new SKRect(i * 64 + 8, 20, i * 64 + 56, 44), 4, 4, f);
            }
        }, "four coloured confetti strips as a 4 x 1 sheet of 64 x 64 frames", "100");
        o.Png("Particles/raindrop", 64, 96, c =>
        {
            using var d = Drop(32, 52, 2.0f);
            using var f = Linear(new SKPoint(0, 10), new SKPoint(0, 92), C("#8FD0FF"), C("#2F86D9"));
            Shape(c, d, f, C("#1F6BB5"), 3);
            using var shine = Fill(SKColors.White.WithAlpha(180));
            c.DrawOval(new SKRect(18, 50, 26, 66), shine);
        }, "raindrop (rain and dog celebration, ps12)", "100");
        o.Png("Particles/snowflake", 128, 128, c =>
        {
            // The wide blue snowflake goes first and the narrow white one over it, which leaves a
            // blue rim of about 2.5 px on each side of the arms.
            Snowflake(c, 64, 64, 54, C("#9DC8EC"), 12);
            Snowflake(c, 64, 64, 54, SKColors.White, 7);
        }, "snowflake (winter celebration, ps9)", "100");
        o.Png("Particles/leaf", 96, 64, c => Pictures.Leaf(c, 48, 32, 1.9f, -10, "#7ED957"), "green leaf (wind celebration, ps15)", "100");
        o.Png("Particles/leaf_autumn", 96, 64, c => Pictures.Leaf(c, 48, 32, 1.9f, 15, "#FF9F40"), "orange leaf (wind celebration, ps15)", "100");
        o.Png("Particles/bee", 128, 128, c => Bee(c, 62, 72, 1.1f, 0), "flying bee (bees celebration, ps16, and garden ps4)", "100");
        o.Png("Particles/apple", 96, 96, c => Apple(c, 48, 54, 34), "falling apple (apple tree celebration, ps7)", "100");
        o.Png("Particles/feather", 64, 160, c => Pictures.Feather(c, 32, 80, 1.0f, 0, "#E8542F"), "feather (tipi camp celebration, ps11)", "100");
        o.Png("Particles/feather_blue", 64, 160, c => Pictures.Feather(c, 32, 80, 1.0f, 0, "#2E8BC0"), "blue feather (tipi camp celebration, ps11)", "100");
        o.Png("Particles/petal", 64, 64, c =>
        {
            using var petal = new SKPath();
            // The second curve mirrors the first about x = 32, so 58 pairs with 6 and 50 with 14;
            // change both together.
            petal.MoveTo(32, 6); petal.CubicTo(58, 20, 50, 52, 32, 58); petal.CubicTo(14, 52, 6, 20, 32, 6); petal.Close();
            using var f = Linear(new SKPoint(0, 6), new SKPoint(0, 58), C("#FFC2DF"), C("#FF6FB5"));
            Shape(c, petal, f, C("#D94C8C"), 3);
        }, "flower petal (garden celebration, ps4)", "100");
        o.Png("Particles/flower", 96, 96, c => Flower(c, 48, 48, 40, "#FF6FB5"), "small flower (garden celebration, ps4)", "100");
        o.Png("Particles/button", 64, 64, c =>
        {
            using var b = Circle(32, 32, 26);
            Shape(c, b, C("#4DB6FF"), 3);
            using var hole = Fill(C("#1E5F99"));
            // The four sign pairs put the holes at 25 and 39 on both axes, evenly around the
            // button's centre.
            foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) }) c.DrawCircle(32 + dx * 7, 32 + dy * 7, 3.5f, hole);
        }, "sewing button (sewing celebration, ps10)", "100");
        o.Png("Particles/yarn", 96, 96, c => Pictures.YarnBall(c, 60, 44, 30, "#FF6FB5"), "ball of yarn (sewing celebration, ps10)", "100");
        o.Png("Particles/heart", 96, 96, c =>
        {
            using var h = Heart(48, 50, 1.3f);
            Shape(c, h, C("#FF4B72"), 4);
        }, "heart (dog celebration and general)", "100");
        o.Png("Particles/feather_chick", 64, 64, c =>
        {
            using var f = Oval(32, 32, 12, 26);
            // Turning about the oval's own centre tilts the feather without moving it off the
            // middle of the canvas.
            c.Save(); c.RotateDegrees(30, 32, 32);
            Shape(c, f, C("#FFE14D"), 2.5f);
            c.Restore();
        }, "small yellow feather (farm celebration, ps17)", "100");
        o.Png("Particles/bone", 96, 64, c => Pictures.Bone(c, 48, 32, 0.9f, -15), "dog bone (dog celebration)", "100");
        o.Png("Particles/music_note", 96, 96, c =>
        {
            using var f = Fill(C("#B68CFF"));
            c.DrawOval(new SKRect(16, 58, 46, 80), f);
            using var stem = Stroke(C("#B68CFF"), 7);
            // The stem runs down the right side of the note head, and the flag below starts at the
            // stem's upper end (43, 14), so moving one means moving the others.
            c.DrawLine(43, 68, 43, 14, stem);
            using var flag = new SKPath();
            flag.MoveTo(43, 14); flag.QuadTo(70, 24, 66, 46); flag.QuadTo(62, 32, 43, 30); flag.Close();
            c.DrawPath(flag, f);
        }, "music note (interface particle show and drum beat, tipi camp)", "100");
    }
}
