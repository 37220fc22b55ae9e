/*
 * Paints six illustrated scenes onto a Skia canvas handed in by the caller, using page coordinates
 * in which y grows downward. Each scene method works from back to front: sky and distant ground
 * first, then objects, then whatever must overlap them, so the order of calls decides what hides
 * what. Small helpers draw one object each. Some move the canvas to a local origin between Save
 * and Restore, others add offsets to the position they are given. The helpers share no fields,
 * only the canvas, so every Save needs its matching Restore or later drawing would inherit the
 * shift or clip. Scattered details come from seeded generators.
 */
using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

// The pictures of carousel pages 6 to 11: sewing, bees, winter, tipi camp, garden and apple tree, each with the
// shapes it alone uses.
internal static partial class Pictures
{
    // ---------------------------------------------------------------- 6 sewing
    private static void Sewing(SKCanvas c)
    {
        // wallpaper and table
        Sky(c, W, H, "#FFF1D6", "#FFE2B8");
        // One fill serves the whole dot grid, and the table painted later starts at y 430, below
        // the last row at 390.
        using var dot = Fill(C("#FFD59A"));
        // Integer division numbers the rows, and odd rows start 30 further right, which is half
        // the 60 spacing. Row y=30 gives 30/60=0 and starts at x 20; row y=90 gives 1 and starts
        // at x 50.
        for (int y = 30; y < 430; y += 60)
            for (int x = (y / 60) % 2 * 30 + 20; x < W; x += 60)
                c.DrawCircle(x, y, 7, dot);
        using var shelf = RoundRect(560, 150, 420, 22, 6);
        // The shelf's top edge is y 150, the same value passed to the five spools as their base.
        // Move both together or the spools float or sink.
        Shape(c, shelf, C("#B97A45"), 4);
        Spool(c, 620, 150, 0.8f, "#FF4B5C");
        Spool(c, 700, 150, 0.8f, "#4DB6FF");
        Spool(c, 780, 150, 0.8f, "#7ED957");
        Spool(c, 860, 150, 0.8f, "#FFD23F");
        Spool(c, 940, 150, 0.8f, "#B68CFF");
        using var table = Linear(new SKPoint(0, 430), new SKPoint(0, H), C("#D9955A"), C("#B06B34"));
        c.DrawRect(0, 430, W, H - 430, table);
        using var grain = Stroke(C("#A8632E").WithAlpha(120), 3);
        // Left ends step by 50 but right ends by 52, so the lines are not parallel: the first
        // falls from 470 to 460 across the page, the last is level at 720.
        for (int i = 0; i < 6; i++) c.DrawLine(0, 470 + i * 50, W, 460 + i * 52, grain);
        // fabric patches
        using var fabric = RoundRect(560, 560, 300, 170, 10);
        Shape(c, fabric, C("#7FD1F7"), 4);
        using var fdot = Fill(C("#FFFFFF"));
        // Both loops stop short of the fabric's edges (last dot at 820, 700 on a patch ending at
        // 860, 730), so no clip is needed. Enlarging the patch means raising these limits too.
        for (int y = 580; y < 720; y += 30) for (int x = 580; x < 850; x += 30) c.DrawCircle(x, y, 5, fdot);
        using var stitch = Stroke(C("#FF4B5C"), 4) ;
        // Dashes are 14 long with 10 between them. The stitched rectangle lies 15 inside the
        // fabric on all four sides.
        stitch.PathEffect = SKPathEffect.CreateDash(new[] { 14f, 10f }, 0);
        c.DrawRect(575, 575, 270, 140, stitch);
        Teddy(c, 250, 470, 1.15f);
        Basket(c, 720, 470, 1.0f);
        Needle(c, 480, 680, 1.0f);
        YarnBall(c, 940, 660, 52, "#FF6FB5");
        Pincushion(c, 430, 560, 1.0f);
        // A fixed seed repeats the same button sizes and colours from run to run on the same
        // runtime.
        var rnd = new Random(66);
        string[] bcols = { "#FF4B5C", "#FFD23F", "#4DB6FF", "#7ED957", "#B68CFF", "#FF9F40" };
        // Each button draws its radius first, 20 to 27, and then its colour from the one
        // generator. Inserting or reordering a position therefore changes the look of the buttons
        // after it.
        foreach (var (bx, by) in new[] { (70f, 700f), (130f, 735f), (360f, 730f), (900f, 740f), (980f, 520f), (530f, 520f) })
            SewButton(c, bx, by, 20 + rnd.Next(8), bcols[rnd.Next(bcols.Length)]);
        Spool(c, 90, 540, 0.9f, "#FF9F40");
    }

    private static void Spool(SKCanvas c, float x, float baseY, float s, string color)
    {
        // Translate comes before Scale, so x and baseY stay in page units while the numbers below
        // are local ones with the spool's foot at the origin and negative y going up. Outline
        // widths shrink or grow with s as well.
        c.Save(); c.Translate(x, baseY); c.Scale(s);
        using var thread = RoundRect(-28, -90, 56, 80, 8);
        Shape(c, thread, C(color), 3.5f);
        using var line = Stroke(Darker(C(color), 0.8f), 2);
        // Each wrap of thread rises 6 to the left, which reads as winding. The sixth ends at y
        // -13, just under the bottom flange that starts at -14 and is painted later.
        for (int i = 0; i < 6; i++) c.DrawLine(-26, -84 + i * 13, 26, -78 + i * 13, line);
        // Both flanges come after the thread because they overlap its ends: the thread spans -90
        // to -10, the top flange reaches down to -88 and the bottom one up to -14.
        using var top = RoundRect(-38, -104, 76, 16, 5);
        Shape(c, top, C("#E3B27A"), 3);
        using var bottom = RoundRect(-38, -14, 76, 16, 5);
        Shape(c, bottom, C("#E3B27A"), 3);
        c.Restore();
    }

