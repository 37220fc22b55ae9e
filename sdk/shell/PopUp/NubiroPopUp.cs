using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

/// <summary>
/// The kit's one shared dialog: a header, a body and one, two or three buttons. Callers pass localisation keys
/// for every text and an action for every button; every button closes the dialog after its own action. A new
/// call replaces whatever the dialog showed.
/// </summary>
public sealed class NubiroPopUp : Component
{
    private sealed class State
    {
        public NubiroPopUp? Instance;
    }

    private static State Shared => EngineRuntime.Current.Local<State>();

    /// <summary>The first dialog of this runtime.</summary>
    public static NubiroPopUp? instance => Shared.Instance.Exists() ? Shared.Instance : null;

    public GameObject? parentGO;
    public LocaliseText? headerKeyText;
    public LocaliseText? contentKeyText;
    public LocaliseText? buttonOneText, buttonTwoText, buttonThreeText;
    public Button? buttonOne, buttonTwo, buttonThree;
    public HorizontalLayoutGroup? bottomLayout;

    public bool IsShown => parentGO.Exists() && parentGO!.ActiveSelf;

    protected override void Awake()
    {
        var s = Shared;
        if (!s.Instance.Exists()) s.Instance = this;
    }

    private bool _shown;

    /// <summary>Hides the dialog when it first runs, unless a caller already showed it (that show is kept).</summary>
    protected override void Start()
    {
        if (!_shown) HandlePopUp(false);
    }

    protected override void OnDestroy()
    {
        var s = Shared;
        if (ReferenceEquals(s.Instance, this)) s.Instance = null;
    }

    /// <summary>One button; every text is looked up before it goes into its widget.</summary>
    public void ShowPopUp(string headerKey, string contentKey, string btnName1Key, Action? btn1Event) =>
        Show(true, headerKey, contentKey, [(btnName1Key, btn1Event)]);

    /// <summary>One button; the keys go straight into the widgets (which look them up themselves).</summary>
    public void ShowPopUp(string headerKey, string contentKey, string btnName1Key, Action? btn1Event, bool nolocaliseText) =>
        Show(false, headerKey, contentKey, [(btnName1Key, btn1Event)]);

    /// <summary>Two buttons.</summary>
    public void ShowPopUp(string headerKey, string contentKey, string btnName1Key, Action? btn1Event, string btnName2Key, Action? btn2Event)
    {
        Show(true, headerKey, contentKey, [(btnName1Key, btn1Event), (btnName2Key, btn2Event)]);
        Log.Info("Pop-up buttons: " + ButtonName(buttonOne) + ", " + ButtonName(buttonTwo));
    }

    /// <summary>Three buttons; the row then shares its width between them.</summary>
    public void ShowPopUp(string headerKey, string contentKey, string btnName1KeyKey, Action? btn1Even, string btnName2Key, Action? btn2Event,
        string btnName3Key, Action? btn3Event) =>
        Show(true, headerKey, contentKey, [(btnName1KeyKey, btn1Even), (btnName2Key, btn2Event), (btnName3Key, btn3Event)]);

    /// <summary>Shows or hides the dialog.</summary>
    public void HandlePopUp(bool active)
    {
        if (!active) SetAside();
        if (parentGO.Exists()) parentGO!.SetActive(active);
    }

    private Action? _whenSetAside;

    /// <summary>
    /// What the shown question's asker does when the question goes without any of its buttons pressed: hidden by
    /// someone else, or replaced by another question. Cleared by the next question and by a press of its buttons.
    /// </summary>
    public void WhenSetAside(Action action) => _whenSetAside = action;

    private void SetAside()
    {
        var action = _whenSetAside;
        _whenSetAside = null;
        action?.Invoke();
    }

    public void Close() => HandlePopUp(false);

    private static string ButtonName(Button? b) => b.Exists() ? b!.Name : "";

