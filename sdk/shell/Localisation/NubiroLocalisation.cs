using System.Diagnostics;
using System.Text.Json;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.Platform;
using Nubiro.UI;
using Text = Nubiro.Engine.UI.Text;

/// <summary>
/// Owns the built-in language file of the device's system language: translations of English source texts in
/// panel tables, geometry words of question texts, and the dictionaries of default texts filled from the file.
/// </summary>
public sealed class NubiroLocalisation : Component
{
    /// <summary>The panels whose table a panel translation reads; the table is named exactly as the value.</summary>
    public enum LocalisePanelTypes
    {
        InitialScreen = 0,
        SkipSignupScreen = 1,
        SigninScreen = 2,
        CreateAccountScreen = 3,
        ShopPanel = 4,
        RewardPanel = 5,
        QuestionPanel = 6,
        RegisterPlayerPanel = 7,
        PickPlayerPanel = 8,
        StatsPanel = 9,
        UpdateUserPanel = 10,
        MenuPanel = 11,
        SumoriaPanel = 12,
        SumoRiaTopics = 13,
        Geometry = 14,
        Errors = 15,
        ProgPanel = 16,
        QuestionFlow = 19,
        SettingsPanel = 20,
        FAQPanel = 21,
    }

    private sealed class State { public NubiroLocalisation? Instance; }

    private static State S => EngineRuntime.Current.Local<State>();

    /// <summary>The one live instance.</summary>
    public static NubiroLocalisation? Instance => S.Instance is { IsDestroyed: false } i ? i : null;

    /// <summary>True once set-up ran; while false every built-in lookup returns its input.</summary>
    public bool ShouldLocaliseLanguage { get; set; }

    public Dictionary<string, string> RewardTexts = Defaults(
        ("jackpot", "the Jackpot!"), ("goldsmall", "30 coins"), ("goldmedium", "120 coins"), ("goldlarge", "300 coins"),
        ("20 Correct Answers", "20 Correct Answer"), ("5 Correct Answers", "5 Correct Answers"),
        ("15 Correct Answers", "15 Correct Answers"), ("30 Correct Answers", "30 Correct Answers"));

    public Dictionary<string, string> QuestionTypeTexts = Defaults(
        ("currencygoal", "Answer {0} questions. Win {1} coins{2}"),
        ("currencygoalsingle", "Answer {0} question. Win {1} coins{2}"),
        ("fixedreward", "Answer {0} questions. Win {1}"),
        ("fixedrewardsingle", "Answer {0} question. Win {1}"),
        ("singlequestion", "Answer questions to win more coins"),
        ("revive", " to revive"),
        ("revivereward", "I need to revive !!\nCould you help me?"));

    public Dictionary<string, string> GradeTexts = Defaults(("GRADE", "GRADE"));

    public Dictionary<string, string> StatsTexts = Same("Weekly", "Monthly", "Quarterly", "Questions", "Parents");

    public Dictionary<string, string> MenuTexts = Defaults(("helptext", ""), ("privacytext", ""), ("supporttext", ""));

    public Dictionary<string, string> SumoriaTexts = Defaults(
        ("mysteryquestions", "Start Here"), ("Level", "Level"), ("Math", "Math"), ("Prog", "Coding Skills"));

    public Dictionary<string, string> ErrorTexts = Defaults(
        ("Error", "Error"), ("Invalid email", "Invalid email"), ("Email not found", "Email not found"),
        ("Password mismatch", "Password mismatch"), ("Player exist", "Player exist"), ("An error occured..", "An error occured.."),
        ("Please check your internet connection", "Please check your internet connection"),
        ("Please check your email", "Please check your email"), ("NoServer", "Could not connect to our server"));

    public Dictionary<string, string> ShopTexts = Defaults(
        ("jackpot", "20 Correct Answer"), ("goldsmall", "5 Correct Answers"), ("goldmedium", "15 Correct Answers"),
        ("goldlarge", "30 Correct Answers"));

