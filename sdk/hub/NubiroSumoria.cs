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
    /// <summary>The map's own line for the child: why the map is empty, or why a choice cannot be played.</summary>
    public Text? _noticeText;

    /// <summary>How long the map waits before it asks again for a tree that did not come.</summary>
    public const float RetrySeconds = 3f;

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
    // A subject change went through and the player's subtopic, which the backend moved with it, is not read yet.
    private bool _subtopicUnread;

    // An opening whose requests got no answer is asked again while the map stays up with nothing to show;
    // a newer opening (or a closing) ends the older one's waiting.
    private int _openingGeneration;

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
            showLoadScreenForSumoria: () => Instance?.ShowLoadScreenForSumoria(),
            openMapFromQuestions: () =>
            {
                if (Instance is not { } map) return;
                map.DisableAllowEditPlayer();
                map.ShowSumoriaPanel();
            });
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
        _openingGeneration++;
        ShowNotice(null);
        Overlay?.ToggleWorkingScreen(true);
        // The map is a kit screen: the host pauses under it wherever it was opened from (the example opens it
        // over a running game).
        NubiroUI.Instance?.Toggle(true);
        KeepTree();
        FetchCurrentSubtopic(_openingGeneration);
        ShowTopicTopData();
        if (Programming()) ProgrammingToggle();
        else MathsToggle();
    }

    /// <summary>The request chain of the opening alone.</summary>
    public void ShowSumoriaPanel4() => FetchCurrentSubtopic(_openingGeneration);

    // The opening's replies count while it is the newest thing the child did on the map: a reply that comes after
    // another opening, Play, Home or a tab is dropped (a late tree would bring the map back over the home screen).
    private bool Superseded(int generation, string step)
    {
        if (generation == _openingGeneration) return false;
        Log.Info("Progress map: " + step + " of an earlier opening came late and is dropped");
        return true;
    }

    private void FetchCurrentSubtopic(int generation) =>
        NubiroDLLManager.GetPlayerCurrentSubtopic(Token(), Decimal(NubiroDLLManager.GetCurrentPlayerID()),
            reply =>
            {
                if (!Superseded(generation, "the current subtopic")) OnSuccessPlayerSubtopic(generation);
            },
            (reply, code) =>
            {
                if (!Superseded(generation, "a failure of the current subtopic"))
                    RequestFailed("OnFailurePlayerSubtopic", reply, code, () => FetchCurrentSubtopic(generation));
            });

    private void OnSuccessPlayerSubtopic(int generation)
    {
        Log.Info("Progress map: current subtopic " + NubiroDLLManager.GetCurrentPlayerSubtopicID());
        FetchSumoRiaData(generation);
    }

    private void FetchSumoRiaData(int generation) => SendTreeRequest(
        reply =>
        {
            if (!Superseded(generation, "the topic tree")) OnSuccessSumoRiaData(reply);
        },
        (reply, code) =>
        {
            if (!Superseded(generation, "a failure of the topic tree"))
                RequestFailed("OnFailureSumoriaData", reply, code, () => FetchSumoRiaData(generation));
        });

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
        ShowNotice(null);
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

    /// <summary>The levels' back arrow: the topic list again; the subtopic chosen so far stays chosen for Play.</summary>
    public void BackToTopics()
    {
        Click();
        if (listManager is { } m)
        {
            m.DestroyPreviousSubtopicButtons();
            m.DestroyPreviousLevelButtons();
            m.InstantiateTopic();
        }
        ShowTopicsHeader();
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
        _openingGeneration++;
        ShowNotice(null);
        Overlay?.ToggleWorkingScreen(true);
        var saved = listManager?.SavedIDFromSumoria ?? "";
        Log.Info("Progress map: saved choice " + saved);
        // Home and Play are told apart now: the clearing of the buttons forgets Home before any reply comes.
        ChangeSubtopic(homeBtnCLick, saved, currentRead: false);
    }

    private void ChangeSubtopic(bool home, string saved, bool currentRead)
    {
        var current = NubiroDLLManager.GetCurrentPlayerSubtopicID();
        var id = home || string.IsNullOrEmpty(saved) ? current : saved;
        if (string.IsNullOrEmpty(id) || (_subtopicUnread && id == current && !currentRead))
        {
            if (currentRead)
            {
                // Nothing to make current: the player keeps the subtopic the backend holds, and the map comes back.
                MapFailed("ChangeSubtopicFailure", "No subtopic was chosen.", 0);
                return;
            }
            // The map opened while its requests got no answer: the player's subtopic is read first.
            NubiroDLLManager.GetPlayerCurrentSubtopic(Token(), Decimal(NubiroDLLManager.GetCurrentPlayerID()), _ =>
                {
                    _subtopicUnread = false;
                    ChangeSubtopic(home, saved, currentRead: true);
                },
                (reply, code) => RequestFailed("OnFailurePlayerSubtopic", reply, code, () => ChangeSubtopic(home, saved, currentRead)));
            return;
        }
        var body = new NubiroPlayerChangeSubtopicAPIBody { id = NubiroDLLManager.GetCurrentPlayerID(), subtopic_id = id };
        // A new choice of a math player is played only when the progression of the player's grade holds it: the
        // home screen's Play would move the player off any other, unseen.
        if (id != current && !Programming()) CheckChoiceThenSend(body);
        else SendSubtopicChange(body);
    }

    private void CheckChoiceThenSend(NubiroPlayerChangeSubtopicAPIBody body)
    {
        var progression = new NubiroSubtopicProgressAPIBody
        {
            subject = NubiroDLLManager.GetCurrentPlayerSubject(),
            grade = NubiroDLLManager.GetCurrentPlayerGrade(),
            language = NubiroDLLManager.ConvertedCurrLang(),
        };
        NubiroDLLManager.FetchSubtopicsProgression(progression, Token(), _ =>
        {
            if (NubiroDLLManager.isSubtopicAvailable(body.subtopic_id ?? "")) SendSubtopicChange(body);
            else RefuseChoice(body.subtopic_id ?? "");
        }, (reply, code) => RequestFailed("OnFailureProgression", reply, code, () => CheckChoiceThenSend(body)));
    }

    /// <summary>
    /// A choice the grade's progression does not hold: nothing is sent, the player keeps the current subtopic, and
    /// the map says why and lists its topics again for another choice.
    /// </summary>
    private void RefuseChoice(string id)
    {
        var name = SubtopicNameOf(id);
        Log.Info("Progress map: " + id + " is not in the progression of the player's grade; not played");
        if (listManager is { } m) m.SavedIDFromSumoria = NubiroDLLManager.GetCurrentPlayerSubtopicID();
        ShowMapAgain();
        ShowNotice(RefusalText(name));
    }

    /// <summary>What the map says of a choice the player's grade cannot play.</summary>
    public string RefusalText(string subtopicName) =>
        LocalisationHandler.Localise("Map_KEY_NOT_IN_GRADE").Replace("{0}", "\u201c" + subtopicName + "\u201d", StringComparison.Ordinal)
            .Replace("{1}", GradeName(), StringComparison.Ordinal);

    /// <summary>What the map says while its backend does not answer.</summary>
    public static string NotLoadedText() => LocalisationHandler.Localise("Map_KEY_NOT_LOADED");

    private static string SubtopicNameOf(string id) => InTree(id) is { Name.Length: > 0 } found ? found.Name : id;

    /// <summary>The topic and the name the map's tree gives this subtopic; null when the tree does not hold it.</summary>
    private static (string Topic, string Name)? InTree(string id)
    {
        foreach (var (topic, levels) in NubiroDLLManager.sumoRiaDataContainer)
            foreach (var (_, subtopics) in levels)
                foreach (var st in subtopics)
                    if (st?.subtopic_id == id) return (topic, st.subtopic_name ?? "");
        return null;
    }

    private string GradeName()
    {
        var grade = _grade == -1 ? NubiroDLLManager.GetCurrentPlayerGrade() : _grade;
        var key = "Account_Player_KEY_GRADE_" + Decimal(grade);
        var text = LocalisationHandler.Localise(key);
        return text == key ? LocalisationHandler.Localise("Account_Player_KEY_GRADE_TEXT") + " " + Decimal(grade) : text;
    }

    // The resend after a token refresh sends this same body: what the child chose, not a choice read again later.
    private void SendSubtopicChange(NubiroPlayerChangeSubtopicAPIBody body) =>
        NubiroDLLManager.PlayerChangeSubtopic(body, Token(), reply =>
            {
                Accepted(body.subtopic_id ?? "");
                ChangeSubtopicSuccess(reply);
            },
            (reply, code) => RequestFailed("ChangeSubtopicFailure", reply, code, () => SendSubtopicChange(body)));

    // The session holds what the backend now holds: until the next read, anything that asks for the player's
    // subtopic (the home screen's start, the map's Home) would get the one before the change.
    private static void Accepted(string id)
    {
        if (id.Length == 0 || id == NubiroDLLManager.GetCurrentPlayerSubtopicID()) return;
        var found = InTree(id);
        NubiroDLLManager.SetCurrentPlayerSubtopic(id, found?.Topic ?? "", found?.Name ?? "");
    }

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
        ShowMapAgain();
        if (Unanswered(code) && callback is "OnFailurePlayerSubtopic" or "OnFailureSumoriaData") WaitForTheBackend();
        NubiroError.ThrowNubiroError(message, callback + (code == 0 ? "" : " status " + Decimal(code)), null, true);
    }

    private static bool Unanswered(int code) => code == 0 || code >= 500;

    /// <summary>With nothing to choose from, the map says so and asks again by itself while it stays up.</summary>
    private void WaitForTheBackend()
    {
        if (!EmptyList()) return;
        ShowNotice(NotLoadedText());
        StartCoroutine(OpenAgainLater(++_openingGeneration));
    }

    /// <summary>The map back as the child left it after a request failed or a choice was refused.</summary>
    private void ShowMapAgain()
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
    }

    private bool EmptyList() => listManager is not { } m || m.topicButtons.Count == 0;

    private IEnumerator OpenAgainLater(int generation)
    {
        while (true)
        {
            yield return new WaitForSeconds(RetrySeconds);
            if (generation != _openingGeneration || !IsShowing() || !EmptyList()) yield break;
            // Something the child started is on its way (Play, Home, a tab): the next round looks again.
            if (Overlay?.GetToggleStatus() == true) continue;
            OpenQuietly(generation);
            yield break;
        }
    }

    // The opening's two requests again, without the overlay and without a message on failure (the notice says
    // it); a reply that comes after the child did something else (a newer generation) is dropped.
    private void OpenQuietly(int generation)
    {
        KeepTree();
        void Failed(string reply, int code)
        {
            if (generation != _openingGeneration) return;
            Log.Info("Progress map: still no answer (" + Decimal(code) + ")");
            RestoreTree();
            if (Unanswered(code)) StartCoroutine(OpenAgainLater(generation));
        }
        NubiroDLLManager.GetPlayerCurrentSubtopic(Token(), Decimal(NubiroDLLManager.GetCurrentPlayerID()), _ =>
        {
            if (generation != _openingGeneration) return;
            SendTreeRequest(reply =>
            {
                if (generation == _openingGeneration) OnSuccessSumoRiaData(reply);
            }, Failed);
        }, Failed);
    }

    /// <summary>Shows the map's line with this text, or hides it (null or empty).</summary>
    public void ShowNotice(string? text)
    {
        if (_noticeText is null) return;
        _noticeText.text = text ?? "";
        _noticeText.GameObject.SetActive(!string.IsNullOrEmpty(text));
    }

    /// <summary>What the map's line says now; empty while it is hidden.</summary>
    public string Notice => _noticeText is { GameObject.ActiveInHierarchy: true } t ? t.text : "";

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
