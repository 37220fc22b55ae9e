/*
 * Checks the puzzle's shape tables and pixel arithmetic for the cuts of modes 0, 1 and 2.
 * CutForMode gives the grid, its TileSet gives a shape code for each cell, and PieceEdges turns
 * that code into four edge kinds, which must agree with the cell's place in the grid and with the
 * rectangle cut from the picture. The edge order is top, right, bottom, left throughout.
 */
using Nubiro.HostGame.Puzzle;

namespace Nubiro.HostGame.Tests;

public class ShapeTableTests
{
    public static TheoryData<int> Modes => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Border_edges_are_straight_and_shared_edges_are_tab_against_blank(int mode)
    {
        var cut = PuzzleLayout.CutForMode(mode);
        Assert.Equal(cut.PieceCount, cut.TileSet.Length);
        // TileSet runs row by row from the top: in the 4x3 cut, row 1 column 2 is entry 1 * 4 + 2
        // = 6.
        EdgeKind[] Edges(int r, int c) => PuzzleLayout.PieceEdges(PuzzleLayout.Codes[cut.TileSet[r * cut.Columns + c]]);
        const int top = 0, right = 1, bottom = 2, left = 3;
        for (var r = 0; r < cut.Rows; r++)
            for (var c = 0; c < cut.Columns; c++)
            {
                var e = Edges(r, c);
                var where = $"cut {cut.Columns}x{cut.Rows} row {r} column {c} code {cut.TileSet[r * cut.Columns + c]}";
                // Comparing two conditions tests both directions: a border side must be straight,
                // and an inner side must not be.
                Assert.True((r == 0) == (e[top] == EdgeKind.Straight), where + " top");
                Assert.True((r == cut.Rows - 1) == (e[bottom] == EdgeKind.Straight), where + " bottom");
                Assert.True((c == 0) == (e[left] == EdgeKind.Straight), where + " left");
                Assert.True((c == cut.Columns - 1) == (e[right] == EdgeKind.Straight), where + " right");
                // Looking only right and down visits each inner seam once, and the guards keep the
                // last column and row inside the table.
                if (c + 1 < cut.Columns)
                    Assert.True(Complement(e[right], Edges(r, c + 1)[left]), where + " against its right neighbour");
                if (r + 1 < cut.Rows)
                    Assert.True(Complement(e[bottom], Edges(r + 1, c)[top]), where + " against its lower neighbour");
            }
    }

    private static bool Complement(EdgeKind a, EdgeKind b) =>
        (a == EdgeKind.Tab && b == EdgeKind.Blank) || (a == EdgeKind.Blank && b == EdgeKind.Tab);

    [Theory]
    [MemberData(nameof(Modes))]
    public void Picture_cut_outs_are_widened_exactly_on_the_tab_sides_and_stay_inside_the_picture(int mode)
    {
        var m = TestBoards.Measures(mode);
        var cut = m.Cut;
        for (var j = 0; j < cut.PieceCount; j++)
        {
            var code = PuzzleLayout.Codes[cut.TileSet[j]];
            var (cx, ry) = PuzzleLayout.CellOrigin(m, j);
            var rect = PuzzleLayout.PictureRect(m, code, cx, ry);
            var e = PuzzleLayout.PieceEdges(code);
            // Each equality demands widening where there is a tab and forbids it where there is
            // none.
            Assert.Equal(e[3] == EdgeKind.Tab, rect.X < cx);
            Assert.Equal(e[1] == EdgeKind.Tab, rect.X + rect.Width > cx + m.Cw);
            // Picture y grows upwards here, so a bottom tab lowers rect.Y and a top tab raises the
            // far side.
            Assert.Equal(e[2] == EdgeKind.Tab, rect.Y < ry);
            Assert.Equal(e[0] == EdgeKind.Tab, rect.Y + rect.Height > ry + m.Ch);
            Assert.InRange(rect.X, 0, m.TexWidth);
            Assert.InRange(rect.Y, 0, m.TexHeight);
            Assert.InRange(rect.X + rect.Width, 0, m.TexWidth);
            Assert.InRange(rect.Y + rect.Height, 0, m.TexHeight);
        }
    }

    /// <summary>
    /// Modes outside 0 to 2, such as 7 and -1, get the same cut as mode 2.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 2, 0.15f, 1f)]
    [InlineData(1, 4, 3, 0.15f, 1f)]
    [InlineData(2, 6, 4, 0.02f, 1.0052f)]
    [InlineData(7, 6, 4, 0.02f, 1.0052f)]
    [InlineData(-1, 6, 4, 0.02f, 1.0052f)]
    public void Mode_chooses_the_cut(int mode, int columns, int rows, float cutOff, float multiplier)
    {
        var cut = PuzzleLayout.CutForMode(mode);
        Assert.Equal((columns, rows, cutOff, multiplier), (cut.Columns, cut.Rows, cut.AlphaCutOff, cut.ScaleMultiplierX));
    }

    /// <summary>
    /// With a picture 1024 wide, three columns give 341.33, cut to 341, and six give 170.67, cut to
    /// 170.
    /// </summary>
    [Theory]
    [InlineData(0, 341, 384)]
    [InlineData(1, 256, 256)]
    [InlineData(2, 170, 192)]
    public void Cell_sizes_in_picture_pixels_are_whole_and_not_lost_to_rounding(int mode, int cw, int ch)
    {
        var m = TestBoards.Measures(mode);
        Assert.Equal((cw, ch), (m.Cw, m.Ch));
        Assert.Equal((72, 72), (m.Tw, m.Th));
    }

    [Fact]
    public void Floor_of_a_product_that_should_be_whole_keeps_the_pixel()
    {
        // 92.16 x (1024 / 92.16) / 4 in single precision lies just below 256.
        var bw = 1024f / 92.16f;
        Assert.Equal(256, PuzzleLayout.FloorPixels(92.16f * bw / 4));
        // The tolerance must stay small: 255.9 is still cut down to 255, not rounded to the
        // nearest pixel.
        Assert.Equal(255, PuzzleLayout.FloorPixels(255.9));
    }
}
