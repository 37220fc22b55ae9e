using System.Numerics;

namespace Nubiro.HostGame.Puzzle;

/// <summary>What a released piece does.</summary>
public enum DropOutcome { Snap, Box, Hover }

/// <summary>Where a released piece goes: its cell (within half a cell), the box (left of the board), or back after hovering.</summary>
public static class DropRules
{
    public const float HoverSeconds = 0.75f;
    public const float FlyBackSeconds = 0.45f;
    public const float BoxTop = 4.5f;
    public const float BoxLeft = -9f;
    /// <summary>The bottom edge matches the top one, so a piece let go below the screen is not lost.</summary>
    public const float BoxBottom = -4.5f;

    public static DropOutcome Classify(Vector2 piece, Vector2 boardCenter, Vector2 extents, Vector2 cellCentre, float cellWidth, float cellHeight)
    {
        var d = piece - boardCenter;
        if (MathF.Abs(d.X) <= extents.X && MathF.Abs(d.Y) <= extents.Y)
        {
            var atPlace = MathF.Abs(cellCentre.X - piece.X) < cellWidth * 0.5f && MathF.Abs(cellCentre.Y - piece.Y) < cellHeight * 0.5f;
            return atPlace ? DropOutcome.Snap : DropOutcome.Hover;
        }
        // Left of the board, at any height.
        if (MathF.Abs(d.X) > extents.X && d.X < extents.X) return DropOutcome.Box;
        return DropOutcome.Hover;
    }

    /// <summary>A piece put down in the box is kept from the top, bottom and left edges of the screen.</summary>
    public static Vector2 ClampToBox(Vector2 p) => new(MathF.Max(p.X, BoxLeft), Math.Clamp(p.Y, BoxBottom, BoxTop));
}
