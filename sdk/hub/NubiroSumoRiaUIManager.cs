using System.Globalization;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The progress map's list: one column of generated buttons under <see cref="parentTransform"/> — the topic
/// buttons, a topic's level buttons in their place, and under an opened level its subtopic rows right below the
/// level button. It also holds the three texts the map and its buttons share.
/// </summary>
public sealed class NubiroSumoRiaUIManager : Component
{
    /// <summary>A tree from the server is bounded: at most this many buttons of one kind are made for one list.</summary>
    public const int MaxTopics = 200;
    public const int MaxLevels = 100;
    public const int MaxSubtopics = 200;

    private sealed class Shared { public NubiroSumoRiaUIManager? Instance; }

    private static Shared S => EngineRuntime.Current.Local<Shared>();

    /// <summary>The manager created last in this runtime.</summary>
    public static NubiroSumoRiaUIManager? instance => S.Instance is { IsDestroyed: false } m ? m : null;

    public Transform? parentTransform;
    public Func<Transform, NubiroTopicButton>? topicTemplate;
    public Func<Transform, NubiroTopicLevelButton>? levelTemplate;
    public Func<Transform, NubiroSelectSubtopicButton>? subtopicTemplate;

    public List<GameObject> topicButtons = [];
    public List<GameObject> levelButtons = [];
    public List<GameObject> subtopicButtons = [];
    public List<string> topicList = [];

    private string subtopicName = "";
    private string operationName = "";
    private string savedID = "";

    public string SubtopicName { get => subtopicName; set => subtopicName = value ?? ""; }
    public string OperationName { get => operationName; set => operationName = value ?? ""; }
    public string SavedIDFromSumoria { get => savedID; set => savedID = value ?? ""; }

    protected override void Awake() => S.Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(S.Instance, this)) S.Instance = null;
    }

    /// <summary>Shows the topic buttons that exist, or builds them from the tree when there are none.</summary>
    public void InstantiateTopic()
    {
        topicButtons.RemoveAll(b => !b.Exists());
        if (topicButtons.Count > 0)
        {
            foreach (var b in topicButtons) b.SetActive(true);
            return;
        }
        if (parentTransform is null || topicTemplate is null) return;
        topicList = NubiroDLLManager.OperationList();
        var count = Math.Min(topicList.Count, MaxTopics);
        if (topicList.Count > MaxTopics) Log.Error("Progress map: the tree lists " + topicList.Count + " topics; the first " + MaxTopics + " are shown");
        for (var i = 0; i < count; i++)
        {
            var button = topicTemplate(parentTransform);
            button.SetData(topicList[i], i);
            topicButtons.Add(button.GameObject);
        }
    }

    /// <summary>Shows or hides every topic button; with <paramref name="destroy"/> they are destroyed instead.</summary>
    public void HandleTopicButtons(bool show, bool destroy)
    {
        if (destroy)
        {
            foreach (var b in topicButtons) if (b.Exists()) Destroy(b);
            topicButtons.Clear();
            return;
        }
        foreach (var b in topicButtons) if (b.Exists()) b.SetActive(show);
    }

    /// <summary>Adopts a topic button's own list as the level buttons (what the list held before is not destroyed).</summary>
    public void SavedTopicLevelButtons(List<GameObject> list)
    {
        levelButtons.Clear();
        levelButtons = list;
    }

    public void SavedLevelsSubtopicButtons(List<GameObject> list) => subtopicButtons.AddRange(list);

    public void DestroyPreviousLevelButtons()
    {
        foreach (var b in levelButtons) if (b.Exists()) HideAndDestroy(b);
        levelButtons.Clear();
    }

    public void DestroyPreviousSubtopicButtons()
    {
        foreach (var b in subtopicButtons) if (b.Exists()) HideAndDestroy(b);
        subtopicButtons.Clear();
    }

    /// <summary>Forgets the three lists, then destroys everything under the button parent.</summary>
    public void DestroyAllChildButtons()
    {
        topicButtons = [];
        levelButtons = [];
        subtopicButtons = [];
        if (parentTransform is null) return;
        for (var i = parentTransform.ChildCount - 1; i >= 0; i--) HideAndDestroy(parentTransform.GetChild(i).GameObject);
    }

    // Destroying takes effect at the end of the frame: hidden at once, so a list built in the same frame never
    // shows the old buttons beside the new ones.
    private static void HideAndDestroy(GameObject button)
    {
        button.SetActive(false);
        Destroy(button);
    }

    /// <summary>The subtopic rows on the screen (the mark is switched by a row's press).</summary>
    internal IEnumerable<NubiroSelectSubtopicButton> LiveRows()
    {
        foreach (var b in subtopicButtons)
            if (b.Exists() && b.GetComponent<NubiroSelectSubtopicButton>() is { } row) yield return row;
    }

    /// <summary>The name a child reads for a topic: its translation, else the name with blanks for underscores.</summary>
    internal static string TopicCaption(string topic)
    {
        var shown = NubiroLocalisation.Instance?.ChangeMathTopicText(topic) ?? topic;
        return shown.Replace('_', ' ');
    }

    internal static bool Programming() =>
        SdkGameManager.Instance?.IsProgrammingSelected() ?? Subject.GetSubjectType(NubiroDLLManager.GetCurrentPlayerSubject()) == Subject.SubjectType.Programming;
}

