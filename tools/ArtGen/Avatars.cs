/*
 * Paints a set of cartoon children and one round arrow button by stacking vector shapes on Skia
 * canvases. A table holds one record per child, and Generate passes each record to DrawKid once
 * per pose. DrawKid paints from back to front, so the order of its calls decides what covers what,
 * while its helpers add arms, hair, badge and accessory at fixed canvas coordinates. The drawings
 * share only that table and change nothing in it, so they do not depend on each other's order.
 */
using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>
/// The kit's six child avatars, each in three poses: standing ("TovinKap - Avatar A"), thumbs up (" Thumb") and
/// pointing (" Point"). Every child differs in hair (colour and style), skin, shirt colour and one accessory, so a
/// child tells them apart at thumbnail size.
/// </summary>
internal static class Avatars
{
    private enum Hair { Ponytail, Spiky, Curly, Bob, Braids, Cap }

    /// <summary>
    /// Letter goes into the file name and onto the chest badge, while Name reaches only the
    /// description text. Accessory is matched as a plain string in DrawAccessory, so its spelling
    /// must equal one of the cases there.
    /// </summary>
    private sealed record Kid(string Letter, string Name, string Skin, string HairColour, Hair Hair, string Shirt, string Accessory);

    private static readonly Kid[] Kids =
    [
        new("A", "Emma", "#FFD9B8", "#F2B233", Hair.Ponytail, "#E8457A", "bow"),
        new("B", "George", "#F5C9A0", "#7A4A22", Hair.Spiky, "#2F7FE0", "glasses"),
        new("C", "Dennis", "#8D5A3B", "#231A16", Hair.Curly, "#36B24A", "star"),
        new("D", "Lissa", "#E9B48A", "#D9502B", Hair.Bob, "#8C52D9", "flower"),
        new("E", "Tara", "#B87A52", "#2A1810", Hair.Braids, "#FF9F1C", "heart"),
        new("F", "Jay", "#FFE0C4", "#D8A86A", Hair.Cap, "#E23B30", "none"),
    ];

    public static void Generate(Output o)
    {
        foreach (var k in Kids)
        {
            // DrawKid works in absolute coordinates centred on x = 160, so the 320 x 320 size and
            // the numbers in the drawing methods belong together.
            o.Png("../Nubiro/Avatars/TovinKap - Avatar " + k.Letter, 320, 320, c => DrawKid(c, k, Pose.Stand), "kit avatar " + k.Letter + " (" + k.Name + "), standing");
            o.Png("../Nubiro/Avatars/TovinKap - Avatar " + k.Letter + " Thumb", 320, 320, c => DrawKid(c, k, Pose.Thumb), "kit avatar " + k.Letter + " (" + k.Name + "), thumbs up");
            o.Png("../Nubiro/Avatars/TovinKap - Avatar " + k.Letter + " Point", 320, 320, c => DrawKid(c, k, Pose.Point), "kit avatar " + k.Letter + " (" + k.Name + "), pointing");
        }
    }

    /// <summary>The round arrow button of the selectors and the carousel (points left; mirrored for "next").</summary>
    public static void GenerateArrow(Output o) =>
        o.Png("../Nubiro/Images/Shell/button_arrow", 128, 128, c =>
        {
            // The shadow reaches down to y = 126 and the body only to 118, so a dark rim shows
            // below the button and still fits the 128 canvas.
            using var shadow = Circle(64, 68, 58);
            c.DrawPath(shadow, Fill(WithAlpha(C("#000000"), 60)));
            using var body = Circle(64, 62, 56);
            using var paint = Linear(new SKPoint(64, 6), new SKPoint(64, 118), C("#FFB347"), C("#F07D12"));
            Shape(c, body, paint, C("#A94E00"), 5f);
            using var shine = Oval(64, 36, 36, 14);
            c.DrawPath(shine, Fill(WithAlpha(C("#FFFFFF"), 90)));
            // The corners mirror each other about y = 62, the body's centre (30 and 94, 48 and
            // 76), with the tip at (40, 62). Moving the body means moving these points too.
            using var arrow = Poly(40, 62, 74, 30, 74, 48, 92, 48, 92, 76, 74, 76, 74, 94);
            Shape(c, arrow, Fill(C("#FFFFFF")), C("#8A3F00"), 4f);
        }, "kit: round arrow button of the account and player screens");

