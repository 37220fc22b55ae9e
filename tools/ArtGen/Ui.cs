/*
 * Draws the menu, window, button and loader pictures and those of the puzzle scene, and hands each
 * to Output.Png with its size, its use and its scale in pixels per unit. Generate runs one method
 * per group; the groups can run in any order, because each picture is drawn from constants or from
 * its own seeded Random. Buttons take their colours by name from one table through Col, and round
 * ones go through Round, which paints the button and then lets a callback put the icon on it.
 * Within a callback the drawing order is the layering: shadow, body, then shine or icon.
 */
using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>Menu, window, button and loader art, and the puzzle scene's hand, board and box.</summary>
internal static class Ui
{
    public static void Generate(Output o)
    {
        Backgrounds(o);
        Windows(o);
        Buttons(o);
        Icons(o);
        Cuts(o);
        Loader(o);
        Puzzle(o);
    }

    // ---------------------------------------------------------------- backgrounds
    private static void Backgrounds(Output o)
    {
        o.Png("UI/bg_menu", 1920, 1080, c =>
        {
            // Sky, sun, clouds, far hill and near hill are painted from back to front, so each
            // later layer covers the earlier ones.
            Sky(c, 1920, 1080, "#6EC6FF", "#D6F1FF");
            Sun(c, 1720, 150, 90);
            Cloud(c, 260, 150, 1.4f);
            Cloud(c, 900, 110, 1.0f);
            Cloud(c, 1350, 220, 1.2f);
            Hill(c, 1920, 1080, 840, 110, 1.0f, 0.4f, "#9BE36F", "#6CCB4F");
            Hill(c, 1920, 1080, 960, 70, 1.6f, 2.3f, "#7ED957", "#4CAF50");
            // One seeded generator feeds the flowers and then the pieces, so the picture is the
            // same on each run. An extra call to it anywhere shifts all the values drawn after it.
            var rnd = new Random(500);
            string[] cols = { "#FF4B5C", "#FFD23F", "#FF6FB5", "#B68CFF", "#FF9F40", "#4DB6FF" };
            // Flowers stand 73 px apart with a jitter of 0 to 29 px, so they keep their
            // left-to-right order and reach from x = 30 to at most 1884. The colours repeat after
            // six flowers.
            for (int i = 0; i < 26; i++)
                StemFlower(c, 30 + i * 73 + rnd.Next(30), 1080 - rnd.Next(10, 60), 50 + rnd.Next(50), 16 + rnd.Next(8), cols[i % cols.Length]);
            using var pieceFill = Fill(SKColors.White.WithAlpha(60));
            for (int i = 0; i < 9; i++)
            {
                // The same spacing idea keeps the nine pieces spread over the width: 210 px apart,
                // with a jitter below 40. The upper limit of Next is exclusive, so the turn is -30
                // to 29 degrees.
                using var piece = PuzzlePiece(120 + i * 210 + rnd.Next(40), 380 + rnd.Next(260), 36 + rnd.Next(20), rnd.Next(-30, 30));
                c.DrawPath(piece, pieceFill);
            }
        }, "menu scene background, drawn to fill the screen (16:9; crop for other ratios)", "108");

        o.Png("UI/bg_puzzle", 1920, 1080, c =>
        {
            using var g = Linear(new SKPoint(0, 0), new SKPoint(0, 1080), C("#BFE8FF"), C("#E8F8E0"));
            c.DrawRect(0, 0, 1920, 1080, g);
            var rnd = new Random(600);
            using var pieceFill = Fill(SKColors.White.WithAlpha(70));
            for (int i = 0; i < 24; i++)
            {
                // Here the positions are free over the whole canvas, so pieces may overlap, which
                // makes the translucent white denser, or be cut off by the picture's edge.
                using var piece = PuzzlePiece(rnd.Next(1920), rnd.Next(1080), 30 + rnd.Next(30), rnd.Next(360));
                c.DrawPath(piece, pieceFill);
            }
            using var dots = Fill(SKColors.White.WithAlpha(90));
            for (int i = 0; i < 60; i++) c.DrawCircle(rnd.Next(1920), rnd.Next(1080), 6 + rnd.Next(8), dots);
        }, "puzzle scene background behind the box and the board (16:9, 1920 px = 17.78 units at 108 px per unit: fills a camera of size 5)", "108");
    }