/// <summary>One topic of the tree; its press lists the topic's levels in place of the topic buttons.</summary>
public sealed class NubiroTopicButton : Component
{
    public int topicNo;
    public Text? topicNameText;
    public Button? topicButton;
    public Image? tickImage;
    public string topicName = "";
    public List<string> levelList = [];
    public List<GameObject> topicLevelButtons = [];
    public Func<Transform, NubiroTopicLevelButton>? levelsTemplate;

    public void SetData(string topicName, int topicNo)
    {
        this.topicName = topicName ?? "";
        this.topicNo = topicNo;
        if (topicNameText is not null) topicNameText.text = NubiroSumoRiaUIManager.TopicCaption(this.topicName);
        if (tickImage is null) return;
        // The tick marks the player's current topic (a coding player has one topic, always ticked); the name
        // compared is the tree's own, not the translated caption.
        if (NubiroSumoRiaUIManager.Programming()) tickImage.Enabled = true;
        else if (this.topicName == NubiroSumoRiaUIManager.instance?.OperationName) tickImage.Enabled = true;
    }

    public void OnTopicClickListener()
    {
        NubiroAudioManager.Instance?.Play("buttonclick");
        foreach (var b in topicLevelButtons) if (b.Exists()) Destroy(b);
        topicLevelButtons = [];
        ShowTopicLevels(topicName);
        NubiroSumoria.Instance?.SetTopicNameText(NubiroSumoRiaUIManager.TopicCaption(topicName));
    }

    public void ShowTopicLevels(string topic)
    {
        levelList = NubiroDLLManager.OperationLevels(topic);
        tickImage?.GameObject.SetActive(true);
        InstantiateLevels(levelList);
    }

    public void InstantiateLevels(List<string> levels)
    {
        var manager = NubiroSumoRiaUIManager.instance;
        if (manager?.parentTransform is { } parent && levelsTemplate is not null)
        {
            foreach (var key in levels)
            {
                if (topicLevelButtons.Count >= NubiroSumoRiaUIManager.MaxLevels)
                {
                    Log.Error("Progress map: topic " + topicName + " lists more than " + NubiroSumoRiaUIManager.MaxLevels + " levels; the rest are left out");
                    break;
                }
                // Level keys are decimal numbers; any other key is left out with a log line.
                if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
                {
                    Log.Error("Progress map: level key '" + key + "' of topic " + topicName + " is not a number; left out");
                    continue;
                }
                var button = levelsTemplate(parent);
                button.SetData(topicName, level);
                topicLevelButtons.Add(button.GameObject);
            }
        }
        manager?.HandleTopicButtons(false, false);
        manager?.SavedTopicLevelButtons(topicLevelButtons);
        NubiroSumoria.Instance?.ShowLeveTopData();
    }
}

/// <summary>One level of a topic; its press opens or closes the level's subtopic rows right below it.</summary>
public sealed class NubiroTopicLevelButton : Component
{
    /// <summary>What a coding player's locked levels show after their number.</summary>
    public const string LockedSuffix = " -20";

    public int levelNumber;
    public string topicName = "";
    public List<string> subtopicList = [];
    public List<GameObject> levelSubtopicButtons = [];
    public Text? levelNameText;
    public Button? levelButton;
    public Image? selectedImage;
    public Image? deSelectedImage;
    public Func<Transform, NubiroSelectSubtopicButton>? subtopicNameTemplate;

    public void SetData(string topicName, int levelNumber)
    {
        this.topicName = topicName ?? "";
        this.levelNumber = levelNumber;
        var label = LocalisationHandler.Localise("Account_Player_KEY_LEVEL") + " " + levelNumber.ToString(CultureInfo.InvariantCulture);
        if (levelNameText is not null) levelNameText.text = label;
        Open(false);
        if (NubiroSumoRiaUIManager.Programming() && levelNumber != 1)
        {
            if (levelNameText is not null) levelNameText.text = label + LockedSuffix;
            if (levelButton is not null) levelButton.Interactable = false;
        }
    }

