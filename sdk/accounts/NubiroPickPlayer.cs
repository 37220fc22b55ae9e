/*
 * Opens a panel through one of two coroutines, sets the carousel to the current player and lets
 * the buttons step through the account's players with wrap-around. SelectPlayer makes the shown
 * player current, closes the panel and reloads the questions panel for that player's subject.
 * NewPlayer and AddPlayer first check the player limit, then hand over to NubiroPlayerCreator with
 * the stored callbacks and, where needed, a way back to this panel. The shared state is the
 * carousel index and the two callbacks; the players themselves are read from NubiroDLLManager.
 */
using System.Collections;
using System.Globalization;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Utilities;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>The panel on which the family picks which child plays: a carousel over the account's players.</summary>
public sealed class NubiroPickPlayer : Component
{

    public static NubiroPickPlayer? Instance => SingleInstance<NubiroPickPlayer>.Current.Live;

    private GameObject? _pickPlayerPanel;
    private GameObject? _closePanelButton;
    private Image? _avatarImage;
    public Text? _playerName;
    private int _playerIndex;
    /// <summary>
    /// Kept from the last call that stored them, because AddPlayer passes them on to the player
    /// creator as they stand.
    /// </summary>
    public Action? OnLoginWithNewPlayer, OnFinishedDownloadingSubtopics;

    /// <summary>The carousel position (an index into the facade's player list).</summary>
    public int playerIndex { get => _playerIndex; set => _playerIndex = value; }

    /// <summary>The panel object.</summary>
    public GameObject? pickPlayerPanel => _pickPlayerPanel;

    protected override void Awake()
    {
        if (!SingleInstance<NubiroPickPlayer>.Of(GameObject.Runtime).Claim(this))
        {
            Log.Warning(GetType().Name + " already exists!");
            Destroy(this);
            return;
        }
        _pickPlayerPanel = Transform.Find("PickPlayerPanel")?.GameObject;
        _closePanelButton = Transform.Find("PickPlayerPanel/PickPlayerCloseButton")?.GameObject;
        _avatarImage = Transform.Find("PickPlayerPanel/Avatar/AvatarImage")?.GameObject.GetComponent<Image>();
        // A text assigned before Awake is kept; the lookup fills the field when it is still null.
        _playerName ??= Transform.Find("PickPlayerPanel/Avatar/PlayerName")?.GameObject.GetComponent<Text>();
    }

    protected override void OnDestroy()
    {
        SingleInstance<NubiroPickPlayer>.Of(GameObject.Runtime).Release(this);
    }

    private static NubiroSetupController? Root => NubiroSetupController.Instance;
    private static void Click() => NubiroAudioManager.Instance?.Play("buttonclick");
    private static void Busy(bool on) => NubiroWorkingScreen.Instance?.ToggleWorkingScreen(on);

    public void ShowPickPlayerPanel(bool cameFromSumoria, Action? loginWithNewPlayer, Action? finishedDownloadingSubtopics) =>
        StartCoroutine(ShowPickPlayerRoutine(cameFromSumoria, loginWithNewPlayer, finishedDownloadingSubtopics));

    private IEnumerator ShowPickPlayerRoutine(bool cameFromSumoria, Action? loginWithNewPlayer, Action? finishedDownloadingSubtopics)
    {
        OnLoginWithNewPlayer = loginWithNewPlayer;
        OnFinishedDownloadingSubtopics = finishedDownloadingSubtopics;
        NubiroTerms.Instance?.CheckTerms();
        yield return new WaitForFixedUpdate();
        NubiroRegistration.Instance?.HidePanels();
        if (NubiroPlayerCreator.Instance is { } creator) creator.SetCameFromSumoria(cameFromSumoria);
        Show(cameFromSumoria);
        // The carousel index is a list position, so the current player's id is looked up in the
        // list. Without a match the earlier index stays.
        var current = NubiroDLLManager.GetCurrentPlayerID();
        for (var i = 0; i < NubiroDLLManager.PlayersCount(); i++)
            if (NubiroDLLManager.GetPlayerIDOfIndex(i) == current) { _playerIndex = i; break; }
        ShowPlayer();
    }

    /// <summary>
    /// Takes no callbacks, so those stored by an earlier opening stay in force.
    /// </summary>
    public void ShowChoosePlayerPanel(bool cameFromSumoria) => StartCoroutine(ShowChoosePlayerRoutine(cameFromSumoria));

