using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.UI;
using SharpFuzz;

// Long fuzz runs of the parsers of server input (template documents, expression tables, question
// texts) under AFL with SharpFuzz. See README.md for the commands. The seeded short run of the same
// targets is part of the tests (tests/Sdk.Tests/Questions/FuzzTests.cs).
//
// The instrumented libraries may only run inside the fuzzer's callback (their coverage counters
// live in the fuzzer's shared memory), so the headless engine is made on the first input.

var target = args.Length > 0 ? args[0] : "";
if (target is not ("templates" or "expressions" or "texts"))
{
    Console.Error.WriteLine("usage: HintFuzz templates|expressions|texts [input-file]");
    return 2;
}

Action<byte[]>? run = null;

void Run(byte[] bytes)
{
    run ??= Setup(target);
    run(bytes);
}

if (args.Length > 1)
{
    // Replays one input (a finding of a run) outside the fuzzer; use an uninstrumented build.
    Run(File.ReadAllBytes(args[1]));
    return 0;
}
Fuzzer.OutOfProcess.Run(stream =>
{
    using var ms = new MemoryStream();
    stream.CopyTo(ms);
    Run(ms.ToArray());
});
return 0;

static Action<byte[]> Setup(string target)
{
    Log.ConsoleEnabled = false;
    var host = new HeadlessHost();
    var screen = UiBuilder.Object("QuestionScreen", null);
    var panel = UiBuilder.Rect("VisualHintPanel", screen.Transform, Vector2.Zero, new Vector2(700, 520)).GameObject;
    var creator = screen.AddComponent<NubiroVisualHintCreator>();
    creator._visualHintPanel = panel;
    NubiroSpriteManager.Random = new Random(1);
    return target switch
    {
        "templates" => bytes => { HintFuzzTargets.Template(creator, bytes); host.Step(); },
        "expressions" => bytes => HintFuzzTargets.Expression(bytes),
        _ => bytes => HintFuzzTargets.Text(bytes),
    };
}