    /// <summary>A small decorative jigsaw piece of half-size r, turned by rot degrees.</summary>
    public static SKPath PuzzlePiece(float x, float y, float r, float rot)
    {
        // The knobs on the right and at the top have their centres at 1.25 r and a radius of 0.38
        // r, so they cover 0.87 r to 1.63 r. The inner 0.13 r overlaps the square, which lets
        // Union merge them into one outline. Leave room for 1.63 r on every side when the piece is
        // turned.
        var p = Union(RoundRect(x - r, y - r, 2 * r, 2 * r, r * 0.15f), Circle(x + r * 1.25f, y, r * 0.38f), Circle(x, y - r * 1.25f, r * 0.38f));
        // The hole covers 0.37 r to 1.13 r left of the centre. It crosses the square's edge at 1 r
        // and so becomes an open socket, not a closed hole.
        var hole = Circle(x - r * 0.75f, y, r * 0.38f);
        // Op returns null when the path operation fails; the piece is then drawn without its
        // socket.
        var q = p.Op(hole, SKPathOp.Difference) ?? p;
        // Turns the finished outline in place about (x, y). The caller owns the returned path.
        q.Transform(SKMatrix.CreateRotationDegrees(rot, x, y));
        return q;
    }

    // ---------------------------------------------------------------- windows
    private static void Windows(Output o)
    {
        o.Png("UI/window_panel", 512, 512, c =>
        {
            using var shadow = Fill(SKColors.Black.WithAlpha(50));
            // The shadow shows 6 px to the right of the border and 10 px below it, as the border
            // ends at 496 on both axes.
            c.DrawRoundRect(new SKRect(14, 22, 502, 506), 64, 64, shadow);
            using var border = RoundRect(8, 8, 488, 488, 60);
            using var bf = Linear(new SKPoint(0, 8), new SKPoint(0, 496), C("#FFB347"), C("#FF8C1A"));
            Shape(c, border, bf, C("#C96A0A"), 5);
            // The inner corners end at 36 + 40 = 76 px and the outer ones at 8 + 60 = 68 px. Both
            // stay inside the 100 px slice borders, so stretching the window does not distort
            // them; keep the sums below 100.
            using var inner = RoundRect(36, 36, 432, 432, 40);
            using var inf = Linear(new SKPoint(0, 36), new SKPoint(0, 468), C("#FFFDF4"), C("#FFF1D0"));
            Shape(c, inner, inf, C("#E8B35A"), 4);
        }, "window background (settings, quit, gate, instructions, about): nine-slice, borders 100 px on every side", "100");

        o.Png("UI/window_title", 640, 140, c =>
        {
            // The tails come before the band, which covers the inner 20 px of each. The right tail
            // is the left one mirrored, with x replaced by 640 - x.
            using var ribbon = Poly(0, 30, 60, 30, 60, 120, 0, 120, 30, 75);
            Shape(c, ribbon, C("#D94C5C"), 4);
            using var ribbon2 = Poly(640, 30, 580, 30, 580, 120, 640, 120, 610, 75);
            Shape(c, ribbon2, C("#D94C5C"), 4);
            using var band = RoundRect(40, 10, 560, 100, 30);
            using var f = Linear(new SKPoint(0, 10), new SKPoint(0, 110), C("#FF7A8A"), C("#F04A5E"));
            Shape(c, band, f, C("#B52A3C"), 5);
            using var shine = Fill(SKColors.White.WithAlpha(70));
            c.DrawRoundRect(new SKRect(60, 18, 580, 50), 18, 18, shine);
        }, "title ribbon on top of a window; the title text goes on it (white)", "100");

        // Clear sets each pixel to opaque white, edges included, so the stretched and tinted
        // sprite has no visible border.
        o.Png("UI/pixel_white", 8, 8, c => c.Clear(SKColors.White),
            "plain white: tint it black for the dimming shadow (globalShadow) and the loader's fade overlay", "100");
    }

    // ---------------------------------------------------------------- buttons
    private static readonly (string Name, string Top, string Bottom, string Edge)[] Colours =
    {
        ("green", "#8BE05A", "#4CAF50", "#2E7D32"),
        ("red", "#FF7A7A", "#E53935", "#9E1E1E"),
        ("blue", "#6FC3FF", "#1E88E5", "#0D5BA8"),
        ("orange", "#FFC266", "#FF8C1A", "#C25E00"),
        ("yellow", "#FFE680", "#FFC61A", "#C28F00"),
        ("purple", "#C9A8FF", "#8E5CE6", "#5B33A8"),
    };

