/*
 * Makes one MP4 for each pair of language and shape, twelve in all. Generate loads the splash
 * pictures and the font, has Jingle mix one chime for all videos, lets DrawFrame paint each frame
 * into a PNG in a temporary folder, and has Encode join frames and chime. A few frames are kept
 * for a contact sheet written at the end. The tools sox and ffmpeg are started through Run, which
 * throws on failure, and the temporary folder is deleted either way.
 */
using System.Diagnostics;
using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>
/// The splash video the local backend serves, one per language and orientation: the kit's night sky, the smiling
/// star rising and twinkling with sparkles, the title and a short line in the language, two seconds at 24 frames a
/// second, with a chime made by sox. Frames are drawn here from the kit's own splash pictures, then ffmpeg encodes
/// them (H.264 and AAC, bit-exact, one thread, so every run writes the same bytes).
/// </summary>
internal static class SplashVideo
{
    public const int Fps = 24;
    /// <summary>
    /// 48 frames at 24 a second make 2 s, and both the chime's trim and the video's length are
    /// computed from these two. The moments in DrawFrame and Jingle are fixed seconds, so a shorter
    /// video would cut them off.
    /// </summary>
    public const int Frames = 48;
    public const int AudioRate = 44100;

    /// <summary>The line under the title, by the backend's language codes.</summary>
    public static readonly (string Language, string Line)[] Lines =
    [
        ("da", "Leg og lær!"),
        ("en", "Play and learn!"),
        ("es", "¡Juega y aprende!"),
        ("nl", "Speel en leer!"),
        ("no", "Lek og lær!"),
        ("sv", "Lek och lär!"),
    ];

    /// <summary>
    /// The name goes into the file name, and "landscape" also selects the frames for the contact
    /// sheet. Sides must be even, because the yuv420p format stores colour at half the width and
    /// height.
    /// </summary>
    private static readonly (string Name, int W, int H)[] Shapes = [("landscape", 960, 540), ("portrait", 540, 960)];

    /// <summary>
    /// Returns the paths of the videos in the order they were made. Splash must have written its
    /// two pictures before, otherwise the loading below throws.
    /// </summary>
    public static List<string> Generate(string resourcesRoot, string mediaRoot, string sheetFile)
    {
        var sky = SKBitmap.Decode(Path.Combine(resourcesRoot, "Nubiro", "Images", "Splash", "splash_sky.png")) ?? throw new FileNotFoundException("splash_sky.png");
        var star = SKBitmap.Decode(Path.Combine(resourcesRoot, "Nubiro", "Images", "Splash", "splash_star.png")) ?? throw new FileNotFoundException("splash_star.png");
        using var bold = SKTypeface.FromFile(Path.Combine(resourcesRoot, "Fonts", "DejaVuSans-Bold.ttf")) ?? throw new FileNotFoundException("DejaVuSans-Bold.ttf");
        // Gets a fresh name on each run, so two runs do not mix their frames.
        var work = Directory.CreateTempSubdirectory("nubiro-splash-");
        var written = new List<string>();
        var sheet = new List<SKBitmap>();
        try
        {
            var jingle = Path.Combine(work.FullName, "jingle.wav");
            Jingle(work.FullName, jingle);
            foreach (var (language, line) in Lines)
            foreach (var (shape, w, h) in Shapes)
            {
                var frames = Path.Combine(work.FullName, language + "-" + shape);
                Directory.CreateDirectory(frames);
                for (var i = 0; i < Frames; i++)
                {
                    using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
                    // The inner block closes the canvas before the bitmap is read, so all drawing
                    // has reached the pixels.
                    using (var c = new SKCanvas(bmp)) DrawFrame(c, w, h, i / (float)Fps, sky, star, bold, line);
                    using (var img = SKImage.FromBitmap(bmp))
                    using (var data = img.Encode(SKEncodedImageFormat.Png, 100))
                    using (var fs = File.Create(Path.Combine(frames, $"{i:D3}.png"))) data.SaveTo(fs);
                    // The "or" belongs to each pattern, so this reads as landscape, and one of
                    // three frames, and one of two languages: six pictures in all. Each is copied
                    // because bmp is disposed at the end of the turn; the copies belong to sheet
                    // and are freed in the finally block.
                    if (shape == "landscape" && i is 6 or 20 or 47 && language is "en" or "sv") sheet.Add(bmp.Copy());
                }
                var target = Path.Combine(mediaRoot, "splash", language, "splash-" + shape + ".mp4");
                Encode(frames, jingle, target);
                written.Add(target);
                Console.WriteLine("splash video " + Path.GetRelativePath(mediaRoot, target) + " " + new FileInfo(target).Length + " bytes");
            }
            WriteSheet(sheet, sheetFile);
        }
        finally
        {
            foreach (var b in sheet) b.Dispose();
            sky.Dispose();
            star.Dispose();
            work.Delete(recursive: true);
        }
        return written;
    }