    private IEnumerator ShowChoosePlayerRoutine(bool cameFromSumoria)
    {
        NubiroTerms.Instance?.CheckTerms();
        yield return new WaitForSeconds(0.5f);
        NubiroRegistration.Instance?.HidePanels();
        if (NubiroPlayerCreator.Instance is { } creator) creator.SetCameFromSumoria(cameFromSumoria);
        Show(cameFromSumoria);
        var current = NubiroDLLManager.GetCurrentPlayerID();
        for (var i = 0; i < NubiroDLLManager.PlayersCount(); i++)
            if (NubiroDLLManager.GetPlayerIDOfIndex(i) == current) _playerIndex = i;
        ShowPlayer();
    }

    /// <summary>The panel again as it was left for the create-player screen (its Back returns here).</summary>
    private void ShowAgain()
    {
        // Hiding the panel leaves the close button's own ActiveSelf unchanged, so that flag still
        // tells how the panel was last opened.
        Show(_closePanelButton is { ActiveSelf: true });
        ShowPlayer();
    }

    private void Show(bool withClose)
    {
        Transform.SetAsLastSibling();
        _pickPlayerPanel?.SetActive(true);
        _closePanelButton?.SetActive(withClose);
        Busy(false);
    }

    private void ShowPlayer()
    {
        // Without players there is no valid index to read, so the picture and name stay as they
        // are.
        if (NubiroDLLManager.PlayersCount() == 0) return;
        NubiroPlayerCreator.ShowAvatarWithIndex(NubiroDLLManager.GetPlayerAvatarOfIndex(_playerIndex), _avatarImage, NubiroSettings.AvatarPose.Normal);
        if (_playerName is not null) _playerName.text = NubiroDLLManager.GetPlayerNameOfIndex(_playerIndex);
    }

    public void IncreasePlayer() => Step(+1);
    public void DecreasePlayer() => Step(-1);

    private void Step(int by)
    {
        var count = NubiroDLLManager.PlayersCount();
        if (count == 0) return;
        // Steps past either end wrap round. With 3 players, 2 + 1 = 3 is above 2 and becomes 0,
        // and 0 - 1 = -1 becomes 2.
        _playerIndex += by;
        if (_playerIndex > count - 1) _playerIndex = 0;
        if (_playerIndex < 0) _playerIndex = count - 1;
        ShowPlayer();
    }

    public void SelectPlayer()
    {
        if (NubiroDLLManager.PlayersCount() == 0) return;
        Click();
        HubLinks.SetMapPlayerGrade(-1);
        Busy(true);
        // Must come before ClosePanel, which overwrites _playerIndex with the map's saved index (0
        // without a map), so the parent's choice would be lost.
        NubiroDLLManager.SetCurrentPlayer(_playerIndex);
        ClosePanel();
        // Runs after the switch, so the id in the key and the avatar index both belong to the
        // player just picked.
        NubiroSettingsStore.Save("nubiroavatar_" + NubiroDLLManager.GetCurrentPlayerID().ToString(CultureInfo.InvariantCulture), NubiroDLLManager.GetCurrentPlayerAvatarIndex());
        HubLinks.UpdateScreen();
        Busy(true);
        HubLinks.StatisticData();
        var root = Root;
        var subjectType = Subject.GetSubjectType(NubiroDLLManager.GetCurrentPlayerSubject());
        // The first pick after a manual or automatic login also loads the profile and
        // recommendation and ends onboarding. Both flags are cleared here, so a later pick skips
        // this block until another login sets one.
        if (root is not null && (root.CameFromLogIn || root.CameFromAutoLogIn))
        {
            root.LoadQuestionsPanel(subjectType);
            NubiroSettingsStore.Save(NubiroRegistration.AvatarShownKey, 1);
            root.UserProfileFetch = true;
            root.FetchGameRecommendation();
            root.CameFromLogIn = false;
            root.CameFromAutoLogIn = false;
            NubiroSettingsStore.Save(NubiroConstants.CAMEFROMPLANSCREEN, 0);
            HubLinks.ShowHomePanel(true);
            NubiroSetupController.DynamicOnboardingCompleted();
        }
        SdkGameManager.Instance?.CheckCurrentPlayerLang();
        root?.DestroyandLoadQuestionsPanel(subjectType);
        SdkGameManager.Instance?.ResetQuestionIndex();
    }