    private enum Pose { Stand, Thumb, Point }

    /// <summary>
    /// Wraps Shape for plain colours: it makes the fill paint and disposes it, while the path stays
    /// the caller's to dispose.
    /// </summary>
    private static void Sh(SKCanvas c, SKPath path, SKColor fill, SKColor outline, float width)
    {
        using var paint = Fill(fill);
        Shape(c, path, paint, outline, width);
    }

    private static void DrawKid(SKCanvas c, Kid k, Pose pose)
    {
        var skin = C(k.Skin);
        var outline = Darker(skin, 0.55f);
        var shirt = C(k.Shirt);
        // A soft round backdrop in the shirt's colour family keeps the thumbnails apart.
        using (var back = Radial(new SKPoint(160, 170), 150, Lighter(shirt, 0.75f), Lighter(shirt, 0.5f)))
            c.DrawCircle(160, 170, 148, back);

        // Body: a rounded shirt.
        using (var body = RoundRect(88, 214, 144, 120, 52)) Sh(c, body, shirt, Darker(shirt, 0.6f), 6f);
        // The badge goes on straight after the shirt, so arms and braids painted later can overlap
        // it.
        DrawChestBadge(c, k);

        // Arms by pose.
        DrawArm(c, skin, outline, shirt, left: true, raised: false, pointing: false);
        // Only the arm on the right of the picture changes with the pose. Thumb and Point both
        // raise it, and pointing then picks the finger over the thumb.
        DrawArm(c, skin, outline, shirt, left: false, raised: pose != Pose.Stand, pointing: pose == Pose.Point);

        // Head.
        if (k.Hair == Hair.Braids) DrawBraids(c, k);
        // Braids and ponytail are painted before the head so that it hides their inner edge and
        // they seem to hang from behind. DrawHair adds the part on top of the head later.
        if (k.Hair == Hair.Ponytail) DrawPonytail(c, k);
        using (var head = Circle(160, 136, 72)) Sh(c, head, skin, outline, 6f);
        // Ears.
        using (var l = Circle(88, 142, 14)) Sh(c, l, skin, outline, 5f);
        using (var r = Circle(232, 142, 14)) Sh(c, r, skin, outline, 5f);
        // Hair follows the ears, so long sides such as the bob's fall over them, and the face
        // follows the hair so that no fringe covers it.
        DrawHair(c, k);
        Face(c, 160, 146, 1.45f, C("#5A2A1A"));
        if (pose != Pose.Stand)
        {
            // A wide open smile for the happy poses.
            using var mouth = new SKPath();
            // Painted over what Face has drawn. The curve's control point is at y = 182, but the
            // curve itself passes halfway to it, so the mouth's lowest point is (155 + 182) / 2 =
            // 168.5.
            mouth.MoveTo(144, 155);
            mouth.QuadTo(160, 182, 176, 155);
            mouth.Close();
            c.DrawPath(mouth, Fill(C("#8E2B2B")));
        }
        // Accessories come last because the glasses must lie over the face and the bow, star,
        // flower and heart over the hair.
        DrawAccessory(c, k);
    }