    /// <summary>
    /// Looks a button colour up by its name in Colours. The names are also used in the pill
    /// buttons' file names, so renaming an entry changes both the output and the names that callers
    /// must pass.
    /// </summary>
    internal static (string Top, string Bottom, string Edge) Col(string name)
    {
        // First throws InvalidOperationException for an unknown name, so a misspelt colour stops
        // the run instead of giving a wrong button.
        var c = Colours.First(x => x.Name == name);
        return (c.Top, c.Bottom, c.Edge);
    }

    /// <summary>
    /// Draws a button with rounded ends into the given rectangle, which includes the lower lip: the
    /// body is 10 px shorter than h, and the edge-coloured shape behind it shows in those 10 px.
    /// </summary>
    internal static void PillButton(SKCanvas c, float x, float y, float w, float h, string colour)
    {
        var (top, bottom, edge) = Col(colour);
        float r = Math.Min(w, h) / 2;
        using var shadow = Fill(C(edge));
        c.DrawRoundRect(new SKRect(x, y + 10, x + w, y + h), r, r, shadow);
        using var body = RoundRect(x, y, w, h - 10, r);
        using var f = Linear(new SKPoint(0, y), new SKPoint(0, y + h - 10), C(top), C(bottom));
        Shape(c, body, f, C(edge), 4);
        using var shine = Fill(SKColors.White.WithAlpha(80));
        // The shine runs from y + 8 to 42 percent of the body's height, so for h = 122 it ends
        // about 47 px below y. With h of about 29 or less its bottom edge would lie above its top.
        c.DrawRoundRect(new SKRect(x + r * 0.5f, y + 8, x + w - r * 0.5f, y + (h - 10) * 0.42f), r * 0.4f, r * 0.4f, shine);
    }

    /// <summary>
    /// Draws a round button that fills a square canvas. For size 160 the radius is 74; the body
    /// covers y = 4 to 152 and the darker disc behind it reaches 160, leaving a lip of 8 px. The
    /// body's centre is 2 px above the middle, so icons are placed a little high as well.
    /// </summary>
    internal static void RoundButton(SKCanvas c, float size, string colour)
    {
        var (top, bottom, edge) = Col(colour);
        float r = size / 2 - 6;
        using var shadow = Fill(C(edge));
        c.DrawCircle(size / 2, size / 2 + 6, r, shadow);
        using var body = Circle(size / 2, size / 2 - 2, r);
        using var f = Linear(new SKPoint(0, 0), new SKPoint(0, size), C(top), C(bottom));
        Shape(c, body, f, C(edge), 4);
        using var shine = Fill(SKColors.White.WithAlpha(80));
        c.DrawOval(new SKRect(size * 0.25f, size * 0.12f, size * 0.75f, size * 0.4f), shine);
    }

