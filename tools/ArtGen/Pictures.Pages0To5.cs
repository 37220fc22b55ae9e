/*
 * Paints six scenes, one method each: Rain, Party, Wind, Dog, Farm and Food. A scene paints its
 * backdrop first and its figures later, because later calls cover earlier ones. Figures such as
 * Frog or Puppy shift and scale the canvas and draw around a local origin between Save and
 * Restore. Standing things such as Cake or Barn take the y of their foot and work out absolute
 * points from it. Scatter comes from Random with fixed seeds, so a rerun repeats the layout as
 * long as the draws keep their number and order.
 */
using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

// The pictures of carousel pages 0 to 5: rain, party, wind, dog, farm and food, each with the shapes it alone uses.
internal static partial class Pictures
{
    // ---------------------------------------------------------------- 0 rain
    private static void Rain(SKCanvas c)
    {
        Sky(c, W, H, "#8EC9F0", "#D9F1FF");
        // Comes before the hills so that they cover the part of the bow behind them.
        Rainbow(c, 700, 520, 380, 26, 235);
        Hill(c, W, H, 560, 50, 1.2f, 0.5f, "#7ED957", "#4CAF50");
        Hill(c, W, H, 640, 40, 1.7f, 2.2f, "#69C94A", "#3E9E3A");
        // Each drop takes three numbers in turn: x, y and size. One more draw inside the loop
        // would move the drops that follow.
        var rnd = new Random(10);
        using var dropFill = Fill(C("#3D8FE0"));
        for (int i = 0; i < 70; i++)
        {
            // y runs from 150 to 670, so the rain starts about where the clouds hang and reaches
            // down over the hills.
            float x = (float)rnd.NextDouble() * W, y = 150 + (float)rnd.NextDouble() * 520;
            using var d = Drop(x, y, 0.8f + (float)rnd.NextDouble() * 0.5f);
            c.DrawPath(d, dropFill);
        }
        // The clouds follow the rain and cover the drops that begin inside them.
        Cloud(c, 190, 110, 1.5f, "#EEF3FA", face: true);
        Cloud(c, 560, 80, 1.2f, "#F4F7FC", face: true);
        Cloud(c, 880, 130, 1.35f, "#EAF0F8", face: true);
        // puddles
        Puddle(c, 300, 690, 170, 34);
        // Puddles go before the animals that sit in them. The frog's feet, for example, are
        // centred at 600 + 66 * 1.25 = 682.5, close to the first puddle's middle at 690.
        Puddle(c, 800, 660, 140, 28);
        Duck(c, 790, 640, 0.9f);
        Frog(c, 330, 600, 1.25f);
        // Painted after the frog so that the handle passes in front. Its straight part ends 200 *
        // 1.2 = 240 below 360, at about the frog's middle, y 600.
        Umbrella(c, 345, 360, 1.2f);
        StemFlower(c, 600, 700, 80, 22, "#FF6FB5");
        StemFlower(c, 950, 730, 90, 24, "#FFB347");
        StemFlower(c, 80, 720, 70, 20, "#B68CFF");
        Ladybug(c, 640, 730, 0.8f);
    }

    /// <summary>
    /// x and y are the centre, rx and ry half the width and height. The gradient spans exactly that
    /// height, light at the top edge and dark at the bottom.
    /// </summary>
    private static void Puddle(SKCanvas c, float x, float y, float rx, float ry)
    {
        using var p = Oval(x, y, rx, ry);
        using var f = Linear(new SKPoint(x, y - ry), new SKPoint(x, y + ry), C("#7CC4FF"), C("#3A8FE0"));
        Shape(c, p, f, C("#2F78C4"), 3);
        using var ring = Stroke(SKColors.White.WithAlpha(170), 3);
        // The ripple sits left of the middle: with rx 170 it runs from x - 85 to x + 17.
        c.DrawOval(new SKRect(x - rx * 0.5f, y - ry * 0.35f, x + rx * 0.1f, y + ry * 0.25f), ring);
    }

    private static void Umbrella(SKCanvas c, float x, float y, float s)
    {
        // The origin becomes the middle of the canopy's lower edge region, and the tilt of 8
        // degrees turns canopy and handle together about that point.
        c.Save(); c.Translate(x, y); c.Scale(s); c.RotateDegrees(-8);
        using var handle = Stroke(C("#6B3E1E"), 8);
        using var hook = new SKPath();
        // The arc starts at (0, 198) and sweeps half a turn through the bottom to (-36, 198), so
        // the handle ends in a hook that opens upwards on the left.
        hook.MoveTo(0, -10); hook.LineTo(0, 200); hook.ArcTo(new SKRect(-36, 180, 0, 216), 0, 180, false);
        c.DrawPath(hook, handle);
        using var canopy = new SKPath();
        canopy.MoveTo(-170, 10);
        // Upper half of an oval centred at (0, 10): from (-170, 10) over the top at y -150 to
        // (170, 10), where the scallops take over.
        canopy.ArcTo(new SKRect(-170, -150, 170, 170), 180, 180, false);
        for (int i = 0; i < 6; i++)
        {
            // Goes from right to left, the way the outline is already travelling. Each scallop is
            // 340 / 6 = 56.7 wide, and its control point at y -18 lifts the edge to y -4 halfway;
            // the sixth ends at -170.
            float x0 = 170 - i * (340 / 6f);
            canopy.QuadTo(x0 - 28, -18, x0 - 340 / 6f, 10);
        }
        canopy.Close();
        string[] cols = { "#FF4B5C", "#FFD23F", "#FF4B5C", "#FFD23F", "#FF4B5C", "#FFD23F" };
        c.Save();
        // The coloured wedges are plain triangles that fan out from above the canopy and reach
        // below its edge, so the clip is what gives them the dome and scallop shape.
        c.ClipPath(canopy, SKClipOperation.Intersect, true);
        for (int i = 0; i < 6; i++)
        {
            using var seg = Poly(0, -160, -170 + i * 340 / 6f, 20, -170 + (i + 1) * 340 / 6f, 20);
            using var f = Fill(C(cols[i]));
            c.DrawPath(seg, f);
        }
        // Ends the clip before the outline is drawn; otherwise the outer half of that stroke would
        // be cut away.
        c.Restore();
        using var o = Stroke(C("#B0283A"), 5);
        c.DrawPath(canopy, o);
        using var tip = Fill(C("#6B3E1E"));
        c.DrawCircle(0, -160, 9, tip);
        c.Restore();
    }