    private static void DrawArm(SKCanvas c, SKColor skin, SKColor outline, SKColor shirt, bool left, bool raised, bool pointing)
    {
        // The sign mirrors the horizontal offsets: the shoulder is at x = 96 for the left arm and
        // 224 for the right.
        var side = left ? -1f : 1f;
        float sx = 160 + side * 64, sy = 236;
        using var sleeve = new SKPath();
        if (!raised)
        {
            using var arm = RoundRect(left ? sx - 34 : sx + 4, sy - 6, 30, 78, 15);
            Sh(c, arm, shirt, Darker(shirt, 0.6f), 5f);
            using var hand = Circle(left ? sx - 19 : sx + 19, sy + 80, 15);
            Sh(c, hand, skin, outline, 5f);
            return;
        }
        // The raised arm goes up and out; the hand ends in a thumb or a pointing finger.
        float hx = sx + side * 40, hy = sy - 74;
        using var armPath = new SKPath();
        armPath.MoveTo(sx, sy);
        armPath.LineTo(hx, hy);
        // Two strokes along one line make an outlined sleeve: the 26 wide shirt colour on top of
        // the 36 wide dark one leaves a 5 unit border on each side.
        c.DrawPath(armPath, Stroke(Darker(shirt, 0.6f), 36));
        c.DrawPath(armPath, Stroke(shirt, 26));
        using var fist = Circle(hx, hy, 18);
        Sh(c, fist, skin, outline, 5f);
        if (pointing)
        {
            // A rectangle grows rightwards from its x, so a left-hand finger is moved back by its
            // 40 width. The right fist at hx = 264 gives a finger from 270 to 310, inside the
            // canvas.
            using var finger = RoundRect(hx + side * 6 - (side < 0 ? 40 : 0), hy - 24, 40, 13, 6);
            Sh(c, finger, skin, outline, 4f);
        }
        else
        {
            // Thumbs up: a wide fist with a short, thick thumb leaning out of its top edge, and finger lines.
            using var wide = RoundRect(hx - 22, hy - 16, 44, 34, 12);
            Sh(c, wide, skin, outline, 5f);
            using var thumb = new SKPath();
            thumb.AddRoundRect(new SKRoundRect(new SKRect(hx - 2, hy - 40, hx + 16, hy - 10), 9));
            // Turns the thumb about a point near its base, so it stays rooted in the fist while
            // the tip leans outwards, whichever side the arm is on.
            thumb.Transform(SKMatrix.CreateRotationDegrees(side * 12, hx + 7, hy - 12));
            Sh(c, thumb, skin, outline, 4f);
            using var lines = Stroke(outline, 3f);
            c.DrawLine(hx - 20, hy - 2, hx + 2, hy - 2, lines);
            c.DrawLine(hx - 20, hy + 8, hx + 2, hy + 8, lines);
        }
    }

