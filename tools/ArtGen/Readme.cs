/*
 * Builds the Markdown README of the host game in memory and then writes it in one go. Write puts
 * fixed text, a few numbers from Masks, one Table per asset folder and a sound table together in
 * reading order. The asset tables come from the list the caller passes, while the sound lengths
 * are read from the WAV files on disk by WavSeconds. Much of the prose holds numbers typed in by
 * hand, which do not follow when the code they describe changes.
 */
using System.Text;

namespace Nubiro.Tools.ArtGen;

/// <summary>Writes resources/HostGame/README.md from the list of files just drawn and the sound files on disk.</summary>
internal static class Readme
{
    /// <summary>
    /// Clip is the file name under HostGame/Sounds without ".wav"; the other two are printed as
    /// they stand. The page numbers in the texts are positions in Pictures.All.
    /// </summary>
    private static readonly (string Clip, string Operation, string Use)[] Sounds =
    {
        ("menuMusic", "music player, looping", "menu music: a gentle 24 s loop (C - Am - F - G, 120 bpm) that starts and ends on a bar line"),
        ("sfx_put_piece", "playSfx", "a piece snaps into its cell"),
        ("sfx_return_piece", "playSfxReturnPiece", "a piece flies back to where it was picked up"),
        ("sfx_click", "playSfxClick", "button click"),
        ("sfx_win", "playSfxWin", "picture complete (not for page 8)"),
        ("sfx_ballons", "playSfxBallons", "balloon celebration starts"),
        ("sfx_bees", "playSfxBees", "bees celebration (pages 7 and 10)"),
        ("sfx_confetti", "playSfxConfetti", "party celebration (page 1 and the fallback)"),
        ("sfx_apples", "playSfxApple", "apple tree celebration (page 11): apples thud down"),
        ("sfx_balls", "playSfxBalls", "a bouncing ball (no page uses it)"),
        ("sfx_snow", "playSfxSnow", "winter celebration (page 8): twinkling bells"),
        ("sfx_needle", "playSfxNeedle", "sewing celebration (page 6): stitching zips"),
        ("sfx_indian", "playSfxIndian", "tipi camp celebration (page 9): a drum rhythm"),
        ("sfx_wind", "playSfxWind", "wind celebration (page 2): a whoosh"),
        ("sfx_pop", "playSfxPop", "a balloon pops"),
        ("sfx_rain", "playSfxRain", "rain celebration (page 0)"),
        ("sfx_cock", "playSfxCock", "farm celebration (page 4): a cartoon rooster crow"),
        ("sfx_hamburger", "playSfxHamburger", "food celebration (page 5): one soft thud per layer landing (from 1.75 s, every 0.125 s, as the layers fall), then a ding"),
        ("sfx_bark", "playSfxBark", "dog celebration (page 3): woof woof"),
    };