    /// <summary>
    /// Built from back to front around the body's centre: back legs, body, belly, eye bulges, then
    /// front feet. Moving a leg after the body would put it in front.
    /// </summary>
    private static void Frog(SKCanvas c, float x, float y, float s)
    {
        c.Save(); c.Translate(x, y); c.Scale(s);
        var green = C("#5DC74A");
        // back legs
        using var legL = Oval(-78, 40, 42, 26);
        Shape(c, legL, green, 4);
        using var legR = Oval(78, 40, 42, 26);
        Shape(c, legR, green, 4);
        using var body = Oval(0, 0, 85, 70);
        // The light centre lies up and to the left of the body's middle, which makes the oval look
        // round.
        using var bf = Radial(new SKPoint(-20, -30), 120, C("#8BE070"), green);
        Shape(c, body, bf, Darker(green, 0.6f), 4);
        using var belly = Oval(0, 25, 52, 38);
        using var bellyF = Fill(C("#D8F5A2"));
        c.DrawPath(belly, bellyF);
        // The bulge reaches from y -90 to -34 and the body's top is at -70, so it rises above the
        // head but stays joined to it.
        using var eyeL = Circle(-40, -62, 28);
        Shape(c, eyeL, green, 4);
        using var eyeR = Circle(40, -62, 28);
        Shape(c, eyeR, green, 4);
        Eye(c, -40, -64, 17);
        Eye(c, 40, -64, 17);
        using var mouth = Stroke(C("#2F6B25"), 5);
        // Angles run clockwise from the right, so 20 to 160 degrees is the lower part of the oval:
        // a smile whose lowest point is at y 0.
        c.DrawArc(new SKRect(-45, -40, 45, 0), 20, 140, false, mouth);
        using var blush = Fill(C("#FF8FA3").WithAlpha(160));
        c.DrawOval(new SKRect(-70, -28, -48, -14), blush);
        c.DrawOval(new SKRect(48, -28, 70, -14), blush);
        // front feet
        using var fl = Oval(-35, 66, 24, 12);
        Shape(c, fl, green, 4);
        using var fr = Oval(35, 66, 24, 12);
        Shape(c, fr, green, 4);
        c.Restore();
    }

    /// <summary>
    /// Faces right. The local origin is near the top of the body, so the head is at negative y and
    /// the hull below it.
    /// </summary>
    private static void Duck(SKCanvas c, float x, float y, float s)
    {
        c.Save(); c.Translate(x, y); c.Scale(s);
        var yellow = C("#FFD93D");
        using var body = new SKPath();
        body.MoveTo(-70, 0);
        body.CubicTo(-70, 50, 60, 55, 70, 5);
        body.CubicTo(80, -20, 40, -15, 30, -10);
        body.LineTo(-50, -10);
        // Pulls the outline up and back at the left for the tail, then returns to the starting
        // point (-70, 0).
        body.CubicTo(-75, -40, -90, -10, -70, 0);
        body.Close();
        Shape(c, body, yellow, 4);
        using var wing = Oval(5, 8, 30, 18);
        Shape(c, wing, C("#F5C400"), 3);
        using var head = Circle(40, -45, 32);
        Shape(c, head, yellow, 4);
        using var beak = new SKPath();
        // Starts at x 66, inside the head's right edge at 40 + 32 = 72, so beak and head overlap
        // without a gap.
        beak.MoveTo(66, -48); beak.QuadTo(100, -48, 96, -36); beak.QuadTo(80, -30, 64, -36); beak.Close();
        Shape(c, beak, C("#FF8C1A"), 3);
        Eye(c, 50, -54, 8);
        c.Restore();
    }

    // ---------------------------------------------------------------- 1 party
    private static void Party(SKCanvas c)
    {
        Sky(c, W, H, "#FFE9F3", "#FFF6D6");
        using var dots = Fill(C("#FFD0E4"));
        var rnd = new Random(11);
        for (int i = 0; i < 40; i++) c.DrawCircle((float)rnd.NextDouble() * W, (float)rnd.NextDouble() * 420, 10, dots);
        Bunting(c, -20, 40, 1060, 90, 12);
        // table
        using var table = RoundRect(110, 560, 804, 40, 12);
        Shape(c, table, C("#9D6B3F"), 4);
        using var cloth = new SKPath();
        cloth.MoveTo(90, 555);
        cloth.LineTo(934, 555);
        cloth.LineTo(934, 640);
        // Scallops the hem from right to left. Twelve steps of 70.3 cover 843.6 of the 844 pixels,
        // and Close makes up the rest. A control point at 680 brings each scallop down to 660.
        for (int i = 0; i < 12; i++) cloth.QuadTo(934 - i * 70.3f - 35, 680, 934 - (i + 1) * 70.3f, 640);
        cloth.Close();
        Shape(c, cloth, C("#5BC0EB"), 4);
        using var floor = Linear(new SKPoint(0, 640), new SKPoint(0, H), C("#FFCF8B"), C("#F2A65A"));
        c.DrawRect(0, 690, W, H - 690, floor);
        Balloon(c, 120, 230, 1.0f, "#FF4B5C", 460);
        Balloon(c, 220, 170, 0.9f, "#4DB6FF", 460);
        Balloon(c, 880, 210, 1.0f, "#7ED957", 460);
        Balloon(c, 790, 280, 0.85f, "#B68CFF", 460);
        Cake(c, 512, 555);
        Gift(c, 180, 555, 120, 100, "#FF6FB5", "#FFE14D");
        Gift(c, 305, 555, 80, 70, "#4DB6FF", "#FF4B5C");
        Gift(c, 740, 555, 100, 110, "#7ED957", "#B68CFF");
        PartyHat(c, 860, 555, 1.0f, "#FFD23F", "#FF4B5C");
        // Comes after the objects so that pieces fall in front of them. The second call, with
        // another seed, adds a denser strip from y 690 to 768 on the floor.
        Confetti(c, 60, 12, 0, 0, W, 760);
        Confetti(c, 40, 13, 0, 690, W, 78);
    }

    /// <summary>
    /// Hangs flags from a rope between (x0, y0) and (x1, y0); sag is how far the middle drops. With
    /// flags at zero just the rope is drawn.
    /// </summary>
    public static void Bunting(SKCanvas c, float x0, float y0, float x1, float sag, int flags)
    {
        using var rope = Stroke(C("#8A5A2E"), 4);
        using var rp = new SKPath();
        // A quadratic curve moves only half way to its control point, hence sag * 2. With y0 40
        // and sag 90 the control is at 220 and the rope's lowest point at 130.
        rp.MoveTo(x0, y0); rp.QuadTo((x0 + x1) / 2, y0 + sag * 2, x1, y0);
        c.DrawPath(rp, rope);
        string[] cols = { "#FF4B5C", "#FFD23F", "#4DB6FF", "#7ED957", "#B68CFF", "#FF9F40" };
        for (int i = 0; i < flags; i++)
        {
            // Takes the middle of each slot, so no flag sits on a rope end: for 12 flags t runs
            // from 0.042 to 0.958.
            float t = (i + 0.5f) / flags;
            float x = x0 + (x1 - x0) * t;
            // The same curve formula as the rope, so the flags follow it; change both together. At
            // t 0.5 it gives 10 + 110 + 10 = 130. x may be linear because the control point lies
            // midway between the ends.
            float y = (1 - t) * (1 - t) * y0 + 2 * (1 - t) * t * (y0 + sag * 2) + t * t * y0;
            using var tri = Poly(x - 32, y - 2, x + 32, y - 2, x, y + 62);
            Shape(c, tri, C(cols[i % cols.Length]), 3);
        }
    }

    /// <summary>
    /// x and y are about the middle of the balloon and s scales it. stringEnd is an absolute y and
    /// is not scaled, so balloons of different size can have strings ending at one level.
    /// </summary>
    public static void Balloon(SKCanvas c, float x, float y, float s, string color, float stringEnd)
    {
        using var str = Stroke(C("#777777"), 2.5f);
        using var sp = new SKPath();
        // The string goes first, starting at y + 80 * s, so the knot drawn later hides where it
        // begins.
        sp.MoveTo(x, y + 80 * s);
        sp.CubicTo(x - 20, y + 140 * s, x + 20, y + 200 * s, x - 5, stringEnd);
        c.DrawPath(sp, str);
        var col = C(color);
        using var body = new SKPath();
        body.MoveTo(x, y + 75 * s);
        body.CubicTo(x - 70 * s, y + 40 * s, x - 68 * s, y - 80 * s, x, y - 80 * s);
        body.CubicTo(x + 68 * s, y - 80 * s, x + 70 * s, y + 40 * s, x, y + 75 * s);
        body.Close();
        using var f = Radial(new SKPoint(x - 20 * s, y - 35 * s), 110 * s, Lighter(col, 0.45f), col, Darker(col, 0.8f));
        Shape(c, body, f, Darker(col, 0.6f), 3.5f);
        using var knot = Poly(x, y + 74 * s, x - 9 * s, y + 88 * s, x + 9 * s, y + 88 * s);
        Shape(c, knot, col, 2.5f);
        using var shine = Fill(SKColors.White.WithAlpha(180));
        c.DrawOval(new SKRect(x - 38 * s, y - 55 * s, x - 20 * s, y - 25 * s), shine);
    }

