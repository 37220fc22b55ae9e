/*
 * Checks the geometry of the puzzle board: how pieces are dealt into the box, whether they rebuild
 * the picture without gaps, and whether the pieces and the board's frame fit on the screen. Most
 * tests open a real board in a HostWorld and compare it with its measures and with PuzzleLayout.
 * The picture test skips dragging: it puts the pieces straight into their cells, then goes over
 * the picture's pixels with Sample and NearAny. The code relies on the order of child objects,
 * where child 0 of a piece carries the mask and child 1 the cut-out sprite.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.World;
using Nubiro.HostGame.Puzzle;

namespace Nubiro.HostGame.Tests;

public class PuzzleBoardTests
{
    /// <summary>
    /// The mode numbers OpenPuzzle takes; mode 2 is the cut with 24 pieces.
    /// </summary>
    public static TheoryData<int> Modes => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Board_set_up_deals_every_piece_into_one_box_slot_shrunk_and_tilted(int mode)
    {
        using var w = new HostWorld();
        var board = w.OpenPuzzle(mode);
        var m = board.measures!;
        var n = m.Cut.PieceCount;
        Assert.Equal(n, board._pieces.Length);
        Assert.All(board.occupied, o => Assert.Equal(PuzzleScript.INT_NULL, o));

        // Piece 0 in slot 0; the box positions are a permutation of the slots.
        Assert.Equal(PuzzleLayout.BoxSlot(m, 0), board.puzzlePosition[0]);
        var slots = Enumerable.Range(0, n).Select(s => PuzzleLayout.BoxSlot(m, s)).ToList();
        // Both lists are sorted by depth to give them a common order. If they are then equal, the
        // deal used every slot once and no position outside the slots.
        Assert.Equal(slots.OrderBy(v => v.Z), board.puzzlePosition.OrderBy(v => v.Z));

        var tilts = new HashSet<float>();
        for (var j = 0; j < n; j++)
        {
            var p = board._pieces[j];
            var props = p.GetComponent<IndexScript>()!;
            Assert.Equal("p" + j, p.Name);
            Assert.Equal(j, props.pieceIdx);
            Assert.False(props.isPlaced);
            Assert.Equal(0f, props.baseRotation);
            // baseZPos must match the dealt depth, the one the piece goes by in the box.
            Assert.Equal(board.puzzlePosition[j].Z, props.baseZPos, 4);
            AssertNear(board.puzzlePosition[j], p.Transform.Position);
            Assert.Equal(new Vector3(0.4f, 0.4f, 1f), p.Transform.LocalScale);
            var tilt = p.Transform.LocalRotation - props.baseRotation;
            // Tilts are whole degrees, so rounding must not change them.
            Assert.Equal(MathF.Round(tilt), tilt);
            Assert.InRange(tilt, -30f, 29f);
            tilts.Add(tilt);
            var col = p.GetComponent<BoxCollider2D>()!;
            // Mode 2 sizes the touch area from the tile, the other modes from the sparkle; a
            // change to that choice on the board has to be repeated here.
            var expected = mode == 2 ? new Vector2(m.A * m.TileWidth, m.B * m.TileHeight) : new Vector2(m.SparkleSizeX, m.SparkleSizeY);
            Assert.Equal(expected, col.Size);
        }
        Assert.True(tilts.Count > 1, "tilts are drawn at random");
        // The board shows the picture faintly.
        var guide = board.goMainBoard.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0.1f, guide.Color.A, 4);
    }

    [Fact]
    public void Box_dealing_starts_with_piece_zero_and_gives_every_piece_one_slot()
    {
        var m = TestBoards.Measures(2);
        var r = new Random(7);
        // One generator runs through all 20 deals, so each starts from another point of its
        // sequence.
        for (var run = 0; run < 20; run++)
        {
            // The random source is passed in; as with Random.Next, the upper bound b is exclusive.
            var pos = PuzzleLayout.DealBox(m, (a, b) => r.Next(a, b));
            Assert.Equal(PuzzleLayout.BoxSlot(m, 0), pos[0]);
            // 24 different positions for 24 pieces means that no slot was given twice.
            Assert.Equal(24, pos.Distinct().Count());
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(2, 8)]
    [InlineData(2, 11)]
    public void Solved_picture_reproduces_the_picture_within_one_pixel(int mode, int page)
    {
        using var w = new HostWorld();
        var board = w.OpenPuzzle(mode, page);
        var m = board.measures!;
        // Undoes tilt and shrinking and puts all pieces at the same depth, as if every one had
        // been placed.
        for (var j = 0; j < board._pieces.Length; j++)
        {
            var p = board._pieces[j];
            var c = board.puzzleCenters[j];
            p.Transform.LocalRotation = 0;
            p.Transform.LocalScale = Vector3.One;
            p.Transform.Position = new Vector3(c, 1f);
        }
        var tex = board._tmpMainImage!;
        var guide = board.goMainBoard.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!;
        // The picture's lower left corner in the world, from which the pixel centres are measured.
        // In a picture 100 pixels high, row py = 1 lies 98.5 pixels above it.
        var min = guide.Bounds.Min;
        int holes = 0, wrong = 0, tested = 0;
        var holeList = new List<string>();
        // Every fourth row but every column, to save time; the outermost pixels are left out.
        for (var py = 1; py < tex.Height - 1; py += 4)
            for (var px = 1; px < tex.Width - 1; px += 1)
            {
                tested++;
                // Picture pixel (px, py) from the top-left; world y grows upwards.
                var world = new Vector2(min.X + (px + 0.5f) / m.Ppu, min.Y + (tex.Height - py - 0.5f) / m.Ppu);
                var col = (int)(px / m.CellPixelsX);
                var row = (int)(py / m.CellPixelsY);
                Color? seen = null;
                var bestZ = float.MaxValue;
                // A piece may reach out of its own cell, so the eight neighbours are searched as
                // well.
                for (var dr = -1; dr <= 1; dr++)
                    for (var dc = -1; dc <= 1; dc++)
                    {
                        int r2 = row + dr, c2 = col + dc;
                        if (r2 < 0 || c2 < 0 || r2 >= m.Cut.Rows || c2 >= m.Cut.Columns) continue;
                        // Pieces are numbered row by row from the top left: with 6 columns, row 1
                        // and column 2 give piece 8.
                        var piece = board._pieces[r2 * m.Cut.Columns + c2];
                        var mask = piece.Transform.GetChild(0).GameObject.GetComponent<SpriteMask>()!;
                        if (!mask.ContainsWorld(world)) continue;
                        var z = piece.Transform.Position.Z;
                        // The smallest z is in front and wins. Equal depths pass, so with all
                        // pieces at z = 1 the last one found is kept.
                        if (z > bestZ) continue;
                        var s = Sample(piece.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!, world);
                        // Inside the mask, but the cut-out is transparent here, so another piece
                        // may still supply the pixel.
                        if (s is null) continue;
                        bestZ = z;
                        seen = s;
                    }
                // Counts every hole but lists only the first 12, which keeps the failure message
                // readable.
                if (seen is null) { holes++; if (holeList.Count < 12) holeList.Add($"({px},{py})"); continue; }
                if (!NearAny(tex, px, py, seen.Value)) wrong++;
            }
        Assert.True(holes == 0, $"{holes} of {tested} pixels not covered by any piece: {string.Join(" ", holeList)}");
        Assert.True(wrong == 0, $"{wrong} of {tested} pixels differ from the picture by more than one pixel");
    }

    /// <summary>The colour the cut-out shows at a world point (nearest pixel), or null outside its sprite.</summary>
    private static Color? Sample(SpriteRenderer r, Vector2 world)
    {
        var s = r.Sprite!;
        Matrix3x2.Invert(r.Transform.LocalToWorld, out var inv);
        var local = Vector2.Transform(world, inv);
        // From local units to sprite pixels, counted from the lower left corner: at 100 pixels per
        // unit, with width 100 and pivot 0.5, local x = 0.1 gives 60.
        var x = local.X * s.PixelsPerUnit + s.Pivot.X * s.Rect.Width;
        var y = local.Y * s.PixelsPerUnit + s.Pivot.Y * s.Rect.Height;
        if (x < 0 || y < 0 || x >= s.Rect.Width || y >= s.Rect.Height) return null;
        var tx = (int)s.Rect.X + (int)MathF.Floor(x);
        // The sprite's rect counts rows from the bottom, GetPixel from the top. In a texture 100
        // high, the bottom row 0 is row 99.
        var ty = s.Texture.Height - 1 - ((int)s.Rect.Y + (int)MathF.Floor(y));
        var c = s.Texture.GetPixel(tx, ty);
        return c.A > 0.5f ? c : null; // the baked piece shows nothing outside its shape
    }

    /// <summary>
    /// True if the colour matches the pixel or one of its eight neighbours within 0.02 per channel,
    /// which allows a shift of one pixel from cutting the pieces. Alpha is not compared.
    /// </summary>
    private static bool NearAny(Texture2D tex, int px, int py, Color c)
    {
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                // The scan above stays one pixel inside the picture, so the clamp takes effect
                // only if that scan is widened.
                var o = tex.GetPixel(Math.Clamp(px + dx, 0, tex.Width - 1), Math.Clamp(py + dy, 0, tex.Height - 1));
                if (MathF.Abs(o.R - c.R) < 0.02f && MathF.Abs(o.G - c.G) < 0.02f && MathF.Abs(o.B - c.B) < 0.02f) return true;
            }
        return false;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(0, 3)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    public void Every_piece_in_the_box_and_the_board_lie_inside_the_screen(int mode, int seed)
    {
        // The seed changes the deal and the tilts, and with them how far a piece reaches.
        using var w = new HostWorld(seed: seed);
        var board = w.OpenPuzzle(mode);
        var cam = w.Camera;
        var outside = new List<string>();
        foreach (var p in board._pieces)
        {
            var r = p.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!;
            var s = r.Sprite!;
            var toWorld = r.Transform.LocalToWorld;
            int width = (int)s.Rect.Width, height = (int)s.Rect.Height;
            // Starts with the limits reversed, so the first visible pixel sets all four.
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            for (var j = 0; j < height; j += 2)
                for (var i = 0; i < width; i += 2)
                {
                    // Only visible pixels count; the transparent corners of a tilted sprite may
                    // pass the screen edge.
                    if (s.Texture.GetPixel((int)s.Rect.X + i, j).A < 0.5f) continue;
                    // The reverse of Sample's conversion: pixel centre to local units, with rows
                    // turned from top-down to bottom-up. At width 100, pivot 0.5 and 100 pixels
                    // per unit, i = 0 gives -0.495.
                    var local = new Vector2((i + 0.5f - s.Pivot.X * width) / s.PixelsPerUnit, (height - j - 0.5f - s.Pivot.Y * height) / s.PixelsPerUnit);
                    var sp = cam.WorldToScreenPoint(new Vector3(Vector2.Transform(local, toWorld), 0));
                    (minX, maxX, minY, maxY) = (MathF.Min(minX, sp.X), MathF.Max(maxX, sp.X), MathF.Min(minY, sp.Y), MathF.Max(maxY, sp.Y));
                }
            // Collected rather than asserted at once, so that one failure names all the pieces
            // concerned.
            if (minX < 0 || minY < 0 || maxX > Screen.Width || maxY > Screen.Height)
                outside.Add($"{p.Name} x {minX:0}..{maxX:0} y {minY:0}..{maxY:0}");
        }
        Assert.True(outside.Count == 0, "pieces reach past the screen edge: " + string.Join("; ", outside));
        // The board's frame stays inside the screen too.
        var frame = board.goMainBoard.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Bounds;
        var left = cam.WorldToScreenPoint(frame.Min);
        var right = cam.WorldToScreenPoint(frame.Max);
        Assert.InRange(left.X, 0f, Screen.Width);
        Assert.InRange(right.X, 0f, Screen.Width);
    }

    private static void AssertNear(Vector3 a, Vector3 b)
    {
        Assert.True(Vector3.Distance(a, b) < 1e-4f, $"{a} != {b}");
    }

    /// <summary>
    /// The size does not rise or fall steadily with the aspect: 1.3333 needs 6.6, while 1.25 gets
    /// the same 5.5 as the wide 1.8 and 2.1. The comparison is exact, so SizeFor must return these
    /// very values.
    /// </summary>
    [Theory]
    [InlineData(1.8f, 5.5f)]
    [InlineData(1.75f, 5.4f)]
    [InlineData(1.7777f, 5f)]
    [InlineData(1.6f, 5.6f)]
    [InlineData(1.5f, 6f)]
    [InlineData(1.3333f, 6.6f)]
    [InlineData(1.25f, 5.5f)]
    [InlineData(2.1f, 5.5f)]
    public void Camera_size_follows_the_aspect_ratio(float aspect, float size) =>
        Assert.Equal(size, Scenes.ResizeCameraSize.SizeFor(aspect));
}
