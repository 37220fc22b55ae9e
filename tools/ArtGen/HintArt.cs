/*
 * Draws vector pictures with SkiaSharp and writes them to disk, some as single PNG files and some
 * packed into sprite sheets. Generate is the entry point: it writes the single pictures first,
 * then builds the Sheet objects, whose items hold a name, a width and a drawing delegate. Nothing
 * in a sheet is painted until WriteSheet has placed its items and runs each delegate on the
 * sheet's canvas. The contact sheet is put together from the finished PNGs read back from disk, so
 * it has to come last. Coordinates are pixels from the top left with y growing downward, and each
 * sprite draws in its own space, 128 high.
 */
using System.Text;
using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>
/// The pictures of the question screens: the visual-hint images (board tiles, robot, flag, rocks,
/// grid squares) and the inline sprite sets of the question texts ("Sprite Assets/Nubiro/"), each
/// set a PNG sheet with its JSON description, listed in "index.json" in load order.
/// </summary>
internal static class HintArt
{
    /// <summary>
    /// Height of every sprite and of every sheet row, and the default sprite width. The drawing
    /// methods use fixed coordinates such as 64 for the centre, so changing this number alone would
    /// not rescale the pictures.
    /// </summary>
    private const int Cell = 128;

    /// <summary>
    /// A named list of sprites still to be drawn. The name becomes the file name of the PNG and the
    /// JSON and the entry in the index, so it must be unique among the sets and valid as a file
    /// name.
    /// </summary>
    private sealed class Sheet(string name)
    {
        public string Name { get; } = name;
        /// <summary>
        /// The order of adding is the packing order: it decides where a sprite lands on the sheet.
        /// Draw paints with (0, 0) as the top left of its own cell, whatever that place is.
        /// </summary>
        public List<(string Name, int W, Action<SKCanvas> Draw)> Items { get; } = [];
        public void Add(string name, Action<SKCanvas> draw, int w = Cell) => Items.Add((name, w, draw));
    }

    /// <summary>
    /// Existing files with the same names are overwritten, but files of sprites or sets that were
    /// renamed or removed stay in the folders.
    /// </summary>
    public static void Generate(string resourcesRoot, string toolDir)
    {
        var hints = Path.Combine(resourcesRoot, "Nubiro", "VisualHints");
        Images(Path.Combine(hints, "Images"));
        GridSquares(Path.Combine(hints, "GridSquareImages"));
        // The order here is the order of the names in the index and of the strips in the contact
        // sheet. A new set has to be added to this list to be written at all.
        var sheets = new List<Sheet> { Blanks(), Food(), Shapes(), Things(), Packages(), MoneySet(), Graphs(), Icons(), Signs(), Clock(), LargeClock() };
        var folder = Path.Combine(resourcesRoot, "Sprite Assets", "Nubiro");
        Directory.CreateDirectory(folder);
        foreach (var s in sheets) WriteSheet(folder, s);
        // The JSON is joined by hand without escaping, so set names must not contain quotes or
        // backslashes.
        File.WriteAllText(Path.Combine(folder, "index.json"),
            "{\"sets\":[" + string.Join(",", sheets.Select(s => "\"" + s.Name + "\"")) + "]}\n");
        // Decodes the sheet PNGs from the folder, so it must run after the loop that writes them.
        ContactSheetOf(folder, sheets, Path.Combine(toolDir, "contact-sheet-hints.png"));
    }

    // ---------- writing ----------

    private static void SavePng(string file, SKBitmap bmp)
    {
        // Creates the target folder on demand, so callers need not prepare it. The path must have
        // a folder part.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(file);
        data.SaveTo(fs);
    }

