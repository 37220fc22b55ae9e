using System.Collections;
using Nubiro.Core;
using Nubiro.Engine;
using System.Numerics;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

/// <summary>Which set of waiting texts the overlay rotates.</summary>
public enum WorkingScreenMsgEnum
{
    SIMPLE = 0,
    GENERIC = 1,
}

/// <summary>
/// The kit's one busy overlay: a full-screen dim layer with a turning spinner and a text that cycles through
/// localised waiting messages. Any code may show or hide it; <see cref="FreezeScreen"/> makes hides be ignored.
/// A wish from another thread is remembered (the last one wins) and applied on the next frame.
/// Within one frame the later of a show and a hide decides, and only one text rotation runs at a time.
/// </summary>
public sealed class NubiroWorkingScreen : Component
{
    public static readonly IReadOnlyList<string> SimpleMsgKeys =
    [
        "Generic_Waitcursor_KEY_WORK_MSG_1", "Generic_Waitcursor_KEY_WORK_MSG_2", "Generic_Waitcursor_KEY_WORK_MSG_3",
    ];

    public static readonly IReadOnlyList<string> GenericMsgKeys =
    [
        "Generic_Waitcursor_KEY_WORK_MSG_4", "Generic_Waitcursor_KEY_WORK_MSG_5", "Generic_Waitcursor_KEY_WORK_MSG_6",
        "Generic_Waitcursor_KEY_WORK_MSG_7",
    ];

    private const int NoWish = -1;

    /// <summary>The live overlay of this runtime.</summary>
    public static NubiroWorkingScreen? Instance => SingleInstance<NubiroWorkingScreen>.Current.Live;

    /// <summary>While true, a hide through <see cref="ToggleWorkingScreen(bool)"/> does nothing.</summary>
    public bool FreezeScreen;

    private GameObject? _workingScreenPanel;
    private int _mainThreadId;
    // -1: no wish; 0: hide; 1: show. Replaced whole, so the last wish before a frame is the one applied.
    private int _threadStatus = NoWish;
    private Action? _threadAction;
    public WorkingScreenMsgEnum workingScreenMsgEnum;
    public Coroutine? msgRotation;
    private IReadOnlyList<string>? _rotationKeys;
    private Coroutine? _pendingHide;
    /// <summary>The text that shows the waiting messages.</summary>
    public Text? msgText;
    /// <summary>Seconds each message stays.</summary>
    public float waitTime = 1.0f;

    /// <summary>The one-shot action run after the next applied cross-thread wish.</summary>
    public Action? ThreadAction
    {
        get => Volatile.Read(ref _threadAction);
        set => Volatile.Write(ref _threadAction, value);
    }

    /// <summary>The wish waiting for the next frame: true (show), false (hide) or null.</summary>
    public bool? PendingThreadStatus => Volatile.Read(ref _threadStatus) switch { NoWish => null, 0 => false, _ => true };

    public GameObject? Panel => _workingScreenPanel;

    protected override void Awake()
    {
        if (!SingleInstance<NubiroWorkingScreen>.Of(GameObject.Runtime).Claim(this))
        {
            Log.Info(nameof(NubiroWorkingScreen) + " already exists!");
            Destroy(this);
            return;
        }
        _workingScreenPanel = GameObject.Find("WorkingScreen");
        _mainThreadId = Environment.CurrentManagedThreadId;
        // Its dim layer takes every press while it is up; Escape waits with it too (it has no Back of its own), so
        // the screen under it never takes the key in the middle of its request.
        _blocksBack = () => _workingScreenPanel is { ActiveInHierarchy: true, IsDestroyed: false };
        BackRouter.Of(GameObject.Runtime).AddBlock(_blocksBack);
    }

    private Func<bool>? _blocksBack;

    protected override void OnDestroy()
    {
        SingleInstance<NubiroWorkingScreen>.Of(GameObject.Runtime).Release(this);
        if (_blocksBack is not null) BackRouter.Of(GameObject.Runtime).RemoveBlock(_blocksBack);
    }

    private bool OnMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Shows (true) or hides (false) the overlay; from another thread the wish waits for the next frame.</summary>
    public void ToggleWorkingScreen(bool toggle)
    {
        Log.Info("Working screen= " + (toggle ? "True" : "False"));
        if (!OnMainThread)
        {
            Interlocked.Exchange(ref _threadStatus, toggle ? 1 : 0);
            return;
        }
        if (toggle)
        {
            Show();
            StartRotation(SimpleMsgKeys);
        }
        else if (!FreezeScreen) HideAtEndOfFrame();
    }

    /// <summary>Like <see cref="ToggleWorkingScreen(bool)"/>, but a show rotates the chosen text set; a hide on the main thread leaves the overlay up.</summary>
    public void ToggleWorkingScreen(bool toggle, WorkingScreenMsgEnum msgEnum)
    {
        Log.Info("working screen toggle type" + (toggle ? "True" : "False"));
        if (!OnMainThread)
        {
            Interlocked.Exchange(ref _threadStatus, toggle ? 1 : 0);
            return;
        }
        if (!toggle) return;
        Show();
        ShowWorkingScreenMsg(msgEnum);
    }

