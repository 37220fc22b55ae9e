using System.Numerics;
using Nubiro.HostGame.Puzzle;

namespace Nubiro.HostGame.Tests;

internal static class TestBoards
{
    /// <summary>The measures of the scene's board: a 1024x768 picture at 92.16 px per unit, masks of 3.90625 units.</summary>
    public static PuzzleLayout.Measures Measures(int mode)
    {
        var bw = 1024f / 92.16f;
        var bh = 768f / 92.16f;
        return new PuzzleLayout.Measures(PuzzleLayout.CutForMode(mode), bw, bh, 92.16f, 1024, 768, 3.90625f, 3.90625f,
            new Vector2(2.3f, 0), new Vector2(bw / 2, bh / 2));
    }
}
