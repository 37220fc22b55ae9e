using System.Collections;
using System.Globalization;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Utilities;

namespace Nubiro.UI;

/// <summary>The conditions of the in-app review: a session counter and the mark that the review already ran.</summary>
public sealed class AndroidInAppRating
{
    public void SetAndroidSessionCount() =>
        NubiroSettingsStore.Save(NubiroSettingsStore.ANDROID_SESSION_COUNT, GetAndroidSessionCount() + 1);

    public int GetAndroidSessionCount() => NubiroSettingsStore.GetIntPrefs(NubiroSettingsStore.ANDROID_SESSION_COUNT);

    public void AndroidRatingReviewDone() => NubiroSettingsStore.Save(NubiroSettingsStore.ANDROID_REVIEW_DONE, NubiroSettingsStore.DONE);

    /// <summary>False once the review ran (the key alone, whatever its value); else whether enough sessions were counted.</summary>
    public bool CanShowRatingPopUp()
    {
        if (NubiroSettingsStore.HasKey(NubiroSettingsStore.ANDROID_REVIEW_DONE)) return false;
        var minimum = NubiroDLLManager.GetIntValueFromDynamicJson(NubiroDynamicJsonKeys.Generic_Type,
            NubiroDynamicJsonKeys.Rating_Subtype, NubiroDynamicJsonKeys.Generic_Rating_minsession);
        return GetAndroidSessionCount() >= minimum;
    }
}

/// <summary>
/// The app store's in-app review in its two steps: ask for the review info, then launch the review flow with it.
/// Each step reports through its success or its error callback; the desktop's review service is a quiet stand-in
/// that records the requests.
/// </summary>
public sealed class NubiroAndroidReviewManager : Component
{
    private InAppReviewService? _manager;
    private ReviewInfo? _reviewInfo;

    /// <summary>Whether a review info from the request step is kept for the launch.</summary>
    public bool HasReviewInfo => _reviewInfo is not null;

    public void RequestReviewInfoObject(Action success, Action<string> error)
    {
        DontDestroyOnLoad(GameObject);
        _manager = PlatformServices.Device.InAppReview;
        StartCoroutine(RequestStep(success, error));
    }

    public void LaunchTheInAppReviewFlow(Action success, Action<string> error) => StartCoroutine(LaunchStep(success, error));

    private IEnumerator RequestStep(Action success, Action<string> error)
    {
        var operation = _manager!.RequestReviewFlow();
        while (!operation.IsDone) yield return null;
        if (operation.Error is not null || operation.Info is null)
        {
            Call(() => error(operation.Error ?? "no review info"));
            yield break;
        }
        _reviewInfo = operation.Info;
        Call(success);
    }

    private IEnumerator LaunchStep(Action success, Action<string> error)
    {
        var info = _reviewInfo;
        _reviewInfo = null;
        // A launch before a successful request has nothing to launch with: it fails like a failed step.
        if (info is null || _manager is null)
        {
            Call(() => error("no review info: the request step did not succeed"));
            yield break;
        }
        var operation = _manager.LaunchReviewFlow(info);
        while (!operation.IsDone) yield return null;
        if (operation.Error is not null) Call(() => error(operation.Error));
        else Call(success);
    }

    private static void Call(Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, "In-app review callback"); }
    }
}

/// <summary>
/// The older rating panel: after more than 7 days without play and at least 15 plays it offers the maker's web
/// site. Its condition is checked each time the app comes back from a pause.
/// </summary>
public sealed class NubiroReview : Component
{
    public const string LastPlayKey = "NubiroLastPlayLong";
    public const string TimesPlayedKey = "NubiroTimesPlayed";

    /// <summary>The maker's web site.</summary>
    public string MakerWebsite = "https://www.nubiro.example/";

    /// <summary>Today's local date (a clock tests can set).</summary>
    internal Func<DateTime> LocalToday = () => WallClock.Today;

    private GameObject? _reviewPanel;

    public GameObject? ReviewPanel => _reviewPanel;

    protected override void Start()
    {
        _reviewPanel = Transform.Find("ReviewPanel")?.GameObject;
        if (_reviewPanel is null) Log.Warning("NubiroReview: no child \"ReviewPanel\"");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || _reviewPanel is null) return;
        if (ShouldShow()) _reviewPanel.SetActive(true);
    }

    /// <summary>More than 7 days since the last play and at least 15 plays; a missing or damaged last play never shows.</summary>
    public bool ShouldShow()
    {
        var today = DateTime.SpecifyKind(LocalToday().Date, DateTimeKind.Local);
        long a, b;
        try
        {
            a = today.ToFileTimeUtc();
            b = today.AddDays(7).ToFileTimeUtc();
        }
        catch (ArgumentOutOfRangeException) { return false; }
        var stored = NubiroSettingsStore.GetStringPrefs(LastPlayKey);
        if (!long.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out var c)) c = long.MaxValue;
        var d = NubiroSettingsStore.GetIntPrefs(TimesPlayedKey);
        // a - c > b - a, written so that no stored number can overflow it.
        return c < a - (b - a) && d >= 15;
    }

    public void GoToReview() => LinkOpener.OpenAddress(MakerWebsite);

    public void CloseReviewPanel() => _reviewPanel?.SetActive(false);
}