    /// <summary>
    /// Stacks three tiers from the widest at the bottom to the narrowest, then puts five candles on
    /// the last one. baseY is the level the plate stands on.
    /// </summary>
    private static void Cake(SKCanvas c, float x, float baseY)
    {
        using var plate = Oval(x, baseY - 4, 190, 22);
        Shape(c, plate, C("#F4F4F4"), 4);
        (float w, float h, string body, string icing)[] tiers = { (320, 110, "#FFB3D1", "#FFFFFF"), (240, 95, "#FFE08A", "#FF6FB5"), (160, 80, "#B5E3FF", "#FFFFFF") };
        // Holds the foot of the tier being drawn and moves up by its height each round. For baseY
        // 555 it goes 545, 435, 340 and ends at 260, where the candles stand.
        float top = baseY - 10;
        foreach (var (w, h, body, icing) in tiers)
        {
            using var t = RoundRect(x - w / 2, top - h, w, h, 18);
            Shape(c, t, C(body), 4);
            using var drip = new SKPath();
            drip.MoveTo(x - w / 2, top - h + 10);
            drip.LineTo(x - w / 2, top - h + 24);
            // One drip for each 40 pixels of width, so 8, 6 and 4. A tier narrower than 40 would
            // give zero and no drips.
            int n = (int)(w / 40);
            for (int i = 0; i < n; i++)
            {
                float x0 = x - w / 2 + i * w / n;
                // Each drip hangs from 24 below the tier's top, and the control at 56 brings it
                // down to 40.
                drip.QuadTo(x0 + w / n / 2, top - h + 56, x0 + w / n, top - h + 24);
            }
            drip.LineTo(x + w / 2, top - h + 10);
            // Rounds the icing's corner over 18 pixels, the radius given to the tier, so that it
            // does not stick out.
            drip.QuadTo(x + w / 2, top - h, x + w / 2 - 18, top - h);
            drip.LineTo(x - w / 2 + 18, top - h);
            drip.QuadTo(x - w / 2, top - h, x - w / 2, top - h + 10);
            drip.Close();
            Shape(c, drip, C(icing), 3);
            // The tier's width is the seed, so each size has its own repeatable sprinkle pattern.
            var rnd = new Random((int)w);
            string[] sprinkle = { "#FF4B5C", "#4DB6FF", "#7ED957", "#FFD23F", "#B68CFF" };
            // The limit is a fraction, so the count rounds up: 320 / 14 = 22.9 gives 23 sprinkles,
            // then 18 and 12.
            for (int i = 0; i < w / 14; i++)
            {
                using var sp = Stroke(C(sprinkle[i % sprinkle.Length]), 5);
                // Keeps 16 pixels from the sides and stays between 10 and 35 percent of the height
                // above the foot. On the 110 high tier that is at most 38.5 up, below the icing,
                // which ends 70 up.
                float sx = x - w / 2 + 16 + (float)rnd.NextDouble() * (w - 32), sy = top - h * 0.35f + (float)rnd.NextDouble() * h * 0.25f;
                // Half a turn is enough, as a short line looks the same pointing either way.
                float a = (float)(rnd.NextDouble() * Math.PI);
                c.DrawLine(sx, sy, sx + 8 * MathF.Cos(a), sy + 8 * MathF.Sin(a), sp);
            }
            top -= h;
        }
        for (int i = 0; i < 5; i++)
        {
            float cx = x - 56 + i * 28;
            // The candle is 54 high but starts 52 above the cake, so its foot sinks 2 pixels in
            // and leaves no gap.
            using var candle = RoundRect(cx - 7, top - 52, 14, 54, 4);
            Shape(c, candle, C(i % 2 == 0 ? "#4DB6FF" : "#FF6FB5"), 3);
            using var flame = Drop(cx, top - 70, 0.9f);
            using var ff = Radial(new SKPoint(cx, top - 66), 18, C("#FFF7B0"), C("#FFB000"), C("#FF6A00"));
            c.DrawPath(flame, ff);
        }
    }

    /// <summary>
    /// x is the middle and baseY the foot. w and h measure the box alone: the lid adds 8 on each
    /// side, and the bow's loops rise to 32 above the box.
    /// </summary>
    public static void Gift(SKCanvas c, float x, float baseY, float w, float h, string box, string ribbon)
    {
        using var b = RoundRect(x - w / 2, baseY - h, w, h, 8);
        Shape(c, b, C(box), 4);
        using var lid = RoundRect(x - w / 2 - 8, baseY - h - 4, w + 16, 26, 6);
        Shape(c, lid, Darker(C(box), 0.9f), 4);
        using var rb = Fill(C(ribbon));
        // Follows the lid so that the ribbon runs over it without a break, from the lid's top to
        // the foot.
        c.DrawRect(x - 9, baseY - h - 4, 18, h + 4, rb);
        using var bowL = Oval(x - 22, baseY - h - 18, 22, 14);
        Shape(c, bowL, C(ribbon), 3);
        using var bowR = Oval(x + 22, baseY - h - 18, 22, 14);
        Shape(c, bowR, C(ribbon), 3);
        using var knot = Circle(x, baseY - h - 14, 9);
        Shape(c, knot, C(ribbon), 3);
    }

    public static void PartyHat(SKCanvas c, float x, float baseY, float s, string a, string b)
    {
        using var hat = Poly(x - 45 * s, baseY, x + 45 * s, baseY, x, baseY - 130 * s);
        Shape(c, hat, C(a), 4);
        // Limits the slanted stripes to the cone; they are drawn 160 * s wide, much wider than the
        // hat.
        c.Save(); c.ClipPath(hat);
        using var stripe = Stroke(C(b), 14 * s);
        // Starts below the foot and ends above the tip, because each stripe climbs 60 * s from
        // left to right and would otherwise leave a corner bare.
        for (int i = -3; i < 6; i++) c.DrawLine(x - 80 * s, baseY - i * 40 * s, x + 80 * s, baseY - i * 40 * s - 60 * s, stripe);
        c.Restore();
        using var o = Stroke(Darker(C(a), 0.6f), 4);
        // The stripes painted over the inner half of the first outline, so it is drawn again after
        // the clip has ended.
        c.DrawPath(hat, o);
        using var pom = Circle(x, baseY - 132 * s, 16 * s);
        Shape(c, pom, C("#FFFFFF"), 3);
    }