    private static void Buttons(Output o)
    {
        // Writes one pill per table entry, so a new colour gets its picture without further code.
        // The 4 px left free around the pill hold the outer half of its outline.
        foreach (var (name, _, _, _) in Colours)
            o.Png($"UI/button_pill_{name}", 320, 130, c => PillButton(c, 4, 4, 312, 122, name),
                $"{name} text button (yes, no, instructions, about); nine-slice, borders 60 px left and right, 0 top and bottom", "100");

        o.Png("UI/button_answer", 200, 200, c =>
        {
            var (top, bottom, edge) = Col("yellow");
            using var shadow = Fill(C(edge));
            // The pill's layering with squarer corners: the shadow ends at 196 and the body at
            // 186, which gives the same 10 px lip.
            c.DrawRoundRect(new SKRect(8, 18, 192, 196), 36, 36, shadow);
            using var body = RoundRect(8, 8, 184, 178, 36);
            using var f = Linear(new SKPoint(0, 8), new SKPoint(0, 186), C(top), C(bottom));
            Shape(c, body, f, C(edge), 4);
            using var shine = Fill(SKColors.White.WithAlpha(90));
            c.DrawRoundRect(new SKRect(30, 18, 170, 70), 20, 20, shine);
        }, "grown-ups' gate answer button (b1, b2, b3); the number goes on it", "100");

        Round(o, "btn_play", "green", 220, (c, s) =>
        {
            // Icons give their points as fractions of the size s, so they follow when the button's
            // size changes. Line widths are in pixels and do not.
            using var tri = Poly(s * 0.4f, s * 0.28f, s * 0.74f, s * 0.48f, s * 0.4f, s * 0.68f);
            Shape(c, tri, C("#FFFFFF"), 4);
        }, "the puzzle button under the carousel (buttonPuzzle): starts the centred picture");
        Round(o, "btn_settings", "blue", 160, (c, s) =>
        {
            // Centred 2 px above the middle, like the body that RoundButton draws.
            using var gear = Gear(s / 2, s / 2 - 2, s * 0.3f, 8);
            Shape(c, gear, C("#FFFFFF"), 0);
        }, "main settings button (buttonOptions, named \"Button_settings\"): opens the gate, then settings");
        Round(o, "btn_quit", "red", 160, (c, s) =>
        {
            using var door = RoundRect(s * 0.3f, s * 0.26f, s * 0.3f, s * 0.46f, 6);
            using var df = Stroke(SKColors.White, 9);
            c.DrawPath(door, df);
            using var arrow = Stroke(SKColors.White, 10);
            // The shaft starts inside the door frame and ends outside it. The two strokes after it
            // end at the same point (0.8 s, 0.49 s) and form the arrowhead.
            c.DrawLine(s * 0.48f, s * 0.49f, s * 0.8f, s * 0.49f, arrow);
            c.DrawLine(s * 0.7f, s * 0.39f, s * 0.8f, s * 0.49f, arrow);
            c.DrawLine(s * 0.7f, s * 0.59f, s * 0.8f, s * 0.49f, arrow);
        }, "main quit button (buttonQuit): opens the gate, then the quit window");
        Round(o, "btn_close", "red", 120, (c, s) =>
        {
            using var x = Stroke(SKColors.White, 14);
            c.DrawLine(s * 0.33f, s * 0.31f, s * 0.67f, s * 0.65f, x);
            c.DrawLine(s * 0.67f, s * 0.31f, s * 0.33f, s * 0.65f, x);
        }, "window close button (buttonOption, buttonQuit2, buttonInstructionsQuit, buttonAboutQuit)");
        Round(o, "btn_instructions", "purple", 160, (c, s) =>
        {
            using var q = Stroke(SKColors.White, 14);
            using var path = new SKPath();
            path.MoveTo(s * 0.38f, s * 0.36f);
            path.CubicTo(s * 0.38f, s * 0.2f, s * 0.64f, s * 0.2f, s * 0.64f, s * 0.36f);
            // The second curve starts where the first one ends, so the hook and the stem of the
            // question mark are one stroke without a seam; the dot is drawn separately.
            path.CubicTo(s * 0.64f, s * 0.47f, s * 0.5f, s * 0.47f, s * 0.5f, s * 0.58f);
            c.DrawPath(path, q);
            using var dot = Fill(SKColors.White);
            c.DrawCircle(s * 0.5f, s * 0.72f, 9, dot);
        }, "settings window: the instructions button's icon");
        Round(o, "btn_about", "blue", 160, (c, s) =>
        {
            using var dot = Fill(SKColors.White);
            c.DrawCircle(s * 0.5f, s * 0.3f, 11, dot);
            c.DrawRoundRect(new SKRect(s * 0.43f, s * 0.41f, s * 0.57f, s * 0.74f), 7, 7, dot);
        }, "settings window: the about button's icon");
        Round(o, "btn_arrow_left", "orange", 140, (c, s) => Arrow(c, s, -1), "carousel: previous picture (scrollLeft)");
        Round(o, "btn_arrow_right", "orange", 140, (c, s) => Arrow(c, s, 1), "carousel: next picture (scrollRighit)");
        Round(o, "btn_back", "orange", 140, (c, s) =>
        {
            using var p = Stroke(SKColors.White, 13);
            using var path = new SKPath();
            path.MoveTo(s * 0.3f, s * 0.44f);
            path.LineTo(s * 0.62f, s * 0.44f);
            path.QuadTo(s * 0.76f, s * 0.44f, s * 0.76f, s * 0.58f);
            path.QuadTo(s * 0.76f, s * 0.7f, s * 0.6f, s * 0.7f);
            c.DrawPath(path, p);
            // Both barbs start at the first point of the curve, so the arrowhead sits on its left
            // end.
            c.DrawLine(s * 0.3f, s * 0.44f, s * 0.42f, s * 0.32f, p);
            c.DrawLine(s * 0.3f, s * 0.44f, s * 0.42f, s * 0.56f, p);
        }, "puzzle scene: back to the menu (same as the Back key)");
        // The callback draws nothing, since the icon on this button changes with the switch and is
        // a separate sprite.
        Round(o, "switch_base", "yellow", 160, (_, _) => { }, "music and sound switches (buttonMusic, buttonSounds): the button; its first child shows ic_on/ic_off or ic_snd_on/ic_snd_off");
    }

