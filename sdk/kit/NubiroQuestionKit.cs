using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.UI;

namespace Nubiro.Kit;

/// <summary>
/// The entry point of the question engine: the boot chain calls <see cref="Install"/> once the player is signed in
/// and the player's batch is cached. It puts the question panel of the current player's subject (the question screen
/// and its reward session) on a kit canvas that lives across scene loads, with the busy overlay, the open flag and the
/// kit's sounds where the kit has none yet. From then on the host's compulsory, revive and shop starts run questions.
/// </summary>
public static class NubiroQuestionKit
{
    public const string CanvasName = "NubiroQuestionCanvas";

    public static NubiroQuestionsBase? Install()
    {
        if (NubiroQuestionsBase.Instance is { } live) return live;
        var canvas = ShellUi.Canvas(CanvasName);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        if (NubiroUI.Instance is null) canvas.GameObject.AddComponent<NubiroUI>();
        NubiroQuestionsBase? screen = null;
        if (Subject.GetSubjectType(NubiroDLLManager.GetCurrentPlayerSubject()) == Subject.SubjectType.Programming)
            screen = NubiroCodingPanel.BuildScreen(canvas.Transform);
        else screen = NubiroMathPanel.Build(canvas.Transform);
        if (NubiroWorkingScreen.Instance is null) NubiroWorkingScreenTemplate.Build(canvas.Transform);
        if (NubiroAudioManager.Instance is null) NubiroAudioManagerTemplate.Build(canvas.Transform);
        return screen;
    }
}