    /// <summary>
    /// Scatters count pieces over the rectangle at x, y with size w by h. Only their centres are
    /// held inside it, so a piece may stick out by a few pixels. The same seed and size give the
    /// same scatter.
    /// </summary>
    public static void Confetti(SKCanvas c, int count, int seed, float x, float y, float w, float h)
    {
        var rnd = new Random(seed);
        string[] cols = { "#FF4B5C", "#FFD23F", "#4DB6FF", "#7ED957", "#B68CFF", "#FF9F40", "#FF6FB5" };
        for (int i = 0; i < count; i++)
        {
            // Each piece draws from rnd in a fixed order: colour, x, y, angle, shape. Reordering
            // these calls changes the whole scatter.
            using var f = Fill(C(cols[rnd.Next(cols.Length)]));
            float px = x + (float)rnd.NextDouble() * w, py = y + (float)rnd.NextDouble() * h;
            c.Save(); c.Translate(px, py); c.RotateDegrees(rnd.Next(360));
            // About one piece in three is a dot, the others small strips.
            if (rnd.Next(3) == 0) c.DrawCircle(0, 0, 6, f);
            else c.DrawRect(-8, -4, 16, 8, f);
            c.Restore();
        }
    }

    // ---------------------------------------------------------------- 2 wind
    private static void Wind(SKCanvas c)
    {
        Sky(c, W, H, "#5FB8F2", "#CDEBFF");
        Cloud(c, 150, 120, 1.0f);
        Cloud(c, 640, 70, 0.8f);
        WindSwirl(c, 260, 250, 1.2f);
        WindSwirl(c, 620, 330, 1.0f);
        WindSwirl(c, 80, 420, 0.9f);
        Hill(c, W, H, 540, 70, 0.8f, 3.6f, "#8EE06B", "#52B43E");
        // Stands between the two hills in drawing order, so the far hill is behind it and the near
        // one may cover its foot.
        Windmill(c, 840, 470, 1.0f);
        Hill(c, W, H, 650, 30, 1.5f, 1.0f, "#6FCF4F", "#3E9E3A");
        BentTree(c, 90, 660, 1.0f);
        Kite(c, 560, 180, 1.1f, "#FF4B5C", "#FFD23F", 30);
        Kite(c, 330, 120, 0.7f, "#B68CFF", "#7ED957", -15);
        Bunny(c, 470, 640, 1.0f);
        using var str = Stroke(C("#555555"), 2.5f);
        using var sp = new SKPath();
        // Both strings start just above the bunny's raised arm. Their ends are typed in and not
        // worked out from the kites, so moving a kite or the bunny means moving these points too.
        sp.MoveTo(518, 570); sp.QuadTo(600, 400, 560, 280);
        c.DrawPath(sp, str);
        using var sp2 = new SKPath();
        sp2.MoveTo(510, 575); sp2.QuadTo(380, 350, 330, 190);
        c.DrawPath(sp2, str);
        var rnd = new Random(21);
        string[] leaf = { "#FF9F40", "#FFD23F", "#7ED957", "#E8542F" };
        // Arguments are evaluated from left to right, so each leaf takes x, y, size and angle in
        // that order. The colour goes by index and uses up no random number.
        for (int i = 0; i < 14; i++) Leaf(c, 40 + (float)rnd.NextDouble() * 940, 260 + (float)rnd.NextDouble() * 420, 0.8f + (float)rnd.NextDouble() * 0.6f, rnd.Next(360), leaf[i % leaf.Length]);
        StemFlower(c, 700, 740, 60, 18, "#FF6FB5");
        StemFlower(c, 960, 740, 70, 20, "#FFD23F");
    }

    /// <summary>
    /// x and y lie on the long gust line, not in the middle of the shape: it starts 160 * s to the
    /// left and curls up at the right. The stroke width scales as well.
    /// </summary>
    private static void WindSwirl(SKCanvas c, float x, float y, float s)
    {
        using var p = Stroke(SKColors.White.WithAlpha(220), 7 * s);
        using var path = new SKPath();
        path.MoveTo(x - 160 * s, y);
        path.CubicTo(x - 60 * s, y - 10 * s, x + 40 * s, y + 10 * s, x + 90 * s, y - 20 * s);
        // Turns up and back over the line's end; the next curve closes in further to form the
        // curl.
        path.CubicTo(x + 130 * s, y - 45 * s, x + 100 * s, y - 90 * s, x + 65 * s, y - 70 * s);
        path.CubicTo(x + 40 * s, y - 55 * s, x + 60 * s, y - 30 * s, x + 80 * s, y - 40 * s);
        c.DrawPath(path, p);
        using var p2 = new SKPath();
        p2.MoveTo(x - 120 * s, y + 30 * s);
        p2.CubicTo(x - 40 * s, y + 25 * s, x + 20 * s, y + 35 * s, x + 60 * s, y + 28 * s);
        c.DrawPath(p2, p);
    }

    public static void Leaf(SKCanvas c, float x, float y, float s, float rot, string color)
    {
        // The shift has to come before the turn, so that the leaf spins about its own middle and
        // not about the canvas corner.
        c.Save(); c.Translate(x, y); c.RotateDegrees(rot); c.Scale(s);
        using var leaf = new SKPath();
        leaf.MoveTo(-22, 0); leaf.QuadTo(0, -18, 22, 0); leaf.QuadTo(0, 18, -22, 0); leaf.Close();
        Shape(c, leaf, C(color), 2.5f);
        using var vein = Stroke(Darker(C(color), 0.65f), 2);
        c.DrawLine(-18, 0, 18, 0, vein);
        c.Restore();
    }

    private static void Windmill(SKCanvas c, float x, float baseY, float s)
    {
        using var tower = Poly(x - 50 * s, baseY, x + 50 * s, baseY, x + 28 * s, baseY - 200 * s, x - 28 * s, baseY - 200 * s);
        Shape(c, tower, C("#F2E6D0"), 4);
        using var roof = Poly(x - 40 * s, baseY - 196 * s, x + 40 * s, baseY - 196 * s, x, baseY - 250 * s);
        Shape(c, roof, C("#E8542F"), 4);
        using var door = RoundRect(x - 16 * s, baseY - 50 * s, 32 * s, 50 * s, 14 * s);
        Shape(c, door, C("#9A6234"), 3);
        using var win = Circle(x, baseY - 130 * s, 14 * s);
        Shape(c, win, C("#7CC4FF"), 3);
        // The hub is 205 * s above the foot, just over the tower's top edge at 200 * s, and the
        // blades turn about it.
        float hx = x, hy = baseY - 205 * s;
        for (int i = 0; i < 4; i++)
        {
            c.Save(); c.Translate(hx, hy); c.RotateDegrees(20 + i * 90);
            // Starts 15 * s out from the hub, whose radius is 14 * s, and reaches 150 * s. The
            // four copies stand at 20, 110, 200 and 290 degrees.
            using var blade = RoundRect(-13 * s, -150 * s, 26 * s, 135 * s, 5 * s);
            Shape(c, blade, C("#FFFFFF"), 3);
            using var grid = Stroke(C("#C9B79C"), 2);
            // Divides the blade's length of 135 into five fields of 27, with four lines between
            // them.
            for (int k = 1; k < 5; k++) c.DrawLine(-13 * s, -150 * s + k * 27 * s, 13 * s, -150 * s + k * 27 * s, grid);
            c.Restore();
        }
        using var hub = Circle(hx, hy, 14 * s);
        Shape(c, hub, C("#9A6234"), 3);
    }

