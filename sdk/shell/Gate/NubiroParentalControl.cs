using System.Collections;
using System.Numerics;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

/// <summary>
/// The grown-ups' gate before anything meant for parents: two sliders, the real one and a decoy. Sliding the
/// real one all the way passes, sliding the decoy all the way fails; a slider let go (or held still) for more
/// than a tenth of a second springs back. The caller learns the outcome only through its two actions.
/// Each showing ends in exactly one outcome: once a slider reached its end, the back button does nothing.
/// </summary>
public sealed class NubiroParentalControl : Component
{
    /// <summary>Units per second at which the sliders spring back.</summary>
    public const float SpringBackSpeed = 5f;
    /// <summary>Seconds without a drag event after which the sliders spring back.</summary>
    public const float HoldTime = 0.1f;

    private GameObject? _parentCheckPanel;
    private Slider? _parentalSlider;
    private Slider? _parentalSliderFake;
    private Action? _savedAction;
    private Action? _savedFailAction;
    private bool _inNubiroUI = true;
    private double _dragTime;
    private bool _stopDrag;
    private bool _confirmed;
    public GameObject? parentPanelGO;

    /// <summary>The first gate of this runtime.</summary>
    public static NubiroParentalControl? INSTANCE => SingleInstance<NubiroParentalControl>.Current.Live;

    public Slider? RealSlider => _parentalSlider;
    public Slider? FakeSlider => _parentalSliderFake;
    public bool IsShown => _parentCheckPanel.Exists() && _parentCheckPanel!.ActiveSelf;
    /// <summary>True from the moment a slider reached its end until its outcome has run.</summary>
    public bool IsLocked => _confirmed;
    public bool IsSpringingBack => _stopDrag;

    protected override void Awake()
    {
        if (!SingleInstance<NubiroParentalControl>.Of(GameObject.Runtime).Claim(this))
        {
            Log.Warning("NubiroParentalControl already exists!");
            return;
        }
    }

    protected override void Start() => FindParts();

    protected override void OnDestroy()
    {
        SingleInstance<NubiroParentalControl>.Of(GameObject.Runtime).Release(this);
    }

    private void FindParts()
    {
        if (_parentCheckPanel.Exists()) return;
        _parentCheckPanel = GameObject.Find("ParentCheckPanel");
        parentPanelGO = _parentCheckPanel;
        _parentalSlider = GameObject.FindComponent<Slider>("ParentCheckPanel/Slider");
        _parentalSliderFake = GameObject.FindComponent<Slider>("ParentCheckPanel/SliderFake");
        _parentalSlider?.OnDragEvent.AddListener(_ => Dragging(true));
        _parentalSliderFake?.OnDragEvent.AddListener(_ => Dragging(false));
        _parentalSlider?.OnBeginDragEvent.AddListener(_ => Dragging(true));
        _parentalSliderFake?.OnBeginDragEvent.AddListener(_ => Dragging(false));
        GameObject.FindComponent<Button>("ParentCheckPanel/BackButton")?.OnClick.AddListener(BackClicked);
    }