    /// <summary>
    /// Draws the carousel triangle pointing right for dir = 1 and left for dir = -1; other values
    /// distort it, because dir scales every horizontal distance.
    /// </summary>
    private static void Arrow(SKCanvas c, float s, int dir)
    {
        // The 4 px shift against the direction balances the longer tip. For s = 140 and dir = 1
        // the tip lies at 94 and the base at 46.4, almost equally far from the middle at 70.
        float cx = s / 2 + dir * -4;
        using var tri = Poly(cx + dir * s * 0.2f, s * 0.48f, cx - dir * s * 0.14f, s * 0.26f, cx - dir * s * 0.14f, s * 0.7f);
        Shape(c, tri, C("#FFFFFF"), 0);
    }

    /// <summary>
    /// Shared wrapper for the round buttons: a square UI picture at 100 px per unit, so 160 px
    /// become 1.6 units. icon receives the canvas and the size as a float, which keeps its
    /// fractions exact.
    /// </summary>
    private static void Round(Output o, string name, string colour, int size, Action<SKCanvas, float> icon, string use)
    {
        o.Png($"UI/{name}", size, size, c =>
        {
            RoundButton(c, size, colour);
            // Runs after the button is painted, so the icon lies on top of the shine.
            icon(c, size);
        }, use, "100");
    }

    // ---------------------------------------------------------------- switch icons
    private static void Icons(Output o)
    {
        o.Png("UI/ic_on", 128, 128, c => MusicNote(c, false), "music switch: music on", "100");
        o.Png("UI/ic_off", 128, 128, c => MusicNote(c, true), "music switch: music off", "100");
        o.Png("UI/ic_snd_on", 128, 128, c => Speaker(c, false), "sound switch: sounds on", "100");
        o.Png("UI/ic_snd_off", 128, 128, c => Speaker(c, true), "sound switch: sounds off", "100");
    }

    /// <summary>
    /// Draws both states of the music icon with the same shape; off only changes the ink to grey
    /// and adds the stroke across it, so the note does not move when the switch flips.
    /// </summary>
    private static void MusicNote(SKCanvas c, bool off)
    {
        var ink = off ? C("#8A8F99") : C("#7B3FD6");
        using var f = Fill(ink);
        // Each note head is tilted about a point near its own middle, inside its own Save and
        // Restore, so the stems and the beam stay unrotated.
        c.Save(); c.RotateDegrees(-18, 44, 92);
        c.DrawOval(new SKRect(22, 80, 60, 106), f);
        c.Restore();
        c.Save(); c.RotateDegrees(-18, 92, 82);
        c.DrawOval(new SKRect(72, 70, 110, 96), f);
        c.Restore();
        using var stem = Stroke(ink, 9);
        // Butt caps end the stems exactly at their given points. Their upper ends lie inside the
        // slanted beam, and longer caps could stick out of it.
        stem.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(56, 92, 56, 26, stem);
        c.DrawLine(106, 82, 106, 16, stem);
        using var beam = Poly(52, 22, 110, 10, 110, 30, 52, 42);
        c.DrawPath(beam, f);
        if (off) Cross(c);
    }

    /// <summary>
    /// Sound on adds two waves, and sound off leaves them out, turns the speaker grey and draws the
    /// stroke across it.
    /// </summary>
    private static void Speaker(SKCanvas c, bool off)
    {
        var ink = off ? C("#8A8F99") : C("#1E88E5");
        using var body = Poly(18, 48, 40, 48, 70, 20, 70, 108, 40, 80, 18, 80);
        using var f = Fill(ink);
        c.DrawPath(body, f);
        if (!off)
        {
            using var wave = Stroke(ink, 8);
            // An arc from -50 over 100 degrees is centred on 0, which points right, so the wave
            // opens evenly around the speaker's middle at y = 64. The false argument leaves out
            // the lines to the centre.
            c.DrawArc(new SKRect(56, 40, 96, 88), -50, 100, false, wave);
            c.DrawArc(new SKRect(54, 22, 118, 106), -50, 100, false, wave);
        }
        else Cross(c);
    }

