using System.Numerics;

namespace Nubiro.HostGame.Puzzle;

/// <summary>One of the three cuts of a picture.</summary>
public sealed record PuzzleCut(int Mode, int Columns, int Rows, int[] TileSet, float AlphaCutOff, float ScaleMultiplierX)
{
    public int PieceCount => Columns * Rows;
}

/// <summary>The sides of a mask tile or a placed piece.</summary>
public enum EdgeKind { Straight, Tab, Blank }

/// <summary>How a shape code lays a mask tile and its picture cut-out.</summary>
public readonly record struct ShapeCode(
    int Code,
    int Tile,
    bool KeepTemplateRotation,
    Vector3 Euler,
    bool SwapScale,
    int WidenLeft, int WidenRight, int WidenDown, int WidenUp,
    ShapeOffset Offset);

/// <summary>The image offset of a shape code, in the piece's local units.</summary>
public enum ShapeOffset
{
    None,
    PlusQ,          // (q, 0)
    MinusQ,         // (-q, 0)
    PlusR,          // (0, r)
    MinusR,         // (0, -r)
    CodeFive,       // (-0.003, r)
    CodeSeven,      // half of the lengthening, downwards
}

/// <summary>The picture rectangle of one piece in texture pixels, origin at the bottom left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>
/// The jigsaw's fixed data and the pure arithmetic of the board: cuts, shape-code tables, the picture
/// cut-outs, the cell centres and the box layout. <see cref="PuzzleScript"/> applies it to scene objects.
/// </summary>
public static class PuzzleLayout
{
    public const int INT_NULL = -999;
    /// <summary>The pixels-per-unit the cut-out arithmetic assumes for the tab size.</summary>
    public const float PictureUnits = 92.16f;

    public static readonly int[] iTileSet2x3 = [0, 1, 2, 3, 4, 5];
    public static readonly int[] iTileSet4x3 = [0, 1, 6, 7, 8, 9, 10, 11, 12, 13, 4, 5];
    public static readonly int[] iTileSet6x4 =
    [
        0, 1, 6, 1, 6, 7,
        8, 9, 10, 9, 10, 11,
        14, 10, 9, 10, 9, 15,
        3, 4, 13, 4, 13, 16,
    ];

    /// <summary>Unrotated sides of the four mask tiles: top, right, bottom, left.</summary>
    public static readonly EdgeKind[][] TileEdges =
    [
        [EdgeKind.Straight, EdgeKind.Blank, EdgeKind.Tab, EdgeKind.Blank],
        [EdgeKind.Tab, EdgeKind.Blank, EdgeKind.Tab, EdgeKind.Blank],
        [EdgeKind.Tab, EdgeKind.Straight, EdgeKind.Straight, EdgeKind.Blank],
        [EdgeKind.Tab, EdgeKind.Straight, EdgeKind.Tab, EdgeKind.Blank],
    ];