    private static void BentTree(SKCanvas c, float x, float groundY, float s)
    {
        using var trunk = new SKPath();
        trunk.MoveTo(x - 16, groundY);
        // Bends the trunk to the right: it stands centred on x and its top lies between x + 30 and
        // x + 50.
        trunk.QuadTo(x - 10, groundY - 100, x + 30, groundY - 180);
        trunk.LineTo(x + 50, groundY - 170);
        trunk.QuadTo(x + 14, groundY - 100, x + 16, groundY);
        trunk.Close();
        Shape(c, trunk, C("#9A6234"), 3);
        // Three circles joined into one crown share a single outline. The largest reaches down to
        // 150 above the ground and so hides the trunk's top at 180.
        using var crown = Union(Circle(x + 60, groundY - 210, 60), Circle(x + 120, groundY - 190, 45), Circle(x + 20, groundY - 190, 40));
        using var f = Radial(new SKPoint(x + 40, groundY - 250), 140, C("#8EE06B"), C("#3E9E3A"));
        Shape(c, crown, f, C("#2F7A2C"), 3.5f);
    }

    private static void Kite(SKCanvas c, float x, float y, float s, string a, string b, float rot)
    {
        c.Save(); c.Translate(x, y); c.RotateDegrees(rot); c.Scale(s);
        using var tail = Stroke(C("#555555"), 3);
        using var tp = new SKPath();
        // The tail begins at the kite's lower tip (0, 120) and is drawn before the kite.
        tp.MoveTo(0, 120); tp.CubicTo(-40, 180, 40, 230, -10, 300);
        c.DrawPath(tp, tail);
        string[] bows = { "#FF4B5C", "#FFD23F", "#4DB6FF", "#7ED957" };
        for (int i = 0; i < 4; i++)
        {
            float by = 160 + i * 40, bx = (i % 2 == 0 ? -12 : 10);
            // The corners are listed crosswise, so the outline crosses itself in the middle and
            // makes a bow of two triangles.
            using var bow = Poly(bx - 16, by - 10, bx + 16, by + 10, bx + 16, by - 10, bx - 16, by + 10);
            Shape(c, bow, C(bows[i]), 2);
        }
        using var k1 = Poly(0, -120, 85, -10, 0, 120, -85, -10);
        Shape(c, k1, C(a), 4);
        // Upper right quarter in the second colour; the lower left one follows. Both cover parts
        // of the first outline, which is why it is drawn again after them.
        using var k2 = Poly(0, -120, 85, -10, 0, -10);
        using var f2 = Fill(C(b));
        c.DrawPath(k2, f2);
        using var k3 = Poly(0, 120, -85, -10, 0, -10);
        c.DrawPath(k3, f2);
        using var o = Stroke(Darker(C(a), 0.6f), 4);
        c.DrawPath(k1, o);
        using var cross = Stroke(C("#8A5A2E"), 3);
        c.DrawLine(0, -120, 0, 120, cross);
        c.DrawLine(-85, -10, 85, -10, cross);
        Face(c, 0, 30, 0.9f, C("#6B1E2A"));
        c.Restore();
    }

    private static void Bunny(SKCanvas c, float x, float y, float s)
    {
        c.Save(); c.Translate(x, y); c.Scale(s);
        var fur = C("#F4F0EA");
        // side is -1 for the left ear and 1 for the right and flips both the offset and the tilt.
        // The ears come first, so the head hides their roots.
        foreach (var side in new[] { -1f, 1f })
        {
            c.Save(); c.Translate(side * 22, -120); c.RotateDegrees(side * 12);
            using var ear = Oval(0, -45, 16, 50);
            Shape(c, ear, fur, 4);
            using var inner = Oval(0, -42, 8, 38);
            using var pink = Fill(C("#FFB3C7"));
            c.DrawPath(inner, pink);
            c.Restore();
        }
        using var body = Oval(0, 10, 60, 70);
        Shape(c, body, fur, 4);
        using var belly = Oval(0, 25, 36, 44);
        using var bf = Fill(C("#FFFFFF"));
        c.DrawPath(belly, bf);
        using var head = Circle(0, -80, 50);
        Shape(c, head, fur, 4);
        Face(c, 0, -78, 0.95f, C("#5A4A4A"));
        using var nose = Oval(0, -70, 6, 4);
        Shape(c, nose, C("#FF8FA3"), 0);
        using var arm = Oval(45, -20, 14, 26);
        // Turns about the arm's own centre (45, -20), so the arm tilts where it is and does not
        // swing around the body.
        c.Save(); c.RotateDegrees(-35, 45, -20);
        Shape(c, arm, fur, 4);
        c.Restore();
        using var footL = Oval(-30, 78, 26, 12);
        Shape(c, footL, fur, 4);
        using var footR = Oval(30, 78, 26, 12);
        Shape(c, footR, fur, 4);
        c.Restore();
    }

    // ---------------------------------------------------------------- 3 dog
    private static void Dog(SKCanvas c)
    {
        Sky(c, W, H, "#7CC8F8", "#E2F5FF");
        Sun(c, 900, 110, 60);
        Cloud(c, 180, 100, 1.0f);
        Cloud(c, 560, 140, 0.8f);
        Hill(c, W, H, 470, 30, 1.0f, 0.3f, "#8EE06B", "#5CBF45");
        // Belongs between the two hill calls: in front of the far one and behind the near one.
        Fence(c, 0, 470, W, "#FFFFFF");
        Hill(c, W, H, 560, 20, 1.3f, 2.0f, "#7ED957", "#4CAF50");
        GrassTufts(c, W, 690, 40, 31);
        Kennel(c, 210, 640, 1.0f);
        Puppy(c, 620, 560, 1.25f);
        Ball(c, 880, 690, 44);
        Bone(c, 420, 715, 1.0f, 10);
        using var bowl = new SKPath();
        bowl.MoveTo(330, 650); bowl.LineTo(410, 650); bowl.LineTo(396, 684); bowl.LineTo(344, 684); bowl.Close();
        Shape(c, bowl, C("#4DB6FF"), 4);
        using var kibble = Fill(C("#A0642C"));
        // Four pieces at x 346 to 394 form the back row at y 640. The three between them give
        // remainder 2 when divided by 16 and sit 4 lower, in front. A new x must keep to this
        // pattern.
        foreach (var kx in new[] { 346f, 362f, 378f, 394f, 354f, 370f, 386f }) c.DrawCircle(kx, kx % 16 == 2 ? 644 : 640, 8, kibble);
        Butterfly(c, 420, 330, 0.9f, "#FF9F40", "#FFD23F");
        Butterfly(c, 930, 380, 0.7f, "#B68CFF", "#FF6FB5");
        StemFlower(c, 40, 740, 70, 20, "#FF4B5C");
        StemFlower(c, 990, 740, 60, 18, "#B68CFF");
    }

    /// <summary>
    /// y is a reference level between foot and rails: posts reach from 20 below it to 112 above,
    /// rails lie 70 and 30 above.
    /// </summary>
    public static void Fence(SKCanvas c, float x0, float y, float width, string color)
    {
        using var rail = RoundRect(x0, y - 70, width, 14, 4);
        Shape(c, rail, C(color), 3);
        using var rail2 = RoundRect(x0, y - 30, width, 14, 4);
        Shape(c, rail2, C(color), 3);
        // Only a post's left edge is tested, so the last may pass the rail's end. With x0 -10 and
        // width 540 the tenth post spans 504 to 534 and the rail stops at 530.
        for (float x = x0 + 10; x < x0 + width; x += 56)
        {
            using var post = Poly(x, y + 20, x + 30, y + 20, x + 30, y - 95, x + 15, y - 112, x, y - 95);
            Shape(c, post, C(color), 3);
        }
    }