    public Dictionary<string, string> ProgPanelTexts = Defaults(
        ("completed", "Code complete"), ("failed", "Code incomplete"), ("moveright", "MoveRight"), ("moveleft", "MoveLeft"),
        ("moveup", "MoveUp"), ("movedown", "MoveDown"), ("moveforward", "MoveForward"), ("turnleft", "TurnLeft"),
        ("turnright", "TurnRight"), ("Try again", "Try again"), ("Tutorial completed!", "Tutorial completed!"), ("LevelUp", "Level up"));

    public Dictionary<string, string> QuestionFlowTexts = Defaults(
        ("gameover", "GAME OVER"), ("textBubble", "Fill in the bar to"), ("oneQuestion", "Question"),
        ("multiQuestions", "Questions"), ("revive", "REVIVE"), ("play", "PLAY"), ("play again", "PLAY again"),
        ("game unlock", "GAME UNLOCK"), ("coins", "COINS"), ("amazing", "AMAZING"), ("Well Done!", "Well Done!"), ("Quit?", "Quit?"));

    private JsonAny? _languageHash;

    /// <summary>The decoded built-in file; null when it is missing or does not decode.</summary>
    public JsonAny? LanguageHash => _languageHash;

    private static Dictionary<string, string> Defaults(params (string Key, string Value)[] entries)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in entries) d[k] = v;
        return d;
    }

    private static Dictionary<string, string> Same(params string[] keys) => Defaults(keys.Select(k => (k, k)).ToArray());

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            Log.Warning("Multiple instances of NubiroLocalisation detected. Removing this one.");
            Destroy(this);
            return;
        }
        S.Instance = this;
        Setup();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(S.Instance, this)) S.Instance = null;
    }

    /// <summary>The name of the device's system language ("English", "Swedish"): the built-in file's name.</summary>
    public string GetLanguage() => SystemLanguageName();

    internal static string SystemLanguageName() => PlatformServices.Device.SystemLanguage.ToString();

    /// <summary>Loads the built-in file of the system language and fills the dictionaries from its tables.</summary>
    public void Setup()
    {
        ShouldLocaliseLanguage = true;
        var file = BuiltInLanguageFiles.Current.Get(GetLanguage());
        if (file.State == LanguageFileState.Missing)
        {
            _languageHash = null;
            Log.Warning("Nubiro Language: Failed to load language file!");
            return;
        }
        if (file.State == LanguageFileState.NotATable)
        {
            _languageHash = null;
            Log.Warning("Nubiro Language: Failed to decode language hashtable!");
            return;
        }
        _languageHash = file.Table;
        Fill(RewardTexts, "ShopPanel");
        Fill(StatsTexts, "StatsPanel");
        Fill(SumoriaTexts, "SumoriaPanel");
        Fill(MenuTexts, "MenuPanel");
        Fill(GradeTexts, "PickPlayerPanel");
        Fill(QuestionTypeTexts, "RewardPanel");
        Fill(ErrorTexts, "Errors");
        Fill(ProgPanelTexts, "ProgPanel");
        Fill(QuestionFlowTexts, "QuestionFlow");
    }

    private void Fill(Dictionary<string, string> dictionary, string tableName)
    {
        var table = _languageHash?[tableName];
        if (table is not { IsObject: true })
        {
            var message = table is null ? "The language file has no table \"" + tableName + "\"" : "\"" + tableName + "\" is not a table";
            NubiroError.ThrowNubiroError("Nubiro Language: Failed to localise dictionary element!", message, new StackTrace(true), true);
            Log.Warning("Nubiro Language: Failed to localise dictionary element! Message: " + message + ". Stack trace: " + Environment.StackTrace);
            return;
        }
        foreach (var key in dictionary.Keys.ToArray())
        {
            var value = table[key];
            if (value is not null)
            {
                dictionary[key] = BuiltInLanguageFiles.ValueText(value);
                continue;
            }
            NubiroError.ThrowNubiroError("Nubiro Language: Failed to localise dictionary element!", key, new StackTrace(true), true);
            Log.Warning("Nubiro Language: Failed to localise dictionary element: " + key);
        }
    }

    /// <summary>The translation of a geometry word of a question text; the word itself when there is none.</summary>
    public string ChangeGeometryQuestionText(string word) => TableWord("Geometry", word);

    /// <summary>The translation of a math topic's name; the name itself when there is none.</summary>
    public string ChangeMathTopicText(string word) => TableWord("SumoRiaTopics", word);

    private string TableWord(string tableName, string word)
    {
        if (!ShouldLocaliseLanguage || _languageHash is null || string.IsNullOrEmpty(word)) return word;
        var table = _languageHash[tableName];
        if (table is not { IsObject: true } || table.Count == 0) return word;
        var value = table[word];
        return value is null ? word : BuiltInLanguageFiles.ValueText(value);
    }

    /// <summary>The table name of a panel type: the value's name exactly as spelled.</summary>
    public static string GetStringFromPanelType(LocalisePanelTypes panelType) => panelType.ToString();

    /// <summary>Translates each label in place from the panel's table: a label whose text the table holds gets its translation.</summary>
    public void LocaliseUIPanel(IEnumerable<Text?> panelTexts, LocalisePanelTypes panelType, JsonAny? localiseHash = null) =>
        TranslateLabels(panelTexts, panelType, localiseHash);

    /// <summary>The same for plain interface texts.</summary>
    public void LocaliseUIPanelUnityUi(IEnumerable<Text?> panelTexts, LocalisePanelTypes panelType, JsonAny? localiseHash = null) =>
        TranslateLabels(panelTexts, panelType, localiseHash);

    /// <summary>As <see cref="LocaliseUIPanel"/>, but each label is looked up by its key in the map.</summary>
    public void LocaliseUIPanelWithDictionary(IDictionary<string, Text> panelTexts, LocalisePanelTypes panelType, JsonAny? localiseHash = null) =>
        TranslateByKey(panelTexts, panelType, localiseHash);

    /// <summary>The same for plain interface texts.</summary>
    public void LocaliseUIPanelWithDictionaryUnityUI(IDictionary<string, Text> panelTexts, LocalisePanelTypes panelType, JsonAny? localiseHash = null) =>
        TranslateByKey(panelTexts, panelType, localiseHash);

    private JsonAny? PanelTable(LocalisePanelTypes panelType, JsonAny? localiseHash, out string tableName)
    {
        tableName = GetStringFromPanelType(panelType);
        var hash = localiseHash ?? _languageHash;
        string message;
        if (hash is null) message = "No language file is loaded";
        else if (!hash.IsObject) message = "The language table is not a table";
        else
        {
            var table = hash[tableName];
            if (table is { IsObject: true }) return table;
            message = table is null ? "The language file has no table \"" + tableName + "\"" : "\"" + tableName + "\" is not a table";
        }
        Log.Warning("Nubiro Language: Failed to localise langugage! " + tableName + " Message: " + message + ". Stack trace: " + Environment.StackTrace);
        return null;
    }

    private void TranslateLabels(IEnumerable<Text?>? labels, LocalisePanelTypes panelType, JsonAny? localiseHash)
    {
        if (!ShouldLocaliseLanguage || labels is null) return;
        var table = PanelTable(panelType, localiseHash, out var tableName);
        if (table is null) return;
        foreach (var label in labels)
        {
            if (label is null || label.IsDestroyed) continue;
            var current = label.text ?? "";
            var value = current.Length == 0 ? null : table[current];
            if (value is not null) label.text = BuiltInLanguageFiles.ValueText(value);
            else Log.Warning("Nubiro Language: Failed to localise element: " + current + " -- " + tableName);
        }
    }

    private void TranslateByKey(IDictionary<string, Text>? labels, LocalisePanelTypes panelType, JsonAny? localiseHash)
    {
        if (!ShouldLocaliseLanguage || labels is null) return;
        var table = PanelTable(panelType, localiseHash, out var tableName);
        if (table is null) return;
        foreach (var (key, label) in labels)
        {
            var value = table[key];
            if (value is null)
            {
                Log.Warning("Nubiro Language: Failed to localise element with key: " + key + " -- " + tableName);
                continue;
            }
            if (label is not null && !label.IsDestroyed) label.text = BuiltInLanguageFiles.ValueText(value);
        }
    }

    /// <summary>
    /// Appends to <paramref name="localisedQuestionEntities"/> a new entity with the same name and picture path for each
    /// entity of <paramref name="questionEntities"/>, in order. The hint pictures carry no text, so nothing is translated.
    /// </summary>
    public void CopyVisualHintElement(List<NubiroSettings.QuestionEntity> questionEntities, List<NubiroSettings.QuestionEntity> localisedQuestionEntities)
    {
        ArgumentNullException.ThrowIfNull(questionEntities);
        ArgumentNullException.ThrowIfNull(localisedQuestionEntities);
        // A list handed in as both source and target grows while it is walked: copy the originals first.
        foreach (var entity in questionEntities.ToList())
            localisedQuestionEntities.Add(new NubiroSettings.QuestionEntity(entity.Name, entity.ImagePath));
    }

    /// <summary>The same copy; a failure becomes a kit error and a warning instead of an exception.</summary>
    public void LocaliseVisualHintElement(JsonAny? languageHash, List<NubiroSettings.QuestionEntity> questionEntities, List<NubiroSettings.QuestionEntity> localisedQuestionEntities)
    {
        try
        {
            CopyVisualHintElement(questionEntities, localisedQuestionEntities);
        }
        catch (Exception ex)
        {
            NubiroError.ThrowNubiroError("Nubiro Language: Failed to localise Visual Hint element!", ex.Message, new StackTrace(ex, true), true);
            Log.Warning("Nubiro Language: Failed to localise Visual Hint element! Message: " + ex.Message + ". Stack trace: " + ex.StackTrace);
        }
    }

    /// <summary>Replaces the label's text by the file's top-level member of that name; raises a kit error when there is none.</summary>
    public void LocaliseTextUI(Text? txt)
    {
        var current = txt?.text ?? "";
        try
        {
            if (txt is null) throw new ArgumentNullException(nameof(txt));
            var value = _languageHash is { IsObject: true } && current.Length > 0 ? _languageHash[current] : null;
            if (value is not null)
            {
                txt.text = BuiltInLanguageFiles.ValueText(value);
                return;
            }
            NubiroError.ThrowNubiroError("Nubiro Language: Failed to localise Text element!", current, new StackTrace(true), true);
            Log.Warning("Nubiro Language: Failed to localise Text element: " + current);
        }
        catch (Exception ex)
        {
            NubiroError.ThrowNubiroError("Nubiro Language: Failed to localise Text element!", ex.Message, new StackTrace(ex, true), true);
            Log.Warning("Nubiro Language: Failed to localise Text element! Message: " + ex.Message + ". Stack trace: " + ex.StackTrace);
        }
    }

    /// <summary>Whether the table holds the label's text.</summary>
    public static bool IsUITextLocalised(JsonAny? languageHash, Text? txt)
    {
        try
        {
            if (languageHash is null) throw new ArgumentNullException(nameof(languageHash));
            if (txt is null) throw new ArgumentNullException(nameof(txt));
            var current = txt.text ?? "";
            return languageHash.Kind == JsonValueKind.Object && current.Length > 0 && languageHash[current] is not null;
        }
        catch (Exception ex)
        {
            NubiroError.ThrowNubiroError("IsUITextLocalised: Failed to localise Text element!", ex.Message, new StackTrace(ex, true), true);
            Log.Warning("IsUITextLocalised: Failed to localise Text element! Message: " + ex.Message + ". Stack trace: " + ex.StackTrace);
            return false;
        }
    }
}