    /// <summary>
    /// Draws one picture of w by h pixels on a transparent background and saves it. The delegate
    /// runs before this method returns, so it may use objects that the caller disposes afterwards.
    /// </summary>
    private static void Png(string file, int w, int h, Action<SKCanvas> draw)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The canvas is disposed before the bitmap is encoded, so all drawing has ended by the
        // time SavePng reads the pixels.
        using (var c = new SKCanvas(bmp)) { c.Clear(SKColors.Transparent); draw(c); }
        SavePng(file, bmp);
    }

    /// <summary>
    /// Works in two passes: the first only assigns places, because the bitmap size is known only
    /// when all items are placed, and the second draws. Both use the same index, so places[i]
    /// belongs to Items[i].
    /// </summary>
    private static void WriteSheet(string folder, Sheet sheet)
    {
        const int maxW = 1024;
        int x = 0, y = 0;
        var places = new List<(string, int, int, int)>();
        foreach (var (name, w, _) in sheet.Items)
        {
            // Starts a new row when the item would pass the right edge. An item that ends exactly
            // at 1024 still fits: the money set has widths 256, 256, 256, 128 and 128, which fill
            // one row. No item may be wider than 1024.
            if (x + w > maxW) { x = 0; y += Cell; }
            places.Add((name, x, y, w));
            x += w;
        }
        // A set that does not fill a row gets a narrower sheet: the four items of Blanks give 512
        // by 128. Max throws on an empty sequence, so an empty set gets one blank cell instead.
        int height = y + Cell, width = places.Count == 0 ? Cell : Math.Min(maxW, places.Max(p => p.Item2 + p.Item4));
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            for (var i = 0; i < places.Count; i++)
            {
                var (_, px, py, w) = places[i];
                c.Save();
                // The clip keeps outlines that reach past a cell from painting on its neighbours.
                // It is set before the translation, in sheet coordinates, and Restore undoes both
                // for the next item.
                c.ClipRect(new SKRect(px, py, px + w, py + Cell));
                c.Translate(px, py);
                sheet.Items[i].Draw(c);
                c.Restore();
            }
        }
        SavePng(Path.Combine(folder, sheet.Name + ".png"), bmp);
        var json = new StringBuilder("{\"pixelsPerUnit\":100,\"sprites\":[");
        // Positions count from the top left of the sheet with y downward, so a reader that counts
        // from the bottom has to flip y. Sprite names are written unescaped, under the same limits
        // as the set names.
        json.Append(string.Join(",", places.Select(p => $"{{\"name\":\"{p.Item1}\",\"x\":{p.Item2},\"y\":{p.Item3},\"w\":{p.Item4},\"h\":{Cell}}}")));
        json.Append("]}\n");
        File.WriteAllText(Path.Combine(folder, sheet.Name + ".json"), json.ToString());
    }

    /// <summary>
    /// Stacks all sheets in one picture for viewing by eye, in list order from top to bottom.
    /// </summary>
    private static void ContactSheetOf(string folder, List<Sheet> sheets, string file)
    {
        var bitmaps = sheets.Select(s => SKBitmap.Decode(Path.Combine(folder, s.Name + ".png"))).ToList();
        // Each sheet takes its height plus a gap of 8, also the last one, which matches the step
        // of y in the drawing loop. Max needs at least one sheet.
        int w = bitmaps.Max(b => b.Width), h = bitmaps.Sum(b => b.Height + 8);
        Png(file, w, h, c =>
        {
            // Replaces the transparent background from Png with an opaque cream, so that white and
            // pale sprites stand out.
            c.Clear(C("#FFF8E7"));
            var y = 0;
            foreach (var b in bitmaps) { c.DrawBitmap(b, 0, y); y += b.Height + 8; }
        });
        // The bitmaps can be released only here, after Png has finished drawing from them.
        foreach (var b in bitmaps) b.Dispose();
    }

    private const string Outline = "#3B2F4A";
    /// <summary>
    /// Sprite families pick their colours from here by index, so reordering the entries recolours
    /// many sprites. Some loops read up to index 6 without wrapping, so the array must not become
    /// shorter than seven.
    /// </summary>
    private static readonly string[] Palette = ["#EB5757", "#2F80ED", "#27AE60", "#F2C94C", "#9B51E0", "#F2994A", "#56CCF2", "#FF7EB6"];

    /// <summary>
    /// The common way to paint a shape: filled with one colour and edged in the shared outline
    /// colour, w pixels wide. Since each call paints over the earlier ones, the order of calls
    /// decides what lies in front.
    /// </summary>
    private static void Ink(SKCanvas c, SKPath p, string fill, float w = 5) { using var f = Fill(C(fill)); Shape(c, p, f, C(Outline), w); }

    /// <summary>
    /// Builds a polygon with n equal sides, its corners at distance r from the centre. rotDeg is
    /// the direction of the first corner; with y downward, -90 points up, so by default a corner is
    /// at the top.
    /// </summary>
    private static SKPath Regular(float cx, float cy, float r, int n, float rotDeg = -90)
    {
        var xy = new float[n * 2];
        for (var i = 0; i < n; i++)
        {
            // 360.0 makes the division floating point; with integers, 360 / 7 would be cut to 51
            // and the heptagon would not close evenly.
            var a = (rotDeg + 360.0 * i / n) * Math.PI / 180;
            xy[2 * i] = cx + r * (float)Math.Cos(a);
            xy[2 * i + 1] = cy + r * (float)Math.Sin(a);
        }
        return Poly(xy);
    }

    // ---------- visual-hint images ----------

    private static void Images(string dir)
    {
        Png(Path.Combine(dir, "grid_path.png"), 128, 128, c =>
        {
            Ink(c, RoundRect(4, 4, 120, 120, 16), "#F2D49B", 4);
            using var dots = Fill(C("#D9B26F"));
            foreach (var (x, y) in new[] { (30, 34), (88, 28), (60, 70), (24, 96), (98, 92), (70, 108) }) c.DrawCircle(x, y, 6, dots);
        });
        Png(Path.Combine(dir, "grid_square.png"), 128, 128, c =>
        {
            Ink(c, RoundRect(4, 4, 120, 120, 16), "#8ED36B", 4);
            using var blade = Stroke(C("#4E9E3A"), 5);
            // Each point is the root of a tuft: two blades rise from it, leaning 6 pixels to
            // either side.
            foreach (var (x, y) in new[] { (30, 40), (86, 32), (58, 84), (100, 96), (26, 100) })
            {
                c.DrawLine(x, y, x - 6, y - 14, blade);
                c.DrawLine(x, y, x + 6, y - 14, blade);
            }
        });
        // At scale 1.6 the robot reaches from y = 140 - 79 * 1.6 = 13.6 to 140 + 72 * 1.6 = 255.2,
        // outlines not counted, so a larger scale would be cut off by the 256 pixel picture.
        Png(Path.Combine(dir, "CodingPlayer.png"), 256, 256, c => Robot(c, 128, 140, 1.6f));
        Png(Path.Combine(dir, "movechar.png"), 256, 256, c => Robot(c, 128, 140, 1.6f));
        Png(Path.Combine(dir, "checkpoint.png"), 128, 128, c => Flag(c));
        Png(Path.Combine(dir, "verticalMirror.png"), 32, 512, c =>
        {
            using var line = Stroke(C("#9B51E0"), 10);
            line.StrokeCap = SKStrokeCap.Round;
            // Dashes of 24 start every 44 pixels. The round caps add 5 at both ends, so the
            // visible gap is 10 instead of 20. The last dash starts at 494 and runs off the lower
            // edge.
            for (var y = 10; y < 512; y += 44) c.DrawLine(16, y, 16, y + 24, line);
        });
        Png(Path.Combine(dir, "CodeObsacle01.png"), 128, 128, c =>
        {
            using var rock = new SKPath();
            rock.MoveTo(14, 108); rock.CubicTo(8, 60, 40, 22, 70, 26); rock.CubicTo(104, 30, 124, 70, 116, 108); rock.Close();
            Ink(c, rock, "#9AA5B1", 5);
            using var crack = Stroke(C("#6B7785"), 4);
            c.DrawLine(58, 44, 66, 64, crack); c.DrawLine(66, 64, 58, 80, crack);
            using var shine = Fill(SKColors.White.WithAlpha(150));
            c.DrawOval(new SKRect(34, 44, 50, 62), shine);
        });
        Png(Path.Combine(dir, "CodeObsacle02.png"), 128, 128, c =>
        {
            Ink(c, RoundRect(56, 78, 16, 40, 4), "#8B5A2B", 4);
            // The circles are joined into one path first, so that the outline runs round the whole
            // crown and not through it.
            using var crown = Union(Circle(64, 48, 32), Circle(40, 66, 24), Circle(88, 66, 24));
            Ink(c, crown, "#3FAE49", 5);
            using var apple = Fill(C("#EB5757"));
            c.DrawCircle(48, 50, 6, apple); c.DrawCircle(78, 40, 6, apple); c.DrawCircle(84, 70, 6, apple);
        });
    }

    /// <summary>
    /// All offsets and line widths are multiplied by s, so the figure keeps its proportions at any
    /// size. (x, y) lies near the neck: the head ends at y + 6 * s and the body starts at y + 10 *
    /// s.
    /// </summary>
    private static void Robot(SKCanvas c, float x, float y, float s)
    {
        using var antenna = Stroke(C(Outline), 4 * s);
        c.DrawLine(x, y - 52 * s, x, y - 70 * s, antenna);
        Ink(c, Circle(x, y - 72 * s, 7 * s), "#EB5757", 3 * s);
        Ink(c, RoundRect(x - 46 * s, y - 54 * s, 92 * s, 60 * s, 18 * s), "#56CCF2", 4 * s);
        Ink(c, RoundRect(x - 34 * s, y - 44 * s, 68 * s, 40 * s, 12 * s), "#E8F7FF", 3 * s);
        Face(c, x, y - 24 * s, 0.9f * s, C(Outline), true);
        Ink(c, RoundRect(x - 38 * s, y + 10 * s, 76 * s, 48 * s, 14 * s), "#2F80ED", 4 * s);
        Ink(c, Circle(x, y + 34 * s, 9 * s), "#F2C94C", 3 * s);
        Ink(c, RoundRect(x - 30 * s, y + 58 * s, 20 * s, 14 * s, 5 * s), "#3B4A6B", 3 * s);
        Ink(c, RoundRect(x + 10 * s, y + 58 * s, 20 * s, 14 * s, 5 * s), "#3B4A6B", 3 * s);
    }

    private static void Flag(SKCanvas c)
    {
        Ink(c, RoundRect(30, 14, 10, 104, 4), "#8B5A2B", 3);
        using var cloth = new SKPath();
        cloth.MoveTo(40, 18); cloth.CubicTo(70, 8, 84, 34, 112, 24); cloth.LineTo(112, 66); cloth.CubicTo(84, 76, 70, 50, 40, 60); cloth.Close();
        Ink(c, cloth, "#EB5757", 4);
        Ink(c, Star(74, 42, 11), "#F2C94C", 2);
        // Drawn last so that it covers the foot of the pole.
        Ink(c, Oval(40, 116, 26, 7), "#8ED36B", 3);
    }

    private static void GridSquares(string dir)
    {
        // Writes one board of cols by rows squares. dark receives the column and the row, both
        // from 0, with row 0 at the top, and tells whether that square is filled dark.
        void Grid(string name, int cols, int rows, Func<int, int, bool> dark)
        {
            // The 20 extra pixels are a margin of 10 on each side, which keeps the outer outlines
            // inside the picture: 2 by 1 squares give 240 by 130.
            Png(Path.Combine(dir, name + ".png"), cols * 110 + 20, rows * 110 + 20, c =>
            {
                float w = 110, h = 110;
                for (var r = 0; r < rows; r++)
                    for (var col = 0; col < cols; col++)
                    {
                        using var p = new SKPath();
                        p.AddRect(new SKRect(10 + col * w, 10 + r * h, 10 + (col + 1) * w, 10 + (r + 1) * h));
                        Ink(c, p, dark(col, r) ? "#3B2F4A" : "#FFFFFF", 5);
                    }
            });
        }
        Grid("Grid BW-2x1-L", 2, 1, (x, _) => x == 0);
        Grid("Grid BW-2x1-R", 2, 1, (x, _) => x == 1);
        Grid("Grid BW-2x2-TL", 2, 2, (x, y) => x == 0 && y == 0);
        Grid("Grid BW-2x2-TR", 2, 2, (x, y) => x == 1 && y == 0);
        Grid("Grid BW-2x2-BL", 2, 2, (x, y) => x == 0 && y == 1);
        Grid("Grid BW-2x2-BR", 2, 2, (x, y) => x == 1 && y == 1);
        // TC darkens the top left square and BC the bottom right one; the tests decide this, not
        // the names.
        Grid("Grid BW-3x3-TC", 3, 3, (x, y) => x == 0 && y == 0);
        Grid("Grid BW-3x3-BC", 3, 3, (x, y) => x == 2 && y == 2);
        Grid("Grid BW-3x3-Side", 3, 3, (x, y) => x == 0 && y == 1);
        Grid("Grid BW-3x3-Mid", 3, 3, (x, y) => x == 1 && y == 1);
    }

    // ---------- sprite sets ----------

    private static Sheet Blanks()
    {
        var s = new Sheet("EMPTYsmall");
        // The inset is the distance from the cell's edge, so a smaller one gives a larger box: 22
        // leaves 84 pixels, 8 leaves 112. The white fill goes first so that the dashed edge stays
        // whole.
        void Blank(SKCanvas c, float inset)
        {
            using var box = RoundRect(inset, inset, Cell - 2 * inset, Cell - 2 * inset, 16);
            using var f = Fill(SKColors.White);
            c.DrawPath(box, f);
            using var dash = Stroke(C("#7A6A8A"), 6);
            dash.PathEffect = SKPathEffect.CreateDash([16, 10], 0);
            c.DrawPath(box, dash);
        }
        void Cross(SKCanvas c, float inset)
        {
            using var x = Stroke(C("#EB5757"), 16);
            x.StrokeCap = SKStrokeCap.Round;
            c.DrawLine(inset, inset, Cell - inset, Cell - inset, x);
            c.DrawLine(Cell - inset, inset, inset, Cell - inset, x);
        }
        s.Add("BLANKsmall", c => Blank(c, 22));
        s.Add("BLANKmedium", c => Blank(c, 8));
        s.Add("CROSSOUTsmall", c => Cross(c, 30));
        s.Add("CROSSOUTmedium", c => Cross(c, 14));
        return s;
    }

    private static Sheet Food()
    {
        var s = new Sheet("food");
        string[] scoops = ["#FF9EC4", "#8B5A2B", "#FFF3C4", "#8ED36B", "#C39BFF"];
        // The delegates run much later, in WriteSheet, and a for loop has a single i for all of
        // them, which would be 5 by then. Hence the copies made inside the body, here and in the
        // other loops. Numbers 2 and 4 get two scoops.
        for (var i = 0; i < 5; i++) { var col = scoops[i]; var two = i % 2 == 1; s.Add("icecreamMedium" + (i + 1), c => IceCream(c, col, two)); }
        var fruits = new Action<SKCanvas>[] { c => Apple(c, 64, 70, 42), Banana, Orange, Pear, Strawberry, Grapes };
        for (var i = 0; i < fruits.Length; i++) s.Add("fruitMedium" + (i + 1), fruits[i]);
        string[] icing = ["#FF9EC4", "#FFFFFF", "#8B5A2B", "#F2C94C", "#8ED36B"];
        for (var i = 0; i < 5; i++) { var col = icing[i]; s.Add("cakeMedium" + (i + 1), c => Cake(c, col)); }
        for (var i = 0; i < 5; i++) { var col = Palette[i]; s.Add("candyMedium" + (i + 1), c => Candy(c, col)); }
        // Starting at index 3 gives the hearts a different run of colours, entries 3 to 7. The
        // remainder only matters if the loop gets longer.
        for (var i = 0; i < 5; i++) { var col = Palette[(i + 3) % Palette.Length]; s.Add("heartMedium" + (i + 1), c => Ink(c, Heart(64, 66, 1.9f), col)); }
        return s;
    }

    private static void IceCream(SKCanvas c, string scoop, bool two)
    {
        using var cone = Poly(40, 62, 88, 62, 64, 122);
        Ink(c, cone, "#E0A458", 4);
        using var grid = Stroke(C("#B67B35"), 3);
        c.DrawLine(50, 70, 74, 104, grid); c.DrawLine(78, 70, 56, 104, grid);
        // The upper scoop is painted before the lower one, so that the lower one overlaps it. The
        // cherry then sits at the top edge of whichever scoop is highest, at y = 8 or 22.
        if (two) Ink(c, Circle(64, 30, 22), "#FFF3C4", 4);
        Ink(c, Union(Circle(64, 52, 28), Circle(44, 60, 12), Circle(84, 60, 12)), scoop, 4);
        Ink(c, Circle(64, two ? 8 : 22, 7), "#EB5757", 3);
    }

    private static void Banana(SKCanvas c)
    {
        using var p = new SKPath();
        p.MoveTo(18, 44); p.CubicTo(30, 104, 92, 118, 116, 70); p.CubicTo(96, 92, 44, 90, 30, 40); p.Close();
        Ink(c, p, "#F7D44C", 5);
        Ink(c, RoundRect(22, 30, 12, 16, 4), "#7A5A2B", 3);
    }

    private static void Orange(SKCanvas c)
    {
        Ink(c, Circle(64, 70, 44), "#F7941D", 5);
        using var dots = Fill(C("#E07B0B"));
        foreach (var (x, y) in new[] { (50, 60), (78, 58), (64, 84), (86, 84), (44, 86) }) c.DrawCircle(x, y, 3, dots);
        using var leaf = new SKPath();
        leaf.MoveTo(64, 28); leaf.QuadTo(80, 10, 98, 20); leaf.QuadTo(84, 34, 64, 28); leaf.Close();
        Ink(c, leaf, "#5CC24F", 3);
    }

    private static void Pear(SKCanvas c)
    {
        Ink(c, Union(Circle(64, 88, 34), Circle(64, 50, 22)), "#B5D94C", 5);
        using var stem = Stroke(C("#6B3E1E"), 6);
        c.DrawLine(64, 30, 70, 12, stem);
    }

    private static void Strawberry(SKCanvas c)
    {
        using var p = new SKPath();
        p.MoveTo(64, 120); p.CubicTo(20, 90, 16, 40, 64, 38); p.CubicTo(112, 40, 108, 90, 64, 120); p.Close();
        Ink(c, p, "#E8302F", 5);
        using var seed = Fill(C("#FFE27A"));
        foreach (var (x, y) in new[] { (48, 58), (64, 62), (80, 58), (54, 80), (74, 80), (64, 98) }) c.DrawOval(new SKRect(x - 3, y - 4, x + 3, y + 4), seed);
        Ink(c, Star(64, 38, 22, 0.45f, 5, 90), "#4CB944", 3);
    }

    private static void Grapes(SKCanvas c)
    {
        // The berries are 20 pixels apart but 26 wide, so they overlap, and the order of the list
        // decides which lie in front.
        foreach (var (x, y) in new[] { (44, 46), (64, 46), (84, 46), (54, 66), (74, 66), (64, 86), (44, 66), (84, 66), (64, 106) })
            Ink(c, Circle(x, y, 13), "#9B51E0", 3);
        using var leaf = new SKPath();
        leaf.MoveTo(64, 34); leaf.QuadTo(80, 8, 104, 18); leaf.QuadTo(90, 36, 64, 34); leaf.Close();
        Ink(c, leaf, "#5CC24F", 3);
    }

    private static void Cake(SKCanvas c, string icing)
    {
        Ink(c, RoundRect(22, 60, 84, 54, 8), "#F5D6A0", 5);
        using var top = new SKPath();
        top.MoveTo(22, 70); top.LineTo(22, 56); top.QuadTo(64, 42, 106, 56); top.LineTo(106, 70);
        // Runs back from right to left in four drips. Each curve goes between points at y = 70
        // with its control point at 82, so a drip hangs down to about 76, half of that distance.
        top.QuadTo(96, 82, 86, 70); top.QuadTo(76, 82, 64, 70); top.QuadTo(52, 82, 42, 70); top.QuadTo(32, 82, 22, 70); top.Close();
        Ink(c, top, icing, 4);
        Ink(c, RoundRect(60, 22, 8, 26, 3), "#56CCF2", 3);
        Ink(c, Drop(64, 14, 0.8f), "#F2994A", 2);
    }

    private static void Candy(SKCanvas c, string col)
    {
        Ink(c, Poly(34, 64, 8, 42, 8, 86), col, 4);
        Ink(c, Poly(94, 64, 120, 42, 120, 86), col, 4);
        // Painted after the two wrapper ends so that it hides their tips, which reach 2 pixels
        // inside its edge.
        Ink(c, Circle(64, 64, 32), col, 5);
        using var stripe = Stroke(SKColors.White.WithAlpha(200), 7);
        c.DrawArc(new SKRect(44, 44, 84, 84), 200, 120, false, stripe);
    }

    private static Sheet Shapes()
    {
        var s = new Sheet("shapes");
        // Adds five sprites of one shape, numbered from 1, which differ only in colour. It takes a
        // function and not a finished path, so each drawing makes its own path and can dispose of
        // it.
        void Five(string category, Func<SKPath> path)
        {
            for (var i = 0; i < 5; i++) { var col = Palette[i]; s.Add(category + (i + 1), c => { using var p = path(); Ink(c, p, col); }); }
        }
        Five("triangleMedium", () => Regular(64, 72, 54, 3));
        // Turning the first corner to 45 degrees makes the sides level and upright: the corners
        // lie 58 * 0.707 = 41 from the centre, so the square runs from 23 to 105.
        Five("squareMedium", () => Regular(64, 64, 58, 4, 45));
        Five("circleMedium", () => Circle(64, 64, 52));
        Five("hexagonMedium", () => Regular(64, 64, 54, 6));
        Five("rectangleMedium", () => RoundRect(8, 34, 112, 60, 2));
        Five("pentagonMedium", () => Regular(64, 68, 54, 5));
        Five("rhombusMedium", () => Poly(64, 8, 110, 64, 64, 120, 18, 64));
        Five("heptagonMedium", () => Regular(64, 66, 54, 7));
        // -67.5 is half a step of 45 degrees past the top, so two corners share the top height and
        // the octagon has a flat upper side.
        Five("octagonMedium", () => Regular(64, 64, 54, 8, -67.5f));
        Five("ovalMedium", () => Oval(64, 64, 56, 36));
        Five("quadrilateralMedium", () => Poly(20, 30, 100, 16, 116, 108, 12, 96));
        Five("triangleRightAngledMedium", () => Poly(16, 116, 16, 16, 112, 116));
        Five("triangleIsoscelesMedium", () => Poly(64, 8, 100, 118, 28, 118));
        Five("triangleAngularMedium", () => Poly(10, 110, 118, 110, 86, 28));
        var symmetric = new Func<SKPath>[] { () => Heart(64, 66, 1.9f), () => Star(64, 68, 56), () => Poly(64, 10, 112, 56, 100, 56, 100, 118, 28, 118, 28, 56, 16, 56),
            () => Union(Oval(40, 60, 28, 40), Oval(88, 60, 28, 40), RoundRect(58, 24, 12, 84, 6)), () => Regular(64, 64, 54, 6) };
        for (var i = 0; i < symmetric.Length; i++) { var p = symmetric[i]; var col = Palette[i]; s.Add("symmetryMedium" + (i + 1), c => { using var q = p(); Ink(c, q, col); }); }
        var lopsided = new Func<SKPath>[] { () => Poly(12, 110, 40, 14, 118, 70, 70, 118), () => Union(Circle(44, 74, 34), Circle(92, 44, 20)),
            () => Poly(10, 30, 90, 12, 118, 116, 30, 90), () => Union(RoundRect(14, 60, 100, 36, 10), Circle(34, 44, 22)), () => Poly(20, 20, 110, 40, 60, 70, 100, 110, 14, 100) };
        // The colour index starts at 2, so with eight colours the list can hold at most six
        // shapes.
        for (var i = 0; i < lopsided.Length; i++) { var p = lopsided[i]; var col = Palette[i + 2]; s.Add("nonSymmetryMedium" + (i + 1), c => { using var q = p(); Ink(c, q, col); }); }
        // Entry parts - 1 is the name for a circle with that many parts. The names go into the
        // JSON letter for letter, so changing the spelling renames the sprites.
        string[] words = ["circleOneMedium", "cicrleTwoMedium", "circleThreeMedium", "circleFourMedium", "circleFiveMedium", "circleSixMedium", "circleSevenMedium", "circleEightMedium"];
        for (var parts = 1; parts <= 8; parts++)
            for (var i = 0; i < 5; i++)
            {
                // Keeps the shaded count between 1 and n, never 0: for three parts the five
                // sprites shade 1, 2, 3, 1 and 2. From six parts on, no sprite is fully shaded.
                int n = parts, shaded = 1 + i % n; var col = Palette[i];
                s.Add(words[parts - 1] + (i + 1), c => Parts(c, n, shaded, col));
            }
        return s;
    }

    /// <summary>A circle cut into n equal parts with the first <paramref name="shaded"/> coloured.</summary>
    private static void Parts(SKCanvas c, int n, int shaded, string col)
    {
        var rect = new SKRect(10, 10, 118, 118);
        using var white = Fill(SKColors.White);
        using var fill = Fill(C(col));
        c.DrawOval(rect, white);
        // Wedges start at the top (-90 degrees) and go clockwise. With n = 4 and two shaded, they
        // cover -90 to 0 and 0 to 90, the right half.
        for (var k = 0; k < shaded; k++) c.DrawArc(rect, -90 + 360f * k / n, 360f / n, true, fill);
        using var line = Stroke(C(Outline), 4);
        // A whole circle gets no dividing line. The length 54 is half the width of rect, so the
        // lines end exactly on the rim.
        if (n > 1) for (var k = 0; k < n; k++) { var a = (-90 + 360.0 * k / n) * Math.PI / 180; c.DrawLine(64, 64, 64 + 54 * (float)Math.Cos(a), 64 + 54 * (float)Math.Sin(a), line); }
        c.DrawOval(rect, line);
    }

    private static Sheet Things()
    {
        var s = new Sheet("things");
        for (var i = 1; i <= 5; i++) { var f = i; s.Add("handLarge" + i, c => Hand(c, f)); }
        for (var i = 1; i <= 6; i++) { var f = i; s.Add("diceLarge" + i, c => Dice(c, f)); }
        for (var i = 0; i < 5; i++) { var col = Palette[i]; s.Add("bagLarge" + (i + 1), c => Bag(c, col)); }
        for (var i = 0; i < 5; i++)
        {
            // The lengths are 30, 50, 70, 90 and 110, centred on 64. The round caps add 5 at each
            // end, so the longest runs from 4 to 124 and still fits the cell.
            var len = 30 + i * 20; var col = Palette[i];
            s.Add("lineSmall" + (i + 1), c => { using var l = Stroke(C(col), 10); l.StrokeCap = SKStrokeCap.Round; c.DrawLine(64 - len / 2f, 64, 64 + len / 2f, 64, l); });
        }
        return s;
    }

    /// <summary>
    /// Expects 1 to 5 fingers. The four fingers are painted first, then the palm over their lower
    /// ends, and the thumb last so that it can lie on the palm.
    /// </summary>
    private static void Hand(SKCanvas c, int fingers)
    {
        const string skin = "#FFD3A8";
        for (var k = 0; k < 4; k++)
        {
            // Below five, the first fingers from the left are raised, as many as the count; at
            // five, all four are raised and the thumb makes the fifth.
            var up = k < Math.Min(fingers, 4) && fingers < 5 ? true : fingers == 5;
            // Raised fingers form an arch, with tops at 23, 17, 17 and 23. A lowered one starts at
            // 56, just above the palm's edge at 60, so only a stub shows.
            float x = 40 + k * 16, top = up ? 14 + Math.Abs(k - 1.5f) * 6 : 56;
            Ink(c, RoundRect(x - 7, top, 14, 76 - top, 7), skin, 3);
        }
        var thumb = fingers == 5;
        using var t = new SKPath();
        // At five the thumb sticks out to the left of the palm, from x = 8; otherwise it is folded
        // across it.
        if (thumb) { t.AddRoundRect(new SKRect(8, 60, 40, 76), 8, 8); }
        else { t.AddRoundRect(new SKRect(28, 70, 52, 86), 8, 8); }
        Ink(c, RoundRect(30, 60, 70, 56, 20), skin, 4);
        Ink(c, t, skin, 3);
    }

    private static void Dice(SKCanvas c, int n)
    {
        Ink(c, RoundRect(14, 14, 100, 100, 20), "#FFFFFF", 5);
        using var pip = Fill(C(Outline));
        // The pips lie on a grid of three columns and three rows at 38, 64 and 90, even around the
        // centre.
        float a = 38, m = 64, b = 90;
        // Any number outside 1 to 5 falls to the last case and shows six pips.
        var pips = n switch
        {
            1 => new[] { (m, m) },
            2 => [(a, a), (b, b)],
            3 => [(a, a), (m, m), (b, b)],
            4 => [(a, a), (b, a), (a, b), (b, b)],
            5 => [(a, a), (b, a), (m, m), (a, b), (b, b)],
            _ => [(a, a), (b, a), (a, m), (b, m), (a, b), (b, b)],
        };
        foreach (var (x, y) in pips) c.DrawCircle(x, y, 10, pip);
    }

    private static void Bag(SKCanvas c, string col)
    {
        using var handle = Stroke(C(Outline), 6);
        // Only the upper half of the oval: from the left end over the top to the right end, both
        // at y = 38, where the bag's outline meets them.
        c.DrawArc(new SKRect(40, 14, 88, 62), 180, 180, false, handle);
        Ink(c, RoundRect(18, 40, 92, 78, 14), col, 5);
        Ink(c, RoundRect(50, 60, 28, 20, 6), "#FFFFFF", 3);
    }

    private static Sheet Packages()
    {
        var s = new Sheet("packages");
        // Here the number in the name is the count of things shown, starting with an empty
        // container at 0, unlike the sets numbered from 1.
        for (var n = 0; n <= 20; n++) { var k = n; s.Add("basketOne" + n, c => Basket(c, k, (cc, x, y, r) => Apple(cc, x, y, r))); }
        for (var n = 0; n <= 20; n++) { var k = n; s.Add("basketTwo" + n, c => Box(c, k)); }
        for (var n = 0; n <= 20; n++) { var k = n; s.Add("basketThree" + n, c => Jar(c, k)); }
        return s;
    }

    /// <summary>
    /// Gives the centres of n equal grid cells in the area, from left to right and from the bottom
    /// row up, so that things look piled from the floor. Zero gives none and avoids dividing by
    /// zero columns.
    /// </summary>
    private static IEnumerable<(float X, float Y)> Spots(int n, SKRect area)
    {
        if (n == 0) yield break;
        // Chooses the columns so that the cells are roughly square. For 5 things in the 88 by 64
        // basket area, the root of 6.875 is 2.6, so 3 columns and 2 rows.
        var cols = (int)Math.Ceiling(Math.Sqrt(n * area.Width / area.Height));
        var rows = (int)Math.Ceiling(n / (double)cols);
        float w = area.Width / cols, h = area.Height / rows;
        for (var i = 0; i < n; i++) yield return (area.Left + (i % cols + 0.5f) * w, area.Bottom - (i / cols + 0.5f) * h);
    }

    /// <summary>
    /// Gives the largest radius that suits the grid of Spots. The column and row formulas must stay
    /// the same in both methods, or the things would overlap or look lost in their cells.
    /// </summary>
    private static float SpotRadius(int n, SKRect area)
    {
        // Max keeps both counts at 1 or more, since n = 0 also comes through here, before Spots
        // yields nothing.
        var cols = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(n * area.Width / area.Height)));
        var rows = Math.Max(1, (int)Math.Ceiling(n / (double)cols));
        // A diameter of 84 percent of the shorter cell side leaves a gap. Five apples in the
        // basket have cells of 29.3 by 32 and get a radius of 12.3. Callers cap the result so that
        // few things do not become huge.
        return Math.Min(area.Width / cols, area.Height / rows) * 0.42f;
    }

    private static void Basket(SKCanvas c, int n, Action<SKCanvas, float, float, float> item)
    {
        var area = new SKRect(20, 14, 108, 78);
        var r = Math.Min(16, SpotRadius(n, area));
        // The things go in before the basket, whose rim at y = 74 then hides the lower edge of the
        // bottom row. The small shift downward sinks them a little further, while each one stays
        // visible for counting.
        foreach (var (x, y) in Spots(n, area)) item(c, x, y + r * 0.2f, r);
        using var body = new SKPath();
        body.MoveTo(10, 74); body.LineTo(118, 74); body.LineTo(104, 120); body.LineTo(24, 120); body.Close();
        Ink(c, body, "#C98A4B", 5);
        using var weave = Stroke(C("#9A6630"), 3);
        c.DrawLine(16, 90, 112, 90, weave); c.DrawLine(20, 104, 108, 104, weave);
    }

    private static void Box(SKCanvas c, int n)
    {
        Ink(c, RoundRect(8, 20, 112, 96, 10), "#7EC8E3", 5);
        var area = new SKRect(16, 28, 112, 108);
        var r = Math.Min(18, SpotRadius(n, area));
        // Unlike in the basket, the contents are painted after the container, so they show in full
        // on its front. The width of 0.8 times the height gives an egg shape.
        foreach (var (x, y) in Spots(n, area)) Ink(c, Oval(x, y, r * 0.8f, r), "#FFF3C4", 3);
    }

    private static void Jar(SKCanvas c, int n)
    {
        Ink(c, RoundRect(16, 26, 96, 94, 22), "#E8F7FF", 5);
        Ink(c, RoundRect(26, 10, 76, 20, 6), "#EB5757", 4);
        var area = new SKRect(26, 38, 102, 112);
        var r = Math.Min(14, SpotRadius(n, area));
        var i = 0;
        // Colours follow the order of Spots and repeat after eight.
        foreach (var (x, y) in Spots(n, area)) Ink(c, Circle(x, y, r), Palette[i++ % Palette.Length], 2.5f);
    }

    private static Sheet MoneySet()
    {
        var s = new Sheet("money");
        // Notes are two cells wide and draw in a space of 256 by 128, so the width given here must
        // match the coordinates in Note.
        s.Add("THOUSAND", c => Note(c, "1000", "#9B51E0"), 256);
        s.Add("HUNDRED", c => Note(c, "100", "#27AE60"), 256);
        s.Add("TEN", c => Note(c, "10", "#2F80ED"), 256);
        s.Add("ONE", c => Coin(c, "1", "#F2C94C", 50));
        s.Add("DECIMAL", c => Coin(c, ".1", "#D9A066", 38));
        return s;
    }

    /// <summary>
    /// Writes text centred on (x, y); every text in the pictures goes through here.
    /// </summary>
    private static void Label(SKCanvas c, string text, float x, float y, float size, string col)
    {
        // The font is looked up among those installed on the machine, so the look and width of the
        // text depend on where the tool runs.
        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold), size);
        using var paint = Fill(C(col));
        // DrawText takes the baseline as y, so the text is lowered by about half the height of a
        // digit to look centred: 14.4 pixels at size 40.
        c.DrawText(text, x, y + size * 0.36f, SKTextAlign.Center, font, paint);
    }

    private static void Note(SKCanvas c, string value, string col)
    {
        Ink(c, RoundRect(8, 18, 240, 92, 12), col, 5);
        Ink(c, Oval(128, 64, 34, 30), "#FFFFFF", 3);
        // Four digits get a smaller size so that they fit in the oval, which is 68 pixels wide.
        Label(c, value, 128, 64, value.Length > 3 ? 26 : 32, Outline);
        Label(c, value, 40, 38, 18, "#FFFFFF");
        Label(c, value, 216, 92, 18, "#FFFFFF");
    }

    /// <summary>
    /// The rim and the text follow the radius: a coin of 50 has its rim at 42 and text of size 45.
    /// </summary>
    private static void Coin(SKCanvas c, string value, string col, float r)
    {
        Ink(c, Circle(64, 64, r), col, 5);
        using var rim = Stroke(C(Outline).WithAlpha(90), 3);
        c.DrawCircle(64, 64, r - 8, rim);
        Label(c, value, 64, 64, r * 0.9f, Outline);
    }

    private static Sheet Graphs()
    {
        var s = new Sheet("graph");
        // A null fill means white. mid adds a dashed line across the square at half its height.
        void Square(SKCanvas c, string? fill, bool mid)
        {
            Ink(c, RoundRect(8, 8, 112, 112, 6), fill ?? "#FFFFFF", 4);
            if (mid) { using var l = Stroke(C("#7A6A8A"), 4); l.PathEffect = SKPathEffect.CreateDash([10, 8], 0); c.DrawLine(8, 64, 120, 64, l); }
        }
        s.Add("graphBlank", c => Square(c, null, false));
        s.Add("graphMid", c => Square(c, null, true));
        s.Add("graphOne", c => Square(c, "#EB5757", false));
        s.Add("graphTwo", c => Square(c, "#2F80ED", false));
        s.Add("graphThree", c => Square(c, "#27AE60", false));
        return s;
    }

    private static Sheet Icons()
    {
        var s = new Sheet("icons");
        // Puts the same round background behind each icon; draw then paints over it, so the motif
        // should stay within the circle of radius 58.
        void Icon(string name, Action<SKCanvas> draw) => s.Add(name, c => { Ink(c, Circle(64, 64, 58), "#FFF3C4", 4); draw(c); });
        // Returns a new paint at each call, and the caller has to dispose of it.
        SKPaint Line(string col = Outline, float w = 7) { var p = Stroke(C(col), w); p.StrokeCap = SKStrokeCap.Round; return p; }
        Icon("iconArea", c => { using var p = new SKPath(); p.AddRect(new SKRect(32, 32, 96, 96)); Ink(c, p, "#56CCF2", 5); });
        Icon("iconPerimeter", c => { using var l = Line("#EB5757", 9); c.DrawRect(new SKRect(32, 32, 96, 96), l); });
        Icon("iconEat", c => { Apple(c, 64, 68, 30); });
        Icon("iconNumber", c => Label(c, "123", 64, 64, 40, "#2F80ED"));
        Icon("iconCorner", c => { using var l = Line(); c.DrawLine(36, 36, 36, 92, l); c.DrawLine(36, 92, 92, 92, l); Ink(c, Circle(36, 92, 8), "#EB5757", 3); });
        Icon("iconParallel", c => { using var l = Line(); c.DrawLine(30, 50, 98, 50, l); c.DrawLine(30, 80, 98, 80, l); });
        Icon("iconAlike", c => { Ink(c, Circle(44, 64, 18), "#27AE60"); Ink(c, Circle(84, 64, 18), "#27AE60"); });
        Icon("iconPattern", c => { Ink(c, Circle(32, 64, 12), "#EB5757", 3); Ink(c, Regular(64, 66, 14, 4, 45), "#2F80ED", 3); Ink(c, Circle(96, 64, 12), "#EB5757", 3); });
        Icon("iconSymmetry", c => { Ink(c, Heart(64, 66, 0.9f), "#FF7EB6"); using var l = Line("#9B51E0", 4); l.PathEffect = SKPathEffect.CreateDash([8, 6], 0); c.DrawLine(64, 18, 64, 110, l); });
        Icon("iconAnimal", c => { Ink(c, Union(Circle(64, 70, 26), Circle(44, 44, 10), Circle(84, 44, 10)), "#C98A4B"); Face(c, 64, 72, 0.6f, C(Outline), false); });
        Icon("iconShape", c => { Ink(c, Regular(46, 74, 22, 3), "#F2C94C", 3); Ink(c, Circle(82, 54, 18), "#2F80ED", 3); });
        Icon("iconRightAngle", c => { using var l = Line(); c.DrawLine(34, 30, 34, 94, l); c.DrawLine(34, 94, 98, 94, l); using var b = Line("#EB5757", 4); c.DrawRect(new SKRect(34, 76, 52, 94), b); });
        // The angle at (28, 94) is about 42 degrees, and the one in the next icon, at (60, 94),
        // about 129, so the two are easy to tell apart.
        Icon("iconAcuteAngle", c => { using var l = Line(); c.DrawLine(28, 94, 100, 94, l); c.DrawLine(28, 94, 88, 40, l); });
        Icon("iconObtuseAngle", c => { using var l = Line(); c.DrawLine(60, 94, 104, 94, l); c.DrawLine(60, 94, 24, 50, l); });
        Icon("iconTap", c => { Ink(c, RoundRect(52, 30, 20, 60, 10), "#FFD3A8", 3); Ink(c, RoundRect(40, 70, 50, 36, 14), "#FFD3A8", 3); });
        // In this icon and the next, all bars end at y = 100, so their heights can be compared,
        // and the bar in question has its own colour: the tallest green, the shortest red.
        Icon("iconMost", c => { Ink(c, RoundRect(26, 70, 18, 30, 3), "#56CCF2", 3); Ink(c, RoundRect(55, 56, 18, 44, 3), "#56CCF2", 3); Ink(c, RoundRect(84, 28, 18, 72, 3), "#27AE60", 3); });
        Icon("iconLeast", c => { Ink(c, RoundRect(26, 80, 18, 20, 3), "#EB5757", 3); Ink(c, RoundRect(55, 56, 18, 44, 3), "#56CCF2", 3); Ink(c, RoundRect(84, 36, 18, 64, 3), "#56CCF2", 3); });
        // The arc starts near (32, 52), and the small triangle just above that point serves as its
        // arrowhead.
        Icon("iconRounding", c => { using var l = Line("#2F80ED", 7); c.DrawArc(new SKRect(30, 30, 98, 98), 200, 250, false, l); Ink(c, Regular(40, 40, 12, 3, 30), "#2F80ED", 2); });
        Icon("iconNotEqual", c => { using var l = Line(); c.DrawLine(34, 54, 94, 54, l); c.DrawLine(34, 76, 94, 76, l); c.DrawLine(80, 32, 48, 98, l); });
        return s;
    }

    private static Sheet Signs()
    {
        var s = new Sheet("signs");
        s.Add("CROCless", c => Croc(c, facingLeft: false));
        s.Add("CROChigher", c => Croc(c, facingLeft: true));
        s.Add("TRUE", c => { Ink(c, Circle(64, 64, 54), "#27AE60", 5); using var l = Stroke(SKColors.White, 14); l.StrokeCap = SKStrokeCap.Round; l.StrokeJoin = SKStrokeJoin.Round; using var p = new SKPath(); p.MoveTo(36, 66); p.LineTo(56, 86); p.LineTo(94, 44); c.DrawPath(p, l); });
        s.Add("FALSE", c => { Ink(c, Circle(64, 64, 54), "#EB5757", 5); using var l = Stroke(SKColors.White, 14); l.StrokeCap = SKStrokeCap.Round; c.DrawLine(42, 42, 86, 86, l); c.DrawLine(86, 42, 42, 86, l); });
        return s;
    }

    /// <summary>A crocodile head whose open mouth is the wide end of the sign: it eats the larger number.</summary>
    private static void Croc(SKCanvas c, bool facingLeft)
    {
        // Drawn opening to the left (the sign ">"), mirrored for "<".
        c.Save();
        // Together the two calls turn x into 128 - x, so the mouth's edge at 6 moves to 122 and
        // the head stays inside its cell. Without the shift it would land left of the cell and be
        // clipped away.
        if (!facingLeft) { c.Scale(-1, 1); c.Translate(-Cell, 0); }
        using var upper = Poly(6, 30, 14, 10, 108, 44, 122, 64, 92, 66);
        using var lower = Poly(6, 98, 14, 118, 108, 84, 122, 64, 92, 62);
        Ink(c, upper, "#4CB944", 5);
        Ink(c, lower, "#4CB944", 5);
        using var tooth = Fill(SKColors.White);
        foreach (var t in new[] { 0.25f, 0.45f, 0.65f })
        {
            // t goes along the jaw from the mouth's edge to the hinge. At 0.25 the tooth tips are
            // at 48.5 and 79.5, at 0.65 at 62.1 and 65.9; beyond about 0.7 the upper and lower
            // teeth would cross.
            float x = 10 + 80 * t, yu = 30 + 34 * t, yl = 98 - 34 * t;
            c.DrawPath(Poly(x - 5, yu - 2, x + 5, yu + 2, x, yu + 10), tooth);
            c.DrawPath(Poly(x - 5, yl + 2, x + 5, yl - 2, x, yl - 10), tooth);
        }
        Eye(c, 100, 40, 11);
        c.Restore();
    }

    private static Sheet Clock()
    {
        var s = new Sheet("clock");
        s.Add("analogClock", c =>
        {
            Ink(c, Circle(64, 64, 58), "#FFFFFF", 6);
            using var tick = Stroke(C(Outline), 5);
            for (var h = 0; h < 12; h++)
            {
                // Twelve steps of 30 degrees. Sine for x and minus cosine for y start at the top
                // and go clockwise, like a clock: h = 3 gives the point straight to the right.
                var a = h * Math.PI / 6;
                // The ticks at 12, 3, 6 and 9 are twice as long as the others. All end at radius
                // 50 and grow inward.
                float l = h % 3 == 0 ? 12 : 6;
                c.DrawLine(64 + (float)Math.Sin(a) * (50 - l), 64 - (float)Math.Cos(a) * (50 - l), 64 + (float)Math.Sin(a) * 50, 64 - (float)Math.Cos(a) * 50, tick);
            }
            Label(c, "12", 64, 30, 16, Outline); Label(c, "3", 98, 64, 16, Outline); Label(c, "6", 64, 98, 16, Outline); Label(c, "9", 30, 64, 16, Outline);
            Ink(c, Circle(64, 64, 5), Outline, 0);
        });
        // The hands point up from the centre of their picture, so a turned picture turns about the clock's centre.
        s.Add("analogClockHandBig", c => { Ink(c, Poly(54, 64, 64, 8, 74, 64, 64, 78), "#2F80ED", 4); Ink(c, Circle(64, 64, 8), Outline, 0); });
        // The tip is 36 pixels from the centre, against 56 for the big hand, so the two differ in
        // length as well as in colour.
        s.Add("analogClockHandSmall", c => { Ink(c, Poly(50, 64, 64, 28, 78, 64, 64, 80), "#EB5757", 4); Ink(c, Circle(64, 64, 8), Outline, 0); });
        return s;
    }

    // The clock of the question screen: a face with every hour and the big hand on 12, and the short hand
    // drawn alone on a picture of the same size, pointing up from its centre, so the screen turns it over the face.
    private static Sheet LargeClock()
    {
        var s = new Sheet("largeClocksheet1");
        s.Add("clockFace", c =>
        {
            Ink(c, Circle(64, 64, 60), "#FFFFFF", 5);
            using var tick = Stroke(C(Outline), 3);
            // One minute is 6 degrees, and steps of 5 give the twelve hour ticks, between radius
            // 52 and 57, just inside the rim at 60.
            for (var m = 0; m < 60; m += 5)
            {
                var a = m * Math.PI / 30;
                c.DrawLine(64 + (float)Math.Sin(a) * 52, 64 - (float)Math.Cos(a) * 52, 64 + (float)Math.Sin(a) * 57, 64 - (float)Math.Cos(a) * 57, tick);
            }
            // Counts from 1 to 12 because h is also the numeral: 12 makes a full turn and lands at
            // the top.
            for (var h = 1; h <= 12; h++)
            {
                var a = h * Math.PI / 6;
                Label(c, h.ToString(System.Globalization.CultureInfo.InvariantCulture), 64 + (float)Math.Sin(a) * 41, 64 - (float)Math.Cos(a) * 41, 14, Outline);
            }
            // The fixed big hand ends at y = 30, just under the 12, whose centre is at y = 23. It
            // comes after the numerals and before the hub, which covers its base.
            Ink(c, Poly(60, 64, 64, 30, 68, 64, 64, 68), "#2F80ED", 3);
            Ink(c, Circle(64, 64, 5), Outline, 0);
        });
        // The tip is 26 pixels from the centre, shorter than the 34 of the fixed hand and short of
        // the numerals at radius 41, so it covers none of them when turned.
        s.Add("clockHandShort", c => { Ink(c, Poly(55, 64, 64, 38, 73, 64, 64, 72), "#EB5757", 2); Ink(c, Circle(64, 64, 5), Outline, 0); });
        return s;
    }
}
