using System.Collections.Concurrent;
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The progress map's templates (1280x720 on the kit's canvas): the map panel "MathPanel" on the hub screen object,
/// with the header (avatar, name, grade, Home), the two subject tabs in their two slots, the topic and level headers,
/// the scrolling button column and Play; and the three button templates of the column.
/// </summary>
public static class SumoriaScreens
{
    public const string ArtFolder = "Nubiro/Images/Map/";
    public const string ListName = "TopicScrollView";
    /// <summary>The map's line for the child, under the map panel.</summary>
    public const string NoticeName = "TopicPanel/Notice";

    private static readonly Color Sky = new(0.84f, 0.93f, 1f, 1f);
    private static readonly Color Card = new(1f, 1f, 1f, 0.92f);
    private static readonly Color RowColour = new(1f, 0.973f, 0.906f, 1f);

    private static readonly ConcurrentDictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);

    /// <summary>A picture of the map's own art.</summary>
    public static Sprite Art(string name) => Sprites.GetOrAdd(name, n =>
    {
        var tex = Texture2D.FromResource(ArtFolder + n);
        return Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero, n);
    });

    private static Image Picture(string name, Transform parent, string art, Vector2 pos, Vector2 size)
    {
        var img = UiBuilder.Rect(name, parent, pos, size).GameObject.AddComponent<Image>();
        img.Sprite = Art(art);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    private static Image CardPanel(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var img = UiBuilder.Rect(name, parent, pos, size).GameObject.AddComponent<Image>();
        img.Color = Card;
        img.RaycastTarget = false;
        return img;
    }

    private static Text Caption(string name, Transform parent, Vector2 pos, Vector2 size, float fontSize, bool bold = true, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = ShellUi.Label(name, parent, "", pos, size, fontSize, ShellUi.Ink, (int)Math.Max(18, fontSize * 0.6f));
        if (bold) t.FontStyle = Engine.Text.FontStyle.Bold;
        t.Alignment = align;
        return t;
    }

    /// <summary>
    /// Puts the progress map on the hub screen object: its controller (the one already there, if any) and the map
    /// panel "MathPanel", hidden until a topic tree has arrived.
    /// </summary>
    public static NubiroSumoria MapTemplate(GameObject hubObject)
    {
        var map = hubObject.GetComponent<NubiroSumoria>() ?? hubObject.AddComponent<NubiroSumoria>();
        var panel = UiBuilder.Fill(NubiroSumoria.MapPanelName, hubObject.Transform).GameObject;
        panel.AddComponent<Image>().Color = Sky;
        panel.AddComponent<FitInsideCanvas>();
        map._sumoriaPanel = panel;

        // Header: the child's avatar, name and grade; Home at the top right.
        // Everything stays inside 1100 x 620 of the canvas: the part of it that every window from 4:3 to 21:9 shows.
        var header = CardPanel("Header", panel.Transform, new Vector2(0, 262), new Vector2(1080, 96)).Transform;
        var avatar = UiBuilder.Rect("AvatarImage", header, new Vector2(-480, 0), new Vector2(90, 90)).GameObject.AddComponent<Image>();
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        map.avatarImage = avatar;
        map._avatarImage = avatar;
        map._playerNameText = Caption("PlayerNameText", header, new Vector2(-200, 16), new Vector2(440, 52), 36);
        map._playerGradeText = Caption("PlayerGradeText", header, new Vector2(-200, -26), new Vector2(440, 36), 28, bold: false);
        var home = ShellUi.Image("HomeButton", header, "button_pill_blue", new Vector2(478, 0), new Vector2(110, 84), border: 40);
        var homeButton = home.GameObject.AddComponent<Button>();
        homeButton.TargetGraphic = home;
        Picture("Icon", home.Transform, "map_home", new Vector2(0, 2), new Vector2(64, 64));
        homeButton.OnClick.AddListener(map.Home);

        // Step 1: the subject, two tabs in two slots (the chosen one on top).
        var subjects = CardPanel("SubjectPanel", panel.Transform, new Vector2(-375, -52), new Vector2(330, 505)).Transform;
        map.ChooseSubject = Caption("ChooseSubject", subjects, new Vector2(0, 200), new Vector2(300, 76), 30, align: TextAnchor.MiddleCenter);
        map.subjectTogglePostionUp = UiBuilder.Rect("SubjectTogglePostionUp", subjects, new Vector2(0, 68), new Vector2(280, 140));
        map.subjectTogglePostionDown = UiBuilder.Rect("SubjectTogglePostionDown", subjects, new Vector2(0, -102), new Vector2(280, 140));
        var group = subjects.GameObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        map.mathsToggle = Tab("MathsToggle", map.subjectTogglePostionUp, group, "map_math", "Account_Player_KEY_MATH",
            out map.mathsToggleImage, out map.mathsBlueBG);
        map.codeToggle = Tab("CodeToggle", map.subjectTogglePostionDown, group, "map_coding", "Account_Player_KEY_PROG",
            out map.codeToggleImage, out map.codeBlueBG);
        map.mathsToggle.OnValueChanged.AddListener(_ => map.SwitchToMathSubject());
        map.codeToggle.OnValueChanged.AddListener(_ => map.SwitchToProgSubject());

        // Step 2: the topics, or one topic's levels, in one scrolling column; Play below it.
        var topics = CardPanel("TopicPanel", panel.Transform, new Vector2(172, -52), new Vector2(735, 505)).Transform;
        var topicsTop = UiBuilder.Rect("TopicsTop", topics, new Vector2(0, 208), new Vector2(700, 66));
        map._topicsTop = topicsTop.GameObject;
        map.ChangeTopic = Caption("ChangeTopic", topicsTop, Vector2.Zero, new Vector2(690, 60), 32);
        var levelsTop = UiBuilder.Rect("LevelsTop", topics, new Vector2(0, 208), new Vector2(700, 66));
        map._levelsTop = levelsTop.GameObject;
        // The way back to the topics for a child who opened the wrong one; Escape is the same while the levels are up.
        var back = ShellUi.RoundButton("BackButton", levelsTop, "button_arrow", new Vector2(-318, 0), 64);
        back.OnClick.AddListener(map.BackToTopics);
        // One Back for the whole map (a target on a part of it would count the rest of the map as lying under it).
        ShellUi.BackKey(panel).Action = () => (levelsTop.GameObject.ActiveInHierarchy ? back : homeButton).Press();
        map._topicNameText = Caption("TopicNameText", levelsTop, new Vector2(-62, 0), new Vector2(420, 60), 34);
        map._playerGradeLevelsText = Caption("PlayerGradeLevelsText", levelsTop, new Vector2(250, 0), new Vector2(190, 56), 28, bold: false, align: TextAnchor.MiddleRight);
        levelsTop.GameObject.SetActive(false);

        var scroll = UiBuilder.ScrollView(ListName, topics, new Vector2(0, 10), new Vector2(700, 320));
        scroll.GameObject.GetComponent<Image>()!.Color = new Color(0.93f, 0.97f, 1f, 1f);
        var content = scroll.Content!;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 12;
        column.Padding = new RectOffset(10, 10, 12, 12);
        column.ChildControlWidth = false;
        column.ChildControlHeight = false;
        column.ChildForceExpandWidth = false;
        column.ChildForceExpandHeight = false;
        column.ChildAlignment = TextAnchor.UpperCenter;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var play = ShellUi.Pill("PlayButton", topics, "green", new Vector2(197, -200), new Vector2(280, 84), "Generic_Generic_KEY_PLAY", out var playText);
        playText.FontSize = 40;
        playText.ResizeTextMaxSize = 40;
        play.OnClick.AddListener(map.StartPlay);

        // The map's line for the child, beside Play: an empty map waiting for its connection, a choice not played.
        var notice = ShellUi.Label("Notice", topics, "", new Vector2(-165, -200), new Vector2(380, 88), 28, ShellUi.Ink, 18);
        notice.FontStyle = Engine.Text.FontStyle.Bold;
        notice.GameObject.SetActive(false);
        map._noticeText = notice;

        var list = content.GameObject.AddComponent<NubiroSumoRiaUIManager>();
        list.parentTransform = content;
        list.topicTemplate = TopicButtonTemplate;
        list.levelTemplate = LevelButtonTemplate;
        list.subtopicTemplate = SubtopicButtonTemplate;
        map.listManager = list;

        panel.SetActive(false);
        return map;
    }

    /// <summary>A subject tab: the blue look of the tab not chosen, the orange look of the chosen one, its picture and name.</summary>
    private static Toggle Tab(string name, Transform slot, ToggleGroup group, string icon, string key, out GameObject? chosen, out GameObject? blue)
    {
        var rt = UiBuilder.Fill(name, slot);
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0.01f);
        var blueImg = ShellUi.Image("BlueBG", rt, "button_pill_blue", Vector2.Zero, new Vector2(300, 150), border: 40);
        blueImg.RaycastTarget = false;
        blueImg.RectTransform.Stretch();
        var chosenImg = ShellUi.Image("ToggleImage", rt, "button_pill_green", Vector2.Zero, new Vector2(300, 150), border: 40);
        chosenImg.RaycastTarget = false;
        chosenImg.RectTransform.Stretch();
        // The icon stands above the subject's name, so the name has the tab's whole width: a long one
        // ("Programmeren", "Matemáticas") stays whole at a size a child reads, shrinking a little rather than breaking.
        Picture("Icon", rt, icon, new Vector2(0, 30), new Vector2(76, 76));
        var label = ShellUi.Label<LocaliseText>("Text", rt, key, new Vector2(0, -34), new Vector2(244, 44), 34, Color.White, 18);
        label.FontStyle = Engine.Text.FontStyle.Bold;
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = hit;
        toggle.Group = group;
        chosen = chosenImg.GameObject;
        blue = blueImg.GameObject;
        return toggle;
    }

    /// <summary>A topic button: the topic's name and the tick of the player's current topic.</summary>
    public static NubiroTopicButton TopicButtonTemplate(Transform parent)
    {
        var img = ShellUi.Image("TopicButton", parent, "button_pill_blue", Vector2.Zero, new Vector2(670, 80), border: 40);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var name = ShellUi.Label("TopicNameText", img.Transform, "", new Vector2(-24, 3), new Vector2(520, 58), 32, Color.White, 20);
        name.FontStyle = Engine.Text.FontStyle.Bold;
        var tick = Picture("TickImage", img.Transform, "map_tick", new Vector2(290, 2), new Vector2(56, 56));
        tick.Enabled = false;
        var t = img.GameObject.AddComponent<NubiroTopicButton>();
        t.topicButton = button;
        t.topicNameText = name;
        t.tickImage = tick;
        t.levelsTemplate = LevelButtonTemplate;
        button.OnClick.AddListener(t.OnTopicClickListener);
        return t;
    }

    /// <summary>A level button: "Level n" with the open and closed pictures.</summary>
    public static NubiroTopicLevelButton LevelButtonTemplate(Transform parent)
    {
        var img = ShellUi.Image("LevelButton", parent, "button_pill_green", Vector2.Zero, new Vector2(640, 76), border: 40);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var open = Picture("SelectedImage", img.Transform, "map_open", new Vector2(-272, 2), new Vector2(48, 48));
        var closed = Picture("DeSelectedImage", img.Transform, "map_closed", new Vector2(-272, 2), new Vector2(48, 48));
        var name = ShellUi.Label("LevelNameText", img.Transform, "", new Vector2(30, 3), new Vector2(490, 56), 32, Color.White, 20);
        name.FontStyle = Engine.Text.FontStyle.Bold;
        name.Alignment = TextAnchor.MiddleLeft;
        var l = img.GameObject.AddComponent<NubiroTopicLevelButton>();
        l.levelButton = button;
        l.levelNameText = name;
        l.selectedImage = open;
        l.deSelectedImage = closed;
        l.subtopicNameTemplate = SubtopicButtonTemplate;
        button.OnClick.AddListener(l.OnTopicLevelClickListener);
        return l;
    }

    /// <summary>A subtopic row: the subtopic's name and the star that marks the chosen row.</summary>
    public static NubiroSelectSubtopicButton SubtopicButtonTemplate(Transform parent)
    {
        var rt = UiBuilder.Rect("SubtopicButton", parent, Vector2.Zero, new Vector2(590, 70));
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Color = RowColour;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        var mark = Picture("Image", rt, "map_star", new Vector2(-255, 0), new Vector2(54, 54));
        mark.Enabled = false;
        var name = ShellUi.Label("SubtopicNameText", rt, "", new Vector2(30, 0), new Vector2(490, 60), 28, ShellUi.Ink, 18);
        name.Alignment = TextAnchor.MiddleLeft;
        var s = rt.GameObject.AddComponent<NubiroSelectSubtopicButton>();
        s.subtopicButton = button;
        s.image = mark;
        s.subtopicNameText = name;
        button.OnClick.AddListener(s.SaveSubtopicClickListener);
        return s;
    }
}
