using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using System.Numerics;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

/// <summary>
/// The error event's one subscriber: a de-duplicating queue of kit errors, shown one at a time in a modal
/// panel, either as a plain message (an information) or as the generic failure text with a details screen
/// and a copy button. Records may arrive on any thread; the queue is guarded by a lock and the panel is
/// touched only on the main thread. The view unsubscribes when it is destroyed.
/// </summary>
public sealed class NubiroErrorView : Component
{
    public const string GenericFailureText = "An unexpected error occured! Please try restarting the game.";
    /// <summary>Informations of this many characters or more go into the scroll view.</summary>
    public const int LongInfoLength = 300;
    /// <summary>The details screen shows at most this many characters of each text.</summary>
    public const int DetailsMaxLength = 2000;

    /// <summary>The live error view of this runtime.</summary>
    public static NubiroErrorView? Instance => SingleInstance<NubiroErrorView>.Current.Live;

    private GameObject? _errorMessageScreen;
    private GameObject? _infoScreen;
    private GameObject? _errorDetailScreen;
    private GameObject? _scrollView;
    private GameObject? _moreInfoButton;
    private LocaliseText? _errorCountText;
    private LocaliseText? _infoMessageText;
    private LocaliseText? _scrollText;
    private LocaliseText? _errorMessageText;
    private LocaliseText? _errorDetailsText;
    private LocaliseText? _errorStackTraceText;
    public readonly Queue<NubiroError> ErrorMessages = new();
    private NubiroError? _currentError;
    private readonly object _gate = new();
    private bool _subscribed;

    /// <summary>The record on screen, or null.</summary>
    public NubiroError? CurrentError { get { lock (_gate) return _currentError; } }

    /// <summary>Records waiting behind the one on screen.</summary>
    public int QueuedCount { get { lock (_gate) return ErrorMessages.Count; } }

    protected override void Awake()
    {
        if (!SingleInstance<NubiroErrorView>.Of(GameObject.Runtime).Claim(this))
        {
            Log.Info(nameof(NubiroErrorView) + " already exists!");
            Destroy(this);
            return;
        }
        _errorMessageScreen = GameObject.Find("Panel");
        _infoScreen = GameObject.Find("Panel/InfoScreen");
        _errorDetailScreen = GameObject.Find("Panel/ErrorDetailScreen");
        _scrollView = GameObject.Find("Panel/InfoScreen/Layout/Scroll View");
        _moreInfoButton = GameObject.Find("Panel/InfoScreen/Layout/MoreInfoButton");
        _errorCountText = GameObject.FindComponent<LocaliseText>("Panel/InfoScreen/Layout/ErrorCountText");
        _infoMessageText = GameObject.FindComponent<LocaliseText>("Panel/InfoScreen/Layout/InfoMessageText");
        _scrollText = GameObject.FindComponent<LocaliseText>("Panel/InfoScreen/Layout/Scroll View/Viewport/Content/ScrollText");
        const string content = "Panel/ErrorDetailScreen/Scroll View/Viewport/Content/";
        _errorMessageText = GameObject.FindComponent<LocaliseText>(content + "ErrorMessageText");
        _errorDetailsText = GameObject.FindComponent<LocaliseText>(content + "ErrorDetailsText");
        _errorStackTraceText = GameObject.FindComponent<LocaliseText>(content + "ErrorStackTraceText");
    }

