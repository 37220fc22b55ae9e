using System.Collections;
using System.Globalization;
using Nubiro.Core;
using Nubiro.Core.Entities.SumoRia;
using Nubiro.Engine;
using Nubiro.Utilities;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The progress map: the current subject's topics, their levels and each level's subtopics, the subject tabs,
/// and Play and Home, which make a subtopic the player's current one. One component on the hub screen object
/// beside <see cref="NubiroHomeGameScreen"/>; one live instance per runtime, reached through <see cref="Instance"/>.
/// </summary>
public sealed partial class NubiroSumoria : Component
{
    public const string MapPanelName = "MathPanel";


    /// <summary>The live progress map of this runtime; absent before the main menu exists.</summary>
    public static NubiroSumoria? Instance => SingleInstance<NubiroSumoria>.Current.Live;

    public GameObject? _sumoriaPanel;
    public GameObject? _topicsTop;
    public GameObject? _levelsTop;
    public Text? _topicNameText;
    public Text? _playerNameText;
    public Text? _playerGradeText;
    public Text? _playerGradeLevelsText;
    public Image? avatarImage;
    public Image? _avatarImage;
    public Toggle? mathsToggle;
    public Toggle? codeToggle;
    public GameObject? mathsToggleImage;
    public GameObject? codeToggleImage;
    public GameObject? mathsBlueBG;
    public GameObject? codeBlueBG;
    public Transform? subjectTogglePostionUp;
    public Transform? subjectTogglePostionDown;
    public Text? ChooseSubject;
    public Text? ChangeTopic;
    public NubiroSumoRiaUIManager? listManager;

    private int _grade = -1;
    private bool _allowEditPlayer = true;
    public bool homeBtnCLick;
    public string subject = "";

    // What the map showed before a request that empties the facade's tree: a failure puts it back.
    private OrderedDictionary<string, OrderedDictionary<string, List<SumoriaTopicData>>>? _treeBefore;
    private Subject.SubjectType _treeBeforeSubject;

    private static readonly WaitForSeconds PollWait = new(0.1f);

