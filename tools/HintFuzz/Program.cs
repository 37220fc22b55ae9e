using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.UI;
using SharpFuzz;

// Long fuzz runs of the parsers of server input (template documents, expression tables, question
// texts) under AFL with SharpFuzz. See README.md for the commands. The seeded short run of the same
// targets is part of the tests (tests/Sdk.Tests/Questions/FuzzTests.cs).

var target = args.Length > 0 ? args[0] : "";
Log.ConsoleEnabled = false;
using var host = new HeadlessHost();
var screen = UiBuilder.Object("QuestionScreen", null);
var panel = UiBuilder.Rect("VisualHintPanel", screen.Transform, Vector2.Zero, new Vector2(700, 520)).GameObject;
var creator = screen.AddComponent<NubiroVisualHintCreator>();
creator._visualHintPanel = panel;
NubiroSpriteManager.Random = new Random(1);

Action<byte[]> run = target switch
{
    "templates" => bytes => { HintFuzzTargets.Template(creator, bytes); host.Step(); },
    "expressions" => bytes => HintFuzzTargets.Expression(bytes),
    "texts" => bytes => HintFuzzTargets.Text(bytes),
    _ => null!,
};
if (run is null)
{
    Console.Error.WriteLine("usage: HintFuzz templates|expressions|texts [input-file]");
    return 2;
}
if (args.Length > 1)
{
    // Replays one input (a crash found by a run) outside the fuzzer.
    run(File.ReadAllBytes(args[1]));
    return 0;
}
Fuzzer.OutOfProcess.Run(stream =>
{
    using var ms = new MemoryStream();
    stream.CopyTo(ms);
    run(ms.ToArray());
});
return 0;