    protected override void Start()
    {
        if (_subscribed) return;
        NubiroError.NubiroErrorEvent += OnNubiroError;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) NubiroError.NubiroErrorEvent -= OnNubiroError;
        _subscribed = false;
        SingleInstance<NubiroErrorView>.Of(GameObject.Runtime).Release(this);
    }

    private static string Normalise(string? message) => (message ?? "").Trim().ToLowerInvariant();

    /// <summary>Queues a record unless one with the same message (trimmed, case-insensitive) is on screen or queued.</summary>
    public void OnNubiroError(NubiroError error)
    {
        if (error is null) return;
        var message = Normalise(error.ErrorMessage);
        bool duplicate;
        lock (_gate)
        {
            duplicate = (_currentError is not null && Normalise(_currentError.ErrorMessage) == message)
                        || ErrorMessages.Any(e => Normalise(e.ErrorMessage) == message);
            if (!duplicate) ErrorMessages.Enqueue(error);
        }
        if (duplicate)
            Log.Info("NubiroError not added (is duplicate): (isError=" + (error.IsError ? "True" : "False") + ") " + error.ErrorMessage + " "
                     + error.ErrorDetails + " " + (error.ErrorStackTrace?.ToString() ?? ""));
    }

    /// <summary>Puts one record on screen.</summary>
    public void ShowErrorMessage(NubiroError error)
    {
        lock (_gate) _currentError = error;
        SetActive(_infoMessageText?.GameObject, true);
        SetActive(_scrollView, false);
        Log.Error(error.ErrorMessage ?? "");
        var trace = error.ErrorStackTrace?.ToString() ?? "";
        if (error.IsError)
        {
            SetText(_infoMessageText, GenericFailureText);
            SetText(_errorMessageText, TruncateString(error.ErrorMessage, DetailsMaxLength));
            SetText(_errorDetailsText, TruncateString(error.ErrorDetails, DetailsMaxLength));
            SetText(_errorStackTraceText, TruncateString(trace, DetailsMaxLength));
            SetActive(_moreInfoButton, true);
            Log.Warning(error.ErrorMessage + " " + error.ErrorDetails + " " + trace);
        }
        else
        {
            var message = error.ErrorMessage ?? "";
            if (message.Length >= LongInfoLength)
            {
                SetActive(_infoMessageText?.GameObject, false);
                SetActive(_scrollView, true);
                SetText(_scrollText, message);
                ResetScroll();
            }
            else SetText(_infoMessageText, message);
            SetActive(_moreInfoButton, false);
        }
        SetActive(_errorDetailScreen, false);
        SetActive(_infoScreen, true);
        SetActive(_errorMessageScreen, true);
    }

    /// <summary>The value unchanged when absent, empty or short enough; else its first characters and " (truncated)".</summary>
    public static string? TruncateString(string? value, int maxLength)
    {
        if (string.IsNullOrEmpty(value) || value.Length <= maxLength) return value;
        return value[..Math.Max(0, maxLength)] + " (truncated)";
    }

    /// <summary>The more-info button: from the message to the details.</summary>
    public void ShowErrorDetails()
    {
        SetActive(_infoScreen, false);
        SetActive(_errorDetailScreen, true);
    }

    /// <summary>The close button: no record on screen, the panel hidden.</summary>
    public void CloseErrorView()
    {
        lock (_gate) _currentError = null;
        SetActive(_errorMessageScreen, false);
    }

    /// <summary>The copy button: message, details and trace on the clipboard, each under its heading.</summary>
    public void CopyToClipboard()
    {
        NubiroError? e;
        lock (_gate) e = _currentError;
        PlatformServices.Device.ClipboardText = "Message:\n" + (e?.ErrorMessage ?? "") + "\n\nDetails:\n" + (e?.ErrorDetails ?? "")
                                                + "\n\nStack Trace:\n" + (e?.ErrorStackTrace?.ToString() ?? "");
    }

    public bool IsShown => _errorMessageScreen.Exists() && _errorMessageScreen!.ActiveSelf;

    protected override void Update()
    {
        NubiroError? next = null;
        lock (_gate)
        {
            if (ErrorMessages.Count > 0 && !IsShown) next = ErrorMessages.Dequeue();
        }
        if (next is not null) ShowErrorMessage(next);
        if (!IsShown) return;
        var waiting = QueuedCount;
        SetText(_errorCountText, waiting > 0 ? waiting.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
    }

    private void ResetScroll()
    {
        var scroll = _scrollView?.GetComponent<ScrollRect>();
        if (scroll is null) return;
        scroll.StopMovement();
        if (scroll.Content is { } content) content.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go.Exists() && go!.ActiveSelf != active) go.SetActive(active);
    }

    private static void SetText(LocaliseText? t, string? value)
    {
        if (t.Exists()) t!.text = value ?? "";
    }

    // ---------------------------------------------------------------- template

    /// <summary>
    /// The error view's object tree under the kit's canvas: "NubiroErrorView" / "Panel" (dim blocker, framed window
    /// with the ribbon, "CloseButton") holding "InfoScreen" / "Layout" (the message, the long message's scroll view,
    /// "MoreInfoButton", "ErrorCountText") and "ErrorDetailScreen" (a scroll view of the message, details and trace,
    /// "CopyButton"). Every text is a localised text.
    /// </summary>
    public static NubiroErrorView Template(Transform parent)
    {
        var root = UiBuilder.Fill("NubiroErrorView", parent).GameObject;
        var panel = UiBuilder.Fill("Panel", root.Transform);
        ShellUi.Blocker(panel);
        panel.GameObject.AddComponent<FitInsideCanvas>().Reach = FitInsideCanvas.RibbonReach;
        var size = new Vector2(860, 560);
        var window = ShellUi.Panel("Window", panel, new Vector2(0, -10), size);
        ShellUi.Ribbon(window.Transform, size.Y, 560, "Generic_Error_KEY_HEADER");
        var inner = new Vector2(size.X - 2 * ShellUi.PanelInset - 30, size.Y - 2 * ShellUi.PanelInset - 70);

        var info = UiBuilder.Rect("InfoScreen", panel, new Vector2(0, -30), inner);
        var layout = UiBuilder.Fill("Layout", info);
        var message = ShellUi.Label<LocaliseText>("InfoMessageText", layout, "", new Vector2(0, 50), new Vector2(inner.X, inner.Y - 120), 30, ShellUi.Ink, 20);
        var scroll = TextScroll("Scroll View", layout, new Vector2(0, 50), new Vector2(inner.X, inner.Y - 120), "ScrollText");
        scroll.GameObject.SetActive(false);
        var more = ShellUi.Pill("MoreInfoButton", layout, "blue", new Vector2(0, -inner.Y * 0.5f + 40), new Vector2(300, 80), "Generic_Error_KEY_MOREINFO", out _);
        // The count of messages still waiting, on a yellow badge that shows only while the count has text.
        var countAt = new Vector2(-inner.X * 0.5f + 46, -inner.Y * 0.5f + 40);
        var badge = ShellUi.Image("CountBadge", layout, "badge", countAt, new Vector2(64, 64));
        badge.RaycastTarget = false;
        var count = ShellUi.Label<LocaliseText>("ErrorCountText", layout, "", countAt + new Vector2(0, 2), new Vector2(56, 56), 30, ShellUi.Ink);
        count.FontStyle = Nubiro.Engine.Text.FontStyle.Bold;
        count.GameObject.AddComponent<CountBadge>().Badge = badge.GameObject;
        message.VerticalOverflow = VerticalWrapMode.Truncate;

        var details = UiBuilder.Rect("ErrorDetailScreen", panel, new Vector2(0, -30), inner);
        var detailScroll = TextScroll("Scroll View", details, new Vector2(0, 50), new Vector2(inner.X, inner.Y - 120), "ErrorMessageText", "ErrorDetailsText", "ErrorStackTraceText");
        detailScroll.GameObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.6f);
        var copy = ShellUi.Pill("CopyButton", details, "green", new Vector2(0, -inner.Y * 0.5f + 40), new Vector2(300, 80), "Generic_Error_KEY_COPY", out _);
        details.GameObject.SetActive(false);

        var close = ShellUi.RoundButton("CloseButton", panel, "button_close", new Vector2(size.X * 0.5f - 20, size.Y * 0.5f - 40), 84);
        panel.GameObject.AddComponent<PanelMotion>();
        var view = root.AddComponent<NubiroErrorView>();
        // Each press answers with the kit's click, as every kit button does.
        foreach (var b in new[] { more, copy, close }) b.OnClick.AddListener(() => NubiroAudioManager.Instance?.Play("buttonclick"));
        more.OnClick.AddListener(view.ShowErrorDetails);
        copy.OnClick.AddListener(view.CopyToClipboard);
        close.OnClick.AddListener(view.CloseErrorView);
        // The message lies over every other screen: Escape is its close, never the Back of the screen under it.
        ShellUi.BackKey(panel.GameObject, close);
        panel.GameObject.SetActive(false);
        return view;
    }

    /// <summary>A scroll view whose content grows with its wrapped texts (one per name, top to bottom).</summary>
    private static ScrollRect TextScroll(string name, Transform parent, Vector2 position, Vector2 size, params string[] texts)
    {
        var scroll = UiBuilder.ScrollView(name, parent, position, size);
        scroll.GameObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.35f);
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        var content = scroll.Content!;
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(12, 12, 10, 10);
        group.Spacing = 14;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        foreach (var t in texts)
        {
            var go = UiBuilder.Object(t, content);
            var text = go.AddComponent<LocaliseText>();
            text.FontSize = 22;
            text.Color = ShellUi.Ink;
            text.Alignment = TextAnchor.UpperLeft;
            text.RaycastTarget = false;
        }
        return scroll;
    }

    /// <summary>Shows the count's badge only while the count text is not empty.</summary>
    private sealed class CountBadge : Component
    {
        public GameObject? Badge;

        protected override void LateUpdate()
        {
            var show = GetComponent<Text>() is { } t && t.text.Length > 0;
            if (Badge.Exists() && Badge!.ActiveSelf != show) Badge.SetActive(show);
        }
    }
}