    private static void Kennel(SKCanvas c, float x, float baseY, float s)
    {
        using var house = Poly(x - 130, baseY, x + 130, baseY, x + 130, baseY - 170, x - 130, baseY - 170);
        Shape(c, house, C("#F2C36B"), 4);
        using var plank = Stroke(C("#D9A445"), 3);
        for (int i = 1; i < 4; i++) c.DrawLine(x - 128, baseY - i * 42, x + 128, baseY - i * 42, plank);
        // A bent band of six points: up and over the outer edge with its peak at 290, then back
        // along the inner edge with its peak at 255.
        using var roof = Poly(x - 160, baseY - 160, x, baseY - 290, x + 160, baseY - 160, x + 140, baseY - 140, x, baseY - 255, x - 140, baseY - 140);
        Shape(c, roof, C("#E8302F"), 4);
        using var door = new SKPath();
        // The half circle has its centre 80 above the foot and radius 60, so it begins and ends
        // exactly where the straight door sides stop.
        door.MoveTo(x - 60, baseY); door.LineTo(x - 60, baseY - 80); door.ArcTo(new SKRect(x - 60, baseY - 140, x + 60, baseY - 20), 180, 180, false); door.LineTo(x + 60, baseY); door.Close();
        Shape(c, door, C("#5A3A22"), 4);
        Bone(c, x, baseY - 200, 0.8f, 0);
    }

    public static void Bone(SKCanvas c, float x, float y, float s, float rot)
    {
        c.Save(); c.Translate(x, y); c.RotateDegrees(rot); c.Scale(s);
        // A bar and four knobs joined into one path, so no lines show inside. The knobs of a pair
        // are 11 from the middle with radius 13 and therefore touch each other.
        using var b = Union(RoundRect(-40, -10, 80, 20, 8), Circle(-42, -11, 13), Circle(-42, 11, 13), Circle(42, -11, 13), Circle(42, 11, 13));
        Shape(c, b, C("#FFF8E7"), 3.5f);
        c.Restore();
    }

    /// <summary>
    /// x and y are the centre. Band, star and their offsets are fractions of r, so they fit a ball
    /// of another size; the outline stays 4 wide.
    /// </summary>
    public static void Ball(SKCanvas c, float x, float y, float r)
    {
        using var ball = Circle(x, y, r);
        using var f = Fill(C("#FF4B5C"));
        Shape(c, ball, f, C("#A01E2C"), 4);
        // Trims the straight band to the circle. It also paints over the inner half of the
        // outline, so that is drawn once more at the end.
        c.Save(); c.ClipPath(ball);
        using var band = Fill(C("#FFFFFF"));
        c.DrawRect(x - r, y - r * 0.2f, 2 * r, r * 0.4f, band);
        using var star = Star(x - r * 0.3f, y - r * 0.55f, r * 0.25f);
        using var sf = Fill(C("#FFD23F"));
        c.DrawPath(star, sf);
        c.Restore();
        using var o = Stroke(C("#A01E2C"), 4);
        c.DrawCircle(x, y, r, o);
    }

    private static void Puppy(SKCanvas c, float x, float y, float s)
    {
        c.Save(); c.Translate(x, y); c.Scale(s);
        var fur = C("#E0A96D");
        var dark = C("#8B5A2B");
        // The tail is one path stroked twice: 26 wide in the dark colour, then 18 wide in fur,
        // which leaves a 4 pixel edge on each side.
        using var tail = Stroke(Darker(fur, 0.6f), 26);
        using var tailIn = Stroke(fur, 18);
        using var tp = new SKPath();
        // Starts inside the body, whose right edge is at x 100, so the body drawn next hides the
        // root.
        tp.MoveTo(70, 60); tp.QuadTo(130, 40, 120, -10);
        c.DrawPath(tp, tail); c.DrawPath(tp, tailIn);
        using var body = Oval(10, 60, 90, 75);
        Shape(c, body, fur, 4);
        using var chest = Oval(-5, 70, 45, 55);
        using var cf = Fill(C("#FFF1DC"));
        c.DrawPath(chest, cf);
        using var legL = RoundRect(-60, 80, 40, 70, 18);
        Shape(c, legL, fur, 4);
        using var legR = RoundRect(20, 80, 40, 70, 18);
        Shape(c, legR, fur, 4);
        using var pawL = Oval(-40, 148, 30, 14);
        Shape(c, pawL, C("#FFF1DC"), 3);
        using var pawR = Oval(40, 148, 30, 14);
        Shape(c, pawR, C("#FFF1DC"), 3);
        using var head = Oval(0, -50, 80, 70);
        Shape(c, head, fur, 4);
        using var spot = Oval(-30, -62, 26, 24);
        using var spf = Fill(Darker(fur, 0.82f));
        c.DrawPath(spot, spf);
        foreach (var side in new[] { -1f, 1f })
        {
            // Hangs each ear from a point at the side of the head. The left one turns clockwise
            // and the right one the other way, so both lower ends swing outwards.
            c.Save(); c.Translate(side * 72, -70); c.RotateDegrees(side * -18);
            using var ear = Oval(0, 30, 26, 52);
            Shape(c, ear, dark, 4);
            c.Restore();
        }
        using var muzzle = Oval(0, -20, 42, 30);
        Shape(c, muzzle, C("#FFF1DC"), 3);
        Eye(c, -28, -62, 13);
        Eye(c, 28, -62, 13);
        using var nose = Oval(0, -32, 14, 10);
        Shape(c, nose, C("#3A2A20"), 0);
        using var shine = Fill(SKColors.White.WithAlpha(200));
        c.DrawCircle(-4, -35, 3, shine);
        using var mouth = Stroke(C("#3A2A20"), 3.5f);
        c.DrawLine(0, -22, 0, -12, mouth);
        // The left arc starts at (0, -14) and the right one ends there, so the two meet on the
        // short line under the nose.
        c.DrawArc(new SKRect(-20, -24, 0, -4), 0, 160, false, mouth);
        c.DrawArc(new SKRect(0, -24, 20, -4), 20, 160, false, mouth);
        using var tongue = new SKPath();
        tongue.MoveTo(-8, -8); tongue.QuadTo(0, 18, 8, -8); tongue.Close();
        Shape(c, tongue, C("#FF7A8A"), 2.5f);
        // Follows the head and so lies over the chin's lower edge; the tag then hangs from it.
        using var collar = RoundRect(-50, 4, 100, 16, 8);
        Shape(c, collar, C("#4DB6FF"), 3);
        using var tag = Circle(0, 26, 10);
        Shape(c, tag, C("#FFD23F"), 3);
        c.Restore();
    }

    // ---------------------------------------------------------------- 4 farm
    private static void Farm(SKCanvas c)
    {
        Sky(c, W, H, "#FFD9A0", "#CFEFFF");
        Sun(c, 150, 140, 70);
        Cloud(c, 520, 90, 0.9f);
        Cloud(c, 860, 150, 1.0f);
        Hill(c, W, H, 430, 50, 0.7f, 1.0f, "#B5E07B", "#86C95A");
        // field rows
        using var rows = Stroke(C("#7BB84F"), 6);
        // Left ends are 18 apart and right ends 22, so the rows fan out: the first climbs from 470
        // to 450 and the last is level at 560.
        for (int i = 0; i < 6; i++) c.DrawLine(0, 470 + i * 18, W, 450 + i * 22, rows);
        Barn(c, 700, 560, 1.0f);
        Hill(c, W, H, 600, 20, 1.0f, 0.0f, "#8EE06B", "#52B43E");
        HayBale(c, 930, 640, 1.0f);
        Fence(c, -10, 610, 540, "#C98B4E");
        GrassTufts(c, W, 700, 30, 41);
        Rooster(c, 270, 470, 1.15f);
        Sheep(c, 470, 650, 0.9f);
        Chick(c, 120, 700, 0.8f);
        Chick(c, 180, 715, 0.7f);
        Chick(c, 620, 720, 0.75f);
    }