    /// <summary>
    /// A single diagonal from bottom left to top right, sized for the 128 px icons. Callers draw it
    /// last, or the icon would cover it.
    /// </summary>
    private static void Cross(SKCanvas c)
    {
        using var red = Stroke(C("#E53935"), 12);
        c.DrawLine(20, 108, 108, 20, red);
    }

    // ---------------------------------------------------------------- cuts
    private static void Cuts(Output o)
    {
        // The normal and the passive look share size and geometry and differ only in colours, so
        // swapping the sprites does not shift the button.
        o.Png("UI/cut_button", 200, 170, c => CutBase(c, "#FFFFFF", "#FFE9B8", "#E0A030"),
            "cut button (buttonSprite2, the sprite every cut button shows); the cut's icon goes on it", "100");
        o.Png("UI/cut_button_passive", 200, 170, c => CutBase(c, "#E8E8E8", "#CFCFCF", "#9A9A9A"),
            "cut button look while buttons are disabled (sprPassive); cut_button is sprActive", "100");
        // The name gives columns before rows and ends up in the file name; the numbers beside it
        // must agree, because the drawing and the piece count in the text use only those.
        foreach (var (name, cols, rows) in new[] { ("3x2", 3, 2), ("4x3", 4, 3), ("6x4", 6, 4) })
            o.Png($"UI/cut_icon_{name}", 150, 110, c => CutIcon(c, cols, rows),
                $"icon of the {name} cut ({cols * rows} pieces) on its cut button", "100");
        o.Png("UI/cut_selected_mark", 96, 96, c =>
        {
            using var badge = Circle(48, 48, 42);
            Shape(c, badge, C("#4CAF50"), 4);
            using var tick = Stroke(SKColors.White, 11);
            using var path = new SKPath();
            path.MoveTo(28, 50); path.LineTo(42, 64); path.LineTo(70, 34);
            c.DrawPath(path, tick);
        }, "selection mark of the chosen cut (child 1 of each cut group), at the button's top right", "100");
    }

    /// <summary>
    /// Body and shadow have the same size, and the shadow is 10 px lower, which makes the lip at
    /// the bottom. The colours come straight from the caller and not from the Colours table.
    /// </summary>
    private static void CutBase(SKCanvas c, string top, string bottom, string edge)
    {
        using var shadow = Fill(C(edge));
        c.DrawRoundRect(new SKRect(6, 16, 194, 166), 30, 30, shadow);
        using var body = RoundRect(6, 6, 188, 150, 30);
        using var f = Linear(new SKPoint(0, 6), new SKPoint(0, 156), C(top), C(bottom));
        Shape(c, body, f, C(edge), 4);
    }