    /// <summary>
    /// Expects the list to hold the files of a whole run, since a table can show only what is in
    /// it. The folder HostGame must exist, because writing the file does not create it.
    /// </summary>
    public static void Write(string root, IReadOnlyList<Asset> assets)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Host game resources");
        sb.AppendLine();
        sb.AppendLine("Everything the jigsaw game shows and plays. All of it is made here: pictures and sprites are drawn by");
        sb.AppendLine("`tools/ArtGen` (C#, SkiaSharp), sounds are synthesised by `tools/sounds/make-sounds.sh` (sox). Nothing is");
        sb.AppendLine("taken from elsewhere, so no third-party licence applies to these files. The generators are not part of the");
        sb.AppendLine("app build; run them only to change the art:");
        sb.AppendLine();
        sb.AppendLine("```");
        sb.AppendLine("dotnet run --project tools/ArtGen -- resources            # all PNGs, this README, the contact sheets");
        sb.AppendLine("dotnet run --project tools/ArtGen -- resources check      # lays the masks out for every cut and checks the fit");
        sb.AppendLine("bash tools/sounds/make-sounds.sh                          # all WAVs (needs sox)");
        sb.AppendLine("```");
        sb.AppendLine();
        sb.AppendLine("Resources load by path without extension under `resources/`, e.g. `HostGame/Pictures/picture_05`.");
        sb.AppendLine("Pivots are given as (x, y) fractions of the sprite with (0, 0) at the bottom left; \"centre\" is (0.5, 0.5).");
        sb.AppendLine("PPU is pixels per world unit. Nine-slice borders are in pixels of the PNG.");
        sb.AppendLine("`tools/ArtGen/contact-sheet-pictures.png` and `tools/ArtGen/contact-sheet-art.png` show everything at a glance.");
        sb.AppendLine();
        sb.AppendLine("## Jigsaw masks");
        sb.AppendLine();
        sb.AppendLine("`Masks/tile_0` to `tile_3` are `tiles[0]` to `tiles[3]`, unrotated in the directions the board expects. Each is");
        // Only the values in braces follow the Masks constants. The units, the 72 picture pixels
        // and the tab reach in this section are typed text, so a new mask size means working them
        // out again.
        sb.AppendLine($"{Masks.Size} x {Masks.Size} px at {Masks.Ppu} PPU, so its bounds are 3.90625 x 3.90625 units (Tw = Th). The body is the middle");
        sb.AppendLine($"three fifths ({Masks.Body} px from {Masks.Margin} to {Masks.Margin + Masks.Body}); the outer fifth on each side holds a tab. Hence");
        // Tw / 5 is 3.90625 / 5 = 0.78125 units, and times 92.16 picture pixels per unit that is
        // exactly 72, so the rounding changes nothing here.
        sb.AppendLine("q = r = Tw / 5 = 0.78125 units and tw = th = round(0.78125 x 92.16) = 72 picture pixels. The art is white with the");
        sb.AppendLine("shape in alpha (the shadow child tints it). A tab reaches 108 of the 120 margin pixels, which in picture pixels is");
        // The 115 comes from the 3x2 cut's cell height: 768 / 2 = 384, a third is 128, and 128 x
        // 0.9 = 115.2. The 0.9 is 108 of 120 margin pixels. In the same way a cell side of 256 px
        // gives 76.8, the 77 on the next line.
        sb.AppendLine("at most a third of a cell x 0.9: 115 px for the 3x2 cut, inside the 2tw = 144 px the cut-outs are widened by, and");
        // In the 6x4 cut a cell is 1024 / 6, about 171 px wide, so the widened cut-out is about
        // 171 + 4 x 72 = 459 px.
        sb.AppendLine("77 px for the code-7 corner, inside its th + 25 = 97 px. The widest widening (cw + 4tw in the 6x4 cut) stays inside");
        sb.AppendLine("the picture.");
        sb.AppendLine();
        sb.AppendLine("Every tab and every blank is the same knob, turned by quarter turns, and a blank is exactly the neighbour's tab");
        sb.AppendLine("moved across the body: where a tab has alpha a, the blank it fits into has 1 - a. With any cut-off below 0.5 the");
        sb.AppendLine("pieces of a solved board cover every pixel (`check` above lays out the three shape tables with the rotations");
        sb.AppendLine("about z, then x, then y, and reports holes, double cover and tabs on sides whose cut-out is not widened).");
        sb.AppendLine();
        sb.AppendLine("For the board code: a cut-out lengthened by th + 25 = 97 px is centred on its cell body by an offset of");
        // 97 / 2 is 48.5 px, and divided by 92.16 that is 0.5263 units. The fixed offset is
        // 0.78125 / 2 + 0.115 = 0.5056; the difference of 0.0206 units times 92.16 gives the 1.9
        // px.
        sb.AppendLine("97 / 2 / 92.16 = 0.5263 units; the fixed code-7 offset r/2 + 0.115 = 0.5056 units is 0.0206 units (1.9 picture px)");
        sb.AppendLine("short, whatever the mask size. Every other code is centred to within 0.3 px (code 5's -0.003 units).");
        sb.AppendLine();
        // The folder is matched as a piece of the path with both slashes, so it needs a parent
        // folder in front, as in HostGame/Pictures/picture_05. An asset whose path matches none of
        // these seven calls is left out of the README.
        Table(sb, "Pictures", "The twelve puzzle pictures, one per carousel page (`picture_NN` is page NN), 1024 x 768 at 92.16 PPU (11.11 x 8.33 units).", assets, "/Pictures/");
        Table(sb, "Masks", "", assets, "/Masks/");
        Table(sb, "Puzzle scene", "", assets, "/Puzzle/");
        Table(sb, "Menu, windows, buttons and loader", "", assets, "/UI/");
        Table(sb, "Balloons", "The balloon and its pop animation share one light grey look, so `setColor` tints them alike. Suggested animator: state \"ballon_pop_2\" plays frames pop_0 to pop_3 at 12 frames a second and then moves to an end state.", assets, "/Balloons/");
        Table(sb, "Particles", "Particle sprites for the celebration effects (`ps`, `ps2`, `ps4` ... `ps17`), the placement sparkle (`ps3`) and the interface particle show.", assets, "/Particles/");
        Table(sb, "Hamburger", "`hbSprites[i]` is `hamburger_i_*`. All six share one 420 x 360 canvas and pivot (centre), with each layer drawn at its height in the stack: placed at local (0, 0) together they form the burger, bottom bun first.", assets, "/Hamburger/");