    private static void DrawChestBadge(SKCanvas c, Kid k)
    {
        var ink = SKColors.White.WithAlpha(230);
        using var badge = Circle(160, 268, 20);
        c.DrawPath(badge, Fill(ink));
        using var letter = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold), 26);
        using var paint = Fill(C(k.Shirt));
        // The y of DrawText is the baseline, not the middle, so 277 sits below the badge's centre
        // of 268 to bring the capital to the middle.
        c.DrawText(k.Letter, 160, 277, SKTextAlign.Center, letter, paint);
    }

    private static void DrawHair(SKCanvas c, Kid k)
    {
        var hair = C(k.HairColour);
        var dark = Darker(hair, 0.6f);
        switch (k.Hair)
        {
            case Hair.Ponytail:
            case Hair.Braids:
            {
                using var cap = new SKPath();
                // The arc runs over the top from (86, 131) to (234, 131), and the two curves below
                // lead back to its start as an uneven fringe.
                cap.AddArc(new SKRect(86, 62, 234, 200), 180, 180);
                cap.QuadTo(200, 96, 150, 100);
                cap.QuadTo(110, 104, 86, 131);
                cap.Close();
                Sh(c, cap, hair, dark, 5f);
                break;
            }
            case Hair.Spiky:
            {
                using var spikes = Poly(88, 124, 96, 70, 116, 92, 130, 56, 148, 86, 166, 52, 180, 86, 200, 60, 208, 94, 230, 76, 232, 124, 200, 104, 160, 110, 120, 104);
                Sh(c, spikes, hair, dark, 5f);
                break;
            }
            case Hair.Curly:
            {
                using var fill = Fill(hair);
                using var line = Stroke(dark, 4f);
                for (var i = 0; i < 9; i++)
                {
                    // Spreads nine curls over the upper half of an ellipse. Since y grows
                    // downwards, i = 0 gives (90, 128), i = 4 the top at (160, 66) and i = 8 (230,
                    // 128).
                    var a = MathF.PI * (1f + i / 8f);
                    float x = 160 + 70 * MathF.Cos(a), y = 128 + 62 * MathF.Sin(a);
                    c.DrawCircle(x, y, 24, fill);
                    c.DrawCircle(x, y, 24, line);
                }
                // A last curl without an outline covers the inner lines of the curls near the
                // crown.
                c.DrawCircle(160, 84, 30, fill);
                break;
            }
            case Hair.Bob:
            {
                using var bob = new SKPath();
                bob.AddArc(new SKRect(78, 58, 242, 210), 180, 180);
                bob.LineTo(242, 178);
                bob.LineTo(214, 178);
                // From here the path turns back along the inner edge, leaving a strand 28 wide on
                // each side of the face and a fringe at y = 112.
                bob.LineTo(214, 112);
                bob.QuadTo(160, 122, 106, 112);
                bob.LineTo(106, 178);
                bob.LineTo(78, 178);
                bob.Close();
                Sh(c, bob, hair, dark, 5f);
                break;
            }
            case Hair.Cap:
            {
                // The cap has a fixed colour, and the child's own hair colour shows only in the
                // small tuft at its edge.
                var capColour = C("#1D5FBF");
                using var crown = new SKPath();
                crown.AddArc(new SKRect(88, 60, 232, 170), 180, 180);
                crown.Close();
                Sh(c, crown, capColour, Darker(capColour, 0.6f), 5f);
                using var brim = RoundRect(150, 104, 110, 20, 10);
                Sh(c, brim, Darker(capColour, 0.8f), Darker(capColour, 0.5f), 5f);
                using var tuft = Poly(90, 118, 104, 104, 110, 128);
                Sh(c, tuft, hair, Darker(hair, 0.6f), 4f);
                break;
            }
        }
    }

    private static void DrawPonytail(SKCanvas c, Kid k)
    {
        var hair = C(k.HairColour);
        using var tail = Oval(246, 120, 30, 52);
        Sh(c, tail, hair, Darker(hair, 0.6f), 5f);
    }

    private static void DrawBraids(SKCanvas c, Kid k)
    {
        var hair = C(k.HairColour);
        foreach (var x in new[] { 92f, 228f })
            for (var i = 0; i < 4; i++)
            {
                // Beads sit 24 apart but are 30 across, so each overlaps the one above. The last
                // is at y = 232, and the tie at 254 covers its lower end.
                using var b = Circle(x, 160 + i * 24, 15);
                Sh(c, b, hair, Darker(hair, 0.6f), 4f);
            }
        foreach (var x in new[] { 92f, 228f })
        {
            using var tie = Circle(x, 254, 9);
            Sh(c, tie, C("#FFD23F"), C("#B58B00"), 3f);
        }
    }

    private static void DrawAccessory(SKCanvas c, Kid k)
    {
        // A value without a case, such as "none", draws nothing.
        switch (k.Accessory)
        {
            case "bow":
            {
                var red = C("#E8302F");
                using var a = Poly(196, 76, 230, 58, 230, 96);
                using var b = Poly(196, 76, 164, 58, 164, 96);
                Sh(c, a, red, Darker(red, 0.6f), 4f);
                Sh(c, b, red, Darker(red, 0.6f), 4f);
                // The knot hides the point at (196, 76) where the two loops meet, so it must
                // follow them.
                using var knot = Circle(197, 77, 10);
                Sh(c, knot, Lighter(red, 0.2f), Darker(red, 0.6f), 4f);
                break;
            }
            case "glasses":
            {
                using var frame = Stroke(C("#1E2A44"), 6);
                c.DrawCircle(134, 138, 20, frame);
                c.DrawCircle(186, 138, 20, frame);
                c.DrawLine(154, 138, 166, 138, frame);
                break;
            }
            case "star":
            {
                using var star = Star(214, 78, 22, 0.45f, 5, -90);
                Sh(c, star, C("#FFD23F"), C("#B58B00"), 4f);
                break;
            }
            case "flower":
                Flower(c, 112, 80, 20, "#FFFFFF", "#FFD23F");
                break;
            case "heart":
            {
                using var heart = Heart(160, 72, 1.1f);
                Sh(c, heart, C("#FF5C8A"), C("#B0224C"), 4f);
                break;
            }
        }
    }
}
