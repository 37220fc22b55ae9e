using System.Collections;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.OnBoarding;

/// <summary>The names of the onboarding panels and of their stored settings.</summary>
public static class DynamicOnBoardingConstant
{
    public const string GETSTARTED = "GetStarted";
    public const string PICKGRADE = "PickGrade";
    public const string INTEREST = "Interest";
    public const string SUBJECTS = "Subjects";
    public const string SIGNUPEMAIL = "SignUpEmail";
    public const string PLAN = "Plan";
    public const string ENTERNAME = "EnterName";
    public const string ONBOARDING = "Onboarding";
    public const string SAVEDONBOARDINGPANEL = "SavedOnBoardingPanel";
}

/// <summary>The progress bar of the onboarding banner: its handle covers <see cref="Size"/> (0 to 1) of the track.</summary>
public sealed class OnBoardingProgressBar : Component
{
    private float _size;
    public RectTransform? Handle;

    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            if (Handle is not null) Handle.SetAnchors(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(_size, 1));
        }
    }
}

/// <summary>
/// The base of every onboarding panel: its place in the flow, its choice items, its error, the banner with the
/// progress bar, and the six data handlers the root controller's events reach.
/// </summary>
public class DynamicOnBoardingPanels : Component
{
    private sealed class Shared { public DynamicOnBoardingPanels? Instance; }
    private static Shared S => EngineRuntime.Current.Local<Shared>();

    public static DynamicOnBoardingPanels? Instance => S.Instance.Exists() ? S.Instance : null;

    public int panelNumber;
    public string panelName = "";
    public GameObject? scrollView;
    public Func<Transform, OnBoardingPageSpecific>? itemTemplate;
    public GameObject? errorObject;
    public GameObject? parentGO;
    public GameObject? topBanner;
    public OnBoardingProgressBar? TopBarFill;

    private NubiroSetupController? _subscribed;
    private Coroutine? _errorTimer;

    protected static DynamicOnBoardingManager? Manager => DynamicOnBoardingManager.Instance;

    protected override void Awake() => Creation();

    /// <summary>The creation step: registers the first panel as <see cref="Instance"/>.</summary>
    public virtual void Creation()
    {
        if (Instance is null) S.Instance = this;
    }

    protected override void Update()
    {
        // The root controller is created after the panels; they join its events as soon as it is there.
        if (_subscribed is null && NubiroSetupController.Instance is { } c)
        {
            _subscribed = c;
            c.GetStartedFetch += GetStartedFetch;
            c.GradeDataFetch += GradeDataFetch;
            c.PlayerInterestFetch += PlayerInterestFetch;
            c.TotalSubjectFetch += TotalSubjectFetch;
            c.PlanScreenDataFetch += PlanScreenData;
            c.SignupEmailData += EmailScreenData;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(S.Instance, this)) S.Instance = null;
        if (_subscribed is { } c)
        {
            c.GetStartedFetch -= GetStartedFetch;
            c.GradeDataFetch -= GradeDataFetch;
            c.PlayerInterestFetch -= PlayerInterestFetch;
            c.TotalSubjectFetch -= TotalSubjectFetch;
            c.PlanScreenDataFetch -= PlanScreenData;
            c.SignupEmailData -= EmailScreenData;
        }
    }

    /// <summary>Joins the controller's events at once (the controller exists already).</summary>
    public void Subscribe() => Update();

    public virtual void HideErrorGo() => errorObject?.SetActive(false);
    public virtual void GetStartedFetch() { }
    public virtual void GradeDataFetch() { }
    public virtual void PlayerInterestFetch() { }
    public virtual void TotalSubjectFetch() { }
    public virtual void EmailScreenData() { }
    public virtual void PlanScreenData() { }
    public virtual void OnClickContinue() { }
    public virtual void OnClickBack() { }

    public virtual void HandleTopBanner(bool value) => topBanner?.SetActive(value);

    public virtual void FillTopBar(int panelNO)
    {
        if (topBanner is { ActiveSelf: false }) topBanner.SetActive(true);
        var count = Manager?.dynamicOnBoardingPanels.Count ?? 0;
        if (TopBarFill is not null && count > 0) TopBarFill.Size = (float)((double)panelNO / count);
    }

    public virtual void LastSavedOnBoardingScreen(string name) => NubiroSettingsStore.Save(DynamicOnBoardingConstant.SAVEDONBOARDINGPANEL, name);

    public void HandleScreens(GameObject? root, bool value)
    {
        root?.SetActive(value);
        if (Manager is { } m) m.currOnBoardingScreenName = panelName;
    }

    public void HandlePanel(bool value) => parentGO?.SetActive(value);

    public void ShowErrorGO() => ShowFor2s(errorObject);

    /// <summary>Shows an error object and hides the panel's errors 2 s later.</summary>
    protected void ShowFor2s(GameObject? error)
    {
        error?.SetActive(true);
        if (_errorTimer is not null) StopCoroutine(_errorTimer);
        _errorTimer = StartCoroutine(HideErrorsLater());
    }

    private IEnumerator HideErrorsLater()
    {
        yield return new WaitForSeconds(2f);
        _errorTimer = null;
        HideErrors();
    }

    protected virtual void HideErrors()
    {
        if (errorObject is { ActiveSelf: true }) HideErrorGo();
    }

    // ---------------------------------------------------------------- items

    protected readonly List<OnBoardingPageSpecific> Items = [];

    /// <summary>The panel's items, in the order made.</summary>
    public IReadOnlyList<OnBoardingPageSpecific> ItemList => Items;

    /// <summary>A second data event replaces the items of the first (the old ones go first).</summary>
    protected void ClearItems()
    {
        foreach (var item in Items)
            if (item.Exists()) Destroy(item.GameObject);
        Items.Clear();
    }

    protected OnBoardingPageSpecific NewItem(OnBoardingPageSpecific.ListKind kind)
    {
        if (itemTemplate is null || scrollView is null) throw new InvalidOperationException(panelName + " has no item template");
        var item = itemTemplate(ContentOf(scrollView));
        item.Kind = kind;
        Items.Add(item);
        return item;
    }

    private static Transform ContentOf(GameObject view) =>
        view.GetComponent<ScrollRect>()?.Content is { } content ? content : view.Transform;

    protected ToggleGroup? Group => scrollView?.GetComponent<ToggleGroup>();

    protected static void RequestImage(string url, Image? target)
    {
        if (string.IsNullOrEmpty(url) || target is null) return;
        NubiroDownloadHandler.instance?.LoadImage(url, 1, tex => NubiroSetupController.AssignScreenImagesOnBoarding(target.Exists() ? target : null, tex));
    }

    // ---------------------------------------------------------------- flow steps shared by the panels

    /// <summary>Shows every panel of this name; true when one was found.</summary>
    protected static bool ShowPanel(string name)
    {
        var found = false;
        foreach (var p in Manager?.dynamicOnBoardingPanels ?? [])
            if (p.panelName == name)
            {
                p.HandleScreens(p.parentGO, true);
                found = true;
            }
        return found;
    }

    protected void HideThis() => parentGO?.SetActive(false);
    protected bool IsNamed(string fixedName) => panelName == fixedName;
}
