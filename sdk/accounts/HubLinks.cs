using Nubiro.Engine;

namespace Nubiro.UI;

/// <summary>
/// What the account, player and question screens call on the home screen, the progress map, the parent area and the
/// question screens. Those screens set the hooks when they exist (per runtime); until then a call does nothing and a
/// read gives the value a missing screen stands for.
/// </summary>
public static class HubLinks
{
    private sealed class State
    {
        public Func<bool>? QuestionScreenExists;
        public Action<bool>? SetRandomTopics;
        public Action? ResetNextQuestion;
        public Func<bool>? MapExists;
        public Action? OpenMapFromQuestions;
        public Action<int>? SetMapPlayerGrade;
        public Func<int>? SelectedPlayerIndex;
        public Action? StatisticData;
        public Action? ShowLoadScreenForSumoria;
        public Action? UpdateScreen;
        public Action<bool>? ShowHomePanel;
        public Action? UpdateAvatarName;
        public Action<bool>? SetNotSureBtnClick;
        public Action<string>? LogHomeEvent;
        public bool NotSureBtnClick;
    }

    private static State S => EngineRuntime.Current.Local<State>();

    /// <summary>Sets the hooks that a later screen provides; a null leaves a hook as it was.</summary>
    public static void Register(
        Func<bool>? questionScreenExists = null, Action<bool>? setRandomTopics = null, Action? resetNextQuestion = null,
        Func<bool>? mapExists = null, Action<int>? setMapPlayerGrade = null, Func<int>? selectedPlayerIndex = null,
        Action? statisticData = null, Action? showLoadScreenForSumoria = null, Action? updateScreen = null,
        Action<bool>? showHomePanel = null, Action? updateAvatarName = null, Action<bool>? setNotSureBtnClick = null,
        Action<string>? logHomeEvent = null, Action? openMapFromQuestions = null)
    {
        var s = S;
        s.QuestionScreenExists = questionScreenExists ?? s.QuestionScreenExists;
        s.SetRandomTopics = setRandomTopics ?? s.SetRandomTopics;
        s.ResetNextQuestion = resetNextQuestion ?? s.ResetNextQuestion;
        s.MapExists = mapExists ?? s.MapExists;
        s.OpenMapFromQuestions = openMapFromQuestions ?? s.OpenMapFromQuestions;
        s.SetMapPlayerGrade = setMapPlayerGrade ?? s.SetMapPlayerGrade;
        s.SelectedPlayerIndex = selectedPlayerIndex ?? s.SelectedPlayerIndex;
        s.StatisticData = statisticData ?? s.StatisticData;
        s.ShowLoadScreenForSumoria = showLoadScreenForSumoria ?? s.ShowLoadScreenForSumoria;
        s.UpdateScreen = updateScreen ?? s.UpdateScreen;
        s.ShowHomePanel = showHomePanel ?? s.ShowHomePanel;
        s.UpdateAvatarName = updateAvatarName ?? s.UpdateAvatarName;
        s.SetNotSureBtnClick = setNotSureBtnClick ?? s.SetNotSureBtnClick;
        s.LogHomeEvent = logHomeEvent ?? s.LogHomeEvent;
    }

    /// <summary>A question screen exists (the question engine's live instance).</summary>
    public static bool QuestionScreenExists => S.QuestionScreenExists?.Invoke() ?? NubiroSetupController.Instance?.QuestionsPanel is not null;

    public static void SetRandomTopics(bool value) => S.SetRandomTopics?.Invoke(value);
    public static void ResetNextQuestion() => S.ResetNextQuestion?.Invoke();

    /// <summary>The progress map's grade: -1 makes it take the current player's grade at its next refresh.</summary>
    public static void SetMapPlayerGrade(int grade)
    {
        if (S.MapExists?.Invoke() ?? false) S.SetMapPlayerGrade?.Invoke(grade);
    }

    /// <summary>
    /// The question screens' way to the progress map: the map opens without letting the player be edited from it.
    /// False, and nothing done, when this runtime has no map.
    /// </summary>
    public static bool OpenMapFromQuestions()
    {
        if (!(S.MapExists?.Invoke() ?? false) || S.OpenMapFromQuestions is not { } open) return false;
        open();
        return true;
    }

    /// <summary>The player index the progress map saved when it opened the pick-player panel (0 without a map).</summary>
    public static int SelectedPlayerIndex => S.SelectedPlayerIndex?.Invoke() ?? 0;

    public static void StatisticData() { Note("StatisticData"); S.StatisticData?.Invoke(); }
    public static void ShowLoadScreenForSumoria() { Note("ShowLoadScreenForSumoria"); S.ShowLoadScreenForSumoria?.Invoke(); }
    public static void UpdateScreen() => S.UpdateScreen?.Invoke();
    public static void ShowHomePanel(bool value) { Note("ShowHomePanel " + value); S.ShowHomePanel?.Invoke(value); }
    public static void UpdateAvatarName() => S.UpdateAvatarName?.Invoke();
    public static void LogHomeEvent(string name) => S.LogHomeEvent?.Invoke(name);

    /// <summary>The home screen's not-sure flag (set by onboarding's not-sure end).</summary>
    public static bool NotSureBtnClick
    {
        get => S.NotSureBtnClick;
        set { S.NotSureBtnClick = value; S.SetNotSureBtnClick?.Invoke(value); }
    }

    private static readonly Func<List<string>> Calls = () => EngineRuntime.Current.Local<List<string>>();

    /// <summary>The calls made of the hub's screens, in order (for the log and tests).</summary>
    public static IReadOnlyList<string> Requests => Calls();

    private static void Note(string what)
    {
        Calls().Add(what);
        Log.Info("Hub links: " + what);
    }
}