    private static void Barn(SKCanvas c, float x, float baseY, float s)
    {
        // Comes before the barn because the roof's eaves reach x + 168 and must lie over the silo,
        // which begins at x + 150.
        using var silo = RoundRect(x + 150, baseY - 280, 90, 280, 10);
        Shape(c, silo, C("#B9C4CF"), 4);
        using var siloTop = new SKPath();
        // Upper half of a circle centred on the silo's top edge, 280 above the foot; closing it
        // draws the flat underside.
        siloTop.AddArc(new SKRect(x + 150, baseY - 325, x + 240, baseY - 235), 180, 180);
        siloTop.Close();
        Shape(c, siloTop, C("#E8302F"), 4);
        using var ring = Stroke(C("#8D99A6"), 3);
        for (int i = 1; i < 5; i++) c.DrawLine(x + 152, baseY - i * 56, x + 238, baseY - i * 56, ring);
        using var barn = Poly(x - 150, baseY, x + 150, baseY, x + 150, baseY - 190, x + 90, baseY - 280, x - 90, baseY - 280, x - 150, baseY - 190);
        Shape(c, barn, C("#E23B32"), 4);
        // Traces the roof's outer edge from left to right and the inner edge back, so only a band
        // is filled and the red wall stays visible below it.
        using var roof = Poly(x - 168, baseY - 186, x - 96, baseY - 300, x + 96, baseY - 300, x + 168, baseY - 186, x + 150, baseY - 180, x + 86, baseY - 276, x - 86, baseY - 276, x - 150, baseY - 180);
        Shape(c, roof, C("#FFFFFF"), 3);
        using var door = RoundRect(x - 60, baseY - 130, 120, 130, 4);
        Shape(c, door, C("#B42A24"), 4);
        using var trim = Stroke(C("#FFFFFF"), 9);
        c.DrawRect(x - 60, baseY - 130, 120, 130, trim);
        c.DrawLine(x - 60, baseY - 130, x + 60, baseY, trim);
        c.DrawLine(x + 60, baseY - 130, x - 60, baseY, trim);
        using var loft = RoundRect(x - 30, baseY - 230, 60, 50, 6);
        Shape(c, loft, C("#FFF3B0"), 4);
    }

    private static void HayBale(SKCanvas c, float x, float baseY, float s)
    {
        using var bale = RoundRect(x - 80, baseY - 90, 160, 90, 20);
        Shape(c, bale, C("#F5C84C"), 4);
        using var l = Stroke(C("#D9A62E"), 3);
        // Eight straws 20 apart, each leaning 6 to the right. The last ends at x + 76, still
        // inside the bale's edge at x + 80.
        for (int i = 0; i < 8; i++) c.DrawLine(x - 70 + i * 20, baseY - 80, x - 64 + i * 20, baseY - 10, l);
        using var band = Stroke(C("#B5782F"), 6);
        c.DrawLine(x - 40, baseY - 90, x - 40, baseY, band);
        c.DrawLine(x + 40, baseY - 90, x + 40, baseY, band);
    }

    private static void Rooster(SKCanvas c, float x, float y, float s)
    {
        c.Save(); c.Translate(x, y); c.Scale(s);
        string[] tail = { "#2E7D32", "#1565C0", "#6A1B9A", "#E65100" };
        for (int i = 0; i < 4; i++)
        {
            // The feathers turn about one point at the rear, at -60, -35, -10 and 15 degrees. Each
            // oval has its lower end on that point, and the body drawn later hides it.
            c.Save(); c.Translate(-50, -10); c.RotateDegrees(-60 + i * 25);
            using var f = Oval(0, -55, 18, 55);
            Shape(c, f, C(tail[i]), 3);
            c.Restore();
        }
        using var legs = Stroke(C("#FF9F1A"), 7);
        c.DrawLine(-10, 50, -14, 95, legs);
        c.DrawLine(15, 50, 18, 95, legs);
        c.DrawLine(-14, 95, -30, 100, legs);
        c.DrawLine(18, 95, 34, 100, legs);
        using var body = Oval(0, 10, 62, 50);
        Shape(c, body, C("#C8502E"), 4);
        using var wing = Oval(-5, 18, 36, 24);
        Shape(c, wing, C("#A33C22"), 3);
        using var neck = Oval(35, -35, 30, 42);
        Shape(c, neck, C("#F08A24"), 4);
        using var head = Circle(45, -70, 28);
        Shape(c, head, C("#F08A24"), 4);
        using var comb = Union(Circle(35, -100, 12), Circle(50, -104, 13), Circle(64, -96, 11));
        Shape(c, comb, C("#E8202A"), 3);
        using var beak = Poly(70, -76, 96, -68, 70, -60);
        Shape(c, beak, C("#FFC107"), 3);
        using var wattle = Oval(72, -50, 8, 13);
        Shape(c, wattle, C("#E8202A"), 2.5f);
        Eye(c, 52, -76, 9);
        c.Restore();
    }

    /// <summary>
    /// Built around the middle of the wool with the head at the left. The legs go first and reach y
    /// 95; the wool ends at 40 + 32 = 72, so 23 units of leg show.
    /// </summary>
    private static void Sheep(SKCanvas c, float x, float y, float s)
    {
        c.Save(); c.Translate(x, y); c.Scale(s);
        using var legs = Stroke(C("#3A3A48"), 14);
        foreach (var lx in new[] { -50f, -20f, 25f, 55f }) c.DrawLine(lx, 30, lx, 95, legs);
        var wool = new List<SKPath>();
        var rnd = new Random(5);
        for (int i = 0; i < 11; i++)
        {
            // Spreads 11 tufts evenly around an oval of 70 by 40, about 33 degrees apart. They
            // overlap, and the oval added after the loop fills the hole in the middle.
            double a = i * Math.PI * 2 / 11;
            wool.Add(Circle(MathF.Cos((float)a) * 70, MathF.Sin((float)a) * 40, 32));
        }
        wool.Add(Oval(0, 0, 75, 45));
        using var woolPath = Union(wool.ToArray());
        Shape(c, woolPath, C("#FFFFFF"), 4);
        // The parts are released only after the joined shape has been drawn.
        foreach (var w in wool) w.Dispose();
        using var head = Oval(-85, -20, 32, 38);
        Shape(c, head, C("#3A3A48"), 0);
        using var earL = Oval(-118, -28, 16, 8);
        Shape(c, earL, C("#3A3A48"), 0);
        Eye(c, -96, -26, 9);
        Eye(c, -72, -26, 9);
        using var tuft = Union(Circle(-98, -56, 12), Circle(-84, -62, 13), Circle(-70, -55, 12));
        Shape(c, tuft, C("#FFFFFF"), 3);
        using var smile = Stroke(C("#FFFFFF"), 3);
        c.DrawArc(new SKRect(-96, -12, -72, 4), 20, 140, false, smile);
        c.Restore();
    }