    // The steps already sent again after a token refresh, since the child's last action (open, Play, Home, a tab).
    private readonly HashSet<string> _resentSteps = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        if (!SingleInstance<NubiroSumoria>.Of(GameObject.Runtime).Claim(this))
        {
            Log.Warning(nameof(NubiroSumoria) + " already exists!");
            Destroy(GameObject);
            return;
        }
        HubMap.Register(() => Instance?.ShowSumoriaPanel(), () => Instance?.GetAvatarSprite());
        HubLinks.Register(mapExists: () => Instance is not null, setMapPlayerGrade: g => Instance?.SetPlayerGrade(g),
            showLoadScreenForSumoria: () => Instance?.ShowLoadScreenForSumoria());
        KitPanels.HookHome(showLoadScreenForSumoria: _ => Instance?.ShowLoadScreenForSumoria());
        // The parent area hides the map's panel when it opens a grown-ups' screen over it.
        HubParents.Register(hideSumoriaPanel: () => Instance?._sumoriaPanel?.SetActive(false));
    }

    protected override void OnDestroy()
    {
        SingleInstance<NubiroSumoria>.Of(GameObject.Runtime).Release(this);
    }

    protected override void Start()
    {
        _sumoriaPanel ??= Transform.Find(MapPanelName)?.GameObject;
        LocalisePanel();
    }

    // ---------------------------------------------------------------- small queries

    public int grade { get => _grade; set => _grade = value; }
    public void SetPlayerGrade(int newGrade) => _grade = newGrade;
    public int GetGrade() => _grade;
    public Sprite? GetAvatarSprite() => (_avatarImage ?? avatarImage)?.Sprite;
    public bool IsShowing() => _sumoriaPanel is { ActiveSelf: true };
    public GameObject? GetMathPanel => _sumoriaPanel;
    public bool AllowEditPlayer => _allowEditPlayer;
    public void DisableAllowEditPlayer() => _allowEditPlayer = false;
    public void SetTopicNameText(string name)
    {
        if (_topicNameText is not null) _topicNameText.text = name ?? "";
    }

    private static NubiroWorkingScreen? Overlay => NubiroWorkingScreen.Instance;
    private static SdkGameManager? Manager => SdkGameManager.Instance;
    private static void Click() => NubiroAudioManager.Instance?.Play("buttonclick");
    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
    private static string Token() => NubiroHomeGameScreen.RecordToken();
    private static bool Programming() => NubiroSumoRiaUIManager.Programming();
    private static Subject.SubjectType SessionSubject() => Programming() ? Subject.SubjectType.Programming : Subject.SubjectType.Math;

    private void LocalisePanel()
    {
        if (ChooseSubject is not null) ChooseSubject.text = "1. " + LocalisationHandler.Localise("Account_Player_KEY_CHOOSESUB");
        if (ChangeTopic is not null) ChangeTopic.text = "2. " + LocalisationHandler.Localise("Account_Player_KEY_CHANGETOPICS");
    }

    // ---------------------------------------------------------------- opening

    /// <summary>Opens the map: overlay, the current subtopic then the topic tree, the header and the tabs by subject.</summary>
    public void ShowSumoriaPanel()
    {
        _resentSteps.Clear();
        Overlay?.ToggleWorkingScreen(true);
        // The map is a kit screen: the host pauses under it wherever it was opened from (the example opens it
        // over a running game).
        NubiroUI.Instance?.Toggle(true);
        KeepTree();
        FetchCurrentSubtopic();
        ShowTopicTopData();
        if (Programming()) ProgrammingToggle();
        else MathsToggle();
    }

    /// <summary>The request chain of the opening alone.</summary>
    public void ShowSumoriaPanel4() => FetchCurrentSubtopic();

    private void FetchCurrentSubtopic() =>
        NubiroDLLManager.GetPlayerCurrentSubtopic(Token(), Decimal(NubiroDLLManager.GetCurrentPlayerID()), OnSuccessPlayerSubtopic,
            (reply, code) => RequestFailed("OnFailurePlayerSubtopic", reply, code, FetchCurrentSubtopic));

    private void OnSuccessPlayerSubtopic(string reply)
    {
        Log.Info("Progress map: current subtopic " + NubiroDLLManager.GetCurrentPlayerSubtopicID());
        FetchSumoRiaData();
    }

    private void FetchSumoRiaData() => SendTreeRequest(OnSuccessSumoRiaData, (reply, code) => RequestFailed("OnFailureSumoriaData", reply, code, FetchSumoRiaData));

    private void SendTreeRequest(Action<string> success, Action<string, int> failure)
    {
        var body = new NubiroSumoRiaAPIBody
        {
            language = NubiroDLLManager.ConvertedCurrLang(),
            grade = NubiroDLLManager.GetCurrentPlayerGrade(),
            subject = NubiroDLLManager.GetCurrentPlayerSubject(),
        };
        NubiroDLLManager.GetSumoRiaScreenData(body, Token(), success, failure);
        if (listManager is not null)
        {
            listManager.SubtopicName = NubiroDLLManager.GetCurrentPlayerSubtopicName();
            listManager.OperationName = NubiroDLLManager.GetCurrentPlayerTopicName();
        }
    }

    internal void OnSuccessSumoRiaData(string reply)
    {
        Log.Info("Progress map: topic tree received");
        _sumoriaPanel?.SetActive(true);
        listManager?.InstantiateTopic();
        Release();
    }

    // ---------------------------------------------------------------- header

    private void ShowTopicTopData()
    {
        if (_topicsTop is { ActiveSelf: false } top) top.SetActive(true);
        SetupPlayerName();
        SetupGrade();
        SetUpAvatarImage();
    }

    private void SetupPlayerName()
    {
        if (_playerNameText is not null) _playerNameText.text = NubiroDLLManager.GetCurrentPlayerName().ToUpperInvariant();
    }

    private void SetupGrade()
    {
        if (_grade == -1) _grade = NubiroDLLManager.GetCurrentPlayerGrade();
        NubiroHomeGameScreen.Instance?.SetPlayerGrade(_playerGradeText, _grade);
        GradeLevelsText();
    }

    private void GradeLevelsText()
    {
        if (_playerGradeLevelsText is not null)
            _playerGradeLevelsText.text = LocalisationHandler.Localise("Account_Player_KEY_GRADE_TEXT") + " " + Decimal(_grade);
    }

    private void SetUpAvatarImage()
    {
        var index = Manager?.CurrentPlayerAvatarIndex() ?? NubiroDLLManager.GetCurrentPlayerAvatarIndex();
        NubiroPlayerCreator.ShowAvatarWithIndex(index, avatarImage, NubiroSettings.AvatarPose.Normal);
    }

    /// <summary>The levels header: shown in place of the topics header while a topic's levels are listed.</summary>
    public void ShowLeveTopData()
    {
        if (_levelsTop is { ActiveSelf: false } levels) levels.SetActive(true);
        if (_grade == -1) _grade = NubiroDLLManager.GetCurrentPlayerGrade();
        GradeLevelsText();
        _topicsTop?.SetActive(false);
    }

    private void ShowTopicsHeader()
    {
        if (_topicsTop is { ActiveSelf: false } top) top.SetActive(true);
        if (_levelsTop is { ActiveSelf: true } levels) levels.SetActive(false);
    }

    // ---------------------------------------------------------------- tabs

    /// <summary>Shows the math tab as chosen; the subject on the backend is not changed here.</summary>
    public void MathsToggle()
    {
        codeToggle?.SetIsOnWithoutNotify(false);
        mathsToggle?.SetIsOnWithoutNotify(true);
        mathsToggleImage?.SetActive(true);
        codeToggleImage?.SetActive(false);
        Slot(mathsToggle, subjectTogglePostionUp);
        Slot(codeToggle, subjectTogglePostionDown);
        codeBlueBG?.SetActive(true);
        mathsBlueBG?.SetActive(false);
    }

    /// <summary>Shows the coding tab as chosen; the subject on the backend is not changed here.</summary>
    public void ProgrammingToggle()
    {
        mathsToggle?.SetIsOnWithoutNotify(false);
        codeToggle?.SetIsOnWithoutNotify(true);
        codeToggleImage?.SetActive(true);
        mathsToggleImage?.SetActive(false);
        Slot(codeToggle, subjectTogglePostionUp);
        Slot(mathsToggle, subjectTogglePostionDown);
        codeBlueBG?.SetActive(false);
        mathsBlueBG?.SetActive(true);
    }

    private static void Slot(Toggle? tab, Transform? slot)
    {
        if (tab is null || slot is null || ReferenceEquals(tab.Transform.Parent, slot)) return;
        tab.Transform.SetParent(slot, false);
    }

    private void TabsFromSession()
    {
        if (Programming()) ProgrammingToggle();
        else MathsToggle();
    }

    // ---------------------------------------------------------------- play and home

    /// <summary>Makes the chosen subtopic current and starts playing it.</summary>
    public void StartPlay()
    {
        _resentSteps.Clear();
        Click();
        var type = Subject.SubjectType.Math;
        if (Programming())
        {
            if (listManager is not null) listManager.SavedIDFromSumoria = NubiroDLLManager.GetDefaultProgSubtopic();
            type = Subject.SubjectType.Programming;
        }
        ChangeSubtopic();
        NubiroSetupController.Instance?.DestroyandLoadQuestionsPanel(type);
        listManager?.DestroyAllChildButtons();
        DestroyLevelOrSubtopicButtons();
    }

    /// <summary>Goes back to the home screen keeping the player's current subtopic.</summary>
    public void Home()
    {
        Click();
        homeBtnCLick = true;
        StartPlay();
    }

    /// <summary>Sends the subtopic change of Play or Home.</summary>
    public void ChangeSubtopic()
    {
        Overlay?.ToggleWorkingScreen(true);
        var saved = listManager?.SavedIDFromSumoria ?? "";
        Log.Info("Progress map: saved choice " + saved);
        var id = homeBtnCLick ? NubiroDLLManager.GetCurrentPlayerSubtopicID() : saved;
        if (string.IsNullOrEmpty(id)) id = NubiroDLLManager.GetCurrentPlayerSubtopicID();
        if (string.IsNullOrEmpty(id))
        {
            // Nothing to make current: the player keeps the subtopic the backend holds, and the map comes back.
            MapFailed("ChangeSubtopicFailure", "No subtopic was chosen.", 0);
            return;
        }
        SendSubtopicChange(new NubiroPlayerChangeSubtopicAPIBody { id = NubiroDLLManager.GetCurrentPlayerID(), subtopic_id = id });
    }

    // The resend after a token refresh sends this same body: what the child chose, not a choice read again later.
    private void SendSubtopicChange(NubiroPlayerChangeSubtopicAPIBody body) =>
        NubiroDLLManager.PlayerChangeSubtopic(body, Token(), ChangeSubtopicSuccess,
            (reply, code) => RequestFailed("ChangeSubtopicFailure", reply, code, () => SendSubtopicChange(body)));

    /// <summary>Clears the level buttons and rows, and the topic buttons unless Home asked for them.</summary>
    public void DestroyLevelOrSubtopicButtons()
    {
        if (listManager is { } m)
        {
            m.DestroyPreviousLevelButtons();
            m.DestroyPreviousSubtopicButtons();
            if (homeBtnCLick) m.HandleTopicButtons(true, false);
            else
            {
                m.HandleTopicButtons(true, true);
                m.DestroyAllChildButtons();
            }
        }
        ShowTopicsHeader();
        homeBtnCLick = false;
    }

    private void ChangeSubtopicSuccess(string reply)
    {
        Log.Info("Progress map: subtopic changed");
        Manager?.ResetQuestionIndex();
        Release();
        _sumoriaPanel?.SetActive(false);
        (GetComponent<NubiroHomeGameScreen>() ?? NubiroHomeGameScreen.Instance)?.ShowPanel();
        _allowEditPlayer = true;
    }

    // ---------------------------------------------------------------- question-panel hand-offs

    /// <summary>Has the root controller create the math question panel.</summary>
    public void ShowLoadScreenForSumoria() => NubiroSetupController.Instance?.LoadQuestionsPanel(Subject.SubjectType.Math);

    /// <summary>Runs the terms check, then has the root controller load the question panel of the player's subject.</summary>
    public void LoadQuestionOnHomeScreen()
    {
        StartCoroutine(SaveQuestionsThenLoad());
        NubiroSetupController.Instance?.LoadQuestionsPanel(SessionSubject());
    }

    private IEnumerator SaveQuestionsThenLoad()
    {
        NubiroTerms.Instance?.CheckTerms();
        yield return new WaitForEndOfFrame();
        while (NubiroSettingsStore.GetFloatPrefs("nubiro_baseSaved") < 2.0f) yield return PollWait;
    }

    // ---------------------------------------------------------------- failures

    /// <summary>
    /// A failed request of the map: 401 refreshes the session and runs the failed step again (a failed refresh
    /// restarts the kit); any other failure lets the child go on: overlay released, the error reported, the tree
    /// shown before the request rebuilt and the tabs set from the session's subject.
    /// </summary>
    private void RequestFailed(string callback, string reply, int code, Action again)
    {
        // A step is sent again at most once per action of the child: a second 401 of it is a failure.
        if (code == 401 && Manager is { } manager && _resentSteps.Add(callback))
        {
            Log.Info("Progress map: " + callback + " 401, refreshing the session");
            manager.RefreshTokenExtenstion(_ => again(), _ =>
            {
                Log.Info("Restart the game ");
                NubiroSetupController.Instance?.ResetScenes();
            });
            return;
        }
        Log.Info("Progress map: " + callback + " failed " + Decimal(code));
        MapFailed(callback, ReplyMessage(reply), code);
    }

    private void MapFailed(string callback, string message, int code)
    {
        Release();
        RestoreTree();
        if (listManager is { } m)
        {
            m.DestroyAllChildButtons();
            m.InstantiateTopic();
        }
        ShowTopicsHeader();
        TabsFromSession();
        _sumoriaPanel?.SetActive(true);
        NubiroError.ThrowNubiroError(message, callback + (code == 0 ? "" : " status " + Decimal(code)), null, true);
    }

    private static string ReplyMessage(string reply)
    {
        const string fallback = "The progress map could not be loaded.";
        if (string.IsNullOrWhiteSpace(reply)) return fallback;
        try
        {
            if (System.Text.Json.Nodes.JsonNode.Parse(reply) is System.Text.Json.Nodes.JsonObject o
                && o.TryGetPropertyValue("message", out var m) && m is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var text)
                && text.Length > 0)
                return text.Length > 200 ? text[..200] : text;
        }
        // A reply that does not read (not JSON, a repeated name, a message of another type) has no message to show.
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException) { }
        return fallback;
    }

    private static void Release()
    {
        if (Overlay is not { } overlay) return;
        overlay.FreezeScreen = false;
        overlay.ToggleWorkingScreen(false);
    }

    // The facade empties its tree when a tree is asked for: what the map showed is kept until the reply.
    private void KeepTree()
    {
        _treeBefore = new(NubiroDLLManager.sumoRiaDataContainer, StringComparer.Ordinal);
        _treeBeforeSubject = SessionSubject();
    }

    private void RestoreTree()
    {
        var container = NubiroDLLManager.sumoRiaDataContainer;
        if (_treeBefore is null) return;
        // A tree of the other subject is never shown under this subject's tab (the session took the new subject
        // before the new tree could come): the list stays empty until the next opening asks again.
        if (_treeBeforeSubject != SessionSubject())
        {
            container.Clear();
            return;
        }
        if (container.Count > 0) return;
        foreach (var (topic, levels) in _treeBefore) container[topic] = levels;
    }
}