    /// <summary>The seventeen shape codes; widening is counted in tab sizes (tw or th), code 7 is special.</summary>
    public static readonly ShapeCode[] Codes =
    [
        new(0, 2, false, new(0, 180, 90), true, 0, 2, 0, 0, ShapeOffset.PlusQ),
        new(1, 0, true, Vector3.Zero, false, 0, 0, 2, 0, ShapeOffset.MinusR),
        new(2, 2, false, new(0, 0, 90), true, 2, 0, 0, 0, ShapeOffset.MinusQ),
        new(3, 2, false, new(0, 180, 0), false, 0, 0, 0, 2, ShapeOffset.PlusR),
        new(4, 3, false, new(0, 0, -90), true, 2, 2, 0, 0, ShapeOffset.None),
        new(5, 2, false, new(0, 0, 0), false, 0, 0, 0, 2, ShapeOffset.CodeFive),
        new(6, 3, false, new(0, 0, 90), true, 2, 2, 0, 0, ShapeOffset.None),
        new(7, 2, false, new(180, 0, 0), false, 0, 0, 1, 0, ShapeOffset.CodeSeven),
        new(8, 3, false, new(0, 0, 180), false, 0, 0, 2, 2, ShapeOffset.None),
        new(9, 1, false, new(0, 0, 90), true, 2, 2, 0, 0, ShapeOffset.None),
        new(10, 1, false, new(0, 0, 0), false, 0, 0, 2, 2, ShapeOffset.None),
        new(11, 0, false, new(0, 0, -90), true, 2, 0, 0, 0, ShapeOffset.MinusQ),
        new(12, 2, false, new(0, 0, -90), true, 0, 2, 0, 0, ShapeOffset.PlusQ),
        new(13, 0, false, new(0, 0, 180), false, 0, 0, 0, 2, ShapeOffset.PlusR),
        new(14, 0, false, new(0, 0, 90), true, 0, 2, 0, 0, ShapeOffset.PlusQ),
        new(15, 3, false, new(0, 0, 0), false, 0, 0, 2, 2, ShapeOffset.None),
        new(16, 2, false, new(0, 180, -90), true, 2, 0, 0, 0, ShapeOffset.MinusQ),
    ];

    /// <summary>Extra pixels that code 7 adds below its cell besides one tab height.</summary>
    public const int CodeSevenExtra = 25;

    /// <summary>How far (picture pixels) a baked piece reaches over its mask's edge, so filtered neighbours overlap.</summary>
    public const int SeamPixels = 1;

    /// <summary>The cut of a menu mode: 0 is 3x2, 1 is 4x3, anything else 6x4.</summary>
    public static PuzzleCut CutForMode(int mode) => mode switch
    {
        0 => new PuzzleCut(0, 3, 2, iTileSet2x3, 0.15f, 1f),
        1 => new PuzzleCut(1, 4, 3, iTileSet4x3, 0.15f, 1f),
        _ => new PuzzleCut(2, 6, 4, iTileSet6x4, 0.02f, 1.0052f),
    };

    /// <summary>
    /// A whole number of pixels from a product that should be whole: floating-point error a few
    /// millionths below an integer must not lose a pixel (1024 pixels in four columns are 256).
    /// </summary>
    public static int FloorPixels(double value) => (int)Math.Floor(value + 1e-4);