    /// <summary>
    /// The legs end at y 44 and the body at 37, so only 7 units show. Drawing the body after them
    /// hides their upper ends.
    /// </summary>
    private static void Chick(SKCanvas c, float x, float y, float s)
    {
        c.Save(); c.Translate(x, y); c.Scale(s);
        using var legs = Stroke(C("#FF9F1A"), 4);
        c.DrawLine(-8, 28, -8, 44, legs);
        c.DrawLine(8, 28, 8, 44, legs);
        using var body = Circle(0, 5, 32);
        Shape(c, body, C("#FFE14D"), 3);
        using var head = Circle(14, -28, 22);
        Shape(c, head, C("#FFE14D"), 3);
        using var beak = Poly(34, -30, 48, -25, 34, -20);
        Shape(c, beak, C("#FF9F1A"), 2);
        Eye(c, 20, -32, 6);
        using var wing = Oval(-8, 8, 16, 11);
        Shape(c, wing, C("#F5C400"), 2);
        c.Restore();
    }

    // ---------------------------------------------------------------- 5 food
    private static void Food(SKCanvas c)
    {
        Sky(c, W, H, "#8FD3FF", "#E4F6FF");
        Sun(c, 880, 100, 55);
        Cloud(c, 220, 90, 0.9f);
        Cloud(c, 600, 120, 0.7f);
        Hill(c, W, H, 330, 40, 0.8f, 2.0f, "#8EE06B", "#5CBF45");
        RoundTree(c, 120, 360, 0.9f);
        RoundTree(c, 950, 350, 0.8f, "#5CC24F");
        // checkered cloth in perspective
        using var cloth = Poly(60, 380, 964, 380, 1024, 768, 0, 768);
        Shape(c, cloth, C("#FFFFFF"), 0);
        c.Save(); c.ClipPath(cloth);
        using var red = Fill(C("#F0504A"));
        for (int r = 0; r < 8; r++)
            for (int k = 0; k < 14; k++)
            {
                // Skips every other cell and lets the white cloth show, so 56 of the 112 cells are
                // painted red.
                if ((r + k) % 2 != 0) continue;
                // Shares of the depth at the row's far and near edge. Rows are equally high: 388 /
                // 8 = 48.5.
                float t0 = r / 8f, t1 = (r + 1) / 8f;
                float y0 = 380 + 388 * t0, y1 = 380 + 388 * t1;
                // Left and right border of the cloth at the two heights. In row 0 these are 60 and
                // 964 at the far edge, then 52.5 and 971.5 at the near one.
                float l0 = 60 - 60 * t0, r0 = 964 + 60 * t0, l1 = 60 - 60 * t1, r1 = 964 + 60 * t1;
                // Divides the width at that height into 14, so cells grow towards the viewer, from
                // 64.6 wide at the far edge to 73.1 at the near one.
                float a0 = l0 + (r0 - l0) * k / 14f, b0 = l0 + (r0 - l0) * (k + 1) / 14f;
                float a1 = l1 + (r1 - l1) * k / 14f, b1 = l1 + (r1 - l1) * (k + 1) / 14f;
                using var q = Poly(a0, y0, b0, y0, b1, y1, a1, y1);
                c.DrawPath(q, red);
            }
        c.Restore();
        using var plate = Oval(480, 610, 230, 70);
        Shape(c, plate, C("#FFFFFF"), 4);
        using var plateIn = Oval(480, 606, 180, 50);
        using var pin = Stroke(C("#DDE6EE"), 4);
        c.DrawPath(plateIn, pin);
        Hamburger.DrawWhole(c, 470, 600, 1.0f);
        Fries(c, 800, 640, 1.0f);
        Juice(c, 170, 640, 1.0f);
        Watermelon(c, 300, 720, 0.9f);
        Apple(c, 700, 715, 40);
        Apple(c, 940, 720, 34, "#7ED957");
    }

    private static void Fries(SKCanvas c, float x, float baseY, float s)
    {
        var rnd = new Random(3);
        for (int i = 0; i < 9; i++)
        {
            float fx = x - 60 + i * 15;
            float h = 120 + rnd.Next(50);
            // Fans the fries from -12 degrees at the left to 12 at the right, each about a point
            // 120 above the foot.
            c.Save(); c.RotateDegrees(-12 + i * 3, fx, baseY - 120);
            // The fry's lower end is 60 above the foot. The box drawn afterwards rises to 130 and
            // hides 70 of its length, so between 50 and 99 pixels stick out before the tilt.
            using var fry = RoundRect(fx - 8, baseY - 120 - h + 60, 16, h, 4);
            Shape(c, fry, C("#FFD54A"), 3);
            c.Restore();
        }
        using var box = Poly(x - 80, baseY - 130, x + 80, baseY - 130, x + 60, baseY, x - 60, baseY);
        Shape(c, box, C("#E8302F"), 4);
        using var star = Star(x, baseY - 66, 28);
        Shape(c, star, C("#FFD23F"), 3);
    }

    private static void Juice(SKCanvas c, float x, float baseY, float s)
    {
        using var straw = Stroke(C("#4DB6FF"), 10);
        // Drawn before the glass, which then covers the part below its rim at 170.
        c.DrawLine(x + 10, baseY - 150, x + 50, baseY - 230, straw);
        using var glass = Poly(x - 55, baseY - 170, x + 55, baseY - 170, x + 44, baseY, x - 44, baseY);
        Shape(c, glass, C("#E8F6FF"), 4);
        using var juice = Poly(x - 50, baseY - 135, x + 50, baseY - 135, x + 44, baseY - 4, x - 44, baseY - 4);
        using var jf = Linear(new SKPoint(0, baseY - 135), new SKPoint(0, baseY), C("#FFB347"), C("#FF8C1A"));
        c.DrawPath(juice, jf);
        using var o = Stroke(C("#9CC7E0"), 4);
        // The juice lies over the inner edge of the glass outline, so the outline is drawn again
        // on top.
        c.DrawPath(glass, o);
        using var orange = Circle(x - 48, baseY - 168, 26);
        Shape(c, orange, C("#FFA726"), 3);
        using var seg = Stroke(C("#FFE0B2"), 2.5f);
        // Six lines, 60 degrees apart and 20 long, inside a slice of radius 26, which leaves a
        // plain ring for the peel.
        for (int i = 0; i < 6; i++) c.DrawLine(x - 48, baseY - 168, x - 48 + 20 * MathF.Cos(i * MathF.PI / 3), baseY - 168 + 20 * MathF.Sin(i * MathF.PI / 3), seg);
    }

    private static void Watermelon(SKCanvas c, float x, float y, float s)
    {
        c.Save(); c.Translate(x, y); c.Scale(s);
        using var rind = new SKPath();
        // The negative sweep goes from the left end through the bottom to the right end, and Close
        // adds the flat cut edge at y -10.
        rind.MoveTo(-90, -10); rind.ArcTo(new SKRect(-90, -100, 90, 80), 180, -180, false); rind.Close();
        Shape(c, rind, C("#3FA34D"), 4);
        using var flesh = new SKPath();
        // Same centre and cut edge with radius 76 instead of 90, so 14 units of rind stay visible
        // around the curve.
        flesh.MoveTo(-76, -10); flesh.ArcTo(new SKRect(-76, -86, 76, 66), 180, -180, false); flesh.Close();
        Shape(c, flesh, C("#FF5A6E"), 0);
        using var seed = Fill(C("#2B2B3A"));
        foreach (var (sx, sy) in new[] { (-40f, 10f), (-10f, 25f), (20f, 15f), (45f, 5f), (5f, 45f) }) c.DrawOval(new SKRect(sx - 4, sy - 6, sx + 4, sy + 6), seed);
        c.Restore();
    }
}