    /// <summary>
    /// Fills a 150 x 110 canvas with cols x rows coloured cells. Both counts must be above zero.
    /// The float division keeps uneven widths exact: four columns give 37.5 px each.
    /// </summary>
    private static void CutIcon(SKCanvas c, int cols, int rows)
    {
        string[] colours = { "#FF4B5C", "#FFD23F", "#4DB6FF", "#7ED957", "#B68CFF", "#FF9F40" };
        float w = 150f / cols, h = 110f / rows;
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < cols; k++)
            {
                // Each cell is inset by 2 px on every side, so neighbours stand 4 px apart and the
                // outer cells keep 2 px from the edge.
                using var cell = RoundRect(k * w + 2, r * h + 2, w - 4, h - 4, Math.Min(w, h) * 0.2f);
                // The extra r shifts each row by one colour. With six columns and six colours, all
                // rows would otherwise start with the same colour and form vertical stripes. A
                // cell is cols + 1 places after the one above it, which is never a multiple of six
                // for 3, 4 or 6 columns; with 5 columns the stripes would come back.
                Shape(c, cell, C(colours[(r * cols + k + r) % colours.Length]), 2.5f);
            }
    }

    // ---------------------------------------------------------------- loader
    private static void Loader(Output o)
    {
        o.Png("UI/progress_bar_back", 600, 60, c =>
        {
            // The corners end at 3 + 27 = 30 px, exactly the width of the slice borders, so only
            // the straight middle part is stretched.
            using var back = RoundRect(3, 3, 594, 54, 27);
            Shape(c, back, C("#FFFFFF"), 4);
        }, "loader progress bar background; nine-slice, borders 30 px left and right", "100");
        o.Png("UI/progress_bar_fill", 600, 60, c =>
        {
            // Same rectangle and radius as the background bar, so the two line up when laid over
            // each other; change them together.
            using var bar = RoundRect(3, 3, 594, 54, 27);
            using var f = Linear(new SKPoint(0, 3), new SKPoint(0, 57), C("#8BE05A"), C("#43A047"));
            Shape(c, bar, f, C("#2E7D32"), 3);
            using var shine = Fill(SKColors.White.WithAlpha(90));
            c.DrawRoundRect(new SKRect(20, 9, 580, 24), 8, 8, shine);
        }, "loader progress bar fill (progressBar, filled horizontally from the left)", "100");
        o.Png("UI/loading_icon", 160, 160, c =>
        {
            // The centre is left of and below the middle to make room for the knobs: with r = 46
            // the piece covers x = 26 to 147 and y = 13 to 134 of the 160 px canvas.
            using var piece = PuzzlePiece(72, 88, 46, 0);
            using var f = Linear(new SKPoint(0, 20), new SKPoint(0, 140), C("#FFD23F"), C("#FF8C1A"));
            Shape(c, piece, f, C("#C25E00"), 5);
            Face(c, 72, 90, 0.9f, C("#8A4B00"));
        }, "loader icon (loadingIcon), a smiling jigsaw piece", "100");
        o.Png("UI/picture_frame", 1088, 832, c =>
        {
            using var frame = RoundRect(4, 4, 1080, 824, 36);
            using var f = Linear(new SKPoint(0, 0), new SKPoint(0, 832), C("#FFFFFF"), C("#F3F0E6"));
            Shape(c, frame, f, C("#D9CBA8"), 6);
            using var inner = Stroke(C("#E8DFC8"), 4);
            // The inner line runs 4 px outside the picture area, which covers x = 32 to 1056 and y
            // = 32 to 800, so the picture does not hide it.
            c.DrawRoundRect(new SKRect(28, 28, 1060, 804), 10, 10, inner);
        }, "carousel picture holder frame: the 1024 x 768 picture sits inside it with 32 px of frame on every side; nine-slice, borders 40 px", "92.16");
        o.Png("UI/picture_shadow", 1024, 200, c =>
        {
            using var p = Radial(new SKPoint(512, 100), 512, SKColors.Black.WithAlpha(110), SKColors.Black.WithAlpha(0));
            // Squeezes the circle about y = 100, so its radius of 512 becomes 100 px in height and
            // just fits the canvas. The gradient is squeezed with it and still fades out at the
            // rim. The f suffixes matter, as the whole-number division 200 / 1024 would give 0.
            c.Save(); c.Scale(1, 200f / 1024f, 0, 100);
            c.DrawCircle(512, 100, 512, p);
            c.Restore();
        }, "carousel picture shadow (tableShadows child i), a soft ellipse under the picture", "92.16");
    }

    // ---------------------------------------------------------------- puzzle scene
    private static void Puzzle(Output o)
    {
        // The pivot counts from the bottom left as a share of the size: 0.38 x 256 is about 97,
        // and 0.94 x 256 is about 241 up, or 15 from the top. That is the fingertip at (98, 16) in
        // DrawHand, so moving the finger means changing the pivot.
        o.Png("Puzzle/hand", 256, 256, DrawHand,
            "tutorial hand (first child of the board component's object); pivot at the fingertip", "100", "0.38, 0.94");
        // The canvas is the 1024 x 768 picture plus 40 px on each side. It shares the scale of
        // 92.16 px per unit with the carousel frame, which makes the picture area about 11.11
        // units wide.
        o.Png("Puzzle/board_frame", 1104, 848, c =>
        {
            using var shadow = Fill(SKColors.Black.WithAlpha(45));
            c.DrawRoundRect(new SKRect(10, 20, 1100, 846), 34, 34, shadow);
            using var frame = RoundRect(4, 4, 1096, 836, 32);
            using var f = Linear(new SKPoint(0, 0), new SKPoint(0, 848), C("#C98B4E"), C("#9A6234"));
            Shape(c, frame, f, C("#6B3E1E"), 6);
            // This light area starts at 36, so it is 4 px larger on each side than the picture and
            // leaves a thin margin around it.
            using var inner = RoundRect(36, 36, 1032, 776, 8);
            Shape(c, inner, C("#FFF8E7"), 4);
            using var dots = Fill(C("#E2D3B0"));
            // Gives 21 columns and 16 rows of dots: the last ones lie at x = 1020 and y = 780,
            // inside the light area, which ends at 1068 and 812.
            for (int y = 60; y < 800; y += 48) for (int x = 60; x < 1060; x += 48) c.DrawCircle(x, y, 3, dots);
        }, "board (goMainBoard's own sprite, behind child 1): wooden frame; the 1024 x 768 picture fits its inner area (40 px border) at the same scale; pivot centre", "92.16");
        // At 92.16 px per unit, 520 x 960 px give the 5.64 x 10.42 units in the text, so a new
        // canvas size changes the box's size in the scene.
        o.Png("Puzzle/box", 520, 960, c =>
        {
            using var shadow = Fill(SKColors.Black.WithAlpha(45));
            c.DrawRoundRect(new SKRect(10, 22, 516, 956), 40, 40, shadow);
            using var box = RoundRect(4, 4, 508, 944, 40);
            // This gradient runs from left to right, while the one inside the box runs from top to
            // bottom, which sets the rim apart from the inner surface.
            using var f = Linear(new SKPoint(0, 0), new SKPoint(520, 0), C("#F5C77E"), C("#E0A35A"));
            Shape(c, box, f, C("#A8692A"), 6);
            using var inner = RoundRect(30, 30, 456, 892, 26);
            using var inf = Linear(new SKPoint(0, 30), new SKPoint(0, 922), C("#D99A55"), C("#C7863F"));
            Shape(c, inner, inf, C("#A8692A"), 4);
            using var flap = Stroke(C("#F9D9A0"), 6);
            c.DrawLine(40, 40, 476, 40, flap);
        }, "the box left of the board where loose pieces lie (5.64 x 10.42 units; centre it near x = -6.0, y = 0)", "92.16");
    }

    /// <summary>
    /// Draws a hand pointing up, from back to front: cuff, palm with fingers, creases, nail. The
    /// coordinates are fixed for a 256 px canvas.
    /// </summary>
    private static void DrawHand(SKCanvas c)
    {
        var skin = C("#FFD7B5");
        var edge = C("#C98B60");
        // The cuff starts at y = 196 and the palm reaches down to 210, so the palm covers its
        // upper edge and the wrist seems to come out of the sleeve.
        using var cuff = RoundRect(92, 196, 110, 52, 16);
        Shape(c, cuff, C("#4DB6FF"), 4);
        using var palm = new SKPath();
        palm.MoveTo(76, 120);
        palm.LineTo(76, 40);
        // The two curves round off the finger and meet at its highest point (98, 16), the point
        // that the sprite's pivot refers to.
        palm.QuadTo(76, 16, 98, 16);
        palm.QuadTo(120, 16, 120, 40);
        palm.LineTo(120, 104);
        // The next three curves are the folded fingers; the outline then runs around the heel of
        // the hand and up the thumb, back to its start at (76, 120).
        palm.QuadTo(150, 92, 162, 112);
        palm.QuadTo(190, 104, 198, 128);
        palm.QuadTo(226, 124, 228, 150);
        palm.LineTo(226, 176);
        palm.QuadTo(220, 206, 196, 210);
        palm.LineTo(104, 210);
        palm.QuadTo(70, 200, 60, 170);
        palm.LineTo(36, 128);
        palm.QuadTo(30, 108, 50, 104);
        palm.QuadTo(64, 102, 76, 120);
        palm.Close();
        using var f = Linear(new SKPoint(0, 16), new SKPoint(0, 210), Lighter(skin, 0.3f), skin);
        Shape(c, palm, f, edge, 6);
        using var crease = Stroke(edge, 4);
        // Each crease starts close to a point where two finger curves meet, so it must move with
        // the outline, or it would no longer separate the fingers.
        c.DrawLine(122, 108, 124, 138, crease);
        c.DrawLine(162, 114, 164, 140, crease);
        c.DrawLine(198, 130, 198, 150, crease);
        using var nail = Fill(C("#FFEDE0"));
        c.DrawRoundRect(new SKRect(86, 24, 110, 44), 8, 8, nail);
    }
}