    /// <summary>Rounds to the nearest integer, halves to the even one.</summary>
    public static int RoundEven(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// The measures of one board: everything the cut-outs, the cells and the box need.
    /// </summary>
    public sealed record Measures(
        PuzzleCut Cut,
        float BoardWidth, float BoardHeight, float Ppu, int TexWidth, int TexHeight,
        float TileWidth, float TileHeight,
        Vector2 BoardPosition, Vector2 BoardExtents)
    {
        public float Q => TileWidth / 5f;
        public float R => TileHeight / 5f;
        public int Tw => RoundEven(TileWidth / 5.0 * PictureUnits);
        public int Th => RoundEven(TileHeight / 5.0 * PictureUnits);
        public float CellWidth => BoardWidth / Cut.Columns;   // _fBoardTileW
        public float CellHeight => BoardHeight / Cut.Rows;    // _fBoardTileH
        /// <summary>Exact cell size in picture pixels (may be fractional).</summary>
        public double CellPixelsX => (double)Ppu * BoardWidth / Cut.Columns;
        public double CellPixelsY => (double)Ppu * BoardHeight / Cut.Rows;
        public int Cw => FloorPixels(CellPixelsX);
        public int Ch => FloorPixels(CellPixelsY);
        // The mask bodies fit the board cells exactly (a cell may be a fraction of a pixel wider than the
        // whole-pixel cut-out), so neighbouring pieces meet without a gap.
        public float A => Cut.ScaleMultiplierX * (float)(CellPixelsX / Ppu) / (3f * TileHeight / 5f);
        public float B => Cut.ScaleMultiplierX * (float)(CellPixelsY / Ppu) / (3f * TileWidth / 5f);
        public float SparkleSizeX => Cut.ScaleMultiplierX * Cw / Ppu;  // _psSizeX
        public float SparkleSizeY => Cut.ScaleMultiplierX * Ch / Ppu;  // _psSizeY
    }

    /// <summary>Board centre of cell (row, column) in world units; row 0 is the top row.</summary>
    public static Vector2 CellCentre(Measures m, int row, int column) => new(
        m.CellWidth * 0.5f + m.CellWidth * column + m.BoardPosition.X - m.BoardExtents.X,
        -m.CellHeight * 0.5f - m.CellHeight * row + m.BoardPosition.Y + m.BoardExtents.Y);

    public static Vector2[] CellCentres(Measures m)
    {
        var list = new Vector2[m.Cut.PieceCount];
        for (var i = 0; i < m.Cut.Rows; i++)
            for (var j = 0; j < m.Cut.Columns; j++)
                list[i * m.Cut.Columns + j] = CellCentre(m, i, j);
        return list;
    }

    /// <summary>Position of box slot s: columns of as many pieces as the cut has columns, centred on y = 0.</summary>
    public static Vector3 BoxSlot(Measures m, int s)
    {
        var stepX = m.A * m.TileWidth * 0.38f;
        var stepY = m.B * m.TileHeight * 0.38f;
        var top = (m.Cut.Columns - 1) * stepY / 2f;
        return new Vector3(-7.85f + stepX * (s / m.Cut.Columns), top - stepY * (s % m.Cut.Columns), -0.1f * s);
    }

    /// <summary>
    /// Deals the pieces into the box: piece 0 takes slot 0, then each further slot takes the piece under a cursor
    /// that jumps to random pieces until it finds one without a slot. Returns each piece's slot position.
    /// </summary>
    public static Vector3[] DealBox(Measures m, Func<int, int, int> randomRange)
    {
        var n = m.Cut.PieceCount;
        var positions = new Vector3[n];
        var dealt = new bool[n];
        var cursor = 0;
        for (var s = 0; s < n; s++)
        {
            while (dealt[cursor]) cursor = randomRange(0, n);
            dealt[cursor] = true;
            positions[cursor] = BoxSlot(m, s);
        }
        return positions;
    }

    /// <summary>
    /// Left and bottom pixel edges of the cell body cut out for slot j. Each cut is centred on its board cell, so the
    /// solved picture lines up even where a cell is a fraction of a pixel wider than the whole-pixel cut.
    /// </summary>
    public static (int Cx, int Ry) CellOrigin(Measures m, int slot)
    {
        var row = slot / m.Cut.Columns;
        var col = slot % m.Cut.Columns;
        var cx = RoundEven((col + 0.5) * m.CellPixelsX - m.Cw / 2.0);
        var ry = RoundEven(m.TexHeight - (row + 0.5) * m.CellPixelsY - m.Ch / 2.0);
        return (cx, ry);
    }

    /// <summary>The picture rectangle of a shape code for the cell body at (cx, ry).</summary>
    public static PixelRect PictureRect(Measures m, ShapeCode code, int cx, int ry)
    {
        int tw = m.Tw, th = m.Th, cw = m.Cw, ch = m.Ch;
        if (code.Code == 7)
            return new PixelRect(cx, ry - th - CodeSevenExtra, cw, ch + th + CodeSevenExtra);
        var left = code.WidenLeft * tw;
        var right = code.WidenRight * tw;
        var down = code.WidenDown * th;
        var up = code.WidenUp * th;
        return new PixelRect(cx - left, ry - down, cw + left + right, ch + down + up);
    }

    /// <summary>
    /// The cut-out grown by one pixel on every side that stays inside the picture, so it covers the whole mask
    /// body even where the cell is a fraction of a pixel wider than the whole-pixel cut; the returned shift (in
    /// local units) keeps the picture where it was when the growth is uneven at the picture's edge.
    /// </summary>
    public static (PixelRect Rect, Vector2 Shift) Padded(Measures m, PixelRect r)
    {
        const int pad = SeamPixels + 1;
        var left = Math.Min(pad, r.X);
        var bottom = Math.Min(pad, r.Y);
        var right = Math.Min(pad, m.TexWidth - r.X - r.Width);
        var top = Math.Min(pad, m.TexHeight - r.Y - r.Height);
        var padded = new PixelRect(r.X - left, r.Y - bottom, r.Width + left + right, r.Height + bottom + top);
        return (padded, new Vector2((right - left) / (2f * m.Ppu), (top - bottom) / (2f * m.Ppu)));
    }

    /// <summary>The local position of the picture cut-out that keeps the cell body under the mask's body.</summary>
    public static Vector2 ImageOffset(Measures m, ShapeCode code) => code.Offset switch
    {
        ShapeOffset.PlusQ => new(m.Q, 0),
        ShapeOffset.MinusQ => new(-m.Q, 0),
        ShapeOffset.PlusR => new(0, m.R),
        ShapeOffset.MinusR => new(0, -m.R),
        ShapeOffset.CodeFive => new(-0.003f, m.R),
        // The cut-out is lengthened by th + 25 pixels downwards: its centre lies half of that below the cell's.
        ShapeOffset.CodeSeven => new(0, -(m.Th + CodeSevenExtra) / (2f * m.Ppu)),
        _ => Vector2.Zero,
    };

    /// <summary>The local scale of the mask: (A, B), or (B, A) for codes turned a quarter.</summary>
    public static Vector2 MaskScale(Measures m, ShapeCode code) => code.SwapScale ? new(m.B, m.A) : new(m.A, m.B);

    /// <summary>
    /// The mask's rotation about x, y, z (applied z first, then x, then y) as the 2D transform our engine has:
    /// a half turn about x or y is a mirror, so the result is a z rotation and the signs of the scale.
    /// </summary>
    public static (float RotationZ, Vector2 ScaleSign) PlanarRotation(Vector3 euler)
    {
        var mirrorY = Math.Abs(Math.Abs(euler.X) % 360 - 180) < 0.01f;
        var mirrorX = Math.Abs(Math.Abs(euler.Y) % 360 - 180) < 0.01f;
        var z = euler.Z;
        if (mirrorX && mirrorY) return (z + 180f, Vector2.One);
        if (mirrorX) return (-z, new Vector2(-1, 1));
        if (mirrorY) return (-z, new Vector2(1, -1));
        return (z, Vector2.One);
    }

    /// <summary>The 2x2 linear map (scale, then rotation, as the engine's transforms do) from tile to piece units.</summary>
    public static Matrix3x2 MaskMatrix(Measures m, ShapeCode code)
    {
        var (rot, sign) = PlanarRotation(code.Euler);
        var scale = MaskScale(m, code) * sign;
        return Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(rot * MathF.PI / 180f);
    }

    /// <summary>
    /// The sides of a placed piece (top, right, bottom, left) from its tile and the tile's turn and mirror.
    /// </summary>
    public static EdgeKind[] PieceEdges(ShapeCode code)
    {
        var (rot, sign) = PlanarRotation(code.Euler);
        var t = Matrix3x2.CreateScale(sign.X, sign.Y) * Matrix3x2.CreateRotation(rot * MathF.PI / 180f);
        var result = new EdgeKind[4];
        Vector2[] dirs = [new(0, 1), new(1, 0), new(0, -1), new(-1, 0)];
        var tile = TileEdges[code.Tile];
        for (var side = 0; side < 4; side++)
        {
            var d = Vector2.TransformNormal(dirs[side], t);
            var target = Array.FindIndex(dirs, v => Vector2.Distance(v, d) < 0.01f);
            result[target] = tile[side];
        }
        return result;
    }
}
