using System.Globalization;
using Nubiro.HostGame.Exercise;

// Long random-input runs of the whole app on the headless host against the faulting local backend.
// usage: Exerciser [events] [seed] [runs] [keep|-] [aspect] [bounded]; exit code 1 when a run broke a property (its summary says which).
// "bounded" runs with the test suite's settings of its bounded runs (until a solution is sent, short outages).
// A failed run's folder (device, backend database, app.log) is kept; "keep" keeps every run's.

static int Arg(string[] args, int i, int fallback) =>
    args.Length > i && int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

var events = Arg(args, 0, 100_000);
var seed = Arg(args, 1, 1);
var runs = Arg(args, 2, 1);
var keep = args.Length > 3 && args[3] == "keep";
// The narrowest window shape held to "no control outside the window" (width / height); 0 for every shape.
var aspect = args.Length > 4 && float.TryParse(args[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var a) ? a : 0f;
var bounded = args.Length > 5 && args[5] == "bounded";
var resources = FindResources();
var failed = 0;
for (var r = 0; r < runs; r++)
{
    var s = seed + r;
    Console.WriteLine($"run {r + 1}/{runs}: seed {s}, {events} events");
    void Progress(string line) => Console.WriteLine("  " + line);
    var report = AppExerciser.Run(bounded
        ? ExerciseOptions.Bounded(s, events, resources, Progress)
        : new ExerciseOptions { Seed = s, Events = events, ResourcesRoot = resources, MinCheckedAspect = aspect, Progress = Progress });
    Console.WriteLine(report.Summary());
    if (report.Failures.Count > 0 || keep)
    {
        if (report.Failures.Count > 0) failed++;
        Console.WriteLine("kept for a look: " + report.Folder);
        foreach (var e in report.Exceptions.Take(5)) Console.WriteLine("exception: " + e);
    }
    else
    {
        try { Directory.Delete(report.Folder, true); } catch (IOException) { }
    }
}
Console.WriteLine(failed == 0 ? "all runs held every property" : failed + " run(s) failed");
return failed == 0 ? 0 : 1;

static string FindResources()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Nubiro.slnx"))) return Path.Combine(dir.FullName, "resources");
    throw new DirectoryNotFoundException("the repository's resources folder");
}