    private void Open(bool open)
    {
        if (selectedImage is not null) selectedImage.Enabled = open;
        if (deSelectedImage is not null) deSelectedImage.Enabled = !open;
    }

    public void OnTopicLevelClickListener()
    {
        NubiroAudioManager.Instance?.Play("buttonclick");
        levelSubtopicButtons.RemoveAll(b => !b.Exists());
        if (levelSubtopicButtons.Count == 0)
        {
            ShowTopicLevels(topicName, levelNumber);
            Open(true);
            ShowRowsInList();
            return;
        }
        foreach (var b in levelSubtopicButtons) Destroy(b);
        levelSubtopicButtons.Clear();
        Open(false);
    }

    /// <summary>A level opened low in the list scrolls up so that its rows are seen, not left below the view.</summary>
    private void ShowRowsInList()
    {
        if (levelSubtopicButtons.Count == 0 || GetComponentInParent<ScrollRect>() is not { } list) return;
        UiSystem.Of(GameObject.Runtime).UpdateLayout();
        list.ScrollIntoView((RectTransform)Transform, (RectTransform)levelSubtopicButtons[^1].Transform);
    }

    public void ShowTopicLevels(string topic, int level)
    {
        subtopicList = NubiroDLLManager.OperationLevelsSUbtopicName(topic, level);
        InstantiateSubtopic(subtopicList);
    }

    public void InstantiateSubtopic(List<string> names)
    {
        var manager = NubiroSumoRiaUIManager.instance;
        if (manager?.parentTransform is not { } parent || subtopicNameTemplate is null) return;
        var count = Math.Min(names.Count, NubiroSumoRiaUIManager.MaxSubtopics);
        if (names.Count > count) Log.Error("Progress map: level " + levelNumber + " of " + topicName + " lists " + names.Count + " subtopics; the first " + count + " are shown");
        var at = Transform.GetSiblingIndex();
        for (var n = 1; n <= count; n++)
        {
            var row = subtopicNameTemplate(parent);
            row.Transform.SetSiblingIndex(at + n);
            row.SetData(topicName, levelNumber, n, names[n - 1]);
            levelSubtopicButtons.Add(row.GameObject);
        }
        manager.SavedLevelsSubtopicButtons(levelSubtopicButtons);
    }
}

/// <summary>One subtopic of a level; its press chooses the subtopic for the map's Play.</summary>
public sealed class NubiroSelectSubtopicButton : Component
{
    public int levelNumber;
    public string topicName = "";
    public int subtopicNo;
    public Button? subtopicButton;
    public Image? image;
    public Text? subtopicNameText;

    public bool Marked => image is { Enabled: true };

    public void SetData(string topicName, int levelNumber, int subtopicNo, string subtopicName)
    {
        this.topicName = topicName ?? "";
        this.levelNumber = levelNumber;
        this.subtopicNo = subtopicNo;
        if (subtopicNameText is not null) subtopicNameText.text = subtopicName ?? "";
        Mark(false);
        var manager = NubiroSumoRiaUIManager.instance;
        if (manager is not null && (subtopicName ?? "") == manager.SubtopicName)
        {
            Mark(true);
            var id = NubiroDLLManager.SavedSubtopicSumoria(this.topicName, levelNumber, subtopicNo - 1);
            // A place of the tree without an id chooses nothing: the choice made before stays.
            if (id.Length > 0) manager.SavedIDFromSumoria = id;
        }
        if (NubiroSumoRiaUIManager.Programming() && levelNumber == 1)
        {
            Mark(true);
            if (subtopicButton is not null) subtopicButton.Enabled = false;
        }
    }

    private void Mark(bool on)
    {
        if (image is not null) image.Enabled = on;
    }

    public void SaveSubtopicClickListener()
    {
        NubiroAudioManager.Instance?.Play("buttonclick");
        var id = NubiroDLLManager.SavedSubtopicSumoria(topicName, levelNumber, subtopicNo - 1);
        var manager = NubiroSumoRiaUIManager.instance;
        if (manager is not null)
            foreach (var row in manager.LiveRows()) row.Mark(ReferenceEquals(row, this));
        else Mark(true);
        if (manager is not null) manager.SavedIDFromSumoria = id;
    }
}
