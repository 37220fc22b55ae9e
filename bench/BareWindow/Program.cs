using System.Globalization;
using Nubiro.Desktop;
using Raylib_cs;

// The anchor for the app's start-up and memory: a bare Raylib-cs window of the app's size, paced like the
// app (60 fps), drawing a clear and one rectangle a frame. It prints when its first frame was drawn, counted
// from exec, and its peak resident set at exit, in the same words as the app's own report.
//   Nubiro.BareWindow [--frames N]   (default 1: exit after the first drawn frame)
var frames = 1;
for (var i = 0; i < args.Length; i++)
    if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) frames = n;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "bare");
Raylib.SetTargetFPS(60);
for (var f = 1; f <= frames && !Raylib.WindowShouldClose(); f++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(40, 50, 76, 255));
    Raylib.DrawRectangle(100 + f % 600, 100, 200, 150, new Color(230, 120, 60, 255));
    Raylib.EndDrawing();
    if (f == 1) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: first drawn frame {ProcessClock.MillisecondsSinceExec():0} ms after exec"));
}
Raylib.CloseWindow();
var (_, peak) = ProcessClock.ResidentMegabytes();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory: peak resident set {peak:0.0} MB"));
return 0;