    private void Show(bool localise, string headerKey, string contentKey, (string Key, Action? Action)[] used)
    {
        SetAside();
        _shown = true;
        HandlePopUp(true);
        if (bottomLayout.Exists()) bottomLayout!.ChildControlWidth = used.Length >= 3;
        SetText(headerKeyText, headerKey, localise);
        SetText(contentKeyText, contentKey, localise);
        var buttons = new[] { (buttonOne, buttonOneText), (buttonTwo, buttonTwoText), (buttonThree, buttonThreeText) };
        for (var i = 0; i < buttons.Length; i++)
        {
            var (button, caption) = buttons[i];
            if (!button.Exists()) continue;
            if (i < used.Length)
            {
                if (!button!.GameObject.ActiveSelf) button.GameObject.SetActive(true);
                SetText(caption, used[i].Key, localise);
            }
            else if (button!.GameObject.ActiveSelf) button.GameObject.SetActive(false);
        }
        for (var i = 0; i < used.Length; i++)
        {
            var button = buttons[i].Item1;
            if (!button.Exists()) continue;
            button!.OnClick.RemoveAllListeners();
            // A press answers the question: it is not set aside, also when its answer hides the dialog itself.
            var answer = used[i].Action;
            button.OnClick.AddListener(() =>
            {
                _whenSetAside = null;
                answer?.Invoke();
            });
            button.OnClick.AddListener(Close);
        }
    }

    private static void SetText(LocaliseText? widget, string? key, bool localise)
    {
        if (!widget.Exists()) return;
        widget!.text = localise ? LocalisationHandler.Localise(key) : key ?? "";
    }

    // ---------------------------------------------------------------- template

    /// <summary>
    /// The dialog's object tree under the kit's canvas: "NubiroPopUp" / "PopUp" (the root shown and hidden: dim
    /// blocker, framed window with the ribbon "Header", "ContentText" and the row "BottomLayout" of "ButtonOne",
    /// "ButtonTwo" and "ButtonThree").
    /// </summary>
    public static NubiroPopUp Template(Transform parent)
    {
        var root = UiBuilder.Fill("NubiroPopUp", parent).GameObject;
        var popUp = UiBuilder.Fill("PopUp", root.Transform);
        ShellUi.Blocker(popUp);
        var size = new Vector2(780, 500);
        var window = ShellUi.Panel("Window", popUp, new Vector2(0, -10), size);
        var header = ShellUi.Ribbon(window.Transform, size.Y, 600, "");
        var inner = size.X - 2 * ShellUi.PanelInset - 40;
        var content = ShellUi.Label<LocaliseText>("ContentText", window.Transform, "", new Vector2(0, 40), new Vector2(inner, 220), 32, ShellUi.Ink, 20);
        var row = UiBuilder.Rect("BottomLayout", window.Transform, new Vector2(0, -size.Y * 0.5f + 100), new Vector2(inner, 96));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 24;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        var b1 = ShellUi.Pill("ButtonOne", row, "green", Vector2.Zero, new Vector2(260, 88), "", out var t1);
        var b2 = ShellUi.Pill("ButtonTwo", row, "blue", Vector2.Zero, new Vector2(260, 88), "", out var t2);
        var b3 = ShellUi.Pill("ButtonThree", row, "blue", Vector2.Zero, new Vector2(260, 88), "", out var t3);
        // The dialog is answered with its buttons only; while it is up Escape reaches no screen under it (a map's
        // Home pressed under a question the family has not answered yet).
        ShellUi.BackKey(popUp.GameObject);
        popUp.GameObject.AddComponent<PanelMotion>();
        popUp.GameObject.AddComponent<FitInsideCanvas>().Reach = FitInsideCanvas.RibbonReach;
        var p = root.AddComponent<NubiroPopUp>();
        p.parentGO = popUp.GameObject;
        p.headerKeyText = header;
        p.contentKeyText = content;
        (p.buttonOne, p.buttonTwo, p.buttonThree) = (b1, b2, b3);
        (p.buttonOneText, p.buttonTwoText, p.buttonThreeText) = (t1, t2, t3);
        p.bottomLayout = layout;
        return p;
    }
}
