/*
 * Checks that the puzzle fits narrow windows, by projecting pieces and cells through the world's
 * camera into pixels, and that it can be played there with the pointer alone. Rows supplies the
 * cuts and window sizes, and Outside gathers every misplaced piece or cell so that one failure
 * reports them all. The window size is static state shared with other tests, so each test sets it
 * before opening the puzzle and puts 1280x720 back in a finally block.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.World;
using Nubiro.HostGame.Puzzle;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// The puzzle in windows of 5:4 and narrower (1280x1024, squares, portrait) and those just wider than 5:4 (1280x1000): every piece in the box and every cell
/// of the board lie inside the window, also after a resize mid-puzzle, and a child can finish the puzzle there.
/// </summary>
public class SquareAndPortraitWindowTests
{
    /// <summary>
    /// Width over height decides the case: 1280/1024 is exactly 1.25 and 1200/1000 is 1.2, while
    /// 1280/1000 (1.28) and 1300/1024 (about 1.27) fall just above the limit.
    /// </summary>
    private static readonly (int W, int H)[] Windows = [(1280, 1024), (1200, 1000), (1024, 1024), (720, 1280), (600, 800), (1280, 1000), (1300, 1024)];
    private static readonly int[] Cuts = [0, 1, 2];

    /// <summary>Rows: cut, window, and the window the puzzle was opened in (0 x 0: opened in that window).</summary>
    public static TheoryData<int, int, int, int, int> Rows()
    {
        // Three cuts with seven windows and one resize each give 3 x 8 = 24 rows.
        var d = new TheoryData<int, int, int, int, int>();
        foreach (var mode in Cuts)
        {
            foreach (var (w, h) in Windows) d.Add(mode, w, h, 0, 0);
            d.Add(mode, 1280, 1024, 1280, 720);
        }
        return d;
    }

    /// <summary>
    /// Reads the current window size at each call, so it stays right after a resize; half a pixel
    /// of slack absorbs rounding in the projection.
    /// </summary>
    private static bool Inside(Vector2 p) => p.X >= -0.5f && p.Y >= -0.5f && p.X <= Screen.Width + 0.5f && p.Y <= Screen.Height + 0.5f;

    /// <summary>Screen corners of a world rectangle.</summary>
    private static (Vector2 Lo, Vector2 Hi) OnScreen(Camera2D cam, Vector2 min, Vector2 max)
    {
        var a = cam.WorldToScreenPoint(new Vector3(min, 0));
        var b = cam.WorldToScreenPoint(new Vector3(max, 0));
        // Sorted per axis, so Lo and Hi hold even if the projection flips an axis.
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static List<string> Outside(HostWorld w, PuzzleScript board)
    {
        var cam = w.Camera;
        var faults = new List<string>();
        foreach (var p in board._pieces)
        {
            // Measures the drawn bounds of the piece's second child, not the piece's position, so
            // a picture that sticks out is noticed.
            var b = p.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!.Bounds;
            var (lo, hi) = OnScreen(cam, new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
            if (!Inside(lo) || !Inside(hi)) faults.Add($"piece {p.Name} at x {lo.X:0}..{hi.X:0} y {lo.Y:0}..{hi.Y:0}");
        }
        // puzzleCenters holds middles, so a cell runs half a tile each way: a tile 2 wide centred
        // at 5 covers 4 to 6.
        var half = new Vector2(board._fBoardTileW, board._fBoardTileH) / 2;
        for (var j = 0; j < board.puzzleCenters.Length; j++)
        {
            var c = board.puzzleCenters[j];
            var (lo, hi) = OnScreen(cam, c - half, c + half);
            if (!Inside(lo) || !Inside(hi)) faults.Add($"cell {j} at x {lo.X:0}..{hi.X:0} y {lo.Y:0}..{hi.Y:0}");
        }
        return faults;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_piece_and_every_cell_lie_inside_the_window(int mode, int width, int height, int fromWidth, int fromHeight)
    {
        using var w = new HostWorld();
        try
        {
            var resized = fromWidth > 0;
            Screen.SetSize(resized ? fromWidth : width, resized ? fromHeight : height);
            var board = w.OpenPuzzle(mode, 3);
            if (resized)
            {
                // Under way: one piece lies in its cell, the rest wait in the box.
                PieceHandlingTests.DragPiece(w, board, 0, board.puzzleCenters[0]);
                w.Host.StepSeconds(0.3);
                // Guards the setup: without a placed piece the row would not test a puzzle under
                // way.
                Assert.True(board._pieces[0].GetComponent<IndexScript>()!.isPlaced);
                Screen.SetSize(width, height);
                // The board gets frames to react to the new size before it is measured.
                w.Host.Step(2);
            }
            var faults = Outside(w, board);
            Assert.True(faults.Count == 0, $"cut {mode} at {width}x{height}: " + string.Join("; ", faults));
        }
        finally { Screen.SetSize(1280, 720); }
    }

    [Fact]
    public void A_child_finishes_the_puzzle_at_1280x1024_by_dragging_each_piece_from_where_it_is_seen()
    {
        using var w = new HostWorld();
        try
        {
            Screen.SetSize(1280, 1024);
            var board = w.OpenPuzzle(2, 3);
            var cam = w.Camera;
            // Every turn must place one piece, so the number of pieces bounds the loop and a stuck
            // puzzle cannot run forever.
            for (var turn = 0; turn < board._pieces.Length && !board.isPuzzleComplete(); turn++)
            {
                var next = board._pieces.First(p => !p.GetComponent<IndexScript>()!.isPlaced);
                var start = new Vector2(next.Transform.Position.X, next.Transform.Position.Y);
                var press = cam.WorldToScreenPoint(new Vector3(start, 0));
                Assert.True(Inside(press), $"{next.Name} lies at {press} outside the window");
                w.Pointer.Press(press);
                w.Host.Step();
                // The finger takes whichever piece lies on top there.
                var held = board._pickedPuzzle;
                // Pieces may overlap in the box, so the one held can differ from next; all that
                // follows uses held.
                Assert.NotNull(held);
                var props = held.GetComponent<IndexScript>()!;
                Assert.False(props.isPlaced);
                // The finger aims at the cell's centre shifted by pieceDiff, read after the press:
                // centre (3, 1) and offset (0.5, 0) give (3.5, 1).
                var finger = board.puzzleCenters[props.pieceIdx] + new Vector2(board.pieceDiff.X, board.pieceDiff.Y);
                // Moves in fifths, 0.2 up to exactly 1.0, with a frame after each so that the
                // board follows the drag.
                for (var i = 1; i <= 5; i++)
                {
                    var at = cam.WorldToScreenPoint(new Vector3(Vector2.Lerp(start, finger, i / 5f), 0));
                    Assert.True(Inside(at), $"dragging {held.Name} takes the finger outside the window at {at}");
                    w.Pointer.Move(at);
                    w.Host.Step();
                }
                w.Pointer.Release();
                w.Host.Step();
                // Required one frame after the release, before the pause that lets the piece
                // settle.
                Assert.True(props.isPlaced, $"{held.Name} did not snap into its cell");
                w.Host.StepSeconds(0.3);
            }
            Assert.True(board.isPuzzleComplete());
            Assert.True(board._fTimer >= 0);
        }
        finally { Screen.SetSize(1280, 720); }
    }
}
