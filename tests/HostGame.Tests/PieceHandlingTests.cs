/*
 * Plays the puzzle board through simulated pointer input and checks where a dropped piece ends up:
 * in its cell, hovering and flying back, or in the box left of the board. A test builds its own
 * HostWorld, opens a puzzle by mode number and usually lets DragPiece press, move and release.
 * Pointer calls are followed by Host.Step, because the board reacts to them while frames run, and
 * StepSeconds then lets hovers and tweens finish before the state is read. The checks read
 * PuzzleScript's own state, mainly _pickedPuzzle, occupied, howerTime and the piece transforms.
 * InBox defines what counts as lying in the box, for the fly-back test and the random run alike.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Input;
using Nubiro.Engine.World;
using Nubiro.HostGame.Puzzle;

namespace Nubiro.HostGame.Tests;

public class PieceHandlingTests
{
    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>Presses on a piece, drags so that the piece lands at <paramref name="target"/>, releases.</summary>
    internal static void DragPiece(HostWorld w, PuzzleScript board, int piece, Vector2 target)
    {
        // Read before the press, because the piece moves once it is held. The piece must be
        // unplaced, since a placed one cannot be picked.
        var start = XY(board._pieces[piece].Transform.Position);
        w.Pointer.Press(w.ToScreen(start));
        w.Host.Step();
        // Pieces in the box may overlap, so this makes sure the press took the wanted piece and
        // not one lying over it.
        Assert.Same(board._pieces[piece], board._pickedPuzzle);
        // The held piece floats 1.5 units above the finger.
        var finger = target + new Vector2(board.pieceDiff.X, board.pieceDiff.Y);
        // Moves in fifths of the way, one frame for each. At i = 5 the factor is 1, so the finger
        // ends exactly at the point that holds the piece over the target.
        for (var i = 1; i <= 5; i++)
        {
            w.Pointer.Move(w.ToScreen(Vector2.Lerp(start, finger, i / 5f)));
            w.Host.Step();
        }
        // Released only after the last move has had its frame, so the drop is judged at the target
        // and not one step short of it.
        w.Pointer.Release();
        w.Host.Step();
    }

    /// <summary>
    /// In the box means left of the board's edge, inside x &gt;= -9 and y from -4.5 to 4.5, and
    /// shrunk to 0.4. The outer limits are inclusive because a piece dropped further out comes to
    /// rest exactly on them.
    /// </summary>
    private static bool InBox(PuzzleScript b, GameObject p)
    {
        var pos = p.Transform.Position;
        // Extents is half the board's size, so centre minus extent is its left edge.
        var boardLeft = b.boardCenter.X - b._mainBound.Extents.X;
        return pos.X < boardLeft && pos.X >= -9f && pos.Y <= 4.5f && pos.Y >= -4.5f
            && MathF.Abs(p.Transform.LocalScale.X - 0.4f) < 1e-3f;
    }

    /// <summary>
    /// The offset is 0.45 of a cell on both axes at once, just under the half cell that still
    /// snaps; the next test shows 0.55 on a single axis missing.
    /// </summary>
    [Fact]
    public void A_piece_dropped_within_half_a_cell_snaps_into_its_cell()
    {
        using var w = new HostWorld();
        var board = w.OpenPuzzle(1);
        var c = board.puzzleCenters[0];
        DragPiece(w, board, 0, c + new Vector2(board._fBoardTileW * 0.45f, -board._fBoardTileH * 0.45f));
        var p = board._pieces[0];
        var props = p.GetComponent<IndexScript>()!;
        Assert.True(props.isPlaced);
        // The cell now holds the index of its piece, where an empty cell holds INT_NULL.
        Assert.Equal(0, board.occupied[0]);
        // Compared without tolerance: snapping sets the cell's centre itself, so the 0.45 offset
        // must be gone completely.
        Assert.Equal(c, XY(p.Transform.Position));
        // Its depth is in front of the board (it may have swapped depth with a piece it overlaps).
        Assert.True(p.Transform.Position.Z <= 1f);
        Assert.Equal(Vector3.One, p.Transform.LocalScale);
        Assert.Equal(props.baseRotation, p.Transform.LocalRotation);
        Assert.False(p.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.False(p.Transform.GetChild(2).GameObject.ActiveSelf);
        Assert.Null(board._pickedPuzzle);
        // Placing a piece also ends the tutorial and hides its hand.
        Assert.False(board.tutorialRun);
        Assert.False(board.Hand!.GameObject.ActiveSelf);

        // A placed piece cannot be picked again.
        w.Pointer.Press(w.ToScreen(c));
        w.Host.Step();
        Assert.Null(board._pickedPuzzle);
        w.Pointer.Release();
        w.Host.Step();
    }

    /// <summary>
    /// fx and fy are fractions of a cell away from the centre. The first two rows miss on one axis
    /// only, which is enough to refuse the snap.
    /// </summary>
    [Theory]
    [InlineData(0.55f, 0f)]
    [InlineData(0f, -0.55f)]
    [InlineData(0.7f, 0.7f)]
    public void A_piece_dropped_on_the_board_off_its_cell_hovers_then_flies_back(float fx, float fy)
    {
        using var w = new HostWorld();
        var board = w.OpenPuzzle(0);
        var origin = board._pieces[0].Transform.Position;
        var c = board.puzzleCenters[0];
        DragPiece(w, board, 0, c + new Vector2(board._fBoardTileW * fx, board._fBoardTileH * fy));
        var p = board._pieces[0];
        // The finger is up, yet the piece still counts as picked while it hovers.
        Assert.Same(p, board._pickedPuzzle);
        var dropped = p.Transform.Position;
        w.Host.StepSeconds(0.6);
        Assert.Equal(dropped, p.Transform.Position); // still hovering where it was let go
        // That makes 1.3 s since the drop, enough for the rest of the hover and the whole flight
        // home.
        w.Host.StepSeconds(0.2 + 0.5);
        Assert.Null(board._pickedPuzzle);
        Assert.False(board.bReturning);
        Assert.True(Vector3.Distance(origin, p.Transform.Position) < 1e-3f, $"{p.Transform.Position} != {origin}");
        Assert.True(InBox(board, p));
        // A refused drop must leave the cell free for a later try.
        Assert.Equal(PuzzleScript.INT_NULL, board.occupied[0]);
    }

    [Fact]
    public void A_touch_during_the_hover_takes_the_piece_back_into_the_hand()
    {
        using var w = new HostWorld();
        var board = w.OpenPuzzle(0);
        var c = board.puzzleCenters[0];
        DragPiece(w, board, 0, c + new Vector2(board._fBoardTileW * 0.8f, 0));
        // Well inside the hover, which the test above shows still running after 0.6 s.
        w.Host.StepSeconds(0.3);
        w.Pointer.Press(w.ToScreen(c));
        w.Host.Step();
        // howerTime is -1 when no hover is running, so the new touch has cancelled the countdown.
        Assert.Equal(-1f, board.howerTime);
        // Longer than the 1.3 s in which an undisturbed hover and flight are over, so a countdown
        // left running would show here.
        w.Host.StepSeconds(1.5);
        Assert.Same(board._pieces[0], board._pickedPuzzle); // still held, no fly-back
        w.Pointer.Release();
        w.Host.StepSeconds(1.5);
        Assert.Null(board._pickedPuzzle);
    }

    /// <summary>
    /// x and y are the drop point, ex and ey the resting place. Each axis is limited on its own:
    /// (-12, 7) comes to rest at (-9, 4.5), while (-5, -1) is within the limits and stays.
    /// </summary>
    [Theory]
    [InlineData(-6f, 6f, -6f, 4.5f)]
    [InlineData(-12f, 0f, -9f, 0f)]
    [InlineData(-12f, 7f, -9f, 4.5f)]
    [InlineData(-5f, -1f, -5f, -1f)]
    [InlineData(-6f, -20f, -6f, -4.5f)]
    public void A_piece_dropped_left_of_the_board_stays_in_the_box_kept_on_screen(float x, float y, float ex, float ey)
    {
        using var w = new HostWorld();
        var board = w.OpenPuzzle(2);
        var p = board._pieces[3];
        // Taken before the drag, so the depth check at the end still accepts the starting depth if
        // a swap has given the piece another one.
        var baseZ = p.GetComponent<IndexScript>()!.baseZPos;
        DragPiece(w, board, 3, new Vector2(x, y));
        w.Host.StepSeconds(0.3);
        var pos = p.Transform.Position;
        Assert.Equal(ex, pos.X, 3);
        Assert.Equal(ey, pos.Y, 3);
        Assert.Equal(0.4f, p.Transform.LocalScale.X, 3);
        Assert.Null(board._pickedPuzzle);
        Assert.False(board._tweenLock);
        // Depth stays among the box depths (possibly swapped with an overlapped piece).
        Assert.Contains(pos.Z, board._pieces.Select(o => o.GetComponent<IndexScript>()!.baseZPos).Append(baseZ));
    }

    /// <summary>
    /// Only the left side serves as box. A drop at x = 8.5 starts the hover, and 1.3 s later the
    /// piece is back where it was dealt.
    /// </summary>
    [Fact]
    public void Right_of_the_board_and_below_it_hovers_and_flies_back()
    {
        using var w = new HostWorld();
        var board = w.OpenPuzzle(1);
        var origin = board._pieces[2].Transform.Position;
        DragPiece(w, board, 2, new Vector2(8.5f, 0));
        Assert.True(board.howerTime > 0);
        w.Host.StepSeconds(1.3);
        Assert.True(Vector3.Distance(origin, board._pieces[2].Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_last_piece_ends_the_game_and_returns_to_the_menu_once()
    {
        using var w = new HostWorld();
        var board = w.OpenPuzzle(0);
        for (var j = 0; j < board._pieces.Length; j++)
        {
            // The end timer rests at -1 while a piece is missing. It is checked before each drag,
            // so an end that starts too early fails here.
            Assert.Equal(-1f, board._fTimer);
            DragPiece(w, board, j, board.puzzleCenters[j]);
            w.Host.StepSeconds(0.3);
        }
        Assert.True(board.isPuzzleComplete());
        Assert.True(board._fTimer >= 0);
        Assert.NotNull(board.LastCelebration);
        Assert.True(w.Host.RunUntil(() => w.LoadedScenes.Contains(HostGameScenes.Menu), maxFrames: 60 * 30));
        // Two more seconds give a repeated request time to load the menu again, which the count
        // below would show.
        w.Host.StepSeconds(2);
        Assert.Equal(1, w.LoadedScenes.Count(s => s == HostGameScenes.Menu));
    }

    [Fact]
    public void Escape_returns_to_the_menu_at_any_time()
    {
        using var w = new HostWorld();
        w.OpenPuzzle(2);
        w.Pointer.Key(KeyCode.Escape);
        w.Host.Step(2);
        Assert.Equal(HostGameScenes.Menu, SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Touching_a_balloon_picks_no_piece_and_skips_the_frame()
    {
        using var w = new HostWorld();
        var board = w.OpenPuzzle(0);
        var p0 = board._pieces[0].Transform.Position;
        var blocker = new GameObject("Ballon_3");
        // Same x and y as the piece but at depth -9.5. Smaller z is nearer the viewer, so the
        // press meets the balloon first.
        blocker.Transform.Position = new Vector3(p0.X, p0.Y, -9.5f);
        blocker.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        w.Host.Step();
        // Read after the balloon has had a frame of its own, so only the frame of the press lies
        // between the two readings.
        var timer = board._timer;
        w.Pointer.Press(w.ToScreen(XY(p0)));
        w.Host.Step();
        Assert.Null(board._pickedPuzzle);
        Assert.Equal(timer, board._timer); // the tutorial timer did not run this frame
        w.Pointer.Release();
        w.Host.Step();
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(2, 4)]
    public void No_input_sequence_leaves_a_piece_stuck_or_lost(int mode, int seed)
    {
        using var w = new HostWorld(seed: seed);
        var board = w.OpenPuzzle(mode);
        // Seeded like the world, so a failing row can be run again with the same choices.
        var r = new Random(seed);
        var width = 1280f;
        var height = 720f;
        // Covers the window and 30 % beyond it on every side: x from -384 to 1664 and y from -216
        // to 936.
        Vector2 RandomPoint() => new((float)r.NextDouble() * width * 1.6f - width * 0.3f, (float)r.NextDouble() * height * 1.6f - height * 0.3f);
        Vector2 PiecePoint() => w.ToScreen(XY(board._pieces[r.Next(board._pieces.Length)].Transform.Position));
        for (var step = 0; step < 1500; step++)
        {
            // Draws 0 to 8; 7 and 8 fall to the default, where only time passes, so hovers and
            // flights also run undisturbed.
            switch (r.Next(9))
            {
                case 0: w.Pointer.Press(PiecePoint()); break;
                case 1: w.Pointer.Press(PiecePoint()).Release(); break;       // a tap inside one frame
                case 2: w.Pointer.Move(RandomPoint()); break;                  // drags anywhere, off the window too
                case 3: w.Pointer.Release(); break;
                case 4: w.Pointer.Press(RandomPoint()); break;                 // a second finger: another press while held
                // Aims 1.5 units under a random cell's centre because a held piece floats that far
                // above the finger. The cell and the pressed piece are drawn separately, so both
                // fitting and wrong cells occur.
                case 5:
                    var j = r.Next(board._pieces.Length);
                    w.Pointer.Press(PiecePoint()).Move(w.ToScreen(board.puzzleCenters[j] + new Vector2(0, -1.5f)));
                    break;
                // A point around the box, x from -7 to -4 and y from -6 to 6, which goes past the
                // 4.5 limit at both ends.
                case 6: w.Pointer.Move(w.ToScreen(new Vector2(-7f + (float)r.NextDouble() * 3, (float)r.NextDouble() * 12 - 6))); break;
                default: break;
            }
            w.Host.Step(1 + r.Next(3));
            // The solved board has asked for the menu; stopping here keeps the board's objects
            // available for the checks below.
            if (board._menuRequestedForTests) break;
        }
        w.Pointer.Release();
        // Enough for a hover that starts at this release and the flight after it, so the board
        // must be at rest.
        w.Host.StepSeconds(2.5);
        Assert.Null(board._pickedPuzzle);
        Assert.False(board.bReturning);
        for (var j = 0; j < board._pieces.Length; j++)
        {
            var p = board._pieces[j];
            var props = p.GetComponent<IndexScript>()!;
            // A placed piece must lie on the centre of the cell with its own index, not merely on
            // some cell.
            if (props.isPlaced)
                Assert.True(Vector2.Distance(board.puzzleCenters[props.pieceIdx], XY(p.Transform.Position)) < 1e-4f);
            else
                Assert.True(InBox(board, p), $"piece {j} at {p.Transform.Position} scale {p.Transform.LocalScale.X} is neither placed nor in the box");
        }
    }
}