    /// <summary>Rotates the texts of one set; a value outside the two sets starts nothing.</summary>
    public void ShowWorkingScreenMsg(WorkingScreenMsgEnum msgEnum)
    {
        workingScreenMsgEnum = msgEnum;
        switch (msgEnum)
        {
            case WorkingScreenMsgEnum.SIMPLE: StartRotation(SimpleMsgKeys); break;
            case WorkingScreenMsgEnum.GENERIC: StartRotation(GenericMsgKeys); break;
        }
    }

    /// <summary>True while the overlay is shown.</summary>
    public bool GetToggleStatus() => _workingScreenPanel.Exists() && _workingScreenPanel!.ActiveInHierarchy;

    /// <summary>On the main thread, asks the root controller for the registration panels; elsewhere nothing.</summary>
    public void TryToLoadDefaultEscapeMethod()
    {
        if (!OnMainThread) return;
        NubiroSetupController.RequestDefaultRegistrationPanels();
    }

    /// <summary>Hides the overlay 3 s later.</summary>
    public IEnumerator HideFakeWorkingScreenDelayed()
    {
        yield return new WaitForSeconds(3f);
        StopRotation();
        if (_workingScreenPanel.Exists()) _workingScreenPanel!.SetActive(false);
    }

    private void Show()
    {
        // A show cancels a hide asked for earlier in this frame: the later call decides.
        _pendingHide?.Stop();
        _pendingHide = null;
        if (_workingScreenPanel.Exists()) _workingScreenPanel!.SetActive(true);
    }

    private void HideAtEndOfFrame()
    {
        if (_pendingHide is { IsRunning: true }) return;
        _pendingHide = StartCoroutine(DelayedHide());
    }

    private IEnumerator DelayedHide()
    {
        yield return WaitForEndOfFrame.Instance;
        _pendingHide = null;
        StopRotation();
        if (_workingScreenPanel.Exists()) _workingScreenPanel!.SetActive(false);
    }

    private void StartRotation(IReadOnlyList<string> keys)
    {
        if (msgRotation is { IsRunning: true } && ReferenceEquals(_rotationKeys, keys)) return;
        StopRotation();
        _rotationKeys = keys;
        msgRotation = StartCoroutine(Rotate(keys));
    }

    private void StopRotation()
    {
        msgRotation?.Stop();
        msgRotation = null;
        _rotationKeys = null;
    }

    private IEnumerator Rotate(IReadOnlyList<string> keys)
    {
        if (!GetToggleStatus())
        {
            yield return null;
            yield break;
        }
        while (true)
        {
            foreach (var key in keys)
            {
                if (msgText.Exists()) msgText!.text = Localise(key);
                yield return new WaitForSeconds(waitTime);
            }
            if (GetToggleStatus()) continue;
            yield return null;
            yield break;
        }
    }

    private static string Localise(string key) => LocalisationHandler.Localise(key);

    protected override void Update()
    {
        var wish = Interlocked.Exchange(ref _threadStatus, NoWish);
        if (wish == NoWish) return;
        FreezeScreen = false;
        ToggleWorkingScreen(wish == 1);
        var action = Interlocked.Exchange(ref _threadAction, null);
        if (action is not null)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "Working screen's thread action"); }
        }
        else NubiroSetupController.RequestDefaultRegistrationPanels();
    }
}

/// <summary>Turns its object steadily (the busy overlay's spinner), on the unscaled clock.</summary>
public sealed class ShellSpinner : Component
{
    /// <summary>Degrees per second, clockwise.</summary>
    public float Speed = 240f;

    protected override void Update() => Transform.LocalRotation -= Speed * Time.UnscaledDeltaTime;
}

public static class NubiroWorkingScreenTemplate
{
    /// <summary>
    /// The overlay's object tree: "NubiroWorkingScreen" with the full-screen panel "WorkingScreen" (dim layer
    /// catching presses, a turning spinner in a small cream card, the message text "MsgText").
    /// </summary>
    public static NubiroWorkingScreen Build(Transform parent)
    {
        var root = UiBuilder.Fill("NubiroWorkingScreen", parent).GameObject;
        var panel = UiBuilder.Fill("WorkingScreen", root.Transform);
        ShellUi.Blocker(panel);
        var card = ShellUi.Panel("Card", panel, Vector2.Zero, new Vector2(560, 300));
        card.RaycastTarget = false;
        var spinner = ShellUi.Image("Spinner", card.Transform, "spinner", new Vector2(0, 40), new Vector2(130, 130));
        spinner.RaycastTarget = false;
        spinner.GameObject.AddComponent<ShellSpinner>();
        var text = ShellUi.Label("MsgText", card.Transform, "", new Vector2(0, -80), new Vector2(560 - 2 * ShellUi.PanelInset - 20, 70), 30, ShellUi.Ink);
        var screen = root.AddComponent<NubiroWorkingScreen>();
        screen.msgText = text;
        panel.GameObject.SetActive(false);
        return screen;
    }
}
