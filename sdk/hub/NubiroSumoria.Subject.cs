using Nubiro.Core;
using Nubiro.Engine;

namespace Nubiro.UI;

public sealed partial class NubiroSumoria
{
    /// <summary>The math tab's value change: switches a coding player to math.</summary>
    public void SwitchToMathSubject()
    {
        Log.Info("Progress map: subject " + NubiroDLLManager.GetCurrentPlayerSubject());
        if (mathsToggle is not { IsOn: true } || !Programming()) return;
        Overlay?.ToggleWorkingScreen(true);
        Click();
        MathsToggle();
        ChangeSubject("math");
    }

    /// <summary>The coding tab's value change: switches a math player to coding.</summary>
    public void SwitchToProgSubject()
    {
        Log.Info("Progress map: subject " + NubiroDLLManager.GetCurrentPlayerSubject());
        if (codeToggle is not { IsOn: true } || Programming()) return;
        Overlay?.ToggleWorkingScreen(true);
        Click();
        ProgrammingToggle();
        ChangeSubject("prog");
    }

    public void ChangeSubject(string subject)
    {
        this.subject = subject ?? "";
        _resentSteps.Clear();
        _openingGeneration++;
        ShowNotice(null);
        KeepTree();
        ChangeSubject();
    }

    /// <summary>Sends the change to <see cref="subject"/>; the three reloads follow one after another.</summary>
    public void ChangeSubject()
    {
        var body = new NubiroPlayerChangeSubjectAPIBody { id = NubiroDLLManager.GetCurrentPlayerID(), subject = subject };
        SendSubjectChange(body);
    }

    // A resend after a token refresh sends the same subject as the first attempt.
    private void SendSubjectChange(NubiroPlayerChangeSubjectAPIBody body) =>
        NubiroDLLManager.PlayerChangeSubject(body, Token(), ChangeSubjectSuccess,
            (reply, code) => RequestFailed("ChangeSubjectFailure", reply, code, () => SendSubjectChange(body)));

    private void ChangeSubjectSuccess(string reply)
    {
        Log.Info("Progress map: subject changed to " + subject);
        // From here on the backend holds the new subject, and it has moved the player's subtopic with it: should a
        // reload below get no answer, the map shows no tree of the old subject under the old tab, and a Play or
        // Home reads the player's subtopic before it sends one.
        NubiroDLLManager.SetCurrentPlayerSubject(subject);
        _subtopicUnread = true;
        FetchAllPlayers();
    }

    private void FetchAllPlayers() =>
        NubiroDLLManager.GetAllPlayersList(Token(), OnSuccessAllPlayers, (reply, code) => RequestFailed("OnFailureAllPlayers", reply, code, FetchAllPlayers));

    private void OnSuccessAllPlayers(string reply)
    {
        Log.Info("Progress map: players received after the subject change");
        GetCurrentSubtopicAfterSubChange();
    }

    private void GetCurrentSubtopicAfterSubChange() =>
        NubiroDLLManager.GetPlayerCurrentSubtopic(Token(), Decimal(NubiroDLLManager.GetCurrentPlayerID()), OnSuccessPlayerSubtopicAfterSubChange,
            (reply, code) => RequestFailed("OnFailPlayerSubtopicAfterSubChange", reply, code, GetCurrentSubtopicAfterSubChange));

    private void OnSuccessPlayerSubtopicAfterSubChange(string reply)
    {
        _subtopicUnread = false;
        Log.Info("Progress map: current subtopic after the subject change " + NubiroDLLManager.GetCurrentPlayerSubtopicID());
        FetchSumoriaScreenData();
    }

    private void FetchSumoriaScreenData() =>
        SendTreeRequest(OnSuccessSumoRiaDataSubjectChange, (reply, code) => RequestFailed("OnFailureSumoriaDataSubjectChange", reply, code, FetchSumoriaScreenData));

    private void OnSuccessSumoRiaDataSubjectChange(string reply)
    {
        Log.Info("Progress map: topic tree of the new subject received");
        listManager?.DestroyAllChildButtons();
        _sumoriaPanel?.SetActive(true);
        // A switch made while a topic's levels were listed comes back to the topic list.
        ShowTopicsHeader();
        listManager?.InstantiateTopic();
        Release();
    }
}
