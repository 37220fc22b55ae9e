using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>
/// The app's own icon for the desktop's menus and launchers (the Debian package puts it under
/// /usr/share/icons/hicolor): one big jigsaw piece, knobs up and right, notches left and below, with a little
/// picture on it (sky, sun and a hill, as on the game's puzzles), so a child knows it for the puzzle game at a
/// glance. Drawn on a 256-unit canvas and scaled to each size, written to tools/package/icons/hicolor/.
/// </summary>
internal static class AppIcon
{
    private const float Units = 256;
    public static readonly int[] Sizes = [256, 128, 64, 48, 32];

    /// <summary>Writes nubiro.png at every size into the hicolor folders under <paramref name="iconsRoot"/>; returns the files.</summary>
    public static List<string> Generate(string iconsRoot)
    {
        var files = new List<string>();
        foreach (var size in Sizes)
        {
            var file = Path.Combine(iconsRoot, "hicolor", $"{size}x{size}", "apps", "nubiro.png");
            Png(file, size, size, c =>
            {
                c.Scale(size / Units);
                Piece(c);
            });
            files.Add(file);
        }
        return files;
    }

    private static void Piece(SKCanvas c)
    {
        c.Save();
        c.RotateDegrees(-8, Units / 2, Units / 2);
        float x = 42, y = 86, s = 128, knob = 28;
        var body = RoundRect(x, y, s, s, 14);
        var piece = Union(body, Circle(x + s / 2, y - knob * 0.55f, knob), Circle(x + s + knob * 0.55f, y + s / 2, knob));
        piece = piece.Op(Circle(x + knob * 0.45f, y + s / 2, knob), SKPathOp.Difference) ?? piece;
        piece = piece.Op(Circle(x + s / 2, y + s - knob * 0.45f, knob), SKPathOp.Difference) ?? piece;

        using var shadow = Fill(new SKColor(0, 0, 0, 60));
        c.Save();
        c.Translate(6, 8);
        c.DrawPath(piece, shadow);
        c.Restore();

        // The picture on the piece: a sky, the sun, a green hill, all inside the piece's outline.
        c.Save();
        c.ClipPath(piece, SKClipOperation.Intersect, true);
        using var sky = Linear(new SKPoint(0, y - 2 * knob), new SKPoint(0, y + s), C("#8FD8FF"), C("#3BA7F0"));
        c.DrawRect(new SKRect(x - 10, y - 2 * knob, x + s + 2 * knob, y + s + 10), sky);
        Sun(c, x + s * 0.66f, y + s * 0.30f, 22, face: false);
        using var hill = Linear(new SKPoint(0, y + s * 0.58f), new SKPoint(0, y + s), C("#8EE05E"), C("#3FA34D"));
        c.DrawOval(new SKRect(x - 30, y + s * 0.58f, x + s + 50, y + s * 1.5f), hill);
        using var shine = Fill(new SKColor(255, 255, 255, 50));
        c.DrawOval(new SKRect(x + 8, y - knob, x + s - 8, y + s * 0.25f), shine);
        c.Restore();

        using var outline = Stroke(C("#0D4F8C"), 8);
        c.DrawPath(piece, outline);
        c.Restore();
    }
}
