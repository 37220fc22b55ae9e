namespace Nubiro.Desktop.Tests;

/// <summary>A display large enough for a 1280x1024 or a portrait 720x1280 window to lie on it whole, so the pointer reaches all of it.</summary>
public sealed class LargeDisplayProcess() : DesktopProcess("2560x1600x24");

/// <summary>
/// The 6x4 puzzle solved with the mouse (xdotool) in the real window at 1280x1024 and in a portrait window: every
/// piece is taken where the window shows it in the box and dragged into its cell, until the board is whole. The
/// pictures at the start and at the end are kept under puzzle-shapes/ in the test output.
/// </summary>
public sealed class PuzzleWindowShapeSolveTests(LargeDisplayProcess desktop) : IClassFixture<LargeDisplayProcess>
{
    private const int PieceCount = 24;

    [SkippableTheory]
    [InlineData(1280, 1024)]
    [InlineData(720, 1280)]
    public void Every_piece_of_the_6x4_cut_is_dragged_into_its_cell(int width, int height)
    {
        desktop.RequireDisplay();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null)
        {
            if (DesktopProcess.IsCi) Assert.Fail("xdotool is not installed under CI: .ci/run should install it.");
            Skip.If(true, "xdotool is not installed: the puzzle in other window shapes is skipped.");
        }
        var keep = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "puzzle-shapes")).FullName;
        var work = Path.Combine(desktop.OutputDir, $"puzzle-{width}x{height}-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var app = new GameUnderTest(desktop, work, xdotool!, "--no-backend", "--scene-assembly", desktop.ShotScenesDll,
            "--scene", "shot-puzzle-2", "--size", $"{width}x{height}");
        app.WaitFor(s => s.Scene == "shot-puzzle-2" && s.Pieces.Count == PieceCount, TimeSpan.FromSeconds(40), $"the 6x4 puzzle with {PieceCount} pieces");
        app.FindWindow(TimeSpan.FromSeconds(10));
        var start = app.WaitSettled(s => s.Held is { Piece: -1, Returning: false }, TimeSpan.FromSeconds(30), "the puzzle's pieces at rest in the box");
        Assert.True(start.Ppu > 0, "the state file gives no pixels per unit");
        // Every piece where the pointer can take it: its middle inside the window.
        foreach (var p in start.Pieces.Values)
            Assert.True(p.X >= 0 && p.X < width && p.Y >= 0 && p.Y < height, $"piece {p.Index} lies at ({p.X:0}, {p.Y:0}) outside the {width}x{height} window");
        app.Screenshot(Path.Combine(keep, $"puzzle-6x4-{width}x{height}-start.png"));

        var attempts = new int[PieceCount];
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(3);
        while (true)
        {
            if (DateTime.UtcNow >= deadline) throw app.Failure("Time budget spent while placing pieces.");
            var s = app.Read();
            var loose = s.Pieces.Values.Where(p => !p.Placed).ToList();
            if (loose.Count == 0)
            {
                // Whole on the board, or already gone on to the celebration's end.
                Assert.True(s.Scene != "shot-puzzle-2" || s.Pieces.Count == PieceCount, $"the board is not whole:\n{app.Report()}");
                break;
            }
            if (s.Scene != "shot-puzzle-2") Assert.Fail($"Left the puzzle before it was solved.\n{app.Report()}");
            // Always the front-most loose one, so nothing lies over it.
            var piece = loose.OrderBy(p => p.Z).ThenByDescending(p => p.Index).First();
            attempts[piece.Index]++;
            Assert.True(attempts[piece.Index] <= 4, $"Piece {piece.Index} did not snap into its cell after 3 drags.\n{app.Report()}");
            // A held piece floats 1.5 units above the finger: the finger goes that far below the cell centre.
            var finger = (piece.CellX, piece.CellY + 1.5 * s.Ppu);
            Assert.True(finger.Item2 < height, $"the finger for piece {piece.Index}'s cell lies below the window at {finger}");
            app.Drag((piece.X, piece.Y), finger);
            app.WaitSettled(t => t.Held is { Piece: -1, Returning: false }, TimeSpan.FromSeconds(30),
                $"piece {piece.Index} placed or back at rest after drag {attempts[piece.Index]}");
        }
        app.Screenshot(Path.Combine(keep, $"puzzle-6x4-{width}x{height}-solved.png"));
        Assert.All(attempts, a => Assert.InRange(a, 1, 4));
    }
}