    /// <summary>Opens the gate over everything else; both actions are required.</summary>
    public void ShowParentalControl(Action onSuccess, Action onFail, bool inNubiroUI)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFail);
        FindParts();
        NubiroAudioManager.IN_UI = true;
        NubiroUI.Instance?.Toggle(true);
        _inNubiroUI = inNubiroUI;
        _savedAction = onSuccess;
        _savedFailAction = onFail;
        _dragTime = GameObject.Runtime.GameTimeExact;
        if (_parentCheckPanel.Exists()) _parentCheckPanel!.SetActive(true);
        Transform.SetAsLastSibling();
    }

    /// <summary>A drag event of either slider: remembers when, unless the sliders are springing back.</summary>
    public void Dragging(bool realSlider)
    {
        if (_stopDrag) return;
        _dragTime = GameObject.Runtime.GameTimeExact;
    }

    /// <summary>The back button: the failure action at once, the panel hidden.</summary>
    public void BackClicked()
    {
        if (_confirmed) return;
        NubiroAudioManager.Instance?.Play("buttonclick");
        if (!_inNubiroUI) HandBack();
        var fail = _savedFailAction;
        Run(fail, "failure");
        if (_parentCheckPanel.Exists()) _parentCheckPanel!.SetActive(false);
    }

    protected override void Update()
    {
        if (_confirmed || !IsShown || _parentalSlider is null || _parentalSliderFake is null) return;
        if (_parentalSlider.Value >= 1f)
        {
            Lock();
            StartCoroutine(Passed());
            return;
        }
        if (_parentalSliderFake.Value >= 1f)
        {
            Lock();
            StartCoroutine(Failed());
            return;
        }
        var now = GameObject.Runtime.GameTimeExact;
        if (now - _dragTime > HoldTime && (_parentalSlider.Value > 0 || _parentalSliderFake.Value > 0))
        {
            _stopDrag = true;
            var step = SpringBackSpeed * Time.DeltaTime;
            _parentalSlider.Value -= step;
            _parentalSliderFake.Value -= step;
        }
        else _stopDrag = false;
    }

    private void Lock()
    {
        _confirmed = true;
        _parentalSlider!.Interactable = false;
        _parentalSliderFake!.Interactable = false;
    }

    private void Unlock()
    {
        _confirmed = false;
        if (_parentalSlider is not null) { _parentalSlider.Value = 0; _parentalSlider.Interactable = true; }
        if (_parentalSliderFake is not null) { _parentalSliderFake.Value = 0; _parentalSliderFake.Interactable = true; }
        _stopDrag = false;
    }

    private IEnumerator Passed()
    {
        NubiroAudioManager.Instance?.Play("coin_collect");
        yield return new WaitForSeconds(1f);
        if (!_inNubiroUI) HandBack();
        if (_parentCheckPanel.Exists()) _parentCheckPanel!.SetActive(false);
        yield return new WaitForSeconds(0.1f);
        var success = _savedAction;
        Unlock();
        Run(success, "success");
    }

    private IEnumerator Failed()
    {
        NubiroAudioManager.Instance?.Play("answer_wrong");
        yield return new WaitForSeconds(1f);
        if (!_inNubiroUI) HandBack();
        var fail = _savedFailAction;
        Unlock();
        Run(fail, "failure");
        if (_parentCheckPanel.Exists()) _parentCheckPanel!.SetActive(false);
    }

    private static void HandBack()
    {
        NubiroAudioManager.IN_UI = false;
        NubiroUI.Instance?.Toggle(false);
    }

    private static void Run(Action? action, string what)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, "Parental gate's " + what + " action"); }
    }

    // ---------------------------------------------------------------- template

    /// <summary>
    /// The gate's object tree under a parent (the kit's canvas): "ParentalControl" with the panel
    /// "ParentCheckPanel" holding "Slider" (the real one, green), "SliderFake" (the decoy, orange), "BackButton"
    /// and the texts. Only the sliders' handles take presses, so a tap on the track does not jump the value.
    /// </summary>
    public static NubiroParentalControl Template(Transform parent, string header = "Generic_ParentalGate_KEY_HEADER",
        string instruction = "Generic_ParentalGate_KEY_INSTRUCTION")
    {
        var root = UiBuilder.Fill("ParentalControl", parent).GameObject;
        var panelRoot = UiBuilder.Fill("ParentCheckPanel", root.Transform);
        ShellUi.Blocker(panelRoot);
        panelRoot.GameObject.AddComponent<FitInsideCanvas>().Reach = FitInsideCanvas.RibbonReach;
        var size = new Vector2(760, 470);
        var window = ShellUi.Panel("Window", panelRoot, new Vector2(0, -10), size);
        ShellUi.Ribbon(window.Transform, size.Y, 560, header);
        ShellUi.Label<LocaliseText>("InstructionText", window.Transform, instruction, new Vector2(0, 100), new Vector2(size.X - 2 * ShellUi.PanelInset - 40, 90), 30, ShellUi.Ink);
        ShellUi.BackKey(panelRoot.GameObject, ShellUi.RoundButton("BackButton", panelRoot, "button_close", new Vector2(size.X * 0.5f - 20, size.Y * 0.5f - 30), 84));
        // Sliders are children of the panel root so their paths are "ParentCheckPanel/Slider" and ".../SliderFake".
        GateSlider("Slider", panelRoot, new Vector2(0, -5), "slider_handle_green", new Color(0.30f, 0.69f, 0.31f));
        GateSlider("SliderFake", panelRoot, new Vector2(0, -135), "slider_handle_orange", new Color(1f, 0.55f, 0.1f));
        panelRoot.GameObject.AddComponent<PanelMotion>();
        var gate = root.AddComponent<NubiroParentalControl>();
        panelRoot.GameObject.SetActive(false);
        return gate;
    }

    private static Slider GateSlider(string name, Transform parent, Vector2 position, string handleArt, Color fillColour)
    {
        var size = new Vector2(560, 96);
        var root = UiBuilder.Rect(name, parent, position, size);
        var track = ShellUi.Image("Background", root, "slider_track", Vector2.Zero, new Vector2(size.X, 56), border: 28);
        track.RaycastTarget = false;
        var fillArea = UiBuilder.Rect("Fill Area", root, Vector2.Zero, new Vector2(size.X - size.Y, 40));
        var fill = ShellUi.Image("Fill", fillArea, "slider_fill", Vector2.Zero, Vector2.Zero, border: 20);
        fill.Color = fillColour;
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        var handleArea = UiBuilder.Rect("Handle Slide Area", root, Vector2.Zero, new Vector2(size.X - size.Y, size.Y));
        var handle = ShellUi.Image("Handle", handleArea, handleArt, Vector2.Zero, new Vector2(size.Y, size.Y));
        handle.RectTransform.SizeDelta = new Vector2(size.Y, 0);
        handle.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var s = root.GameObject.AddComponent<Slider>();
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.TargetGraphic = handle;
        s.MinValue = 0;
        s.MaxValue = 1;
        s.SetValueWithoutNotify(0);
        return s;
    }
}
