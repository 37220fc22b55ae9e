/*
 * Compares text measured from the font files, without a window, with what raylib reads and what
 * the app's window draws. One test checks raylib's whole-pixel advances against the advances in
 * the files. The other runs the app on its text probe scene, lays out the same probe lines
 * headlessly and compares the outer ink edges in the screenshot with the predicted ones. Both take
 * their code points from the probe lines, so a new probe line widens both checks.
 */
using System.Globalization;
using System.Text;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.Gallery;
using Raylib_cs;
using Xunit.Abstractions;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The headless figures against the window's: raylib reads the same font files (its atlas advances are whole
/// pixels of the atlas size), and the window draws each glyph's ink where the headless layout says.
/// </summary>
public class TextMetricsTests(DesktopProcess app, ITestOutputHelper output) : IClassFixture<DesktopProcess>
{
    private static string FontsFolder => Path.Combine(Repository.Root, "resources", "Fonts");

    /// <summary>raylib's advances (atlas pixels) of the code points at the atlas size, read from a font file without a window.</summary>
    private static unsafe Dictionary<int, int> RaylibAdvances(string file, int[] codepoints)
    {
        var bytes = File.ReadAllBytes(file);
        var result = new Dictionary<int, int>();
        // raylib gets raw pointers, so both arrays stay pinned until the glyphs have been read and
        // freed.
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, FontLibrary.AtlasSize, cps, codepoints.Length, FontType.Default);
            Assert.True(glyphs != null, "raylib could not read " + file);
            // Keyed by the code point raylib reports for the glyph, not by its place in the
            // request.
            for (var i = 0; i < codepoints.Length; i++) result[glyphs[i].Value] = glyphs[i].AdvanceX;
            // The glyph array is native memory the garbage collector doesn't know; the count must
            // be the one it was loaded with.
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return result;
    }

    /// <summary>
    /// Counts by rune, so a surrogate pair is one code point.
    /// </summary>
    private static int[] ProbeCodepoints() =>
        [.. TextProbe.Lines.SelectMany(l => l.Text.EnumerateRunes().Select(r => r.Value)).Distinct().Order()];

    [Fact]
    public void Raylib_and_the_headless_measurer_read_the_same_advances_from_the_font_files()
    {
        using var m = FontFileMeasurer.FromFolder(FontsFolder);
        var cps = ProbeCodepoints();
        foreach (var (face, file) in new[] { (m.Regular, FontFileMeasurer.RegularFileName), (m.Bold, FontFileMeasurer.BoldFileName) })
        {
            var ray = RaylibAdvances(Path.Combine(FontsFolder, file), cps);
            // raylib sizes the atlas by ascent - descent and cuts each advance to whole atlas pixels.
            var atlasPerUnit = FontLibrary.AtlasSize / (float)(face.Ascender - face.Descender);
            foreach (var cp in cps)
            {
                // A probe character the font lacks has no advance and throws here, so each one
                // must be in both faces.
                var exact = face.AdvanceUnits(cp)!.Value * atlasPerUnit;
                // With an exact advance of 20.70, only 20 passes: 19 is not above 19.70 and 21 is
                // over 20.71. The 0.01 absorbs float error when the exact advance is a whole
                // number.
                Assert.True(ray[cp] <= exact + 0.01f && ray[cp] > exact - 1, $"{file} U+{cp:X4}: raylib {ray[cp]}, font file {exact:0.00} atlas pixels");
            }
        }
    }

    [SkippableFact]
    public void The_window_draws_text_where_the_headless_layout_measured_it()
    {
        app.RequireDisplay();
        var file = Path.Combine(app.OutputDir, "textprobe.png");
        var r = app.Run("--scene", "textprobe", "--screenshot", file, "--frames", "3");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.True(File.Exists(file), "no image written: " + file);
        var img = Nubiro.Engine.Rendering.Texture2D.LoadPng(File.ReadAllBytes(file), file)!;
        File.Copy(file, Path.Combine(AppContext.BaseDirectory, "textprobe.png"), overwrite: true);

        using var m = FontFileMeasurer.FromFolder(FontsFolder);
        var layout = new TextLayout();
        var cps = ProbeCodepoints();
        var rayRegular = RaylibAdvances(Path.Combine(FontsFolder, FontFileMeasurer.RegularFileName), cps);
        var rayBold = RaylibAdvances(Path.Combine(FontsFolder, FontFileMeasurer.BoldFileName), cps);
        var table = new StringBuilder("text | size | headless width | old window width (atlas advances, no kerning) | old made-up width | ink left/right predicted | ink left/right drawn\n");
        for (var i = 0; i < TextProbe.Lines.Length; i++)
        {
            var (text, size, style) = TextProbe.Lines[i];
            var l = TextProbe.Lay(layout, i, m);
            var face = m.Face(style);
            var scale = face.Scale(size);
            // Predicted ink: the first glyph's left edge and the last glyph's right edge.
            var first = l.Characters.First(c => !c.IsWhiteSpace);
            var last = l.Characters.Last(c => !c.IsWhiteSpace);
            // The pen position isn't where ink starts: an ink offset of 100 units at scale 0.02
            // moves the edge 2 pixels right.
            var inkLeft = TextProbe.Left + first.Box.X + face.InkUnits(first.Codepoint)!.Value.Left * scale;
            var lastInk = face.InkUnits(last.Codepoint)!.Value;
            var inkRight = TextProbe.Left + last.Box.X + (lastInk.Left + lastInk.Width) * scale;
            // Drawn ink: the outermost lit columns within the line's band.
            var top = (int)TextProbe.TopOf(i);
            var bottom = (int)(TextProbe.TopOf(i) + m.GetLineHeight(size));
            int drawnLeft = int.MaxValue, drawnRight = -1;
            for (var y = top; y < bottom; y++)
                for (var x = 0; x < img.Width; x++)
                {
                    var p = img.GetPixel(x, y);
                    // Channels summing to less than 180 count as background, so faint antialiased
                    // edges are ignored: 60, 60, 60 is ink, 59, 60, 60 is not.
                    if (p.R8 + p.G8 + p.B8 < 3 * 60) continue;
                    drawnLeft = Math.Min(drawnLeft, x);
                    // The right edge is exclusive, as in the prediction: a last lit column 40
                    // gives 41.
                    drawnRight = Math.Max(drawnRight, x + 1);
                }
            // Must come before the edge checks, as an empty band leaves both starting values in
            // place.
            Assert.True(drawnRight > 0, $"line {i} drew nothing");
            var ray = (style & FontStyle.Bold) != 0 ? rayBold : rayRegular;
            var pixelHeightPerEm = (face.Ascender - face.Descender) / (float)face.UnitsPerEm;
            // Atlas pixels span ascent to descent while the size is per em: with a span of 1.2 em,
            // size 20 and a 48-pixel atlas, each advance is multiplied by 0.5. This width and the
            // next are only reported, never asserted.
            var oldWindow = text.EnumerateRunes().Sum(c => ray[c.Value]) * size * pixelHeightPerEm / FontLibrary.AtlasSize;
            var madeUp = text.Length * size * ((style & FontStyle.Bold) != 0 ? 0.55f : 0.5f);
            table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{text} | {size} | {l.ContentWidth:0.0} | {oldWindow:0.0} | {madeUp:0.0} | {inkLeft:0.0}/{inkRight:0.0} | {drawnLeft}/{drawnRight}"));
            Assert.True(Math.Abs(drawnLeft - inkLeft) <= 1.5f, $"line {i} \"{text}\": ink starts at {drawnLeft}, headless says {inkLeft:0.0}");
            Assert.True(Math.Abs(drawnRight - inkRight) <= 1.5f, $"line {i} \"{text}\": ink ends at {drawnRight}, headless says {inkRight:0.0}");
        }
        // Reached only when every line passed; a failed assertion above leaves no table.
        output.WriteLine(table.ToString());
        File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "text-metrics.txt"), table.ToString());
    }
}