    public void ClosePanel()
    {
        Click();
        // Drops any browsing that was not confirmed, so the carousel falls back to the index the
        // map saved.
        _playerIndex = HubLinks.SelectedPlayerIndex;
        _pickPlayerPanel?.SetActive(false);
    }

    /// <summary>Add a player, with the configuration's player limit.</summary>
    public void NewPlayer()
    {
        if (AtLimit()) return;
        Busy(true);
        // Set here directly because StartCreatingNewPlayer below is handed these two fields; the
        // coroutine stores the same pair again.
        OnLoginWithNewPlayer = LoginWithNewPlayerFromSumoria;
        OnFinishedDownloadingSubtopics = () => Root?.FinishedUpdatePlayer();
        StartCoroutine(AddPlayerPanel(true, LoginWithNewPlayerFromSumoria, () => Root?.FinishedUpdatePlayer()));
        var creator = NubiroPlayerCreator.Instance;
        creator?.SetCameFromSumoria(true);
        if (creator is not null) creator._editingPlayer = false;
        HubLinks.SetMapPlayerGrade(-1);
        if (HubLinks.QuestionScreenExists) HubLinks.ResetNextQuestion();
        _pickPlayerPanel?.SetActive(false);
        creator?.StartCreatingNewPlayer(false, 0, OnLoginWithNewPlayer, OnFinishedDownloadingSubtopics);
        // Must follow StartCreatingNewPlayer, which sets BackTo to null. This panel was hidden
        // above, so Back has to reopen it.
        if (creator is not null) creator.BackTo = ShowAgain;
        NubiroTerms.Instance?.CheckTerms();
        Busy(false);
        HubLinks.LogHomeEvent(nameof(AnalyticsHandler.EventName.Parents_AddPlayer));
    }

    /// <summary>The second add button: the same player limit as the first.</summary>
    public void AddPlayer()
    {
        Click();
        if (AtLimit()) return;
        HubLinks.SetMapPlayerGrade(-1);
        if (HubLinks.QuestionScreenExists) HubLinks.ResetNextQuestion();
        if (NubiroPlayerCreator.Instance is { } creator)
        {
            creator.CameFromSumoRiaAddButton = true;
            creator.StartCreatingNewPlayer(false, 0, OnLoginWithNewPlayer, OnFinishedDownloadingSubtopics);
            // While the panel is still open, closing the creator is enough to return to it, so a
            // way back is set just for a hidden panel. As in NewPlayer, this has to follow
            // StartCreatingNewPlayer.
            if (_pickPlayerPanel is { ActiveSelf: false }) creator.BackTo = ShowAgain;
        }
    }

    /// <summary>
    /// Also shows the warning when it returns true, so callers just return. With a maximum of 4, a
    /// family of 3 may add a player and a family of 4 may not.
    /// </summary>
    private static bool AtLimit()
    {
        if (NubiroDLLManager.PlayersCount() < NubiroDLLManager.MaxPlayerCount()) return false;
        AccountReplies.ShowWarning("Account_Player_MaxPlayerReached");
        return true;
    }

    /// <summary>
    /// Shows no panel itself: it stores the callbacks, checks the terms and, after the next fixed
    /// update, hides the registration panels and passes the flag to the creator.
    /// </summary>
    public IEnumerator AddPlayerPanel(bool cameFromSumoria, Action? loginWithNewPlayer, Action? finishedDownloadingSubtopics)
    {
        OnLoginWithNewPlayer = loginWithNewPlayer;
        OnFinishedDownloadingSubtopics = finishedDownloadingSubtopics;
        NubiroTerms.Instance?.CheckTerms();
        yield return new WaitForFixedUpdate();
        NubiroRegistration.Instance?.HidePanels();
        NubiroPlayerCreator.Instance?.SetCameFromSumoria(cameFromSumoria);
    }

    /// <summary>
    /// NewPlayer gives this to the creator as its login callback, which runs once the refreshed
    /// player list has arrived. A questions panel is loaded here when no question screen exists
    /// yet.
    /// </summary>
    public void LoginWithNewPlayerFromSumoria()
    {
        _pickPlayerPanel?.SetActive(false);
        if (!HubLinks.QuestionScreenExists) Root?.LoadQuestionsPanel(Subject.GetSubjectType(NubiroDLLManager.GetCurrentPlayerSubject()));
        HubLinks.ShowLoadScreenForSumoria();
    }

    public void HidePanel() => _pickPlayerPanel?.SetActive(false);
}
