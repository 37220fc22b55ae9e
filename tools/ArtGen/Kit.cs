/*
 * Draws the kit's panel frame, ribbon, buttons, slider parts, badge and spinner, and hands each to
 * Output.Png with its name, pixel size, a drawing callback, a usage note and the shared folder.
 * Nothing is kept from one picture to the next, so the calls in Generate can stand in any order.
 * Inside a callback the order is the layering: shadow first, then body, then shine. The two slider
 * handles share Handle, and the button bodies come from Ui. Where a note gives nine-slice borders,
 * the corner radii are bound to that number and the two must change together.
 */
using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>
/// The learning kit's shell art (pop-up, grown-ups' gate, busy overlay, error view) in the host's style:
/// a cream panel in a thick orange frame, a pink-red title ribbon, glossy pills, a red round close button.
/// Written under resources/Nubiro/Images/Shell/.
/// </summary>
internal static class Kit
{
    private const string Folder = "Nubiro/Images/Shell";

    public static void Generate(Output o)
    {
        // Every rounded corner has to end inside the 64 px border, or stretching would distort it.
        // The outer frame's corner ends at 4 + 46 = 50, the inner panel's at 26 + 28 = 54 and the
        // shadow's at 14 + 48 = 62.
        o.Png("panel_frame", 256, 256, c =>
        {
            // SKRect takes left, top, right, bottom, while RoundRect takes x, y, width, height:
            // the shadow ends at y 252 and the frame at 4 + 240 = 244, which leaves 8 px of shadow
            // below it.
            using var shadow = Fill(SKColors.Black.WithAlpha(55));
            c.DrawRoundRect(new SKRect(8, 14, 250, 252), 48, 48, shadow);
            using var border = RoundRect(4, 4, 244, 240, 46);
            using var bf = Linear(new SKPoint(0, 4), new SKPoint(0, 244), C("#FFB347"), C("#FF8C1A"));
            Shape(c, border, bf, C("#C96A0A"), 5);
            using var inner = RoundRect(26, 26, 200, 196, 28);
            using var inf = Linear(new SKPoint(0, 26), new SKPoint(0, 222), C("#FFFBF0"), C("#FFF3DA"));
            Shape(c, inner, inf, C("#E8B35A"), 4);
        }, "kit panel (pop-up, gate, error view, busy card): nine-slice, borders 64 px; the frame takes 40 px of each side at 1280x720", folder: Folder);

        o.Png("ribbon", 600, 96, c =>
        {
            using var tailL = Poly(0, 22, 54, 22, 54, 88, 0, 88, 24, 55);
            Shape(c, tailL, C("#D94C5C"), 4);
            using var tailR = Poly(600, 22, 546, 22, 546, 88, 600, 88, 576, 55);
            Shape(c, tailR, C("#D94C5C"), 4);
            // The band starts at x 34 and the left tail ends at 54, so it must be drawn after the
            // tails to hide their inner 20 px.
            using var band = RoundRect(34, 6, 532, 74, 24);
            using var f = Linear(new SKPoint(0, 6), new SKPoint(0, 80), C("#FF7A8A"), C("#F04A5E"));
            Shape(c, band, f, C("#B52A3C"), 5);
            using var shine = Fill(SKColors.White.WithAlpha(70));
            c.DrawRoundRect(new SKRect(56, 12, 544, 34), 12, 12, shine);
        }, "title ribbon of a kit panel; the white bold title goes on it", folder: Folder);

        foreach (var colour in new[] { "blue", "green", "red" })
            o.Png("button_pill_" + colour, 240, 96, c => Ui.PillButton(c, 3, 3, 234, 90, colour),
                colour + " pill button of the kit's panels (blue: main action, green: confirm, red: leave); nine-slice, borders 40 px", folder: Folder);

        o.Png("button_close", 128, 128, c =>
        {
            Ui.RoundButton(c, 128, "red");
            using var x = Stroke(SKColors.White, 15);
            // The strokes cross at (64, 61.4), slightly above the picture's centre.
            c.DrawLine(128 * 0.34f, 128 * 0.32f, 128 * 0.66f, 128 * 0.64f, x);
            c.DrawLine(128 * 0.66f, 128 * 0.32f, 128 * 0.34f, 128 * 0.64f, x);
        }, "close button (red, white X): the gate's back button, the error view's close button", folder: Folder);

        o.Png("slider_track", 256, 56, c =>
        {
            // Radius 25 is half the height of 50, which gives fully round ends; 3 + 25 = 28 is the
            // nine-slice border in the note.
            using var groove = RoundRect(3, 3, 250, 50, 25);
            using var f = Linear(new SKPoint(0, 3), new SKPoint(0, 53), C("#D9C7A3"), C("#F3E6CB"));
            Shape(c, groove, f, C("#B08A4E"), 4);
            using var inner = Fill(SKColors.Black.WithAlpha(30));
            c.DrawRoundRect(new SKRect(10, 9, 246, 22), 8, 8, inner);
        }, "groove of the gate's sliders: nine-slice, borders 28 px", folder: Folder);

        o.Png("slider_fill", 128, 40, c =>
        {
            // Same rule as the groove: 2 + 18 = 20 px of border. The white to grey gradient has no
            // hue of its own, so the tint decides the colour.
            using var bar = RoundRect(2, 2, 124, 36, 18);
            using var f = Linear(new SKPoint(0, 2), new SKPoint(0, 38), SKColors.White, C("#E6E6E6"));
            Shape(c, bar, f, C("#9E9E9E"), 0);
            using var shine = Fill(SKColors.White.WithAlpha(140));
            c.DrawRoundRect(new SKRect(10, 6, 118, 16), 5, 5, shine);
        }, "filled part of a gate slider, white: tinted green (real) or orange (decoy); nine-slice, borders 20 px", folder: Folder);

        Handle(o, "slider_handle_green", "green", "the real slider's handle (green, arrows pointing right)");
        Handle(o, "slider_handle_orange", "orange", "the decoy slider's handle (orange, arrows pointing right)");

        o.Png("badge", 96, 96, c =>
        {
            using var shadow = Fill(C("#C28F00"));
            c.DrawCircle(48, 52, 42, shadow);
            using var body = Circle(48, 47, 42);
            using var f = Linear(new SKPoint(0, 5), new SKPoint(0, 89), C("#FFE680"), C("#FFC61A"));
            Shape(c, body, f, C("#C28F00"), 4);
            using var shine = Fill(SKColors.White.WithAlpha(90));
            c.DrawOval(new SKRect(26, 12, 70, 34), shine);
        }, "yellow round badge: the error view's count of messages still waiting goes on it", folder: Folder);

        o.Png("spinner", 128, 128, c =>
        {
            // Indexed by the loop below, so it needs at least eight entries; the last repeats the
            // first.
            string[] cols = { "#FF4B5C", "#FF9F40", "#FFD23F", "#7ED957", "#4DB6FF", "#B68CFF", "#FF6FB5", "#FF4B5C" };
            for (int i = 0; i < 8; i++)
            {
                // Starts at the top and goes clockwise, because y points down, in steps of 45
                // degrees: dot 2 lies at (108, 64) with radius 9.4.
                double a = -Math.PI / 2 + i * Math.PI / 4;
                float x = 64 + 44 * (float)Math.Cos(a), y = 64 + 44 * (float)Math.Sin(a);
                float r = 7 + i * 1.2f;
                using var dot = Circle(x, y, r);
                Shape(c, dot, C(cols[i]), 3);
            }
        }, "the busy overlay's spinner: eight dots growing round a circle; turned while the overlay is up", folder: Folder);
    }

    private static void Handle(Output o, string name, string colour, string use)
    {
        o.Png(name, 128, 128, c =>
        {
            Ui.RoundButton(c, 128, colour);
            using var arrow = Stroke(SKColors.White, 11);
            arrow.StrokeJoin = SKStrokeJoin.Round;
            // Two open chevrons side by side, spanning x 34 to 54 and 62 to 82, with their tips at
            // y 62.
            foreach (var dx in new[] { -14f, 14f })
            {
                using var p = new SKPath();
                p.MoveTo(56 + dx - 8, 40);
                p.LineTo(56 + dx + 12, 62);
                p.LineTo(56 + dx - 8, 84);
                c.DrawPath(p, arrow);
            }
        }, use, folder: Folder);
    }
}