    // ---------------------------------------------------------------- drawing

    private static float Clamp01(float t) => Math.Clamp(t, 0f, 1f);
    /// <summary>
    /// Runs from 0 to 1 but overshoots to about 1.1 near t = 0.58 before it settles, which gives
    /// the star and the title their bounce. Input outside 0 to 1 is clamped.
    /// </summary>
    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        t = Clamp01(t);
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    }
    /// <summary>
    /// Fast at first and slow at the end: half of the time gives 0.875 of the way.
    /// </summary>
    private static float EaseOutCubic(float t) => 1 - MathF.Pow(1 - Clamp01(t), 3);

    /// <summary>One frame at <paramref name="t"/> seconds.</summary>
    internal static void DrawFrame(SKCanvas c, int w, int h, float t, SKBitmap sky, SKBitmap star, SKTypeface bold, string line)
    {
        // The sky covers the frame, cut to its shape from the middle.
        var scale = Math.Max(w / (float)sky.Width, h / (float)sky.Height);
        // The larger ratio leaves no gap. For 540 x 960 and a sky of 640 x 360 it is 960 / 360 =
        // 2.67, so the sky becomes 1707 px wide and is cut equally left and right. It is lined up
        // with the bottom edge, which keeps the hills in view.
        var sw = sky.Width * scale;
        var sh = sky.Height * scale;
        using (var paint = new SKPaint { IsAntialias = true })
        using (var skyImage = SKImage.FromBitmap(sky))
            c.DrawImage(skyImage, SKRect.Create((w - sw) / 2, h - sh, sw, sh), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);

        var portrait = h > w;
        // The shorter side, 540 in both shapes, so star and text get the same scale in landscape
        // and portrait.
        var unit = Math.Min(w, h);
        var cx = w / 2f;
        // The star rises from below the frame to its place in 0.8 s, then breathes and turns a little.
        var restY = portrait ? h * 0.38f : h * 0.36f;
        var rise = EaseOutBack(t / 0.8f);
        // With rise 0 the centre is 0.3 units below the frame, more than half the star's size of
        // 0.46, so nothing shows yet; with rise 1 it is restY. In landscape that is from 702 to
        // 194.4, and the overshoot carries it about 51 px higher for a moment.
        var cy = h + unit * 0.3f + (restY - h - unit * 0.3f) * rise;
        // The sine starts at 0 when t passes 0.8, so the size does not jump. One breath takes 0.8
        // s and one swing of turn, below, 1.6 s.
        var pulse = t > 0.8f ? 1f + 0.06f * MathF.Sin((t - 0.8f) * MathF.PI * 2.5f) : 1f;
        var size = unit * 0.46f * pulse;
        var turn = t > 0.8f ? 6f * MathF.Sin((t - 0.8f) * MathF.PI * 1.25f) : 0f;

        // A ring of sparkles bursts from the star as it lands.
        if (t > 0.7f)
        {
            var age = t - 0.7f;
            for (var i = 0; i < 10; i++)
            {
                var a = i * MathF.PI * 2 / 10 + 0.3f;
                // Sparkles move outward from 0.18 to 0.5 units and arrive 1.1 s after the burst,
                // at 1.8 s.
                var d = unit * (0.18f + 0.32f * EaseOutCubic(age / 1.1f));
                // Stays full for the first 0.22 s, because 1.2 - age / 1.1 is still above 1, then
                // falls. In the last frame, at 1.958 s, it is down to 14.
                var alpha = (byte)(255 * Clamp01(1.2f - age / 1.1f));
                if (alpha == 0) continue;
                // Adding i shifts the sine for each sparkle, so they do not all swell at once.
                var r = unit * 0.025f * (1 + 0.4f * MathF.Sin(age * 12 + i));
                using var sparkle = Star(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d, r, 0.4f, 4, 0);
                using var p = Fill(WithAlpha(C(i % 2 == 0 ? "#FFF3B0" : "#FFFFFF"), alpha));
                c.DrawPath(sparkle, p);
            }
        }

        // Moves the origin to the star's middle so that it turns about its own centre. The Restore
        // below is needed because the title is placed in frame coordinates.
        c.Save();
        c.Translate(cx, cy);
        c.RotateDegrees(turn);
        using (var starImage = SKImage.FromBitmap(star))
        using (var paint = new SKPaint { IsAntialias = true })
            c.DrawImage(starImage, SKRect.Create(-size / 2, -size / 2, size, size), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        c.Restore();

        // The title grows in after the star, the line under it fades in last.
        var titleT = EaseOutBack((t - 0.6f) / 0.5f);
        // EaseOutBack clamps its input, so the title is absent until 0.6 s; it settles at 1.1 s.
        if (titleT > 0)
        {
            // The title keeps inside the frame even at the top of its grow-in's overshoot.
            var titleSize = Fit(bold, "Nubiro", unit * 0.2f, w * 0.72f);
            // Adds the star's half height at rest, 0.23 units, and then 0.75 of the letter size,
            // since this is the baseline and the letters stand above it.
            var titleY = restY + unit * 0.23f + titleSize * 0.75f;
            c.Save();
            c.Translate(cx, titleY);
            // Scales about the middle of the baseline set by Translate. The lower limit keeps the
            // matrix from shrinking to almost nothing.
            c.Scale(Math.Max(0.01f, titleT));
            Text(c, bold, "Nubiro", titleSize, 0, 0, 255, 255);
            c.Restore();
            // Fades in from 1.0 to 1.4 s: at 1.2 s the factor is 0.5 and the alpha 127.
            var lineAlpha = (byte)(255 * Clamp01((t - 1.0f) / 0.4f));
            if (lineAlpha > 0)
            {
                var lineSize = unit * 0.09f;
                // The distance from the title uses lineSize before Fit, so a longer sentence that
                // had to shrink keeps the same baseline as the others. The shadow gets 0.6 of the
                // alpha and fades along.
                Text(c, bold, line, Fit(bold, line, lineSize, w * 0.9f), cx, titleY + lineSize * 1.6f, lineAlpha, (byte)(lineAlpha * 0.6f), "#FFE45C");
            }
        }
    }

    private static float Fit(SKTypeface typeface, string text, float size, float width)
    {
        using var font = new SKFont(typeface, size);
        var measured = font.MeasureText(text);
        // Text width grows in step with the size, so one division is enough: 600 wide at size 100
        // with room for 300 gives 50. Text that already fits is never enlarged.
        return measured > width ? size * width / measured : size;
    }

    /// <summary>Centred text with a dark outline and a soft shadow, so it reads on the sky.</summary>
    private static void Text(SKCanvas c, SKTypeface typeface, string text, float size, float x, float baseline, byte alpha, byte shadowAlpha, string colour = "#FFFFFF")
    {
        using var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias };
        using var shadow = new SKPaint { IsAntialias = true, Color = WithAlpha(C("#120C3A"), shadowAlpha), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.06f) };
        using var edge = new SKPaint { IsAntialias = true, Color = WithAlpha(C("#2E2466"), alpha), Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.1f, StrokeJoin = SKStrokeJoin.Round };
        using var body = new SKPaint { IsAntialias = true, Color = WithAlpha(C(colour), alpha) };
        // The order matters: the shadow lies lowest and a little further down, then the outline,
        // then the letters, which cover the inner half of the stroke and leave 5 % of the size
        // visible around them.
        c.DrawText(text, x, baseline + size * 0.06f, SKTextAlign.Center, font, shadow);
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, edge);
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, body);
    }

    private static void WriteSheet(List<SKBitmap> frames, string file)
    {
        // The cell height is taken from the first frame, so an empty list has to stop here.
        if (frames.Count == 0) return;
        const int cell = 320, gap = 8;
        var cols = 3;
        // Rounds up, so 6 frames need 2 rows and a seventh would start a third.
        var rows = (frames.Count + cols - 1) / cols;
        // 320 x 540 / 960 = 180. All frames are expected to have the first one's shape, which
        // holds because Generate collects only landscape ones.
        var ch = cell * frames[0].Height / frames[0].Width;
        using var bmp = new SKBitmap(cols * (cell + gap) + gap, rows * (ch + gap) + gap);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(C("#303030"));
            for (var i = 0; i < frames.Count; i++)
            {
                using var img = SKImage.FromBitmap(frames[i]);
                // The remainder gives the column and the quotient the row: frame 4 goes to column
                // 1, row 1, at x = 8 + 328 = 336 and y = 8 + 188 = 196.
                c.DrawImage(img, SKRect.Create(gap + i % cols * (cell + gap), gap + i / cols * (ch + gap), cell, ch), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            }
        }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(file);
        data.SaveTo(fs);
    }

    // ---------------------------------------------------------------- sound and encoding

    /// <summary>
    /// The chime: a rising C major arpeggio of plucked notes as the star lands, a high sparkle over it, and a soft
    /// pad under the title, trimmed to the video's length and faded out; stereo 16-bit at 44.1 kHz.
    /// </summary>
    private static void Jingle(string work, string output)
    {
        var parts = new List<string>();
        // Makes one sound from nothing ("-n" means no input file), applies the effects and adds
        // the file to parts, the list the final mix reads.
        string Part(string name, params string[] effects)
        {
            var file = Path.Combine(work, name + ".wav");
            Sox(["-n", "-r", AudioRate.ToString(), "-c", "2", "-b", "16", file, .. effects]);
            parts.Add(file);
            return file;
        }
        var notes = new[] { ("C5", 0.55), ("E5", 0.70), ("G5", 0.85), ("C6", 1.00) };
        // The "pad" effect puts silence before the note and so sets when it starts. The time is
        // written in the invariant culture, since sox needs a decimal point.
        foreach (var (note, at) in notes)
            Part("note-" + note, "synth", "0.9", "pluck", note, "fade", "0", "0.9", "0.7", "gain", "-6", "pad", at.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Part("sparkle", "synth", "0.5", "sine", "2093", "sine", "3136", "tremolo", "18", "60", "fade", "q", "0.02", "0.5", "0.45", "gain", "-18", "pad", "0.75");
        Part("pad", "synth", "1.2", "triangle", "C4", "triangle", "G4", "fade", "h", "0.3", "1.2", "0.6", "gain", "-16", "pad", "0.8");
        Part("rise", "synth", "0.7", "sine", "300-900", "fade", "h", "0.1", "0.7", "0.3", "gain", "-22");
        // Mixes all parts, cuts the result to the 2 s of the video, fades out the last 0.3 s and
        // raises the peak to -3 dB. The trim comes before the fade so that the fade ends where the
        // video does.
        Sox(["-m", .. parts, "-r", AudioRate.ToString(), "-c", "2", "-b", "16", output, "trim", "0", ((double)Frames / Fps).ToString(System.Globalization.CultureInfo.InvariantCulture), "fade", "0", "0", "0.3", "gain", "-n", "-3"]);
    }

    /// <summary>
    /// The -R option makes the random numbers of sox, used for dither for example, the same on each
    /// run, which the repeatable video needs.
    /// </summary>
    private static void Sox(string[] args) => Run("sox", ["-R", .. args]);

    private static void Encode(string frames, string jingle, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Keeps the ending .mp4 because ffmpeg chooses the container from the file name.
        var tmp = target + ".tmp.mp4";
        // The pattern %03d must match the three-digit frame names written by Generate. The
        // metadata and bitexact options keep out details that vary between runs or builds, and
        // faststart puts the index at the front so playback can begin before the whole file has
        // loaded.
        Run("ffmpeg",
        [
            "-y", "-nostdin", "-v", "error", "-framerate", Fps.ToString(), "-i", Path.Combine(frames, "%03d.png"), "-i", jingle,
            "-map", "0:v", "-map", "1:a", "-c:v", "libx264", "-preset", "medium", "-crf", "27", "-pix_fmt", "yuv420p", "-threads", "1",
            "-c:a", "aac", "-b:a", "96k", "-ar", AudioRate.ToString(), "-ac", "2", "-t", ((double)Frames / Fps).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-movflags", "+faststart", tmp,
        ]);
        // Reached only when ffmpeg succeeded, since Run throws otherwise; an earlier video then
        // stays in place.
        File.Move(tmp, target, overwrite: true);
    }

    private static void Run(string tool, string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
        // Each argument is handed over separately, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(tool + " did not start");
        // Must come before WaitForExit: a tool that fills the error pipe while nobody reads it
        // would stop, and both sides would wait for ever.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(tool + " failed (" + p.ExitCode + "): " + err);
    }
}
