/*
 * Sets up an isolated scene in which tests build visual hints and inspect what appeared. The
 * constructor starts the host and its platform before it creates objects, then hands the panel to
 * the creator. Build runs a template through that creator, Elements reads the panel's live
 * children, and Clear empties the panel between builds.
 */
using System.Numerics;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.Platform;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Questions;

/// <summary>A headless runtime and a platform of its own (the app's resources) with a hint panel of 600 x 400 and a registered builder.</summary>
public sealed class HintKit : IDisposable
{
    public HeadlessHost Host { get; }
    public PlatformEnvironment Platform { get; }
    public GameObject Panel { get; }
    public NubiroVisualHintCreator Creator { get; }
    public LogCapture Log { get; }

    public HintKit(Subject.SubjectType subject = Subject.SubjectType.Math, int grade = 2, float width = 600, float height = 400)
    {
        // This test's own platform (the app's resources, a throw-away data folder), never another test's.
        (Platform, Host) = HeadlessWorld.Start();
        Log = Nubiro.Engine.Log.Capture();
        QuestionEnvironment.Current.SubjectOverride = subject;
        QuestionEnvironment.Current.GradeOverride = grade;
        var screen = UiBuilder.Object("QuestionScreen", null);
        Panel = UiBuilder.Rect("VisualHintPanel", screen.Transform, Vector2.Zero, new Vector2(width, height)).GameObject;
        Creator = screen.AddComponent<NubiroVisualHintCreator>();
        Creator._visualHintPanel = Panel;
        // A fixed seed gives the same sequence of random draws for each kit.
        NubiroSpriteManager.Random = new Random(7);
    }

    public static Question Q(params (string Name, string Text)[] vars) => new()
    {
        tag = "grid",
        VHName = "addition1",
        varVals = vars.ToDictionary(v => v.Name, v => v.Text, StringComparer.Ordinal),
    };

    public static JsonAny J(string json) => VisualHintTemplates.Decode(json);

    /// <summary>Builds and returns the logged errors of that build.</summary>
    public List<string> Build(string template, Question q) => Build(J(template), q);

    public List<string> Build(JsonAny template, Question q)
    {
        // The capture spans the kit's whole life, so the count taken here lets Skip leave out
        // earlier errors: with 2 logged before and 3 after, only the third is returned.
        var before = Log.Lines(LogLevel.Error).Count();
        Creator.SetupQuestionVisual(template, q);
        return Log.Lines(LogLevel.Error).Skip(before).ToList();
    }

    /// <summary>
    /// Objects marked for destruction can still hang under the panel until a frame passes, so they
    /// are filtered out.
    /// </summary>
    public List<GameObject> Elements => Panel.Transform.Children.Select(t => t.GameObject).Where(g => !g.IsDestroyPending && !g.IsDestroyed).ToList();

    public GameObject Element(string name) => Elements.Single(e => e.Name == name);

    public void Clear()
    {
        // The step gives the host a frame to finish what the reset leaves pending.
        Creator.ResetPanel();
        Host.Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