    private static void SewButton(SKCanvas c, float x, float y, float r, string color)
    {
        // Rim and holes are fractions of r, so a button keeps its proportions at any size, but the
        // line widths stay fixed. Very small radii would let the rim crowd the holes.
        using var b = Circle(x, y, r);
        Shape(c, b, C(color), 3);
        using var rim = Stroke(Darker(C(color), 0.75f), 2.5f);
        c.DrawCircle(x, y, r * 0.72f, rim);
        using var hole = Fill(Darker(C(color), 0.55f));
        // The four sign pairs put a hole in each quarter. For r = 20 they sit 5 from the centre on
        // both axes with radius 2.4, well inside the rim at 14.4.
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) }) c.DrawCircle(x + dx * r * 0.25f, y + dy * r * 0.25f, r * 0.12f, hole);
    }

    public static void YarnBall(SKCanvas c, float x, float y, float r, string color)
    {
        using var ball = Circle(x, y, r);
        Shape(c, ball, C(color), 4);
        // The strand arcs below belong to ellipses that run past the ball, so they are cut to its
        // outline. The clip has to be restored before the tail is drawn, since the tail lies
        // outside the ball.
        c.Save(); c.ClipPath(ball);
        using var l = Stroke(Darker(C(color), 0.78f), 3);
        // Angles run clockwise from the right, so -60 with a sweep of 120 keeps just the
        // right-hand bulge of each ellipse. With r = 52 the middle one peaks 20.8 right of the
        // centre and the last 68.8, beyond the ball, where the clip removes it.
        for (int i = -4; i <= 4; i++) c.DrawArc(new SKRect(x - r * 1.6f + i * 12, y - r * 1.3f, x + r * 0.4f + i * 12, y + r * 1.3f), -60, 120, false, l);
        // Starting at 20 and sweeping 140 gives the lower bulge instead, and these cross the first
        // set to look like wound yarn. The step of 12 or 10 does not grow with r, so a bigger ball
        // shows wider bare areas.
        for (int i = -3; i <= 3; i++) c.DrawArc(new SKRect(x - r + i * 10, y - r * 1.8f + i * 6, x + r + i * 10, y + r * 0.2f + i * 6), 20, 140, false, l);
        c.Restore();
        // The strands run over the inner side of the ball's edge, so the ring is stroked once more
        // on top, after the clip is gone.
        using var o = Stroke(Darker(C(color), 0.6f), 4);
        c.DrawCircle(x, y, r, o);
        using var tail = Stroke(C(color), 4);
        using var tp = new SKPath();
        tp.MoveTo(x - r * 0.7f, y + r * 0.7f);
        // The loose end needs room to the left: for r = 52 it stops 156 left of the centre and 62
        // below it.
        tp.CubicTo(x - r * 1.5f, y + r * 1.4f, x - r * 2.2f, y + r * 0.2f, x - r * 3f, y + r * 1.2f);
        c.DrawPath(tp, tail);
    }

    private static void Basket(SKCanvas c, float x, float baseY, float s)
    {
        // The balls go first so that the basket front, whose top edge is at baseY - 100, covers
        // their lower halves and they seem to sit inside.
        YarnBall(c, x - 70, baseY - 95, 48, "#4DB6FF");
        YarnBall(c, x + 15, baseY - 110, 52, "#FFD23F");
        YarnBall(c, x + 95, baseY - 90, 44, "#7ED957");
        using var basket = Poly(x - 160, baseY - 100, x + 160, baseY - 100, x + 130, baseY, x - 130, baseY);
        Shape(c, basket, C("#D9A15B"), 4);
        // The weave is drawn wider than the basket and trimmed to its slanted sides by this clip.
        c.Save(); c.ClipPath(basket);
        using var weave = Stroke(C("#B97A45"), 4);
        for (int i = 0; i < 5; i++) c.DrawLine(x - 170, baseY - 90 + i * 20, x + 170, baseY - 90 + i * 20, weave);
        // Slats are 20 apart at the top and 16.5 at the foot, following the taper from a
        // half-width of 160 to 130. The seventeenth lands at x + 134 at the foot, 4 past the
        // corner, and the clip trims it.
        for (int i = 0; i < 17; i++) c.DrawLine(x - 160 + i * 20, baseY - 100, x - 130 + i * 16.5f, baseY, weave);
        c.Restore();
        // Painted after the clip is lifted because the rim sticks out 10 on either side and
        // straddles the basket's top edge.
        using var rim = RoundRect(x - 170, baseY - 112, 340, 22, 10);
        Shape(c, rim, C("#C98B4E"), 4);
    }

    private static void Needle(SKCanvas c, float x, float y, float s)
    {
        using var thread = Stroke(C("#FF4B5C"), 4);
        using var tp = new SKPath();
        // The thread is in page units, outside the rotation used for the needle. Its start is
        // where the needle's local point (136, 0) lands after a turn of -28 degrees: 136 x 0.883 =
        // 120 across and 136 x 0.469 = 64 up. Change the angle or the needle's length and this
        // point must be worked out again.
        tp.MoveTo(x + 120, y - 64);
        tp.CubicTo(x + 200, y - 120, x + 160, y + 20, x + 230, y - 10);
        tp.CubicTo(x + 280, y - 30, x + 260, y + 50, x + 300, y + 40);
        c.DrawPath(tp, thread);
        c.Save(); c.Translate(x, y); c.RotateDegrees(-28);
        using var needle = new SKPath();
        // The sharp end is at -130 and the blunt end at 120, closed by a shallow curve. The
        // negative rotation lifts the blunt end to the upper right.
        needle.MoveTo(-130, 0); needle.LineTo(120, -6); needle.QuadTo(136, 0, 120, 6); needle.Close();
        using var nf = Linear(new SKPoint(0, -6), new SKPoint(0, 6), C("#F4F7FA"), C("#A9B4BF"));
        Shape(c, needle, nf, C("#6F7C88"), 2.5f);
        // The eye is filled with the colour the table's gradient starts from, so it reads as a
        // hole. Recolouring the table calls for the same change here.
        using var eye = Fill(C("#D9955A"));
        c.DrawOval(new SKRect(100, -2.5f, 118, 2.5f), eye);
        c.Restore();
    }

    private static void Pincushion(SKCanvas c, float x, float y, float s)
    {
        using var pins = Stroke(C("#8A96A3"), 3);
        // The loop below indexes this list by pin number, so it needs at least as many entries as
        // there are pins.
        string[] heads = { "#4DB6FF", "#FFD23F", "#7ED957", "#B68CFF", "#FFFFFF" };
        for (int i = 0; i < 5; i++)
        {
            // Pins fan from -150 to -30 degrees in steps of 30, and negative angles point upward.
            // They end on a flattened ellipse, 80 wide and 70 high in radius, centred at y - 20.
            float a = -150 + i * 30;
            float px = x + MathF.Cos(a * MathF.PI / 180) * 80, py = y - 20 + MathF.Sin(a * MathF.PI / 180) * 70;
            // Each pin starts 40 percent of the way from the fan's centre to its head. The middle
            // one, at -90 degrees, runs from y - 48 to y - 90. The body and leaves are painted
            // later, so they come out in front.
            c.DrawLine(x + (px - x) * 0.4f, y - 20 + (py - y + 20) * 0.4f, px, py, pins);
            using var hd = Circle(px, py, 9);
            Shape(c, hd, C(heads[i]), 2.5f);
        }
        // Merging the three ovals into one path gives a single outer outline; drawn one by one
        // they would show edges inside the body.
        using var body = Union(Oval(x - 30, y, 40, 45), Oval(x + 30, y, 40, 45), Oval(x, y + 4, 55, 46));
        Shape(c, body, C("#F0504A"), 4);
        using var seam = Stroke(C("#B8322D"), 3);
        c.DrawLine(x, y - 40, x, y + 46, seam);
        using var leaves = Star(x, y - 44, 26, 0.35f, 5);
        Shape(c, leaves, C("#5CC24F"), 3);
    }

    private static void Teddy(SKCanvas c, float x, float y, float s)
    {
        // The local origin lies at the teddy's neck, not at its feet: the head is centred 90 above
        // it and the body 60 below.
        c.Save(); c.Translate(x, y); c.Scale(s);
        var fur = C("#C98B4E");
        // Ears come before the head and legs before the body, so the larger shapes hide the joins.
        // Moving either later would show full circles stuck on top.
        using var earL = Circle(-62, -150, 30);
        Shape(c, earL, fur, 4);
        using var earR = Circle(62, -150, 30);
        Shape(c, earR, fur, 4);
        // This paint also fills the belly further down. It is disposed only when the method ends,
        // as every using declaration here is, so sharing it is fine within the method.
        using var inL = Fill(C("#F2C79A"));
        c.DrawCircle(-62, -150, 16, inL);
        c.DrawCircle(62, -150, 16, inL);
        using var legL = Oval(-55, 140, 40, 34);
        Shape(c, legL, fur, 4);
        using var legR = Oval(55, 140, 40, 34);
        Shape(c, legR, fur, 4);
        using var padL = Fill(C("#F2C79A"));
        c.DrawOval(new SKRect(-78, 124, -32, 160), padL);
        c.DrawOval(new SKRect(32, 124, 78, 160), padL);
        using var body = Oval(0, 60, 88, 96);
        Shape(c, body, fur, 4);
        using var belly = Oval(0, 72, 52, 60);
        c.DrawPath(belly, inL);
        // a stitched patch on the belly
        using var patch = RoundRect(10, 60, 46, 40, 6);
        Shape(c, patch, C("#7FD1F7"), 3);
        using var st = Stroke(C("#FF4B5C"), 3);
        st.PathEffect = SKPathEffect.CreateDash(new[] { 6f, 5f }, 0);
        // RoundRect is given left, top, width and height, but SKRect takes left, top, right and
        // bottom. The patch runs from (10, 60) to (56, 100), so these values put the stitches 4
        // inside it on each side.
        c.DrawRoundRect(new SKRect(14, 64, 52, 96), 4, 4, st);
        using var armL = Oval(-86, 40, 28, 48);
        Shape(c, armL, fur, 4);
        using var armR = Oval(86, 40, 28, 48);
        Shape(c, armR, fur, 4);
        using var head = Circle(0, -90, 82);
        Shape(c, head, fur, 4);
        using var muzzle = Oval(0, -62, 36, 28);
        Shape(c, muzzle, C("#F2C79A"), 3);
        Eye(c, -30, -102, 12);
        Eye(c, 30, -102, 12);
        using var nose = Oval(0, -74, 12, 9);
        Shape(c, nose, C("#3A2A20"), 0);
        using var mouth = Stroke(C("#3A2A20"), 3.5f);
        // Two arcs, each the lower part of a small oval, sit side by side and together form the
        // muzzle's double curve below the nose.
        c.DrawArc(new SKRect(-16, -70, 0, -52), 20, 140, false, mouth);
        c.DrawArc(new SKRect(0, -70, 16, -52), 20, 140, false, mouth);
        using var blush = Fill(C("#FF8FA3").WithAlpha(150));
        c.DrawOval(new SKRect(-62, -78, -40, -64), blush);
        c.DrawOval(new SKRect(40, -78, 62, -64), blush);
        // bow tie
        using var bow = Poly(-36, -18, 0, -4, -36, 10);
        Shape(c, bow, C("#FF4B5C"), 3);
        using var bow2 = Poly(36, -18, 0, -4, 36, 10);
        Shape(c, bow2, C("#FF4B5C"), 3);
        // The bow's two triangles share the point (0, -4), and the knot is centred there to cover
        // the joint.
        using var knot = Circle(0, -4, 8);
        Shape(c, knot, C("#E03040"), 2.5f);
        c.Restore();
    }

    // ---------------------------------------------------------------- 7 bees
    private static void Bees(SKCanvas c)
    {
        Sky(c, W, H, "#76C7F5", "#E6F7FF");
        Sun(c, 880, 90, 55);
        Cloud(c, 560, 80, 0.8f);
        Hill(c, W, H, 500, 40, 1.0f, 1.0f, "#9BE36F", "#5CBF45");
        // branch from the top left with the hive
        using var branch = new SKPath();
        // The outline runs right along the upper edge and back along the lower one, thinning from
        // 32 at the left to 22 at the tip. It starts at x -10 so that its cut end stays off the
        // page.
        branch.MoveTo(-10, 60); branch.QuadTo(200, 90, 420, 70); branch.LineTo(420, 92); branch.QuadTo(200, 112, -10, 92); branch.Close();
        Shape(c, branch, C("#8A5A2E"), 4);
        Leaf(c, 300, 60, 1.4f, -30, "#5CC24F");
        Leaf(c, 380, 100, 1.3f, 40, "#4CB944");
        Leaf(c, 120, 110, 1.2f, 20, "#5CC24F");
        // With topY 100 the hive's cord begins at y 90, inside the branch, whose underside here is
        // near 101. Shifting the branch means shifting this value.
        Hive(c, 250, 100, 1.0f);
        Hill(c, W, H, 620, 25, 1.5f, 0.4f, "#7ED957", "#4CAF50");
        Sunflower(c, 640, 700, 330, 60);
        Sunflower(c, 840, 720, 260, 52);
        StemFlower(c, 470, 740, 150, 34, "#FF6FB5");
        StemFlower(c, 960, 740, 110, 28, "#B68CFF");
        StemFlower(c, 90, 740, 120, 30, "#FF9F40");
        StemFlower(c, 170, 745, 80, 24, "#4DB6FF");
        HoneyPot(c, 300, 700, 1.0f);
        using var trail = Stroke(C("#5A4A3A").WithAlpha(150), 3);
        trail.PathEffect = SKPathEffect.CreateDash(new[] { 8f, 10f }, 0);
        // Each trail stops 40 short of the centre of the bee it belongs to, (580, 300) for this
        // one and (800, 400) for the next. Bees are drawn afterwards, over the trail ends.
        using var t1 = new SKPath();
        t1.MoveTo(290, 330); t1.CubicTo(380, 420, 450, 220, 540, 300);
        c.DrawPath(t1, trail);
        using var t2 = new SKPath();
        t2.MoveTo(560, 470); t2.CubicTo(620, 380, 700, 520, 760, 420);
        c.DrawPath(t2, trail);
        Bee(c, 580, 300, 1.3f, -10);
        Bee(c, 800, 400, 1.1f, 10);
        Bee(c, 420, 480, 1.0f, 0);
        Bee(c, 120, 380, 0.9f, -15);
        Bee(c, 960, 260, 0.8f, 5);
    }

    private static void Hive(SKCanvas c, float x, float topY, float s)
    {
        using var hang = Stroke(C("#8A5A2E"), 6);
        c.DrawLine(x, topY - 10, x, topY + 20, hang);
        // Half-widths from top to bottom, one ring for each entry, so the array's length sets the
        // hive's height.
        float[] widths = { 70, 110, 130, 135, 120, 90 };
        float y = topY + 20;
        for (int i = 0; i < widths.Length; i++)
        {
            using var ring = RoundRect(x - widths[i], y, widths[i] * 2, 44, 22);
            // The gradient is made afresh for each ring because its end points are page positions;
            // a shared one would shade the whole hive once instead of rounding each ring.
            using var f = Linear(new SKPoint(0, y), new SKPoint(0, y + 44), C("#FFD257"), C("#F0A92B"));
            Shape(c, ring, f, C("#B5761E"), 4);
            // Rings are 44 high but advance by 34, so each covers 10 of the one above. After six
            // rings y is topY + 224, while the last ring ends at topY + 234.
            y += 34;
        }
        using var hole = Oval(x, topY + 170, 26, 20);
        Shape(c, hole, C("#4A3320"), 0);
        using var drip = new SKPath();
        // The drip hangs from the final y and so follows the number of rings, whereas the entrance
        // is tied to topY and stays put.
        drip.MoveTo(x + 60, y + 4); drip.QuadTo(x + 66, y + 34, x + 60, y + 40); drip.QuadTo(x + 52, y + 30, x + 60, y + 4); drip.Close();
        Shape(c, drip, C("#F5A623"), 2);
    }

    private static void Sunflower(SKCanvas c, float x, float groundY, float h, float r)
    {
        using var stem = Stroke(C("#3F9A3A"), 12);
        c.DrawLine(x, groundY, x, groundY - h, stem);
        // Leaves are placed at fractions of the stem height, 0.45 and 0.3, so they keep their
        // place on tall and short flowers. The angle of 210 turns the second one to the other
        // side.
        Leaf(c, x + 40, groundY - h * 0.45f, 2.2f, -30, "#5CC24F");
        Leaf(c, x - 40, groundY - h * 0.3f, 2.0f, 210, "#5CC24F");
        using var pf = Fill(C("#FFC61A"));
        using var ps = Stroke(C("#D99A00"), 2.5f);
        for (int i = 0; i < 16; i++)
        {
            // Sixteen turns of 22.5 degrees make the full 360. Moving the origin to the flower
            // head first makes each turn pivot there, and the Restore inside the loop stops the
            // turns from adding up.
            c.Save(); c.Translate(x, groundY - h); c.RotateDegrees(i * 22.5f);
            using var petal = Oval(0, -r * 0.95f, r * 0.24f, r * 0.5f);
            c.DrawPath(petal, pf);
            c.DrawPath(petal, ps);
            c.Restore();
        }
        // Petals reach inward to 0.45r and this disc has radius 0.55r, so it covers their inner
        // ends. For r = 60 that is 27 against 33, with the petal tips at 87.
        using var center = Circle(x, groundY - h, r * 0.55f);
        using var cf = Radial(new SKPoint(x, groundY - h), r * 0.55f, C("#A0642C"), C("#6B3E1E"));
        Shape(c, center, cf, C("#4A2A12"), 3);
        Face(c, x, groundY - h + 2, r / 70f, C("#FFE7B0"), cheeks: true);
    }

    private static void HoneyPot(SKCanvas c, float x, float baseY, float s)
    {
        using var pot = new SKPath();
        pot.MoveTo(x - 55, baseY - 110);
        pot.CubicTo(x - 100, baseY - 80, x - 90, baseY, x - 40, baseY);
        pot.LineTo(x + 40, baseY);
        pot.CubicTo(x + 90, baseY, x + 100, baseY - 80, x + 55, baseY - 110);
        pot.Close();
        using var f = Radial(new SKPoint(x - 20, baseY - 70), 120, C("#FFC64D"), C("#E8951C"));
        Shape(c, pot, f, C("#A8640E"), 4);
        using var rim = RoundRect(x - 62, baseY - 126, 124, 22, 10);
        Shape(c, rim, C("#E8951C"), 4);
        using var honey = new SKPath();
        honey.MoveTo(x - 58, baseY - 106); honey.LineTo(x + 58, baseY - 106); honey.LineTo(x + 40, baseY - 96);
        // A quadratic curve goes only halfway towards its control point. The right drip, with its
        // control at baseY - 60, really ends at baseY - 78, and the left one at baseY - 83, which
        // makes them uneven.
        honey.QuadTo(x + 30, baseY - 60, x + 20, baseY - 96); honey.LineTo(x - 20, baseY - 96); honey.QuadTo(x - 30, baseY - 70, x - 40, baseY - 96); honey.Close();
        Shape(c, honey, C("#FFB81C"), 2);
        using var label = Heart(x, baseY - 50, 0.7f);
        Shape(c, label, C("#FF6FB5"), 3);
    }

    // ---------------------------------------------------------------- 8 winter
    private static void Winter(SKCanvas c)
    {
        Sky(c, W, H, "#7FB8E8", "#DDF0FF");
        Cloud(c, 160, 90, 0.9f, "#F5F9FF");
        Cloud(c, 760, 70, 1.0f, "#F5F9FF");
        Hill(c, W, H, 430, 80, 0.6f, 1.2f, "#FFFFFF", "#DCEBF7");
        PineTree(c, 90, 470, 1.1f, "#2E9E5B", snow: true);
        PineTree(c, 180, 440, 0.8f, "#2E8B57", snow: true);
        House(c, 780, 520, 1.0f);
        PineTree(c, 980, 500, 0.9f, "#2E9E5B", snow: true);
        // The nearer snow is drawn after the house and the trees on the far slope, and before the
        // snowman and sled standing on it.
        Hill(c, W, H, 560, 40, 1.0f, 3.5f, "#FFFFFF", "#CFE3F3");
        Snowman(c, 420, 690, 1.2f);
        Sled(c, 760, 700, 1.0f);
        PineTree(c, 620, 640, 0.7f, "#2E8B57", snow: true);
        // One seeded generator feeds both loops, so the snowfall repeats between runs. Altering
        // the number of dots, or the three draws each takes, also moves the larger flakes that
        // follow.
        var rnd = new Random(88);
        using var flake = Fill(SKColors.White);
        // Snow comes last so that it falls in front of the whole scene. Each dot takes x, y and
        // then a radius from 3 up to 7.
        for (int i = 0; i < 90; i++) c.DrawCircle((float)rnd.NextDouble() * W, (float)rnd.NextDouble() * H, 3 + (float)rnd.NextDouble() * 4, flake);
        // The detailed flakes stay above y 440 and have sizes from 12 up to 22.
        for (int i = 0; i < 14; i++) Snowflake(c, (float)rnd.NextDouble() * W, (float)rnd.NextDouble() * 440, 12 + (float)rnd.NextDouble() * 10, SKColors.White, 3);
    }

    private static void House(SKCanvas c, float x, float baseY, float s)
    {
        using var smoke = Fill(C("#FFFFFF").WithAlpha(200));
        c.DrawCircle(x + 90, baseY - 300, 18, smoke);
        c.DrawCircle(x + 110, baseY - 335, 24, smoke);
        c.DrawCircle(x + 95, baseY - 375, 28, smoke);
        using var chimney = RoundRect(x + 70, baseY - 290, 40, 80, 4);
        Shape(c, chimney, C("#C0504D"), 4);
        using var wall = RoundRect(x - 130, baseY - 170, 260, 170, 6);
        Shape(c, wall, C("#FFB347"), 4);
        using var roof = Poly(x - 160, baseY - 160, x, baseY - 280, x + 160, baseY - 160);
        Shape(c, roof, C("#8B5A9E"), 4);
        using var snowRoof = new SKPath();
        // The snow overhangs the roof by about 5 at the eaves and 6 at the ridge. Its lower edge
        // comes back through wavy drifts to (x, baseY - 250), which leaves a band 36 deep at the
        // ridge with the roof colour showing beneath.
        snowRoof.MoveTo(x - 165, baseY - 156); snowRoof.LineTo(x, baseY - 286); snowRoof.LineTo(x + 165, baseY - 156);
        snowRoof.QuadTo(x + 150, baseY - 140, x + 130, baseY - 155); snowRoof.QuadTo(x + 100, baseY - 135, x + 70, baseY - 185);
        snowRoof.LineTo(x, baseY - 250); snowRoof.LineTo(x - 70, baseY - 185); snowRoof.QuadTo(x - 100, baseY - 140, x - 130, baseY - 155); snowRoof.Close();
        Shape(c, snowRoof, C("#FFFFFF"), 3);
        using var door = RoundRect(x - 25, baseY - 90, 50, 90, 20);
        Shape(c, door, C("#8A5A2E"), 4);
        foreach (var wx in new[] { -85f, 85f })
        {
            using var win = RoundRect(x + wx - 28, baseY - 130, 56, 56, 6);
            // The glow is centred on its own window, at half of the pane's 56 height, so it has to
            // be built inside the loop.
            using var wf = Radial(new SKPoint(x + wx, baseY - 102), 50, C("#FFF7B0"), C("#FFC94D"));
            Shape(c, win, wf, C("#8A5A2E"), 4);
            using var bar = Stroke(C("#8A5A2E"), 4);
            c.DrawLine(x + wx, baseY - 130, x + wx, baseY - 74, bar);
            c.DrawLine(x + wx - 28, baseY - 102, x + wx + 28, baseY - 102, bar);
        }
    }

    private static void Snowman(SKCanvas c, float x, float baseY, float s)
    {
        c.Save(); c.Translate(x, baseY); c.Scale(s);
        // Arms are painted before the snowballs. Their inner ends, 65 from the middle ball's
        // centre, fall within its radius of 70 and are hidden.
        using var arm = Stroke(C("#7A4A25"), 7);
        c.DrawLine(-55, -170, -135, -225, arm);
        c.DrawLine(-110, -208, -120, -240, arm);
        c.DrawLine(55, -170, 135, -220, arm);
        c.DrawLine(112, -206, 140, -195, arm);
        var snow = C("#FFFFFF");
        // All three balls share this gradient, centred near the head's left side. Being fixed in
        // local space rather than to each ball, it darkens downward and lights the figure from one
        // direction.
        using var sf = Radial(new SKPoint(-30, -300), 300, C("#FFFFFF"), C("#DCEAF5"));
        using var b1 = Circle(0, -80, 95);
        Shape(c, b1, sf, C("#9DB8CF"), 4);
        using var b2 = Circle(0, -205, 70);
        Shape(c, b2, sf, C("#9DB8CF"), 4);
        using var b3 = Circle(0, -300, 52);
        Shape(c, b3, sf, C("#9DB8CF"), 4);
        using var coal = Fill(C("#2B2B3A"));
        // The upper three pieces lie on the middle ball and the last two on the bottom one. The
        // first spans -238 to -222, directly under the scarf's lower edge.
        foreach (var by in new[] { -230f, -195f, -160f, -110f, -60f }) c.DrawCircle(0, by, 8, coal);
        Eye(c, -18, -312, 9);
        Eye(c, 18, -312, 9);
        using var nose = Poly(0, -300, 48, -290, 0, -284);
        Shape(c, nose, C("#FF8C1A"), 3);
        using var smile = Fill(C("#2B2B3A"));
        // Five dots 10 apart, the outer two raised by 4, bend the row into a smile.
        for (int i = 0; i < 5; i++) c.DrawCircle(-20 + i * 10, -272 + (i == 0 || i == 4 ? -4 : 0), 3.5f, smile);
        using var blush = Fill(C("#FF8FA3").WithAlpha(150));
        c.DrawOval(new SKRect(-44, -298, -28, -288), blush);
        c.DrawOval(new SKRect(28, -298, 44, -288), blush);
        // scarf
        using var scarf = RoundRect(-58, -262, 116, 24, 12);
        Shape(c, scarf, C("#E8302F"), 3.5f);
        using var scarfEnd = RoundRect(20, -250, 28, 70, 10);
        Shape(c, scarfEnd, C("#E8302F"), 3.5f);
        using var stripe = Stroke(C("#FFFFFF"), 5);
        c.DrawLine(22, -222, 46, -222, stripe);
        c.DrawLine(22, -205, 46, -205, stripe);
        // hat
        using var brim = RoundRect(-62, -352, 124, 16, 6);
        Shape(c, brim, C("#2E5FA8"), 3.5f);
        // The crown reaches 4 into the brim so that no gap shows between them, and the band sits 8
        // above the brim's top.
        using var hat = RoundRect(-40, -420, 80, 72, 8);
        Shape(c, hat, C("#2E5FA8"), 3.5f);
        using var band = Fill(C("#FFD23F"));
        c.DrawRect(-40, -372, 80, 12, band);
        _ = snow;
        c.Restore();
    }

    private static void Sled(SKCanvas c, float x, float y, float s)
    {
        using var runner = Stroke(C("#8A96A3"), 7);
        using var rp = new SKPath();
        rp.MoveTo(x - 110, y); rp.LineTo(x + 100, y); rp.QuadTo(x + 140, y, x + 130, y - 30);
        c.DrawPath(rp, runner);
        using var legs = Stroke(C("#8A96A3"), 6);
        // The struts end 4 inside the seat, which is painted over them, while y is the level of
        // the runner on the snow.
        c.DrawLine(x - 70, y, x - 70, y - 30, legs);
        c.DrawLine(x + 60, y, x + 60, y - 30, legs);
        using var seat = RoundRect(x - 110, y - 52, 220, 26, 8);
        Shape(c, seat, C("#E8542F"), 4);
        using var rope = Stroke(C("#FFD23F"), 4);
        using var rop = new SKPath();
        rop.MoveTo(x + 110, y - 40); rop.QuadTo(x + 170, y - 10, x + 200, y - 40);
        c.DrawPath(rop, rope);
    }

    // ---------------------------------------------------------------- 9 tipi camp
    private static void TipiCamp(SKCanvas c)
    {
        Sky(c, W, H, "#FFB27A", "#FFF0B8");
        // Drawn before the mountains, so the ridge hides part of the disc: at x 512 the ridge is
        // near y 254, above the sun's centre at 300.
        Sun(c, 512, 300, 80, face: false);
        using var mnt = Poly(-40, 420, 180, 170, 330, 330, 470, 210, 650, 400, 800, 190, 1064, 420);
        using var mf = Linear(new SKPoint(0, 170), new SKPoint(0, 420), C("#A17BC9"), C("#7C5BA6"));
        Shape(c, mnt, mf, C("#5E4385"), 4);
        // Each snow cap begins at the exact peak of its mountain, (180, 170) here and (800, 190)
        // for the other. The jagged lower edge stays within the slopes, so a moved peak needs its
        // cap moved as well.
        using var snowCap = Poly(180, 170, 215, 213, 195, 205, 180, 222, 160, 200, 145, 212);
        using var white = Fill(C("#FFFFFF"));
        c.DrawPath(snowCap, white);
        using var snowCap2 = Poly(800, 190, 840, 238, 818, 230, 800, 246, 782, 228, 760, 238);
        c.DrawPath(snowCap2, white);
        // lake
        using var lake = Linear(new SKPoint(0, 400), new SKPoint(0, 500), C("#6CC6F0"), C("#3A9BD9"));
        // The lake starts at 400, above the mountains' base line at 420, and so hides their lower
        // outline.
        c.DrawRect(0, 400, W, 110, lake);
        using var ripple = Stroke(SKColors.White.WithAlpha(170), 3);
        // Ripples are 50 long and start 120 apart, cycling through the heights 430, 452 and 474.
        for (int i = 0; i < 8; i++) c.DrawLine(60 + i * 120, 430 + (i % 3) * 22, 110 + i * 120, 430 + (i % 3) * 22, ripple);
        // Odd trees shift by 30, which makes the gaps alternate between 155 and 95, and the sizes
        // cycle through 0.5, 0.58 and 0.66. Together this keeps the row from looking regular.
        for (int i = 0; i < 9; i++) PineTree(c, 20 + i * 125 + (i % 2) * 30, 420, 0.5f + (i % 3) * 0.08f, "#2E8B57");
        Hill(c, W, H, 520, 20, 1.0f, 0.7f, "#A8D86A", "#79B94A");
        Canoe(c, 840, 500, 1.0f);
        Tipi(c, 200, 650, 1.15f, "#F5DEB3", "#E8542F", "#2E8BC0");
        Tipi(c, 470, 600, 0.9f, "#FFE7B8", "#2EA36B", "#E8A317");
        Tipi(c, 930, 690, 0.8f, "#F7E1BC", "#8E44AD", "#E8542F");
        Campfire(c, 680, 680, 1.0f);
        Drum(c, 380, 715, 0.8f);
        Feather(c, 560, 735, 0.9f, -60, "#E8542F");
        Feather(c, 80, 720, 0.8f, -30, "#2E8BC0");
        using var bird = Stroke(C("#5E4385"), 4);
        foreach (var (bx, by) in new[] { (300f, 120f), (350f, 90f), (690f, 130f) })
        {
            // A bird is two mirrored arcs on either side of bx, each the upper part of a small
            // oval.
            c.DrawArc(new SKRect(bx - 20, by - 8, bx, by + 12), 200, 120, false, bird);
            c.DrawArc(new SKRect(bx, by - 8, bx + 20, by + 12), 220, 120, false, bird);
        }
    }

    private static void Tipi(SKCanvas c, float x, float baseY, float s, string cloth, string band, string band2)
    {
        c.Save(); c.Translate(x, baseY); c.Scale(s);
        // The poles cross near y -267, just above the tent's tip at -260, and are drawn first so
        // the cloth lies in front of them.
        using var poles = Stroke(C("#7A4A25"), 7);
        c.DrawLine(-20, -300, 10, -250, poles);
        c.DrawLine(20, -300, -10, -250, poles);
        c.DrawLine(0, -305, 0, -250, poles);
        using var body = Poly(-150, 0, 0, -260, 150, 0);
        Shape(c, body, C(cloth), 4);
        // Bands and triangles are laid out as straight strips and cut to the tent by this clip. At
        // y -160 the cloth is only about 58 wide on each side, against a strip of 160. The inner
        // Restore drops the clip but keeps the position and scale that the outline and door still
        // need.
        c.Save(); c.ClipPath(body);
        using var b1 = Fill(C(band));
        c.DrawRect(-160, -60, 320, 26, b1);
        using var b2 = Fill(C(band2));
        // The triangles are as wide as their spacing of 28, so their corners touch. They hang from
        // -34, the lower edge of the band above (-60 + 26), and the two must change together.
        for (int i = -5; i <= 5; i++)
        {
            using var tri = Poly(i * 28 - 14, -34, i * 28 + 14, -34, i * 28, -10);
            c.DrawPath(tri, b2);
        }
        c.DrawRect(-160, -160, 320, 14, b2);
        for (int i = -3; i <= 3; i++)
        {
            using var zig = Poly(i * 30 - 15, -146, i * 30 + 15, -146, i * 30, -126);
            c.DrawPath(zig, b1);
        }
        using var sunMark = Circle(0, -200, 18);
        using var sm = Fill(C("#FFC61A"));
        c.DrawPath(sunMark, sm);
        c.Restore();
        // The pattern was painted over the inner side of the cloth's edge, so the outline is
        // stroked again before the door goes on.
        using var o = Stroke(Darker(C(cloth), 0.55f), 4);
        c.DrawPath(body, o);
        using var door = new SKPath();
        door.MoveTo(-40, 0); door.QuadTo(-20, -90, 0, -110); door.QuadTo(20, -90, 40, 0); door.Close();
        Shape(c, door, C("#6B3E1E"), 3);
        c.Restore();
    }

    private static void Campfire(SKCanvas c, float x, float baseY, float s)
    {
        using var stones = Fill(C("#9AA3AD"));
        using var so = Stroke(C("#6E7781"), 3);
        // Stones are 32 wide but 25 apart. Filling and outlining each in turn lets it overlap the
        // one before; doing all fills first would show every outline in full.
        for (int i = 0; i < 7; i++)
        {
            float sx = x - 75 + i * 25;
            c.DrawOval(new SKRect(sx - 16, baseY - 14, sx + 16, baseY + 10), stones);
            c.DrawOval(new SKRect(sx - 16, baseY - 14, sx + 16, baseY + 10), so);
        }
        using var log = Stroke(C("#7A4A25"), 16);
        // The logs cross at about baseY - 26, where the outer flame has its base, so the fire
        // seems to rise from the crossing.
        c.DrawLine(x - 60, baseY - 10, x + 50, baseY - 40, log);
        c.DrawLine(x + 60, baseY - 10, x - 50, baseY - 40, log);
        using var outer = new SKPath();
        outer.MoveTo(x - 50, baseY - 25);
        outer.CubicTo(x - 70, baseY - 90, x - 20, baseY - 110, x - 10, baseY - 170);
        outer.CubicTo(x + 10, baseY - 120, x + 30, baseY - 130, x + 25, baseY - 150);
        outer.CubicTo(x + 70, baseY - 100, x + 60, baseY - 50, x + 50, baseY - 25);
        outer.Close();
        // The gradient runs from the flame's top at baseY - 170 to its base at baseY - 25, and has
        // to be changed with the flame's height.
        using var of = Linear(new SKPoint(0, baseY - 170), new SKPoint(0, baseY - 25), C("#FFB000"), C("#FF5A1F"));
        Shape(c, outer, of, C("#E0431A"), 3);
        using var inner = new SKPath();
        inner.MoveTo(x - 25, baseY - 28);
        inner.CubicTo(x - 35, baseY - 70, x - 5, baseY - 80, x, baseY - 115);
        inner.CubicTo(x + 20, baseY - 80, x + 35, baseY - 60, x + 25, baseY - 28);
        inner.Close();
        using var inf = Fill(C("#FFE66D"));
        c.DrawPath(inner, inf);
    }

    private static void Canoe(SKCanvas c, float x, float y, float s)
    {
        using var hull = new SKPath();
        hull.MoveTo(x - 150, y - 40);
        // The curves pass halfway to their control points, so in the middle the bottom is at y and
        // the upper edge at y - 25. Both meet in points at the ends, 40 above y.
        hull.QuadTo(x, y + 40, x + 150, y - 40);
        hull.QuadTo(x, y - 10, x - 150, y - 40);
        hull.Close();
        Shape(c, hull, C("#C0502F"), 4);
        using var band = Stroke(C("#FFD23F"), 5);
        using var bp = new SKPath();
        bp.MoveTo(x - 120, y - 20); bp.QuadTo(x, y + 24, x + 120, y - 20);
        c.DrawPath(bp, band);
        using var paddle = Stroke(C("#8A5A2E"), 7);
        c.DrawLine(x - 30, y - 70, x + 60, y + 10, paddle);
        using var blade = Oval(x + 70, y + 20, 14, 26);
        // The turn pivots on the blade's own centre, so the oval stays at the end of the shaft and
        // only tilts roughly along it. Restore keeps the tilt from reaching later shapes.
        c.Save(); c.RotateDegrees(-42, x + 70, y + 20);
        Shape(c, blade, C("#B97A45"), 3);
        c.Restore();
    }

    private static void Drum(SKCanvas c, float x, float baseY, float s)
    {
        c.Save(); c.Translate(x, baseY); c.Scale(s);
        using var side = RoundRect(-70, -80, 140, 80, 10);
        Shape(c, side, C("#C98B4E"), 4);
        using var lace = Stroke(C("#7A4A25"), 3);
        // Each pass draws two lines over the same 10 units in opposite directions, which gives one
        // X, repeated seven times at intervals of 20.
        for (int i = 0; i < 7; i++) { c.DrawLine(-60 + i * 20, -70, -50 + i * 20, -10, lace); c.DrawLine(-50 + i * 20, -70, -60 + i * 20, -10, lace); }
        // The drum skin is centred on the side's top edge. In the middle it reaches down to -62
        // and covers the lace ends at -70.
        using var top = Oval(0, -80, 70, 18);
        Shape(c, top, C("#F7E1BC"), 4);
        using var mark = Fill(C("#E8542F"));
        c.DrawOval(new SKRect(-20, -86, 20, -74), mark);
        using var stick = Stroke(C("#7A4A25"), 6);
        c.DrawLine(40, -110, 90, -150, stick);
        using var ball = Circle(36, -106, 9);
        Shape(c, ball, C("#FFE7B8"), 2.5f);
        c.Restore();
    }

    public static void Feather(SKCanvas c, float x, float y, float s, float rot, string color)
    {
        // Rotating after the move and before the scale makes the feather pivot on (x, y), a point
        // inside the vane rather than its tip. Negative angles lean it to the left.
        c.Save(); c.Translate(x, y); c.RotateDegrees(rot); c.Scale(s);
        using var vane = new SKPath();
        vane.MoveTo(0, -70); vane.QuadTo(26, -30, 12, 40); vane.LineTo(0, 50); vane.LineTo(-12, 40); vane.QuadTo(-26, -30, 0, -70); vane.Close();
        Shape(c, vane, C(color), 3);
        using var tipP = new SKPath();
        // The white part shares the vane's top point but is narrower, about 10 against 14 on each
        // side at its lower edge, which leaves a coloured border.
        tipP.MoveTo(0, -70); tipP.QuadTo(14, -50, 10, -34); tipP.LineTo(-10, -34); tipP.QuadTo(-14, -50, 0, -70); tipP.Close();
        using var tf = Fill(C("#FFFFFF"));
        c.DrawPath(tipP, tf);
        using var quill = Stroke(C("#5A3A22"), 3);
        c.DrawLine(0, -64, 0, 70, quill);
        c.Restore();
    }

    // ---------------------------------------------------------------- 10 garden
    private static void Garden(SKCanvas c)
    {
        Sky(c, W, H, "#80CFFF", "#E6F7FF");
        Sun(c, 110, 100, 58);
        Cloud(c, 480, 90, 0.9f);
        Cloud(c, 860, 130, 0.8f);
        Hill(c, W, H, 430, 30, 1.0f, 0.2f, "#9BE36F", "#6CCB4F");
        // The fence stands between the two hills: in front of the far one and behind the near one
        // drawn next.
        Fence(c, 0, 470, W, "#FFFFFF");
        Hill(c, W, H, 520, 16, 2.0f, 1.2f, "#7ED957", "#4CAF50");
        // flower beds
        using var bed = Fill(C("#A8683A"));
        c.DrawRoundRect(new SKRect(30, 560, 460, 620), 20, 20, bed);
        c.DrawRoundRect(new SKRect(560, 560, 1000, 620), 20, 20, bed);
        string[] cols = { "#FF4B5C", "#FFD23F", "#FF6FB5", "#B68CFF", "#FF9F40", "#4DB6FF" };
        // Flowers are rooted at 580, which is 20 below the top of the bed. Heights cycle through
        // 120, 150 and 180, and the remainder on the colour index lets the seventh tulip reuse the
        // first colour.
        for (int i = 0; i < 7; i++) Tulip(c, 60 + i * 62, 580, 120 + (i % 3) * 30, cols[i % cols.Length]);
        // Heights start one step later and colours three steps later than in the left bed, so the
        // two beds do not look alike.
        for (int i = 0; i < 7; i++) StemFlower(c, 590 + i * 64, 580, 110 + ((i + 1) % 3) * 35, 26, cols[(i + 3) % cols.Length]);
        // x 500 falls in the gap between the beds, which end at 460 and begin again at 560.
        Sunflower(c, 500, 600, 300, 56);
        GrassTufts(c, W, 690, 40, 101);
        WateringCan(c, 820, 700, 1.0f);
        Snail(c, 300, 700, 1.0f);
        Ladybug(c, 560, 720, 1.0f);
        Butterfly(c, 250, 280, 1.1f, "#FF6FB5", "#FFD23F");
        Butterfly(c, 720, 250, 1.0f, "#4DB6FF", "#B68CFF");
        Butterfly(c, 940, 330, 0.8f, "#FF9F40", "#FF4B5C");
        Bee(c, 620, 380, 0.8f, 5);
    }

    private static void Tulip(SKCanvas c, float x, float groundY, float h, string color)
    {
        using var stem = Stroke(C("#3F9A3A"), 6);
        c.DrawLine(x, groundY, x, groundY - h, stem);
        Leaf(c, x + 16, groundY - h * 0.35f, 1.1f, -60, "#5CC24F");
        using var cup = new SKPath();
        // This is the top of the stem and the reference for the cup. The cup reaches 14 below it
        // and so covers the join.
        float y = groundY - h;
        cup.MoveTo(x - 24, y - 30);
        // Three petal points with two notches between them; the middle point is 4 higher than the
        // outer ones.
        cup.LineTo(x - 12, y - 14); cup.LineTo(x, y - 34); cup.LineTo(x + 12, y - 14); cup.LineTo(x + 24, y - 30);
        cup.QuadTo(x + 28, y + 14, x, y + 14);
        cup.QuadTo(x - 28, y + 14, x - 24, y - 30);
        cup.Close();
        Shape(c, cup, C(color), 3);
    }

    private static void WateringCan(SKCanvas c, float x, float baseY, float s)
    {
        using var spout = Poly(x + 60, baseY - 70, x + 150, baseY - 140, x + 160, baseY - 126, x + 70, baseY - 40);
        Shape(c, spout, C("#4DB6FF"), 4);
        using var rose = RoundRect(x + 145, baseY - 158, 34, 34, 8);
        Shape(c, rose, C("#2E8BC0"), 3);
        using var handle = Stroke(C("#2E8BC0"), 14);
        c.DrawArc(new SKRect(x - 60, baseY - 200, x + 40, baseY - 90), 180, 180, false, handle);
        // The body comes after the spout so that it covers the spout's root, which reaches from x
        // + 60 to the body's right side at x + 70.
        using var body = RoundRect(x - 80, baseY - 130, 150, 130, 24);
        Shape(c, body, C("#4DB6FF"), 4);
        using var flowerMark = Fill(C("#FFFFFF"));
        Flower(c, x - 5, baseY - 65, 26, "#FFFFFF", "#FFD23F", 5);
        using var water = Fill(C("#7CC4FF"));
        foreach (var (dx, dy) in new[] { (190f, -120f), (205f, -100f), (196f, -80f) })
        {
            using var d = Drop(x + dx, baseY + dy, 0.5f);
            c.DrawPath(d, water);
        }
        _ = flowerMark;
    }

    private static void Snail(SKCanvas c, float x, float y, float s)
    {
        c.Save(); c.Translate(x, y); c.Scale(s);
        using var body = new SKPath();
        body.MoveTo(-70, 20); body.LineTo(60, 20); body.QuadTo(80, 20, 78, -10); body.LineTo(70, -40); body.QuadTo(55, -50, 48, -30); body.LineTo(40, 0); body.LineTo(-60, 0); body.QuadTo(-80, 10, -70, 20); body.Close();
        Shape(c, body, C("#FFD89B"), 3.5f);
        using var ant = Stroke(C("#C9965A"), 3);
        c.DrawLine(62, -40, 58, -64, ant);
        c.DrawLine(72, -38, 80, -60, ant);
        using var tip = Fill(C("#C9965A"));
        c.DrawCircle(58, -64, 4, tip);
        c.DrawCircle(80, -60, 4, tip);
        Eye(c, 62, -26, 6);
        // The shell is painted after the body and hides the middle of its back, leaving the foot
        // and the raised head in view.
        using var shell = Circle(-10, -30, 44);
        Shape(c, shell, C("#E8702F"), 4);
        using var spiral = Stroke(C("#B5521C"), 4);
        using var sp = new SKPath();
        sp.MoveTo(-10, -30);
        for (int i = 0; i < 60; i++)
        {
            // Angle and radius both grow with i, which makes an even spiral gaining about 15.6 per
            // turn. The last step, i = 59, gives 14.75 radians, about 2.3 turns, and a radius of
            // 36.6, inside the shell's 44.
            float a = i * 0.25f, r = i * 0.62f;
            sp.LineTo(-10 + MathF.Cos(a) * r, -30 + MathF.Sin(a) * r);
        }
        c.DrawPath(sp, spiral);
        c.Restore();
    }

    // ---------------------------------------------------------------- 11 apple tree
    private static void AppleTree(SKCanvas c)
    {
        Sky(c, W, H, "#79C9FA", "#E4F6FF");
        Sun(c, 920, 90, 55);
        Cloud(c, 130, 80, 0.8f);
        Cloud(c, 760, 170, 0.6f);
        Hill(c, W, H, 560, 40, 0.9f, 1.4f, "#9BE36F", "#5CBF45");
        // trunk
        using var trunk = new SKPath();
        // The trunk forks into two limbs that end near y 280 to 300. The crown is painted
        // afterwards and covers them.
        trunk.MoveTo(430, 640); trunk.QuadTo(470, 520, 460, 380); trunk.LineTo(400, 300); trunk.LineTo(430, 290); trunk.LineTo(490, 350);
        trunk.LineTo(560, 280); trunk.LineTo(590, 295); trunk.LineTo(530, 380); trunk.QuadTo(520, 520, 580, 640); trunk.Close();
        using var tf = Linear(new SKPoint(430, 0), new SKPoint(580, 0), C("#A86B3C"), C("#7A4A25"));
        Shape(c, trunk, tf, C("#5A3418"), 4);
        // Seven circles become one path so that the outline follows just the outer edge of the
        // foliage. The gradient's centre is up and left of the largest circle, which places the
        // light there.
        using var crown = Union(Circle(500, 230, 170), Circle(330, 280, 120), Circle(670, 280, 120), Circle(420, 130, 110), Circle(600, 140, 110), Circle(250, 330, 70), Circle(750, 330, 70));
        using var cf = Radial(new SKPoint(440, 150), 400, C("#8EE06B"), C("#3E9E3A"));
        Shape(c, crown, cf, C("#2F7A2C"), 5);
        using var lighter = Fill(C("#A5EA82").WithAlpha(160));
        foreach (var (lx, ly, lr) in new[] { (420f, 150f, 40f), (600f, 160f, 34f), (330f, 260f, 30f), (660f, 270f, 30f) }) c.DrawCircle(lx, ly, lr, lighter);
        // The centre of each apple lies inside at least one crown circle. The one at (330, 120),
        // for example, is about 91 from the centre of a circle with radius 110. Check new
        // positions in the same way.
        var spots = new[] { (360f, 190f), (450f, 110f), (560f, 100f), (640f, 190f), (720f, 290f), (290f, 300f), (410f, 280f), (520f, 230f), (600f, 320f), (250f, 360f), (760f, 360f), (480f, 340f), (680f, 120f), (330f, 120f) };
        foreach (var (ax, ay) in spots) Apple(c, ax, ay, 26);
        Hill(c, W, H, 660, 16, 1.6f, 0.3f, "#7ED957", "#4CAF50");
        AppleBasket(c, 760, 700, 1.0f);
        Apple(c, 390, 712, 30);
        Apple(c, 620, 720, 28, "#7ED957");
        Hedgehog(c, 190, 690, 1.0f);
        using var bird = Stroke(C("#5A6B8C"), 4);
        foreach (var (bx, by) in new[] { (820f, 200f), (860f, 240f) })
        {
            c.DrawArc(new SKRect(bx - 20, by - 8, bx, by + 12), 200, 120, false, bird);
            c.DrawArc(new SKRect(bx, by - 8, bx + 20, by + 12), 220, 120, false, bird);
        }
        StemFlower(c, 980, 750, 70, 20, "#FF6FB5");
        StemFlower(c, 40, 750, 60, 18, "#FFD23F");
    }

    private static void AppleBasket(SKCanvas c, float x, float baseY, float s)
    {
        // Offsets list the back row first and the front row after it, so nearer apples overlap
        // farther ones. The two with an x offset above 50, 85 and 60, come out yellow and the
        // other five red. The basket is painted later and hides their lower parts.
        foreach (var (ax, ay) in new[] { (-70f, -110f), (-20f, -125f), (35f, -118f), (85f, -105f), (-45f, -90f), (10f, -95f), (60f, -88f) })
            Apple(c, x + ax, baseY + ay, 30, ax > 50 ? "#FFD23F" : "#E8302F");
        using var handle = Stroke(C("#B97A45"), 10);
        c.DrawArc(new SKRect(x - 130, baseY - 230, x + 130, baseY - 40), 180, 180, false, handle);
        using var basket = Poly(x - 135, baseY - 90, x + 135, baseY - 90, x + 105, baseY, x - 105, baseY);
        Shape(c, basket, C("#D9A15B"), 4);
        c.Save(); c.ClipPath(basket);
        using var weave = Stroke(C("#B97A45"), 4);
        for (int i = 0; i < 5; i++) c.DrawLine(x - 140, baseY - 80 + i * 20, x + 140, baseY - 80 + i * 20, weave);
        // Slats are 20 apart at the top and 16 at the foot to follow the taper. The fourteenth
        // runs from x + 125 to x + 103, just inside the side; whatever passes the sides is cut by
        // the clip.
        for (int i = 0; i < 15; i++) c.DrawLine(x - 135 + i * 20, baseY - 90, x - 105 + i * 16, baseY, weave);
        c.Restore();
        using var rim = RoundRect(x - 145, baseY - 102, 290, 22, 10);
        Shape(c, rim, C("#C98B4E"), 4);
    }

    private static void Hedgehog(SKCanvas c, float x, float y, float s)
    {
        c.Save(); c.Translate(x, y); c.Scale(s);
        using var spikes = new SKPath();
        spikes.MoveTo(-90, 20);
        // Thirteen tips, 15 degrees apart, go from the left over the top to the right. Angles from
        // 180 to 360 degrees give negative sines, which point up. Heights are flattened by 0.85
        // around y 10, so the middle tip is at (0, -59.7).
        for (int i = 0; i <= 12; i++)
        {
            double a = Math.PI + i * Math.PI / 12;
            float r1 = 82, r2 = 62;
            spikes.LineTo(MathF.Cos((float)a) * r1, 10 + MathF.Sin((float)a) * r1 * 0.85f);
            double a2 = a + Math.PI / 24;
            // A notch at the smaller radius follows half a step after each tip except the last,
            // where it would fall below the right end of the back.
            if (i < 12) spikes.LineTo(MathF.Cos((float)a2) * r2, 10 + MathF.Sin((float)a2) * r2 * 0.85f);
        }
        spikes.LineTo(90, 20);
        spikes.Close();
        Shape(c, spikes, C("#8A5A3A"), 4);
        // Drawn after the spikes so that the apple appears to be stuck on them; its centre at -52
        // lies between the height of the tips and that of the notches.
        Apple(c, -10, -52, 24);
        using var face = new SKPath();
        face.MoveTo(40, 20); face.QuadTo(40, -40, 80, -20); face.QuadTo(120, 0, 126, 16); face.QuadTo(100, 30, 40, 20); face.Close();
        Shape(c, face, C("#F2C79A"), 4);
        // The nose is set at the tip of the snout, whose outline reaches (126, 16), so both have
        // to move together.
        using var nose = Circle(126, 14, 8);
        Shape(c, nose, C("#3A2A20"), 0);
        Eye(c, 84, -10, 8);
        using var blush = Fill(C("#FF8FA3").WithAlpha(160));
        c.DrawOval(new SKRect(86, 4, 102, 14), blush);
        using var feet = Fill(C("#6B3E1E"));
        c.DrawOval(new SKRect(-60, 14, -30, 28), feet);
        c.DrawOval(new SKRect(20, 14, 50, 28), feet);
        c.Restore();
    }
}