        sb.AppendLine("## Sounds");
        sb.AppendLine();
        sb.AppendLine("`Sounds/<clip>.wav`: 22050 Hz, mono, 16-bit PCM, peaks at -3 to -11 dBFS (the menu music at -6 dBFS).");
        sb.AppendLine();
        sb.AppendLine("| file | played by | length | what it is |");
        sb.AppendLine("|---|---|---|---|");
        foreach (var (clip, op, use) in Sounds)
        {
            // The sounds come from a separate script, so a missing file is shown as "missing" in
            // the table and does not stop the run. Lengths are refreshed only when the README is
            // written again.
            string file = Path.Combine(root, "HostGame", "Sounds", clip + ".wav");
            // The invariant culture keeps the decimal point on every machine, so the text does not
            // change with the system language.
            string len = File.Exists(file) ? WavSeconds(file).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s" : "missing";
            sb.AppendLine($"| `HostGame/Sounds/{clip}` | `{op}` | {len} | {use} |");
        }
        sb.AppendLine();
        sb.AppendLine("## Texts");
        sb.AppendLine();
        sb.AppendLine("`localized_texts/text` (the file `resources/localized_texts/text.xml`): root `stringresources`, list `strings`, one");
        sb.AppendLine("`string` per id (`YES`, `NO`, `OK`, `ON`, `OFF`, `MAIN_MENU`, `INSTRUCTIONS`, `ABOUT`, `QUIT`, `REALLY_QUIT`, `MUSIC`,");
        sb.AppendLine("`RESTART_GAME`, `TO_MENU`, `RESUME`, `RESTART_Q`, `PARENT`, `INS_TXT`, `SETTINGS`) with the children `en`, `sk`, `es`,");
        sb.AppendLine("`pt`, `it`, `de`, `fr`, `chn` (Chinese, traditional characters), `chns` (Chinese, simplified) in this order. `INS_TXT`");
        sb.AppendLine("marks line breaks with the two characters backslash and n. Portuguese is written in the European form.");
        sb.AppendLine();
        string path = Path.Combine(root, "HostGame", "README.md");
        // Written beside the target and then moved over it, so a failed write leaves the old
        // README whole.
        File.WriteAllText(path + ".tmp", sb.ToString());
        File.Move(path + ".tmp", path, overwrite: true);
    }

    private static void Table(StringBuilder sb, string title, string intro, IReadOnlyList<Asset> assets, string folder)
    {
        sb.AppendLine("## " + title);
        sb.AppendLine();
        // The blank line after the intro keeps it apart from the table, which Markdown would
        // otherwise read as part of the paragraph.
        if (intro.Length > 0) { sb.AppendLine(intro); sb.AppendLine(); }
        sb.AppendLine("| file | pixels | PPU | pivot | what it is for |");
        sb.AppendLine("|---|---|---|---|---|");
        // Rows keep the order in which the assets were recorded. With no match the table is just
        // its heading rows.
        foreach (var a in assets.Where(a => a.Path.Contains(folder)))
        {
            // Compares the text itself, so a centre written in another way, such as "0.5,0.5", is
            // printed unchanged.
            string pivot = a.Pivot == "0.5, 0.5" ? "centre" : a.Pivot;
            sb.AppendLine($"| `{a.Path}` | {a.Width} x {a.Height} | {a.Ppu} | {pivot} | {a.Use} |");
        }
        sb.AppendLine();
    }

    /// <summary>
    /// Walks the chunks of a WAV file and divides the size of the sample data by the bytes per
    /// frame and the rate. For mono 16-bit sound at 22050 Hz, 1058400 bytes / 2 / 22050 = 24 s.
    /// </summary>
    private static double WavSeconds(string file)
    {
        using var r = new BinaryReader(File.OpenRead(file));
        // Skips the RIFF mark, the total size and the WAVE mark, four bytes each. Their content is
        // not checked.
        r.ReadBytes(12);
        int rate = 0, bytesPerFrame = 1;
        // A chunk starts with a four-letter name and a four-byte length, so fewer than 8 bytes
        // left means there is no further chunk.
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            string id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            // The format chunk has to come before the data: if the data is met while rate is still
            // 0, the result is 0. Any other chunk is skipped, with one extra byte when its size is
            // odd, since chunks are padded to even lengths: a size of 5 skips 6.
            if (id == "fmt ")
            {
                r.ReadInt16();
                int channels = r.ReadInt16();
                rate = r.ReadInt32();
                // Passes over the byte rate here and the block size on the next line, because the
                // frame size is worked out from channels and bits instead.
                r.ReadInt32();
                r.ReadInt16();
                int bits = r.ReadInt16();
                // One frame holds a sample for each channel: 1 channel x 16 bits / 8 = 2 bytes, or
                // 4 for stereo.
                bytesPerFrame = channels * bits / 8;
                // The fields read so far take 16 bytes. A longer format chunk has its remainder
                // skipped here.
                r.ReadBytes(size - 16);
            }
            else if (id == "data") return rate == 0 ? 0 : (double)size / bytesPerFrame / rate;
            else r.ReadBytes(size + (size & 1));
        }
        // No data chunk was found. The table then shows "0.00 s".
        return 0;
    }
}
